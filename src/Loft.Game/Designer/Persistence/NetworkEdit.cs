using System.Numerics;
using Loft.Engine.Core;

namespace Loft.Game.Designer.Persistence;

/// <summary>
/// An edit being made: begun just before the graph is changed, told which existing nodes, roads
/// and cells the edit alters in place (<see cref="TouchNode"/>, <see cref="TouchRoad"/>,
/// <see cref="TouchCell"/>), and finished into the <see cref="NetworkChange"/> that undoes and redoes
/// it. Nodes, roads and cells the edit adds or removes are found by themselves, by comparing the
/// graph's lists with those at the start (references only: no records are taken of what the edit
/// leaves alone).
/// </summary>
public sealed class NetworkEdit
{
    readonly KeloGraph graph;
    readonly KeloNode[] nodes;
    readonly SceneObject[] roads;

    // A destroyed object gives no components: the roads' own parts are taken at the start.
    readonly KeloRoad?[] roadParts;
    readonly string[] roadNames;
    readonly KeloEdge[] edges;
    readonly KeloCell[] cells;
    readonly int nodeCount;
    readonly int nodeCount2;
    readonly KeloGraph.BuildingType buildingType;
    readonly Dictionary<KeloNode, Vector3> touchedNodes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<KeloRoad, (List<Vector3> Points, RoadKind Kind, float Width)> touchedRoads = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<KeloCell, CellRecord> touchedCells = new(ReferenceEqualityComparer.Instance);

    public NetworkEdit(KeloGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        this.graph = graph;
        nodes = graph.masterGraph.ToArray();
        roads = graph.roads.ToArray();
        roadParts = new KeloRoad?[roads.Length];
        roadNames = new string[roads.Length];
        for (var i = 0; i < roads.Length; i++)
        {
            roadParts[i] = roads[i].IsAlive() ? roads[i].GetComponent<KeloRoad>() : null;
            roadNames[i] = roads[i].IsAlive() ? roads[i].Name : "";
        }
        edges = graph.graphEdges.ToArray();
        cells = graph.cells.ToArray();
        nodeCount = graph.nodeCount;
        nodeCount2 = graph.nodeCount2;
        buildingType = graph.buildingType;
    }

    public KeloGraph Graph => graph;

    /// <summary>The edit moves <paramref name="node"/>: its position, and the roads and cells the move rebuilds (<see cref="KeloGraph.Affected(KeloNode)"/>), are kept as they are now.</summary>
    public void TouchNode(KeloNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        touchedNodes.TryAdd(node, node.position);
        Touch(graph.Affected(node));
    }

    /// <summary>The edit bends or retypes <paramref name="road"/>: its control points, kind and width and the cells the bend rebuilds (<see cref="KeloGraph.Affected(KeloRoad)"/>) are kept as they are now.</summary>
    public void TouchRoad(KeloRoad road)
    {
        ArgumentNullException.ThrowIfNull(road);
        Touch(graph.Affected(road));
    }

    void Touch(KeloGraph.Reach reach)
    {
        foreach (var road in reach.Roads)
            touchedRoads.TryAdd(road, (new List<Vector3>(road.cpPoints), road.kind, road.width));
        foreach (var cell in reach.Cells)
            TouchCell(cell);
    }

    /// <summary>The edit changes or regenerates <paramref name="cell"/>: its parameters are kept as they are now.</summary>
    public void TouchCell(KeloCell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (!touchedCells.ContainsKey(cell))
            touchedCells.Add(cell, NetworkIO.RecordOf(cell));
    }

    /// <summary>The step from the start to the graph as it stands, or null when the edit changed nothing.</summary>
    public NetworkChange? Finish(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        var change = new NetworkChange(label);
        var before = change.Before;
        var after = change.After;
        before.SetCounters(nodeCount, nodeCount2, buildingType);
        after.SetCounters(graph.nodeCount, graph.nodeCount2, graph.buildingType);

        var movedNodes = Diff(nodes, graph.masterGraph, before.Nodes, after.Nodes, i => NetworkIO.RecordOf(nodes[i]), NetworkIO.RecordOf, touchedNodes.ContainsKey);
        var bentRoads = Diff(roads, graph.roads, before.Roads, after.Roads,
            i => roadParts[i] is { } r ? NetworkIO.RecordOf(r, roadNames[i]) : null,
            o => o.GetComponent<KeloRoad>() is { } r ? NetworkIO.RecordOf(r, o.Name) : null,
            new HashSet<SceneObject>(touchedRoads.Keys.Where(r => r.IsAlive()).Select(r => r.SceneObject), ReferenceEqualityComparer.Instance).Contains);
        var keptCells = Diff(cells, graph.cells, before.Cells, after.Cells, i => NetworkIO.RecordOf(cells[i]), NetworkIO.RecordOf, touchedCells.ContainsKey);
        EdgePlaces(edges, before);
        EdgePlaces(graph.graphEdges, after);

        foreach (var (node, position) in touchedNodes)
            if (movedNodes.TryGetValue(node, out var at) && position != node.position)
            {
                before.Moved.Add((at.Was, position));
                after.Moved.Add((at.Now, node.position));
            }
        foreach (var (road, (points, kind, width)) in touchedRoads)
        {
            if (!road.IsAlive() || !bentRoads.TryGetValue(road.SceneObject, out var at))
                continue;
            if (!points.SequenceEqual(road.cpPoints))
            {
                before.Bent.Add((at.Was, points));
                after.Bent.Add((at.Now, new List<Vector3>(road.cpPoints)));
            }
            if (kind != road.kind || width != road.width)
            {
                before.Retyped.Add((at.Was, kind, width));
                after.Retyped.Add((at.Now, road.kind, road.width));
            }
        }
        foreach (var (cell, record) in touchedCells)
            if (keptCells.TryGetValue(cell, out var at))
            {
                before.Kept.Add((at.Was, record));
                after.Kept.Add((at.Now, NetworkIO.RecordOf(cell)));
            }
        // A cell regenerated with the same parameters still counts when a node or road under it changed.
        if (before.Moved.Count == 0 && before.Bent.Count == 0 && before.Retyped.Count == 0)
            for (var i = before.Kept.Count - 1; i >= 0; i--)
                if (Same(before.Kept[i].Record, after.Kept[i].Record))
                {
                    before.Kept.RemoveAt(i);
                    after.Kept.RemoveAt(i);
                }
        return change.IsEmpty ? null : change;
    }

    static bool Same(CellRecord a, CellRecord b) =>
        a.growthRate == b.growthRate && a.roadWidth == b.roadWidth && a.seedValue == b.seedValue && a.minDegree == b.minDegree
        && a.maxDegree == b.maxDegree && a.minSegmentSize == b.minSegmentSize && a.maxSegmentSize == b.maxSegmentSize
        && a.snapSize == b.snapSize && a.connectivity == b.connectivity && a.buildingType == b.buildingType
        && a.lotsUseRoadHeight == b.lotsUseRoadHeight && a.park == b.park && a.cellInt == b.cellInt && a.cycle.SequenceEqual(b.cycle);

    /// <summary>
    /// What left <paramref name="old"/> (recorded with its place there) and what came into
    /// <paramref name="now"/> (with its place there), and the places before and after of the
    /// items in both that are <paramref name="wanted"/>. The graph's operations remove from its lists and
    /// append to them, so one walk down both lists finds it; should a list have been reordered, a
    /// lookup finds it instead.
    /// </summary>
    static Dictionary<T, (int Was, int Now)> Diff<T, TRecord>(T[] old, List<T> now, List<(int Index, TRecord Record)> gone, List<(int Index, TRecord Record)> came,
        Func<int, TRecord?> oldRecord, Func<T, TRecord?> newRecord, Func<T, bool> wanted)
        where T : class
        where TRecord : class
    {
        var places = new Dictionary<T, (int Was, int Now)>(ReferenceEqualityComparer.Instance);
        var left = new List<int>();
        var j = 0;
        for (var i = 0; i < old.Length; i++)
        {
            if (j < now.Count && ReferenceEquals(old[i], now[j]))
            {
                if (wanted(old[i]))
                    places[old[i]] = (i, j);
                j++;
            }
            else
            {
                left.Add(i);
            }
        }
        if (left.Count > 0 && j < now.Count)
        {
            var leftItems = new HashSet<T>(left.Select(i => old[i]), ReferenceEqualityComparer.Instance);
            for (var k = j; k < now.Count; k++)
                if (leftItems.Contains(now[k]))
                    return DiffByLookup(old, now, gone, came, oldRecord, newRecord, wanted);
        }
        foreach (var i in left)
            if (oldRecord(i) is { } r)
                gone.Add((i, r));
        for (; j < now.Count; j++)
            if (newRecord(now[j]) is { } r)
                came.Add((j, r));
        return places;
    }

    static Dictionary<T, (int Was, int Now)> DiffByLookup<T, TRecord>(T[] old, List<T> now, List<(int Index, TRecord Record)> gone, List<(int Index, TRecord Record)> came,
        Func<int, TRecord?> oldRecord, Func<T, TRecord?> newRecord, Func<T, bool> wanted)
        where T : class
        where TRecord : class
    {
        var current = new Dictionary<T, int>(now.Count, ReferenceEqualityComparer.Instance);
        for (var i = 0; i < now.Count; i++)
            current.TryAdd(now[i], i);
        var was = new HashSet<T>(old, ReferenceEqualityComparer.Instance);
        var places = new Dictionary<T, (int Was, int Now)>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < old.Length; i++)
        {
            if (!current.TryGetValue(old[i], out var at))
            {
                if (oldRecord(i) is { } r)
                    gone.Add((i, r));
            }
            else if (wanted(old[i]))
            {
                places[old[i]] = (i, at);
            }
        }
        for (var i = 0; i < now.Count; i++)
            if (!was.Contains(now[i]) && newRecord(now[i]) is { } r)
                came.Add((i, r));
        return places;
    }

    /// <summary>Where the edges of the recorded roads stand in <paramref name="list"/>.</summary>
    static void EdgePlaces(IReadOnlyList<KeloEdge> list, NetworkChange.Side side)
    {
        if (side.Roads.Count == 0)
            return;
        foreach (var (_, r) in side.Roads)
            side.EdgeAt.TryAdd(r.name, -1);
        for (var i = 0; i < list.Count; i++)
            if (side.EdgeAt.TryGetValue(list[i].name, out var at) && at < 0)
                side.EdgeAt[list[i].name] = i;
    }
}
