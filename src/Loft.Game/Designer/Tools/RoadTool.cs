using System.Globalization;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Input;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;

namespace Loft.Game.Designer.Tools;

/// <summary>
/// The Road state's input: a left click selects a road (again: deselects it), Ctrl + left click
/// destroys one, a right click on a road splits it with a new node. A selected road gets one invisible marker per control point; whatever the state, a
/// right press picks the editable marker under the pick rectangle, dragging keeps it on the terrain
/// and the release rewrites that control point.
/// </summary>
public sealed class RoadTool(KeloDesigner designer) : DesignerTool(designer)
{
    public override ClickOutcome Click()
    {
        var d = Designer;
        if (d.graph is null)
            return ClickOutcome.Nothing;
        // A right click on a road that picked none of the selected road's markers splits it.
        if (Input.GetMouseButtonDown(1) && d.selectedPoint is null)
            return Split();
        if (!Input.GetMouseButtonDown(0))
            return ClickOutcome.Nothing;
        var outcome = ClickOutcome.Nothing;
        if (ControlHeld && PointerRay(d.roadMask2) is { } doomed && HasTag(doomed, d.roadTag))
        {
            if (d.curRoad is not null)
                Deselect();
            var roadName = doomed.Collider.SceneObject.Name;
            d.ClickEdit();
            d.graph.DestroyRoad(roadName);
            d.UpdateSideWalk();
            outcome = ClickOutcome.Edited("Destroy road " + roadName);
        }
        // The same click then selects whatever road the ray meets now.
        if (PointerRay(d.roadMask2) is not { } hit || !HasTag(hit, d.roadTag))
            return outcome;
        var clicked = hit.Collider.SceneObject.GetComponent<KeloRoad>() ?? hit.Collider.SceneObject.GetComponentInParent<KeloRoad>();
        if (clicked is null)
            return outcome;
        if (d.curRoad is not null)
        {
            var same = d.curRoad.IsAlive() && d.curRoad.SceneObject.Name == clicked.SceneObject.Name;
            Deselect();
            if (same)
                return outcome;
        }
        Select(clicked);
        return outcome;
    }

    /// <summary>Splits the road under the pointer with a new node (one undoable step); a refusal says why.</summary>
    ClickOutcome Split()
    {
        var d = Designer;
        if (PointerRay(d.roadMask2) is not { } hit || !HasTag(hit, d.roadTag))
            return ClickOutcome.Nothing;
        var road = hit.Collider.SceneObject.GetComponent<KeloRoad>() ?? hit.Collider.SceneObject.GetComponentInParent<KeloRoad>();
        if (road is null)
            return ClickOutcome.Nothing;
        if (d.curRoad is not null)
            Deselect();
        var name = road.SceneObject.Name;
        d.ClickEdit();
        if (d.graph!.SplitRoad(road, hit.Point, d.nodeScale) is not { } node)
            return ClickOutcome.Refused(d.graph.lastRefusal, d.graph.lastRefusalInWords);
        d.UpdateSideWalk();
        return ClickOutcome.Edited("Split road " + name + " at " + node.name);
    }

    /// <summary>Selects a road and makes one marker per control point; the end markers lie on the nodes and stay inactive.</summary>
    public void Select(KeloRoad road)
    {
        var d = Designer;
        d.curRoad = road;
        road.SelectRoad();
        d.cPoints = new List<Vector3>(road.cpPoints);
        foreach (var p in road.cpPoints)
            CreatePoint(p);
        if (d.roadPoints.Count > 0)
        {
            d.roadPoints[0].SetActive(false);
            d.roadPoints[^1].SetActive(false);
        }
    }

    /// <summary>Drops the road selection and destroys its markers.</summary>
    public void Deselect()
    {
        var d = Designer;
        if (d.curRoad.IsAlive())
            d.curRoad!.DeselectRoad();
        d.curRoad = null;
        foreach (var marker in d.roadPoints)
            EngineObject.DestroyImmediate(marker);
        d.count = 0;
        d.roadPoints.Clear();
        d.roadLines.Clear();
        d.selectedPoint = null;
    }

    /// <summary>A marker: an invisible cube named "P" + <see cref="KeloDesigner.count"/> on the layer that rays ignore.</summary>
    public void CreatePoint(Vector3 point)
    {
        var d = Designer;
        var marker = Primitives.Create(PrimitiveType.Cube, "P" + d.count.ToString(CultureInfo.InvariantCulture));
        marker.Transform.Position = point;
        var ignore = LayerMask.NameToLayer(KeloDesigner.IgnoreRaycastLayer);
        if (ignore >= 0)
            marker.Layer = ignore;
        marker.GetComponent<MeshRenderer>()!.Enabled = false;
        d.roadPoints.Add(marker);
        d.count++;
    }

    /// <summary>The editable markers whose screen position lies in <see cref="KeloDesigner.userRect"/> (top-down coordinates).</summary>
    public void FindSelectedObjects()
    {
        var d = Designer;
        d.selectedObjects.Clear();
        var cam = Camera.Main;
        if (cam is null)
            return;
        var height = d.Host!.ScreenHeight;
        // userRect is in GUI units, the camera's points in pixels.
        var scale = Gui.Scale;
        for (var i = 1; i < d.roadPoints.Count - 1; i++)
        {
            var s = cam.WorldToScreenPoint(d.roadPoints[i].Transform.Position);
            if (d.userRect.Contains(new Vector2(s.X, height - s.Y) / scale))
                d.selectedObjects.Add(d.roadPoints[i]);
        }
        if (d.selectedObjects.Count > 0)
        {
            d.selectedPoint = d.selectedObjects[0];
            d.pointInt = d.roadPoints.IndexOf(d.selectedPoint);
        }
    }

    /// <summary>
    /// The right button on the selected road's markers: press picks, hold drags over the terrain,
    /// release rewrites the control point and rebuilds the road (one undoable step of its own).
    /// </summary>
    public ClickOutcome DragControlPoints()
    {
        var d = Designer;
        if (Input.GetMouseButtonDown(1))
        {
            FindSelectedObjects();
        }
        else if (Input.GetMouseButton(1) && d.selectedPoint is not null)
        {
            if (PointerRay(d.roadMask) is { } ground)
                d.selectedPoint.Transform.Position = ground.Point;
        }
        else if (Input.GetMouseButtonUp(1) && d.selectedPoint is not null)
        {
            var road = d.curRoad!;
            var edit = d.Session.BeginEdit();
            edit?.TouchRoad(road);
            var points = new List<Vector3>(road.cpPoints);
            if (d.pointInt >= 0 && d.pointInt < points.Count)
                points[d.pointInt] = d.selectedPoint.Transform.Position;
            d.selectedPoint = null;
            string? refusal = null;
            if (d.graph is not null)
            {
                if (!d.graph.SetControlPoints(road, points))
                    refusal = d.graph.lastRefusalInWords;
            }
            else
            {
                road.ReplotRoad(points);
                road.UpdateRoadNodes();
            }
            // A refused move may still have touched the road: the step is recorded if anything changed.
            d.Session.FinishEdit(edit, "Edit road " + road.SceneObject.Name);
            return refusal is null ? ClickOutcome.Nothing : ClickOutcome.Refused(null, refusal);
        }
        return ClickOutcome.Nothing;
    }
}
