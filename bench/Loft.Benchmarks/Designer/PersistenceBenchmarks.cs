using BenchmarkDotNet.Attributes;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Benchmarks.Designer;

/// <summary>
/// Save, load and export of a 40 × 40 grid city (1,600 nodes, 3,120 roads, 1,521 cells with their
/// side walks, lots and buildings), against generating the same city through the graph's
/// operations. Every rebuild starts by clearing the city it replaces, as loading in the designer does.
/// </summary>
[MemoryDiagnoser]
public class PersistenceBenchmarks : IDisposable
{
    const int Side = 40;

    RoadBench bench = null!;
    NetworkDocument city = null!;
    NetworkStore store = null!;
    string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new RoadBench(0, (Side - 1) * RoadBench.Spacing);
        GridCity(bench.Graph, bench);
        city = NetworkIO.Capture(bench.Graph);
        if (city.cells.Count != (Side - 1) * (Side - 1) || city.roads.Count != 2 * Side * (Side - 1))
            throw new InvalidOperationException($"{city.roads.Count} roads and {city.cells.Count} cells in the benchmark city");
        folder = Path.Combine(Path.GetTempPath(), "loft-bench-networks-" + Guid.NewGuid().ToString("N"));
        store = new NetworkStore(folder);
        if (!store.TrySave("Grid", city, out var error))
            throw new InvalidOperationException(error);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        bench.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>What the grid city routine leaves: the grid, its cells, then every cell rebuilt with its lots at road height.</summary>
    static void GridCity(KeloGraph graph, RoadBench bench)
    {
        graph.ClearGraph();
        bench.Grid(Side);
        graph.UpdateCells(graph.FindCycles());
        foreach (var cell in graph.cells)
        {
            cell.lotsUseRoadHeight = true;
            cell.UpdateCell();
        }
    }

    [Benchmark(Description = "Capture (graph to document)")]
    public int Capture() => NetworkIO.Capture(bench.Graph).roads.Count;

    [Benchmark(Description = "Save (capture, JSON, write and rename)")]
    public bool Save() => store.TrySave("Grid", NetworkIO.Capture(bench.Graph), out _);

    [Benchmark(Description = "Load (read, check, clear and rebuild)")]
    public int Load()
    {
        if (!store.TryLoad("Grid", out var doc, out var error) || !NetworkIO.TryRestore(bench.Graph, doc!, out error))
            throw new InvalidOperationException(error);
        return bench.Graph.cells.Count;
    }

    [IterationSetup(Target = nameof(LoadIntoEmpty))]
    public void ClearBeforeLoad() => bench.Graph.ClearGraph();

    /// <summary>As opening a file into a designer with nothing built: no copies of the city's furniture and buildings to reuse.</summary>
    [Benchmark(Description = "Load into an empty designer (read, check, rebuild)")]
    public int LoadIntoEmpty() => Load();

    [Benchmark(Description = "Restore from memory (check, clear and rebuild)")]
    public int Restore()
    {
        if (!NetworkIO.TryRestore(bench.Graph, city, out var error))
            throw new InvalidOperationException(error);
        return bench.Graph.cells.Count;
    }

    [Benchmark(Baseline = true, Description = "Generate by graph operations (clear, grid, cells, road-height cells)")]
    public int Generate()
    {
        GridCity(bench.Graph, bench);
        return bench.Graph.cells.Count;
    }

    [Benchmark(Description = "Export (.glb to memory)")]
    public long Export()
    {
        using var stream = new MemoryStream();
        CityExporter.Build(bench.Graph).WriteGLB(stream);
        return stream.Length;
    }
}
