using BenchmarkDotNet.Attributes;
using Loft.Game.Designer;
using Loft.Game.Designer.Geometry;

namespace Loft.Benchmarks.Designer;

/// <summary>
/// ConnectNodes against a 32 × 32 grid of 1,984 roads, where the refusal rules' scans over every
/// edge (duplicate name, then the plan-view crossing test) are the cost that grows with the graph.
/// </summary>
[MemoryDiagnoser]
public class RoadConnectBenchmarks : IDisposable
{
    const int Side = 32;
    const int Batch = 100;

    RoadBench bench = null!;
    KeloNode crossA = null!, crossB = null!;
    readonly List<(KeloNode A, KeloNode B)> pairs = new();

    [GlobalSetup]
    public void Setup()
    {
        var far = (Side - 1) * RoadBench.Spacing;
        bench = new RoadBench(-Batch * 20f - 100f, far + 200f);
        bench.Grid(Side);
        if (bench.Graph.graphEdges.Count != 2 * Side * (Side - 1))
            throw new InvalidOperationException($"{bench.Graph.graphEdges.Count} edges");

        // Crosses only the top row's last road, the last edge registered: refused after the whole scan.
        var mid = far - RoadBench.Spacing / 2f;
        crossA = bench.Node(mid, far - RoadBench.Spacing / 2f);
        crossB = bench.Node(mid, far + RoadBench.Spacing / 2f);
        var last = bench.Graph.graphEdges[^1];
        if (!KeloGeometry.CrossesAny(crossA.position, crossB.position, bench.Graph.graphEdges, out var crossed) || crossed != last)
            throw new InvalidOperationException("the refused candidate does not cross the last edge first");

        // Parallel roads west of the grid that cross nothing: accepted after the whole scan.
        for (var i = 0; i < Batch; i++)
        {
            var x = -100f - 20f * i;
            pairs.Add((bench.Node(x, 0), bench.Node(x, 1000)));
        }
    }

    [GlobalCleanup]
    public void Dispose()
    {
        bench.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Description = "ConnectNodes refused by the crossing test, 1,984 edges")]
    public bool Refused() => bench.Graph.ConnectNodes(crossA, crossB, RoadBench.Width, RoadBench.Segment, RoadBench.Flatten);

    [Benchmark(Description = "Crossing test alone, no crossing, 1,984 edges")]
    public bool CrossingTestOnly() =>
        KeloGeometry.CrossesAny(pairs[0].A.position, pairs[0].B.position, bench.Graph.graphEdges, out _);

    [Benchmark(Description = "ConnectNodes accepted (road built), 1,984-2,083 edges", OperationsPerInvoke = Batch)]
    public int Accepted()
    {
        var made = 0;
        foreach (var (a, b) in pairs)
            if (bench.Graph.ConnectNodes(a, b, RoadBench.Width, RoadBench.Segment, RoadBench.Flatten))
                made++;
        if (made != Batch)
            throw new InvalidOperationException($"{made} of {Batch} roads made");
        return made;
    }

    [IterationCleanup(Target = nameof(Accepted))]
    public void RemoveAccepted()
    {
        foreach (var (a, b) in pairs)
            bench.Graph.DestroyRoad(KeloEdge.NameOf(a, b));
    }
}
