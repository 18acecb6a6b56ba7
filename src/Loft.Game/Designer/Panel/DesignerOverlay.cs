using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Designer.Panel;

/// <summary>
/// The designer's world-space guide lines, drawn after the cameras: a pentagon around every editable
/// control point of the selected road with its preview curve, the lot outlines of the selected cell,
/// the guide of a snapped node and, round the nodes near a selected one, the places it may not go.
/// </summary>
public sealed class DesignerOverlay(KeloDesigner designer)
{
    /// <summary>The selected road's guide lines, then the selected cell's lot outlines.</summary>
    public void Draw()
    {
        if (designer.curRoad.IsAlive())
            DrawRoadLines();
        if (designer.curCell.IsAlive())
            DrawCellLots();
        DrawSnapGuide();
        DrawForbiddenRings();
    }

    /// <summary>The faint rings round the places a selected node may not go.</summary>
    public static readonly Color ForbiddenColor = new(1f, 0.4f, 0.3f, 0.5f);

    /// <summary>Rings are drawn round the nodes within this many node spacings of the selected one (the places a move can reach on screen).</summary>
    public const float RingReachSpacings = 4f;

    public const int RingSegments = 24;

    /// <summary>
    /// While a node is selected in the Node state: a faint ring of the graph's node spacing round
    /// every other node near it, the ground a move onto is refused as too close.
    /// </summary>
    public void DrawForbiddenRings()
    {
        var d = designer;
        if (d.state != KeloDesigner.UserState.Node || d.curData is not { } selected || d.graph is not { } graph || d.Driving.Driving)
            return;
        var spacing = graph.nodeSpacing;
        if (!(spacing > 0))
            return;
        var reach = spacing * RingReachSpacings;
        var lift = new Vector3(0, 0.25f, 0);
        foreach (var n in graph.masterGraph)
        {
            if (n == selected)
                continue;
            var dx = n.position.X - selected.position.X;
            var dz = n.position.Z - selected.position.Z;
            if (dx * dx + dz * dz <= reach * reach)
                DrawClosed(KeloUtils.PlotCircle(n.position + lift, spacing, RingSegments), ForbiddenColor);
        }
    }

    /// <summary>The faint guide of a Shift or Alt snap.</summary>
    public static readonly Color SnapGuideColor = new(1f, 1f, 1f, 0.55f);

    /// <summary>How far the guide line runs on past the snapped point, as a share of the new road's length.</summary>
    public const float GuideOvershoot = 0.5f;

    /// <summary>
    /// While Shift or Alt snaps a node: a faint line along the snapped direction from the node the
    /// road starts at, running on past the snapped point, and a ring where the node would go.
    /// </summary>
    public void DrawSnapGuide()
    {
        if (designer.Nodes.Guide is not { } g)
            return;
        var lift = new Vector3(0, 0.3f, 0);
        if (g.From is { } from)
            Lines.Draw(from + lift, g.Point + (g.Point - from) * GuideOvershoot + lift, SnapGuideColor);
        DrawClosed(KeloUtils.PlotCircle(g.Point + lift, System.Math.Max(2f, designer.roadWidth / 2), 12), SnapGuideColor);
    }

    Color GuideColor => designer.GlineMat?.Color ?? Color.White;

    /// <summary>A pentagon of <see cref="KeloDesigner.roadEditRadius"/> around every editable marker of the selected road, then its preview curve.</summary>
    public void DrawRoadLines()
    {
        var d = designer;
        var colour = GuideColor;
        for (var i = 1; i < d.roadPoints.Count - 1; i++)
        {
            var marker = d.roadPoints[i];
            if (!marker.IsAlive())
                continue;
            DrawClosed(KeloUtils.PlotCircle(marker.Transform.Position, d.roadEditRadius, 5), colour);
        }
        for (var i = 0; i + 1 < d.roadLines.Count; i++)
            Lines.Draw(d.roadLines[i], d.roadLines[i + 1], colour);
    }

    /// <summary>The footprint outline of every lot of the selected cell.</summary>
    public void DrawCellLots()
    {
        if (!designer.curCell.IsAlive())
            return;
        var colour = GuideColor;
        foreach (var lot in designer.curCell!.keloLots)
            DrawClosed(lot.lotPrint, colour);
    }

    static void DrawClosed(List<Vector3> points, Color colour)
    {
        if (points.Count < 2)
            return;
        for (var i = 0; i < points.Count; i++)
            Lines.Draw(points[i], points[(i + 1) % points.Count], colour);
    }
}
