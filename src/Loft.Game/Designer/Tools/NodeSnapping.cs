using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Designer.Tools;

/// <summary>
/// Where Shift and Alt put a node being placed or moved. Shift turns the new road's direction to
/// the nearest <see cref="StepDegrees"/>° step from the road it continues (from north when the node
/// it starts from has no road), keeping its length; Alt puts a placed node on the nearest road
/// within <see cref="RoadReachWidths"/> of its widths (the road is then split there, a T junction).
/// </summary>
public sealed class NodeSnapping(KeloDesigner designer)
{
    public const float StepDegrees = 15f;
    public const float RoadReachWidths = 4f;

    /// <summary>
    /// A snapped place: the point, the node the new road starts from (for the guide line and its
    /// length), and the road the point lies on when Alt put it there.
    /// </summary>
    public readonly record struct Snap(Vector3 Point, Vector3? From, KeloRoad? Road)
    {
        /// <summary>The plan length of the new road; 0 without a start.</summary>
        public float Length => From is { } f ? Vector2.Distance(new Vector2(f.X, f.Z), new Vector2(Point.X, Point.Z)) : 0f;
    }

    public static bool ShiftHeld => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    public static bool AltHeld => Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);

    /// <summary>The snap for a ground point under the keys held now; null when no key snaps (or there is nothing to snap to).</summary>
    public Snap? For(Vector3 ground, bool moving) => For(ground, moving, ShiftHeld, AltHeld);

    public Snap? For(Vector3 ground, bool moving, bool shift, bool alt)
    {
        var d = designer;
        var selected = d.curData;
        if (alt && !moving && NearestRoad(ground) is { } onRoad)
            return new Snap(onRoad.Point, selected?.position, onRoad.Road);
        if (!shift)
            return null;
        if (!moving)
        {
            if (selected is null)
                return null;
            var continued = selected.adjacentNodes.Count > 0 ? selected.adjacentNodes[^1].position : (Vector3?)null;
            return new Snap(Ground(StepDirection(selected.position, Reference(continued, selected.position), ground, StepDegrees)), selected.position, null);
        }
        // Moving: the node's road from its neighbour, turned in steps from the road before that one.
        if (selected is null || selected.adjacentNodes.Count == 0)
            return null;
        var from = selected.adjacentNodes[0];
        var before = from.adjacentNodes.FirstOrDefault(n => n != selected);
        return new Snap(Ground(StepDirection(from.position, Reference(before?.position, from.position), ground, StepDegrees)), from.position, null);
    }

    /// <summary>The plan direction of the road from <paramref name="previous"/> to <paramref name="at"/>; north (+z) without one.</summary>
    static Vector3 Reference(Vector3? previous, Vector3 at)
    {
        if (previous is { } p)
        {
            var v = new Vector3(at.X - p.X, 0, at.Z - p.Z);
            if (v.LengthSquared() > 1e-6f)
                return Vector3.Normalize(v);
        }
        return Vector3.UnitZ;
    }

    /// <summary>
    /// <paramref name="point"/> turned about <paramref name="origin"/> (in plan) to the nearest
    /// multiple of <paramref name="step"/> degrees from <paramref name="reference"/>, at the same plan
    /// distance; its height is kept. A point on the origin stays where it is.
    /// </summary>
    public static Vector3 StepDirection(Vector3 origin, Vector3 reference, Vector3 point, float step)
    {
        var v = new Vector2(point.X - origin.X, point.Z - origin.Z);
        var length = v.Length();
        var r = new Vector2(reference.X, reference.Z);
        if (length < 1e-4f || r.LengthSquared() < 1e-8f || !(step > 0))
            return point;
        var turn = MathF.Atan2(r.X * v.Y - r.Y * v.X, Vector2.Dot(r, v));
        var stepRad = step * MathF.PI / 180f;
        var snapped = MathF.Round(turn / stepRad) * stepRad;
        var baseAngle = MathF.Atan2(r.Y, r.X) + snapped;
        return new Vector3(origin.X + MathF.Cos(baseAngle) * length, point.Y, origin.Z + MathF.Sin(baseAngle) * length);
    }

    /// <summary>The nearest point of the nearest road's centre line within reach of <paramref name="p"/>; null when none is near.</summary>
    public (KeloRoad Road, Vector3 Point)? NearestRoad(Vector3 p)
    {
        var graph = designer.graph;
        if (graph is null)
            return null;
        (KeloRoad, Vector3)? best = null;
        var nearest = float.PositiveInfinity;
        foreach (var obj in graph.roads)
        {
            if (!obj.IsAlive() || obj.GetComponent<KeloRoad>() is not { } road || road.nodeA is not { } a || road.nodeB is not { } b)
                continue;
            var line = road.origPoints.Count >= 2 ? road.origPoints : [a.position, b.position];
            var (on, distance) = KeloGeometry.NearestOnLine(line, p);
            if (distance <= RoadReachWidths * road.width && distance < nearest)
                (nearest, best) = (distance, (road, on));
        }
        return best;
    }

    Vector3 Ground(Vector3 p) => designer.terr is { } t ? p with { Y = t.SampleWorldHeight(p) } : p;
}
