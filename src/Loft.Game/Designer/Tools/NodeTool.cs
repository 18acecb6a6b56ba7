using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;

namespace Loft.Game.Designer.Tools;

/// <summary>
/// The Node state's input: a right click on the ground places a node (joined to the selected one,
/// which it then replaces as the selection), a right click on a node connects the selection to it;
/// a left click selects or deselects a node or moves the selected one; Ctrl + left click destroys a
/// node. Shift and Alt snap a placed or moved node (<see cref="NodeSnapping"/>). Nodes behind a
/// clicked handle are found by name in the graph's master list.
/// </summary>
public sealed class NodeTool(KeloDesigner designer) : DesignerTool(designer)
{
    public const string CannotPlaceNode = "Cannot Place New Node at that position.";
    public const string FailedGraphTest = "Failed Graph Test Cannot Add Connection";
    public const string CouldNotConnect = "Couldn't Make Connection In Graph";
    public const string CouldNotMove = "Could Not Move Node New Position Conflicts Graph";

    [NonSerialized] NodeSnapping? snapping;

    /// <summary>Shift and Alt snapping of placed and moved nodes.</summary>
    public NodeSnapping Snapping => snapping ??= new NodeSnapping(Designer);

    /// <summary>
    /// Where a click would put a node now, while Shift or Alt snaps it (for the guide line and the
    /// length beside the pointer); null otherwise. Worked out once a frame by <see cref="UpdateGuide"/>.
    /// </summary>
    public NodeSnapping.Snap? Guide { get; private set; }

    /// <summary>No guide (the pointer is over the panel).</summary>
    public void ClearGuide() => Guide = null;

    /// <summary>The frame's snap guide: placing (right button) or, with a node selected, moving it (left button) as the keys say.</summary>
    public void UpdateGuide()
    {
        var d = Designer;
        Guide = null;
        if (d.graph is null || d.state != KeloDesigner.UserState.Node || !(NodeSnapping.ShiftHeld || NodeSnapping.AltHeld))
            return;
        if (PointerRay(d.nodeMask) is not { } hit || HasTag(SnapToNearNode(hit), d.nodeTag))
            return;
        // Alt shows where a right click would place; Shift alone the placing guide too, since both buttons take it.
        Guide = Snapping.For(hit.Point, moving: false) ?? Snapping.For(hit.Point, moving: true);
    }

    public override ClickOutcome Click()
    {
        var d = Designer;
        if (d.graph is null)
            return ClickOutcome.Nothing;
        if (Input.GetMouseButtonDown(1) && PointerRay(d.nodeMask) is { } right)
        {
            var hit = SnapToNearNode(right);
            if (HasTag(hit, d.terrainTag) || HasTag(hit, d.cellTag))
                return Snapping.For(hit.Point, moving: false) is { } snap ? PlaceSnapped(snap) : PlaceNode(hit.Point);
            if (HasTag(hit, d.nodeTag))
                return ConnectTo(hit);
        }
        else if (Input.GetMouseButtonDown(0) && PointerRay(d.nodeMask) is { } left)
        {
            var hit = SnapToNearNode(left);
            if (HasTag(hit, d.nodeTag))
                return ClickNode(hit);
            return MoveSelected(Snapping.For(hit.Point, moving: true)?.Point ?? hit.Point);
        }
        return ClickOutcome.Nothing;
    }

    /// <summary>A node placed where Shift or Alt snapped it: on a road, the road is split there first (a T junction).</summary>
    ClickOutcome PlaceSnapped(NodeSnapping.Snap snap)
    {
        if (snap.Road is not { } road)
            return PlaceNode(snap.Point);
        var d = Designer;
        var graph = d.graph!;
        var (a, b, width, segment, flatten, points, name) = (road.nodeA!, road.nodeB!, road.width, road.segmentLength, road.flattenAmount, new List<Vector3>(road.cpPoints), road.SceneObject.Name);
        d.ClickEdit();
        if (graph.SplitRoad(road, snap.Point, d.nodeScale) is not { } n)
            return ClickOutcome.Refused(graph.lastRefusal, graph.lastRefusalInWords);
        if (d.curData is null)
        {
            Select(n);
            d.UpdateSideWalk();
            return ClickOutcome.Edited("Split road " + name + " at " + n.name);
        }
        if (!graph.ConnectNodes(d.curData, n, d.roadWidth, d.roadSegmentLength, d.flattenAmount))
        {
            graph.RejoinSplit(n, a, b, width, segment, flatten, points);
            return ClickOutcome.Refused(FailedGraphTest, graph.lastRefusalInWords);
        }
        var label = "Place node " + n.name + " on road " + name + " joined to " + d.curData.name;
        SelectByName(n);
        d.UpdateSideWalk();
        return ClickOutcome.Edited(label);
    }

    /// <summary>Selects this very node.</summary>
    public void Select(KeloNode node)
    {
        var d = Designer;
        if (d.curData is not null)
            Paint(d.curData, d.nodeMaterial);
        d.curData = node;
        Paint(node, d.activeMaterial);
    }

    /// <summary>Selects the master-list node that bears <paramref name="node"/>'s name.</summary>
    public void SelectByName(KeloNode node)
    {
        var d = Designer;
        if (d.curData is not null)
            Paint(d.curData, d.nodeMaterial);
        d.curData = d.graph?.masterGraph.Find(n => n.name == node.name);
        if (d.curData is not null)
            Paint(d.curData, d.activeMaterial);
    }

    /// <summary>Drops the node selection.</summary>
    public void Deselect()
    {
        var d = Designer;
        if (d.curData is null)
            return;
        Paint(d.curData, d.nodeMaterial);
        d.curData = null;
    }

    static void Paint(KeloNode node, Material? material)
    {
        if (material is not null)
            node.ChangeMaterial(material);
    }

    /// <summary>The master-list node behind the hit graphic: the first whose name is the graphic's parent's name.</summary>
    KeloNode? NodeBehind(in RaycastHit hit)
    {
        var name = NodeObjectName(hit);
        return name is null ? null : Designer.graph?.masterGraph.Find(n => n.name == name);
    }

    static string? NodeObjectName(in RaycastHit hit) => hit.Collider?.Transform.Parent?.SceneObject.Name;

    /// <summary>
    /// When the ray missed every handle but one lies within <see cref="KeloDesigner.nodePickPixels"/> of
    /// the pointer on screen, the click counts as a hit on the nearest such handle (at a height the
    /// handles are a few pixels across, and a near miss moved the selected node instead).
    /// </summary>
    RaycastHit SnapToNearNode(RaycastHit hit)
    {
        var d = Designer;
        if (d.graph is null || HasTag(hit, d.nodeTag))
            return hit;
        var cam = Camera.Main ?? d.designCam;
        if (cam is null)
            return hit;
        var pointer = Input.MousePosition;
        Collider? best = null;
        var nearest = d.nodePickPixels;
        foreach (var n in d.graph.masterGraph)
        {
            if (n.Graphic is not { } g || !g.SceneObject.ActiveInHierarchy || g.SceneObject.GetComponent<Collider>() is not { Enabled: true } c)
                continue;
            var s = cam.WorldToScreenPoint(g.Position);
            var distance = Vector2.Distance(new Vector2(s.X, s.Y), new Vector2(pointer.X, pointer.Y));
            if (s.Z > 0 && distance <= nearest)
            {
                nearest = distance;
                best = c;
            }
        }
        if (best is null)
            return hit;
        d.hit = new RaycastHit { Point = best.Transform.Position, Normal = Vector3.UnitY, Distance = Vector3.Distance(cam.Transform.Position, best.Transform.Position), Collider = best };
        return d.hit;
    }

    ClickOutcome ClickNode(in RaycastHit hit)
    {
        var d = Designer;
        var clicked = NodeBehind(hit);
        if (ControlHeld)
        {
            if (clicked is null)
                return ClickOutcome.Nothing;
            Select(clicked);
            d.ClickEdit();
            d.graph!.DestroyMasterNode(d.curData!);
            d.curData = null;
            d.UpdateSideWalk();
            return ClickOutcome.Edited("Destroy node " + clicked.name);
        }
        if (d.curData is not null && NodeObjectName(hit) == d.curData.name)
            Deselect();
        else if (clicked is not null)
            SelectByName(clicked);
        return ClickOutcome.Nothing;
    }

    ClickOutcome MoveSelected(Vector3 point)
    {
        var d = Designer;
        if (d.curData is null || ControlHeld)
            return ClickOutcome.Nothing;
        d.ClickEdit()?.TouchNode(d.curData);
        if (!d.graph!.MovedNode(d.curData, point))
            return ClickOutcome.Refused(CouldNotMove, d.graph.lastRefusalInWords);
        return ClickOutcome.Edited("Move node " + d.curData.name);
    }

    ClickOutcome PlaceNode(Vector3 point)
    {
        var d = Designer;
        var graph = d.graph!;
        if (!graph.CanNumberNodes(1))
            return ClickOutcome.Refused(KeloGraph.NodeNumbersUsedUp, KeloGraph.NodeNumbersUsedUp);
        d.ClickEdit();
        var n = graph.NewMasterNode(point, d.nodeScale);
        if (n is null)
            return ClickOutcome.Refused(CannotPlaceNode, null);
        if (d.curData is null)
        {
            Select(n);
            return ClickOutcome.Edited("Place node " + n.name);
        }
        if (!graph.ConnectNodes(d.curData, n, d.roadWidth, d.roadSegmentLength, d.flattenAmount))
        {
            var reason = graph.lastRefusalInWords;
            graph.DestroyMasterNode(n);
            graph.nodeCount--;
            return ClickOutcome.Refused(FailedGraphTest, reason);
        }
        var label = "Place node " + n.name + " joined to " + d.curData.name;
        SelectByName(n);
        if (graph.masterGraph.Count >= 3)
            d.UpdateSideWalk();
        return ClickOutcome.Edited(label);
    }

    ClickOutcome ConnectTo(in RaycastHit hit)
    {
        var d = Designer;
        var m = NodeBehind(hit);
        if (d.curData is null)
        {
            if (m is not null)
                SelectByName(m);
            return ClickOutcome.Nothing;
        }
        if (NodeObjectName(hit) == d.curData.name || m is null)
            return ClickOutcome.Nothing;
        d.ClickEdit();
        if (!d.graph!.ConnectNodes(d.curData, m, d.roadWidth, d.roadSegmentLength, d.flattenAmount))
            return ClickOutcome.Refused(CouldNotConnect, d.graph.lastRefusalInWords);
        var label = "Connect " + d.curData.name + " to " + m.name;
        if (d.graph.masterGraph.Count >= 3)
            d.UpdateSideWalk();
        return ClickOutcome.Edited(label);
    }
}
