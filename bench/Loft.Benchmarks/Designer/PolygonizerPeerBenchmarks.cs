using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loft.Game.Designer;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Polygonize;

namespace Loft.Benchmarks.Designer;

/// <summary>
/// Faces of a side × side grid road network: the graph's own FindCycles (node lists in and out),
/// the planar cycle extraction behind it on prepared index lists, and, as a peer, NetTopologySuite's
/// Polygonizer on the same segments as line strings in plan view (x, z). The grid roads only meet
/// at their end points, so the line work is already noded and goes to the polygonizer as it is.
/// </summary>
[MemoryDiagnoser]
public class PolygonizerPeerBenchmarks : IDisposable
{
    [Params(10, 20, 40)]
    public int Side { get; set; }

    RoadBench bench = null!;
    List<Vector2> positions = null!;
    List<IReadOnlyList<int>> adjacency = null!;
    List<Geometry> lines = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new RoadBench(0, (Side - 1) * RoadBench.Spacing);
        bench.Grid(Side);
        var graph = bench.Graph;

        var index = new Dictionary<KeloNode, int>();
        positions = new List<Vector2>(graph.masterGraph.Count);
        foreach (var n in graph.masterGraph)
        {
            index[n] = positions.Count;
            positions.Add(new Vector2(n.position.X, n.position.Z));
        }
        adjacency = graph.masterGraph
            .Select(n => (IReadOnlyList<int>)n.adjacentNodes.Select(a => index[a]).ToList())
            .ToList();

        var factory = new GeometryFactory();
        lines = graph.graphEdges
            .Select(e => (Geometry)factory.CreateLineString(
            [
                new Coordinate(e.v1.position.X, e.v1.position.Z),
                new Coordinate(e.v2.position.X, e.v2.position.Z),
            ]))
            .ToList();

        var faces = (Side - 1) * (Side - 1);
        if (lines.Count != 2 * Side * (Side - 1))
            throw new InvalidOperationException($"{lines.Count} road segments on a {Side}×{Side} grid");
        var ours = FindCycles();
        var extracted = PlanarCycles();
        var peer = Polygonizer();
        if (ours != faces || extracted != faces || peer != faces)
            throw new InvalidOperationException(
                $"faces on a {Side}×{Side} grid: FindCycles {ours}, PlanarCycles {extracted}, Polygonizer {peer}, expected {faces}");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        bench.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true, Description = "KeloGraph.FindCycles")]
    public int FindCycles() => bench.Graph.FindCycles().Count;

    [Benchmark(Description = "PlanarCycles.Find")]
    public int PlanarCycles() => Loft.Game.Designer.Geometry.PlanarCycles.Find(positions, adjacency).Cycles.Count;

    [Benchmark(Description = "NTS Polygonizer")]
    public int Polygonizer()
    {
        var polygonizer = new Polygonizer();
        polygonizer.Add(lines);
        return polygonizer.GetPolygons().Count;
    }
}
