using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Physics;

/// <summary>
/// A solid collider shaped as the convex hull of a set of points in the object's frame (a mesh's
/// vertices, or any part of them), so a body part that a box would only roughly cover is hit
/// where it shows. Unlike <see cref="MeshCollider"/> it can be a part of a moving body. The hull
/// is worked out once from the points given (later edits of a mesh do not move it: assign again):
/// the vertices farthest out in <see cref="SampleDirections"/> directions span it, so it lies
/// within about a centimetre inside the exact hull of a car-sized mesh. Rays hit its surface
/// exactly. Points that span no volume (all on a plane) are logged and collide with nothing.
/// </summary>
public sealed class HullCollider : Collider
{
    /// <summary>Directions in which the farthest point is kept; more follow rounded shapes closer.</summary>
    public const int SampleDirections = 2000;

    Vector3[] points = [];
    Vector3[]? hull;
    Bounds hullBounds;

    /// <summary>The points whose hull is the collider, in the object's frame before its scale.</summary>
    public Vector3[] Points
    {
        get => points;
        set
        {
            var given = value ?? [];
            foreach (var p in given)
            {
                if (!MathUtil.IsFinite(p))
                {
                    Log.Error($"HullCollider on '{Name}': a point {p} is not finite; kept the old points.");
                    return;
                }
            }
            points = (Vector3[])given.Clone();
            hull = null;
            MarkShapeDirty();
        }
    }

    /// <summary>Sets the points to a mesh's vertices as they are now.</summary>
    public void SetPointsFrom(Mesh? mesh) => Points = mesh?.Vertices ?? [];

    /// <summary>The points that span the hull (a subset of <see cref="Points"/>).</summary>
    public IReadOnlyList<Vector3> HullPoints => Hull();

    internal override Bounds LocalBounds(Vector3 scale)
    {
        Hull();
        return new Bounds(hullBounds.Center * scale, Vector3.Abs(hullBounds.Extents * scale));
    }

    internal override bool BuildShapes(Vector3 scale, Vector3 framePosition, Quaternion frameRotation, List<RigidBodyShape> into)
    {
        var h = Hull();
        if (h.Length < 4)
        {
            Log.Warning($"HullCollider on '{Name}' has {h.Length} distinct points; it collides with nothing.");
            return false;
        }
        var placed = new JVector[h.Length];
        for (var i = 0; i < h.Length; i++)
            placed[i] = JitterMath.ToJitter(framePosition + Vector3.Transform(h[i] * scale, frameRotation));
        try
        {
            into.Add(new PointCloudShape(placed));
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"HullCollider on '{Name}': its points span no volume ({e.Message}); it collides with nothing.");
            return false;
        }
    }

    Vector3[] Hull()
    {
        if (hull is not null)
            return hull;
        hull = SampleHull(points);
        hullBounds = hull.Length == 0 ? default : Bounds.FromMinMax(hull.Aggregate(Vector3.Min), hull.Aggregate(Vector3.Max));
        return hull;
    }

    /// <summary>The points farthest out in evenly spread directions (a golden-angle spiral), each once, in their first order.</summary>
    internal static Vector3[] SampleHull(Vector3[] source)
    {
        if (source.Length <= 4)
            return source.Distinct().ToArray();
        var keep = new bool[source.Length];
        var golden = MathF.PI * (3 - MathF.Sqrt(5));
        for (var k = 0; k < SampleDirections; k++)
        {
            var y = 1 - 2 * (k + 0.5f) / SampleDirections;
            var r = MathF.Sqrt(MathF.Max(0, 1 - y * y));
            var d = new Vector3(MathF.Cos(golden * k) * r, y, MathF.Sin(golden * k) * r);
            var best = 0;
            var bestValue = float.NegativeInfinity;
            for (var i = 0; i < source.Length; i++)
            {
                var value = Vector3.Dot(source[i], d);
                if (value > bestValue)
                {
                    bestValue = value;
                    best = i;
                }
            }
            keep[best] = true;
        }
        var result = new List<Vector3>();
        var seen = new HashSet<Vector3>();
        for (var i = 0; i < source.Length; i++)
            if (keep[i] && seen.Add(source[i]))
                result.Add(source[i]);
        return result.ToArray();
    }
}
