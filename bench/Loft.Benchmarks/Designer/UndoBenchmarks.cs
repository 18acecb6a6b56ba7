using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Benchmarks.Designer;

/// <summary>
/// Undo and redo of one edit on a 40 × 40 grid city (road width 6; 1,600 nodes, 3,120 roads, 1,521
/// cells with side walks, lots and buildings): a node placed and joined to the city, a node moved,
/// a road bent, a cell's building type changed, a road made an Avenue, a junction made a roundabout, a road split with a new node. <see cref="StepMode.Change"/> is the step as the
/// designer records it now (what the edit changed, applied through the graph's operations);
/// <see cref="StepMode.Document"/> is the whole-network step it replaces (a document before and after,
/// restored by clearing and rebuilding). The setup prints what recording a step allocates and what
/// the step keeps.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 9)]
public class UndoBenchmarks : IDisposable
{
    const int Side = 40;

    public enum StepKind
    {
        Place,
        Move,
        Bend,
        Type,
        Kind,
        Roundabout,
        Split,
    }

    public enum StepMode
    {
        Change,
        Document,
    }

    [Params(StepKind.Place, StepKind.Move, StepKind.Bend, StepKind.Type, StepKind.Kind, StepKind.Roundabout, StepKind.Split)]
    public StepKind Kind { get; set; }

    [Params(StepMode.Change, StepMode.Document)]
    public StepMode Mode { get; set; }

    RoadBench bench = null!;
    KeloNode[,] grid = null!;
    EditStep step = null!;
    bool edited;

    [GlobalSetup]
    public void Setup()
    {
        bench = new RoadBench(0, (Side - 1) * RoadBench.Spacing) { RoadWidth = 6f };
        grid = bench.Grid(Side);
        var g = bench.Graph;
        g.UpdateCells(g.FindCycles());
        foreach (var cell in g.cells)
        {
            cell.lotsUseRoadHeight = true;
            cell.UpdateCell();
        }
        if (g.cells.Count != (Side - 1) * (Side - 1))
            throw new InvalidOperationException($"{g.cells.Count} cells in the benchmark city");

        var before = Mode == StepMode.Document ? NetworkIO.Capture(g) : null;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var edit = new NetworkEdit(g);
        var begun = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Touch(edit);
        allocated = GC.GetAllocatedBytesForCurrentThread();
        Make();
        var editing = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var kept = GC.GetTotalMemory(true);
        allocated = GC.GetAllocatedBytesForCurrentThread();
        if (Mode == StepMode.Document)
        {
            step = new DocumentStep(Kind.ToString(), before!, NetworkIO.Capture(g));
            var recorded = GC.GetAllocatedBytesForCurrentThread() - allocated;
            var retained = GC.GetTotalMemory(true) - kept;
            Console.WriteLine($"// {Kind} {Mode}: the after capture allocates {recorded:N0} B (the before capture as much again); each of its two documents keeps about {retained:N0} B; the edit itself allocates {editing:N0} B");
        }
        else
        {
            step = edit.Finish(Kind.ToString()) ?? throw new InvalidOperationException("the edit changed nothing");
            var recorded = GC.GetAllocatedBytesForCurrentThread() - allocated + begun;
            var retained = GC.GetTotalMemory(true) - kept;
            Console.WriteLine($"// {Kind} {Mode}: recording allocates {recorded:N0} B (begin {begun:N0} B); the step keeps about {retained:N0} B in {((NetworkChange)step).Records} records; the edit itself allocates {editing:N0} B");
        }
        GC.KeepAlive(edit);
        edited = true;
    }

    KeloNode Inner => grid[20, 20];

    KeloRoad BentRoad => bench.Graph.FindRoad(KeloEdge.NameOf(grid[20, 20], grid[21, 20]))!.GetComponent<KeloRoad>()!;

    KeloCell TypedCell => bench.Graph.cells[(Side - 1) * (Side - 1) / 2];

    void Touch(NetworkEdit edit)
    {
        switch (Kind)
        {
            case StepKind.Move:
                edit.TouchNode(Inner);
                break;
            case StepKind.Bend or StepKind.Kind:
                edit.TouchRoad(BentRoad);
                break;
            case StepKind.Type:
                edit.TouchCell(TypedCell);
                break;
        }
    }

    /// <summary>The edit as the designer makes it.</summary>
    void Make()
    {
        var g = bench.Graph;
        switch (Kind)
        {
            case StepKind.Place:
                var n = bench.Node(-60f, -60f);
                if (!bench.Connect(grid[0, 0], n))
                    throw new InvalidOperationException(g.lastRefusal);
                var cycles = g.FindCycles();
                if (cycles.Count > 0)
                    g.UpdateCells(cycles);
                break;
            case StepKind.Move:
                if (!g.MovedNode(Inner, Inner.position + new Vector3(10f, 0f, 7f)))
                    throw new InvalidOperationException(g.lastRefusal);
                break;
            case StepKind.Bend:
                var road = BentRoad;
                var cps = new List<Vector3>(road.cpPoints);
                cps[1] += new Vector3(0f, 0f, 12f);
                road.ReplotRoad(cps);
                road.UpdateRoadNodes();
                g.UpdateRoadCell(road);
                break;
            case StepKind.Kind:
                if (!g.SetRoadKind(BentRoad, RoadKind.Avenue))
                    throw new InvalidOperationException(g.lastRefusal);
                break;
            case StepKind.Roundabout:
                if (!g.MakeRoundabout(Inner, KeloGraph.DefaultRoundaboutRadius(Inner), 3f, out var ring))
                    throw new InvalidOperationException(g.lastRefusal);
                g.UpdateCells(g.FindCycles());
                var green = g.cells.Find(c => c.cycleNodes.Count == ring.Count && c.cycleNodes.All(ring.Contains))
                    ?? throw new InvalidOperationException("the roundabout has no green");
                green.park = true;
                green.UpdateCell();
                break;
            case StepKind.Split:
                var split = BentRoad;
                if (g.SplitRoad(split, (split.nodeA!.position + split.nodeB!.position) / 2, 3f) is null)
                    throw new InvalidOperationException(g.lastRefusal);
                g.UpdateCells(g.FindCycles());
                break;
            default:
                var cell = TypedCell;
                cell.buildingType = KeloCell.BuildingType.Industrial;
                cell.UpdateCell();
                break;
        }
    }

    [GlobalCleanup]
    public void Dispose()
    {
        bench.Dispose();
        GC.SuppressFinalize(this);
    }

    void Take(bool undo)
    {
        var ok = undo ? step.Undo(bench.Graph, out var error, 3f) : step.Redo(bench.Graph, out error, 3f);
        if (!ok)
            throw new InvalidOperationException(error);
        edited = !undo;
    }

    [IterationSetup(Target = nameof(Undo))]
    public void BeforeUndo()
    {
        if (!edited)
            Take(undo: false);
    }

    [IterationSetup(Target = nameof(Redo))]
    public void BeforeRedo()
    {
        if (edited)
            Take(undo: true);
    }

    [IterationSetup(Target = nameof(Record))]
    public void BeforeRecord() => BeforeRedo();

    /// <summary>
    /// What recording costs a click besides its edit: beginning and finishing an edit that ends up
    /// changing nothing (the walk over the graph's lists is the same), or the two captures and their
    /// comparison the whole-network step took on every click.
    /// </summary>
    [Benchmark(Description = "Record (without the edit)")]
    public bool Record()
    {
        var g = bench.Graph;
        if (Mode == StepMode.Document)
            return NetworkIO.Capture(g).SameAs(NetworkIO.Capture(g));
        var edit = new NetworkEdit(g);
        Touch(edit);
        return edit.Finish("Nothing") is null;
    }

    [Benchmark(Description = "Undo one step")]
    public bool Undo()
    {
        Take(undo: true);
        return edited;
    }

    [Benchmark(Description = "Redo one step")]
    public bool Redo()
    {
        Take(undo: false);
        return edited;
    }
}
