using Loft.Engine.Core;

namespace Loft.Game.Designer;

/// <summary>
/// What an edit of one node or one road reaches: the one answer both the rebuild
/// (<see cref="MovedNode"/>, <see cref="SetControlPoints"/>, <see cref="UpdateRoadCell"/>) and the
/// undo record (<see cref="Persistence.NetworkEdit"/>) go by, so undo keeps every road and cell
/// the edit rebuilds. Nodes, roads and cells are matched by reference, never by name.
/// </summary>
public sealed partial class KeloGraph
{
    /// <summary>The roads an edit replots and the cells it regenerates, in the graph's order.</summary>
    public sealed record Reach(IReadOnlyList<KeloRoad> Roads, IReadOnlyList<KeloCell> Cells);

    /// <summary>
    /// Moving <paramref name="node"/>: its roads (one for each neighbour, in the order of
    /// <see cref="KeloNode.adjacentNodes"/>, a neighbour without a living road left out) and the
    /// cells whose boundary holds it.
    /// </summary>
    public Reach Affected(KeloNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var roads = new List<KeloRoad>(node.adjacentNodes.Count);
        foreach (var n in node.adjacentNodes)
            if (RoadBetween(node, n) is { } road)
                roads.Add(road);
        return new Reach(roads, cells.FindAll(cell => cell.cycleNodes.Exists(c => c == node)));
    }

    /// <summary>Bending <paramref name="road"/>: the road itself and the cells whose boundary holds one of its end nodes.</summary>
    public Reach Affected(KeloRoad road)
    {
        ArgumentNullException.ThrowIfNull(road);
        var a = road.nodeA;
        var b = road.nodeB;
        return new Reach([road], cells.FindAll(cell => cell.cycleNodes.Exists(c => c == a || c == b)));
    }

    /// <summary>The living road of this graph that joins <paramref name="node"/> and <paramref name="other"/>, from the node's own roads.</summary>
    KeloRoad? RoadBetween(KeloNode node, KeloNode other)
    {
        foreach (var road in node.connectedRoads)
            if (road.IsAlive() && road.SceneObject.IsAlive() && road.graph == this
                && ((road.nodeA == node && road.nodeB == other) || (road.nodeB == node && road.nodeA == other)))
                return road;
        return null;
    }
}
