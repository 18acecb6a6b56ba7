using BenchmarkDotNet.Attributes;
using Loft.Game.Designer;

namespace Loft.Benchmarks.Designer;

/// <summary>
/// The cycle basis and the cells of a side × side grid road network built through the graph's
/// own operations: FindCycles (node lists to the planar cycle basis and back), UpdateCells when
/// every cycle already has its cell (only the matching runs), and UpdateCells building every
/// cell from none (surface, side walks, lots, buildings).
/// </summary>
[MemoryDiagnoser]
public class RoadCycleBenchmarks : IDisposable
{
    [Params(10, 20, 40)]
    public int Side { get; set; }

    RoadBench bench = null!;
    List<List<KeloNode>> cycles = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new RoadBench(0, (Side - 1) * RoadBench.Spacing);
        bench.Grid(Side);
        // A copy: the graph's own cycle list is emptied by ClearCells.
        cycles = bench.Graph.FindCycles().Select(c => c.ToList()).ToList();
        var faces = (Side - 1) * (Side - 1);
        if (cycles.Count != faces)
            throw new InvalidOperationException($"{cycles.Count} cycles on a {Side}×{Side} grid, expected {faces}");
        bench.Graph.UpdateCells(cycles);
        if (bench.Graph.cells.Count != faces)
            throw new InvalidOperationException($"{bench.Graph.cells.Count} cells, expected {faces}");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        bench.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Description = "FindCycles")]
    public int FindCycles() => bench.Graph.FindCycles().Count;

    [Benchmark(Description = "UpdateCells, every cell already matches")]
    public int UpdateCellsUnchanged()
    {
        bench.Graph.UpdateCells(cycles);
        return bench.Graph.cells.Count;
    }

    [IterationSetup(Target = nameof(UpdateCellsFromNone))]
    public void ClearCells()
    {
        bench.Graph.ClearCells();
        if (bench.Graph.cells.Count != 0 || cycles.Count != (Side - 1) * (Side - 1))
            throw new InvalidOperationException("cells were not cleared or the cycle list changed");
    }

    [Benchmark(Description = "UpdateCells, building every cell")]
    public int UpdateCellsFromNone()
    {
        bench.Graph.UpdateCells(cycles);
        return bench.Graph.cells.Count;
    }
}
