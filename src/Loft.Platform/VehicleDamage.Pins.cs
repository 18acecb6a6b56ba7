using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;

namespace Loft.Platform;

/// <summary>Decals pinned to the body: they lie on a triangle of a deformed mesh and follow it as it dents, is repaired or moves.</summary>
public sealed partial class VehicleDamage
{
    /// <summary>Metres a pinned decal floats above the surface, so it never flickers into it.</summary>
    public const float PinLift = 0.003f;

    // A ray from this far outside the point struck finds the surface under it, even inside a dent.
    const float PinReach = 0.1f;

    [NonSerialized] readonly List<Pinned> pins = new();
    [NonSerialized] int pinSweepAt = PinSweepFloor;
    [NonSerialized] int seenRootVersion = int.MinValue;
    const int PinSweepFloor = 64;

    struct Pinned
    {
        public Transform Decal;
        public int Body;
        public int Triangle;
        public float U, V;
        public float Side;
        public int SeenVersion;
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
    }

    /// <summary>Decals pinned and not destroyed.</summary>
    public int PinnedCount => pins.Count(p => IsLive(p.Decal));

    static bool IsLive(Transform decal) => decal.IsAlive() && !decal.SceneObject.IsDestroyed;

    /// <summary>
    /// Pins <paramref name="decal"/> where a hit at <paramref name="worldPoint"/> (on the collider,
    /// with the surface's outward <paramref name="worldNormal"/> there) meets the body's visible
    /// surface: it lies <see cref="PinLift"/> above that triangle, its up along the triangle's normal,
    /// and from then on rides on it. A point on no deformed mesh (a wheel) keeps its place on the
    /// car instead. Returns true when the decal lies on a deformed mesh.
    /// </summary>
    public bool Pin(Transform decal, Vector3 worldPoint, Vector3 worldNormal)
    {
        if (decal is null || !MathUtil.IsFinite(worldPoint) || !MathUtil.IsFinite(worldNormal))
            return false;
        var n = worldNormal.LengthSquared() > 1e-12f ? Vector3.Normalize(worldNormal) : Vector3.UnitY;
        var pin = new Pinned { Decal = decal, Body = -1 };
        if (FindSurface(worldPoint, n, out var body, out var triangle, out var u, out var v))
        {
            pin.Body = body;
            pin.Triangle = triangle;
            pin.U = u;
            pin.V = v;
            pin.Side = 1f;
            var (_, faceNormal) = SurfaceAt(pin);
            if (Vector3.Dot(faceNormal, n) < 0)
                pin.Side = -1f;
        }
        else
        {
            var inverse = Transform.WorldToLocalMatrix;
            pin.LocalPosition = Vector3.Transform(worldPoint + n * PinLift, inverse);
            pin.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(Transform.Rotation) * UpAlong(n));
        }
        Place(ref pin);
        pins.Add(pin);
        // A mark made while the body is being repaired goes with the dents that repair straightens.
        if (IsRepairing)
            fading.Add(decal);
        // Decals destroyed while nothing moved are dropped when the list has doubled since the last sweep.
        if (pins.Count >= pinSweepAt)
        {
            pins.RemoveAll(p => !IsLive(p.Decal));
            pinSweepAt = System.Math.Max(PinSweepFloor, pins.Count * 2);
        }
        return pin.Body >= 0;
    }

    /// <summary>The first triangle of a deformed mesh that a ray from just outside the point, going in, meets.</summary>
    bool FindSurface(Vector3 point, Vector3 outward, out int body, out int triangle, out float u, out float v)
    {
        body = triangle = -1;
        u = v = 0;
        var origin = point + outward * PinReach;
        var direction = -outward;
        var best = PinReach + MaxDeformation + PinReach;
        for (var bi = 0; bi < bodies.Length; bi++)
        {
            var b = bodies[bi];
            if (!b.SyncWorld())
                continue;
            var m = b.ToWorld;
            var scale = MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
                MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
            // The triangle under the point has, at rest, its corners within its longest edge of the point.
            var reach = MathF.Sqrt(scale) * b.LongestEdge + PinReach;
            var reach2 = reach * reach;
            var tris = b.Mesh.Triangles;
            var (start, end) = b.Near(point, reach);
            var order = b.Order;
            for (var k = start; k < end; k++)
            {
                var i = order[k];
                if (Vector3.DistanceSquared(b.RestWorld(i), point) > reach2)
                    continue;
                foreach (var t in b.TrianglesOf(i))
                {
                    // Each triangle is tried from its first corner in reach only.
                    if (FirstInReach(b, tris, t, i, point, reach2)
                        && RayTriangle(origin, direction, b.World(tris[t * 3]), b.World(tris[t * 3 + 1]), b.World(tris[t * 3 + 2]), out var dist, out var tu, out var tv)
                        && dist < best)
                    {
                        best = dist;
                        body = bi;
                        triangle = t;
                        u = tu;
                        v = tv;
                    }
                }
            }
        }
        return body >= 0;
    }

    static bool FirstInReach(DeformableBody b, int[] tris, int t, int vertex, Vector3 point, float reach2)
    {
        for (var corner = 0; corner < 3; corner++)
        {
            var c = tris[t * 3 + corner];
            if (c == vertex)
                return true;
            if (Vector3.DistanceSquared(b.RestWorld(c), point) <= reach2)
                return false;
        }
        return false;
    }

    /// <summary>Both faces count; <paramref name="u"/>, <paramref name="v"/> weigh the second and third corners.</summary>
    static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float distance, out float u, out float v)
    {
        distance = u = v = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
            return false;
        var inv = 1f / det;
        var s = origin - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < -1e-5f || u > 1 + 1e-5f)
            return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(direction, q) * inv;
        if (v < -1e-5f || u + v > 1 + 1e-5f)
            return false;
        distance = Vector3.Dot(e2, q) * inv;
        return distance >= 0;
    }

    (Vector3 Point, Vector3 Normal) SurfaceAt(in Pinned pin)
    {
        var b = bodies[pin.Body];
        var tris = b.Mesh.Triangles;
        var a = b.World(tris[pin.Triangle * 3]);
        var e1 = b.World(tris[pin.Triangle * 3 + 1]) - a;
        var e2 = b.World(tris[pin.Triangle * 3 + 2]) - a;
        var n = Vector3.Cross(e1, e2);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        return (a + e1 * pin.U + e2 * pin.V, n);
    }

    void Place(ref Pinned pin)
    {
        if (pin.Body < 0)
        {
            pin.SeenVersion = Transform.Version;
            var m = Transform.LocalToWorldMatrix;
            pin.Decal.SetPositionAndRotation(Vector3.Transform(pin.LocalPosition, m), Quaternion.Normalize(Transform.Rotation * pin.LocalRotation));
            return;
        }
        var b = bodies[pin.Body];
        if (!b.SyncWorld())
            return;
        pin.SeenVersion = b.Filter.Transform.Version;
        var (point, normal) = SurfaceAt(pin);
        normal *= pin.Side;
        pin.Decal.SetPositionAndRotation(point + normal * PinLift, UpAlong(normal));
    }

    /// <summary>A rotation whose up is <paramref name="n"/>.</summary>
    static Quaternion UpAlong(Vector3 n)
    {
        var side = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var forward = Vector3.Normalize(Vector3.Cross(side, n));
        return MathUtil.LookRotation(forward, n);
    }

    /// <summary>Moves the decals whose triangle moved, or whose mesh or car moved; drops the destroyed ones on the way.</summary>
    void PlacePins(bool meshesMoved)
    {
        var carMoved = Transform.Version != seenRootVersion;
        seenRootVersion = Transform.Version;
        var partsMoved = MeshTransformsMoved();
        if (!meshesMoved && !carMoved && !partsMoved)
            return;
        for (var i = pins.Count - 1; i >= 0; i--)
        {
            var pin = pins[i];
            if (!IsLive(pin.Decal))
            {
                pins[i] = pins[^1];
                pins.RemoveAt(pins.Count - 1);
                continue;
            }
            var version = pin.Body < 0 ? Transform.Version : bodies[pin.Body].Filter.Transform.Version;
            if (version == pin.SeenVersion && !(meshesMoved && pin.Body >= 0 && TriangleMoved(pin)))
                continue;
            Place(ref pin);
            pins[i] = pin;
        }
    }

    [NonSerialized] int[] seenBodyVersions = [];

    bool MeshTransformsMoved()
    {
        if (seenBodyVersions.Length != bodies.Length)
            seenBodyVersions = Enumerable.Repeat(int.MinValue, bodies.Length).ToArray();
        var moved = false;
        for (var i = 0; i < bodies.Length; i++)
        {
            var v = bodies[i].Filter.Transform.Version;
            moved |= v != seenBodyVersions[i];
            seenBodyVersions[i] = v;
        }
        return moved;
    }

    bool TriangleMoved(in Pinned pin)
    {
        var b = bodies[pin.Body];
        var tris = b.Mesh.Triangles;
        var t = pin.Triangle * 3;
        return b.Moved(tris[t]) || b.Moved(tris[t + 1]) || b.Moved(tris[t + 2]);
    }
}
