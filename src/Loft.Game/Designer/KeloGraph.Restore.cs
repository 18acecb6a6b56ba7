using System.Numerics;
using Loft.Engine.Core;

namespace Loft.Game.Designer;

/// <summary>
/// Exact restoring operations for undo and redo: each puts back one node, road or cell as it was,
/// at its place in the graph's lists, without the checks a user's edit passes (the state put back
/// passed them when it was made). Derived geometry (intersections, road strips, cell contents)
/// is rebuilt through the same code the edits use.
/// </summary>
public sealed partial class KeloGraph
{
    /// <summary>Makes node number <paramref name="number"/> again at <paramref name="position"/>, at <paramref name="index"/> of <see cref="masterGraph"/>; the node counter is left as it was.</summary>
    public KeloNode RestoreMasterNode(int number, Vector3 position, float scale, int index)
    {
        var counter = nodeCount;
        nodeCount = number;
        KeloNode node;
        try
        {
            node = NewMasterNode(position, scale);
        }
        finally
        {
            nodeCount = counter;
        }
        MoveLastTo(masterGraph, index);
        return node;
    }

    /// <summary>Puts a node at <paramref name="position"/> without checks or replotting its roads (their paths are put back by <see cref="RestoreRoadPath"/>).</summary>
    public void PutNode(KeloNode node, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(node);
        SetPosition(node, position);
        if (node.adjacentNodes.Count == 0)
            node.RebuildIntersection();
    }

    /// <summary>The node, its object, the clockwise order at it and at its neighbours, and its edges take the new position.</summary>
    void SetPosition(KeloNode node, Vector3 position)
    {
        EdgeEdits++;
        node.position = position;
        if (node.nodeObject.IsAlive())
            node.nodeObject!.Transform.Position = position;
        node.SortClockwise();
        foreach (var n in node.adjacentNodes)
            n.SortClockwise();
        foreach (var e in graphEdges)
            if (e.v1 == node || e.v2 == node)
                e.Refresh();
    }

    /// <summary>Gives a road these very control points; the strip waits for <see cref="KeloRoad.UpdateRoadNodes"/>.</summary>
    public static void RestoreRoadPath(KeloRoad road, IReadOnlyList<Vector3> controlPoints)
    {
        ArgumentNullException.ThrowIfNull(road);
        ArgumentNullException.ThrowIfNull(controlPoints);
        road.ReplotRoad(new List<Vector3>(controlPoints));
    }

    /// <summary>
    /// Makes the road from <paramref name="a"/> to <paramref name="b"/> again with these control
    /// points, at <paramref name="roadIndex"/> of <see cref="roads"/>; its edge goes last in
    /// <see cref="graphEdges"/> (see <see cref="MoveEdge"/>).
    /// </summary>
    public KeloRoad RestoreRoad(KeloNode a, KeloNode b, float width, int segment, int flatten, IReadOnlyList<Vector3> controlPoints, int roadIndex)
    {
        EnsureInitialised();
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(controlPoints);
        var edge = new KeloEdge(a, b);
        RegisterEdge(edge);
        var obj = new SceneObject(edge.name) { Tag = roadTag, Layer = LayerOf(roadTag) };
        if (boundaryHolder.IsAlive())
            obj.Transform.SetParent(boundaryHolder!.Transform, false);
        var road = obj.AddComponent<KeloRoad>();
        road.Initialise(new List<Vector3>(controlPoints), width, segment, flatten, a, b, boundaryHolder ?? obj, this);
        AddRoad(obj);
        MoveLastTo(roads, roadIndex);
        return road;
    }

    /// <summary>
    /// Makes a cell on <paramref name="cycle"/> at <paramref name="index"/> of <see cref="cells"/>;
    /// <paramref name="prepare"/> sets its parameters (and number) before it generates itself.
    /// </summary>
    public KeloCell RestoreCell(IReadOnlyList<KeloNode> cycle, int index, Action<KeloCell> prepare)
    {
        EnsureInitialised();
        ArgumentNullException.ThrowIfNull(cycle);
        ArgumentNullException.ThrowIfNull(prepare);
        var cell = NewCell(null);
        cell.graph = this;
        cell.cycleNodes = new List<KeloNode>(cycle);
        prepare(cell);
        cell.UpdateCell();
        cells.Insert(System.Math.Clamp(index, 0, cells.Count), cell);
        return cell;
    }

    /// <summary>A cell object in the cells' holder with the graph's building type; <paramref name="prepare"/> sees it before it wakes.</summary>
    KeloCell NewCell(Action<KeloCell>? prepare)
    {
        var obj = new SceneObject("Tmp") { Tag = cellTag, Layer = LayerOf(cellTag) };
        if (cellsHolder.IsAlive())
            obj.Transform.SetParent(cellsHolder!.Transform, false);
        return obj.AddComponent<KeloCell>(c =>
        {
            c.buildingType = (KeloCell.BuildingType)(int)buildingType;
            c.holder = obj;
            prepare?.Invoke(c);
        });
    }

    /// <summary>Removes one cell with its contents.</summary>
    public void RemoveCell(KeloCell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        TakeDown(cell);
        cells.Remove(cell);
    }

    /// <summary>Moves the edge of that name to <paramref name="index"/> of <see cref="graphEdges"/> (the names stay indexed).</summary>
    public void MoveEdge(string name, int index)
    {
        var edge = FindEdge(name);
        if (edge is null || !graphEdges.Remove(edge))
            return;
        EdgeEdits++;
        graphEdges.Insert(System.Math.Clamp(index, 0, graphEdges.Count), edge);
    }

    static void MoveLastTo<T>(List<T> list, int index)
    {
        index = System.Math.Clamp(index, 0, list.Count - 1);
        if (index == list.Count - 1)
            return;
        var item = list[^1];
        list.RemoveAt(list.Count - 1);
        list.Insert(index, item);
    }
}
