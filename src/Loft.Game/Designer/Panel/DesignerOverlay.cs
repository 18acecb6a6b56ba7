using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Designer.Panel;

/// <summary>
/// The designer's world-space guide lines, drawn after the cameras: a pentagon around every editable
/// control point of the selected road with its preview curve, and the lot outlines of the selected cell.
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

    static void DrawClosed(List<System.Numerics.Vector3> points, Color colour)
    {
        if (points.Count < 2)
            return;
        for (var i = 0; i < points.Count; i++)
            Lines.Draw(points[i], points[(i + 1) % points.Count], colour);
    }
}
