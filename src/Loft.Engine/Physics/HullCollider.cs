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

    /// <summary>Points in a group whose box is tested before any of them (a power of two).</summary>
    const int GroupSize = 32;

    /// <summary>
    /// The points farthest out in evenly spread directions (a golden-angle spiral), each once, in
    /// their first order (of points equally far out, the first). The points are grouped by place
    /// (in the order of a Morton curve through their bounds), and a direction looks only into the
    /// groups whose box reaches as far out as the best point found so far, starting from the box
    /// that reaches farthest: the same points as a look at every point, in far less time.
    /// </summary>
    internal static Vector3[] SampleHull(Vector3[] source)
    {
        if (source.Length <= 4)
            return source.Distinct().ToArray();
        var keep = new bool[source.Length];
        var (order, centres, extents, slack) = Groups(source);
        var reach = new float[centres.Length];
        var golden = MathF.PI * (3 - MathF.Sqrt(5));
        for (var k = 0; k < SampleDirections; k++)
        {
            var y = 1 - 2 * (k + 0.5f) / SampleDirections;
            var r = MathF.Sqrt(MathF.Max(0, 1 - y * y));
            var d = new Vector3(MathF.Cos(golden * k) * r, y, MathF.Sin(golden * k) * r);
            var abs = Vector3.Abs(d);
            var first = 0;
            for (var g = 0; g < centres.Length; g++)
            {
                reach[g] = Vector3.Dot(centres[g], d) + Vector3.Dot(extents[g], abs) + slack;
                if (reach[g] > reach[first])
                    first = g;
            }
            var best = -1;
            var bestValue = float.NegativeInfinity;
            void Look(int g)
            {
                var end = System.Math.Min(order.Length, (g + 1) * GroupSize);
                for (var j = g * GroupSize; j < end; j++)
                {
                    var i = order[j];
                    var value = Vector3.Dot(source[i], d);
                    if (value > bestValue || (value == bestValue && i < best))
                        (bestValue, best) = (value, i);
                }
            }
            Look(first);
            for (var g = 0; g < centres.Length; g++)
                if (g != first && reach[g] >= bestValue)
                    Look(g);
            keep[best] = true;
        }
        var result = new List<Vector3>();
        var seen = new HashSet<Vector3>();
        for (var i = 0; i < source.Length; i++)
            if (keep[i] && seen.Add(source[i]))
                result.Add(source[i]);
        return result.ToArray();
    }

    /// <summary>
    /// The points' indices along a Morton curve through their bounds, cut into groups of
    /// <see cref="GroupSize"/>, each group's box (centre and half size), and a margin that covers
    /// the rounding of a box's reach.
    /// </summary>
    static (int[] Order, Vector3[] Centres, Vector3[] Extents, float Slack) Groups(Vector3[] source)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in source)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var cell = Vector3.Max((max - min) / 1023, new Vector3(float.Epsilon));
        var keys = new ulong[source.Length];
        var order = new int[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            var q = Vector3.Clamp((source[i] - min) / cell, Vector3.Zero, new Vector3(1023));
            keys[i] = ((ulong)Spread((uint)q.X) | (ulong)Spread((uint)q.Y) << 1 | (ulong)Spread((uint)q.Z) << 2) << 32 | (uint)i;
            order[i] = i;
        }
        Array.Sort(keys, order);
        var groups = (source.Length + GroupSize - 1) / GroupSize;
        var centres = new Vector3[groups];
        var extents = new Vector3[groups];
        for (var g = 0; g < groups; g++)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (var j = g * GroupSize; j < System.Math.Min(order.Length, (g + 1) * GroupSize); j++)
            {
                lo = Vector3.Min(lo, source[order[j]]);
                hi = Vector3.Max(hi, source[order[j]]);
            }
            centres[g] = (lo + hi) / 2;
            extents[g] = (hi - lo) / 2;
        }
        var size = Vector3.Max(Vector3.Abs(min), Vector3.Abs(max));
        return (order, centres, extents, 1e-5f * (size.X + size.Y + size.Z) + 1e-30f);
    }

    /// <summary>The low ten bits of <paramref name="v"/> two places apart, to interleave with two other coordinates.</summary>
    static uint Spread(uint v)
    {
        v &= 0x3FF;
        v = (v | v << 16) & 0x030000FF;
        v = (v | v << 8) & 0x0300F00F;
        v = (v | v << 4) & 0x030C30C3;
        v = (v | v << 2) & 0x09249249;
        return v;
    }
}
