using System.Numerics;
using Loft.Engine.Core;

namespace Loft.Game.Designer.Persistence;

/// <summary>
/// One edit as what it changed: the nodes, roads and cells it removed (with their places in the
/// graph's lists) and those it added, the nodes it moved, the roads it bent and the cells it
/// changed in place, each with its values before and after, and the graph's counters. Undo and
/// redo apply just that through the graph's own operations (<see cref="KeloGraph.DestroyRoad"/>,
/// <see cref="KeloGraph.RestoreRoad"/>, <see cref="KeloGraph.PutNode"/> and the like), so its
/// intersections, road strips and cells follow. Made by <see cref="NetworkEdit.Finish"/>.
/// </summary>
public sealed class NetworkChange : EditStep
{
    internal NetworkChange(string label)
        : base(label)
    {
    }

    internal Side Before { get; } = new();

    internal Side After { get; } = new();

    /// <summary>True when the edit changed nothing.</summary>
    public bool IsEmpty => Before.IsEmptyBeside(After);

    /// <summary>How many nodes, roads and cells the step holds records of (both sides); its size grows with this.</summary>
    public int Records => Before.Records + After.Records;

    public override bool Undo(KeloGraph graph, out string problem, float? nodeScale) => Apply(graph, After, Before, nodeScale, out problem);

    public override bool Redo(KeloGraph graph, out string problem, float? nodeScale) => Apply(graph, Before, After, nodeScale, out problem);

    /// <summary>
    /// Takes the graph from the state of <paramref name="from"/> to that of <paramref name="to"/>:
    /// what only <paramref name="from"/> has goes, then what only <paramref name="to"/> has comes
    /// back at its place, then the altered nodes, roads and cells take their values.
    /// </summary>
    static bool Apply(KeloGraph graph, Side from, Side to, float? nodeScale, out string error)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (Mismatch(graph, from) is { } problem)
        {
            error = "The network has changed since this step was made (" + problem + "); it cannot be undone or redone.";
            return false;
        }
        graph.BuildRoadMeshesAfter(() =>
        {
            for (var i = from.Cells.Count - 1; i >= 0; i--)
                graph.RemoveCell(graph.cells[from.Cells[i].Index]);
            for (var i = from.Roads.Count - 1; i >= 0; i--)
                graph.DestroyRoad(from.Roads[i].Record.name);
            for (var i = from.Nodes.Count - 1; i >= 0; i--)
                graph.DestroyMasterNode(graph.masterGraph[from.Nodes[i].Index]);

            var scale = nodeScale ?? 50f;
            foreach (var (index, r) in to.Nodes)
                graph.RestoreMasterNode(r.number, r.position, scale, index);
            foreach (var (index, position) in to.Moved)
                graph.PutNode(graph.masterGraph[index], position);

            Dictionary<string, KeloNode>? byName = null;
            if (to.Roads.Count > 0 || to.Cells.Count > 0)
            {
                byName = new Dictionary<string, KeloNode>(graph.masterGraph.Count, StringComparer.Ordinal);
                foreach (var n in graph.masterGraph)
                    byName.TryAdd(n.name, n);
            }
            foreach (var (index, r) in to.Roads)
                graph.RestoreRoad(byName![r.a], byName[r.b], r.width, r.segmentLength, r.flattenAmount, r.cpPoints, index).kind = r.kind;
            foreach (var (name, index) in to.EdgeAt.OrderBy(e => e.Value))
                graph.MoveEdge(name, index);

            var bent = new List<KeloRoad>(to.Bent.Count + to.Retyped.Count);
            foreach (var (index, kind, width) in to.Retyped)
                if (graph.roads[index].GetComponent<KeloRoad>() is { } road)
                {
                    KeloGraph.Retype(road, kind, width);
                    bent.Add(road);
                }
            foreach (var (index, points) in to.Bent)
                if (graph.roads[index].GetComponent<KeloRoad>() is { } road)
                {
                    KeloGraph.RestoreRoadPath(road, points);
                    bent.Add(road);
                }
            foreach (var road in bent)
                road.UpdateRoadNodes();

            foreach (var (index, r) in to.Cells)
                graph.RestoreCell(r.cycle.Select(name => byName![name]).ToList(), index, c => Apply(r, c));
            foreach (var (index, r) in to.Kept)
            {
                var cell = graph.cells[index];
                Apply(r, cell);
                cell.UpdateCell();
            }
            graph.nodeCount = to.NodeCount;
            graph.nodeCount2 = to.NodeCount2;
            graph.buildingType = to.BuildingType;
            return 0;
        });
        error = "";
        return true;
    }

    /// <summary>Why the graph is not in the state of <paramref name="side"/> where the step reads it, or null.</summary>
    static string? Mismatch(KeloGraph graph, Side side)
    {
        foreach (var (index, r) in side.Cells)
            if ((uint)index >= (uint)graph.cells.Count || !graph.cells[index].cycleNodes.Select(n => n.name).SequenceEqual(r.cycle))
                return "cell " + string.Concat(r.cycle);
        foreach (var (_, r) in side.Roads)
            if (graph.FindRoad(r.name) is null)
                return "road " + r.name;
        foreach (var (index, r) in side.Nodes)
            if ((uint)index >= (uint)graph.masterGraph.Count || graph.masterGraph[index].name != r.name)
                return "node " + r.name;
        if (side.Moved.Any(m => (uint)m.Index >= (uint)graph.masterGraph.Count) || side.Bent.Any(b => (uint)b.Index >= (uint)graph.roads.Count)
            || side.Retyped.Any(r => (uint)r.Index >= (uint)graph.roads.Count)
            || side.Kept.Any(k => (uint)k.Index >= (uint)graph.cells.Count))
            return "its lists are shorter";
        return null;
    }

    static void Apply(CellRecord r, KeloCell cell)
    {
        NetworkIO.Apply(r, cell);
        cell.cellInt = r.cellInt;
    }

    /// <summary>The graph on one side of the edit, as far as the edit touched it. Indices are places in the graph's lists on this side.</summary>
    internal sealed class Side
    {
        public int NodeCount;
        public int NodeCount2;
        public KeloGraph.BuildingType BuildingType;

        /// <summary>Nodes, roads and cells only this side has.</summary>
        public readonly List<(int Index, NodeRecord Record)> Nodes = new();
        public readonly List<(int Index, RoadRecord Record)> Roads = new();
        public readonly List<(int Index, CellRecord Record)> Cells = new();

        /// <summary>Where the edges of <see cref="Roads"/> stand in the graph's edge list.</summary>
        public readonly Dictionary<string, int> EdgeAt = new(StringComparer.Ordinal);

        /// <summary>Nodes, roads and cells on both sides whose values the edit changed: their values on this side.</summary>
        public readonly List<(int Index, Vector3 Position)> Moved = new();
        public readonly List<(int Index, List<Vector3> Points)> Bent = new();
        public readonly List<(int Index, CellRecord Record)> Kept = new();
        public readonly List<(int Index, RoadKind Kind, float Width)> Retyped = new();

        public int Records => Nodes.Count + Roads.Count + Cells.Count + Moved.Count + Bent.Count + Kept.Count + Retyped.Count;

        public void SetCounters(int nodeCount, int nodeCount2, KeloGraph.BuildingType buildingType)
        {
            NodeCount = nodeCount;
            NodeCount2 = nodeCount2;
            BuildingType = buildingType;
        }

        public bool IsEmptyBeside(Side other) =>
            Records == 0 && other.Records == 0 && NodeCount == other.NodeCount && NodeCount2 == other.NodeCount2 && BuildingType == other.BuildingType;
    }
}
