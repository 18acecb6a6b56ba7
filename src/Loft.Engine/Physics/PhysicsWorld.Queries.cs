using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Loft.Engine.Core;

namespace Loft.Engine.Physics;

/// <summary>Ray, overlap and swept queries.</summary>
public sealed partial class PhysicsWorld
{
    readonly List<IDynamicTreeProxy> candidates = new();
    bool queryCustom;

    bool Accepts(Collider? c)
    {
        if (c is null || (c.IsCustom && !queryCustom) || (c.IsTrigger && !queryTriggers))
            return false;
        return (queryMask & (1 << c.SceneObject.Layer)) != 0;
    }

    bool RayPre(IDynamicTreeProxy proxy) => ShapeFilter(proxy, ray: true);

    // Sphere sweeps keep meshes' Jitter shapes: a sphere has width, the edge gaps of Jitter's rays do not matter there.
    bool SweepPre(IDynamicTreeProxy proxy) => ShapeFilter(proxy, ray: false);

    bool ShapeFilter(IDynamicTreeProxy proxy, bool ray)
    {
        if (proxy is not RigidBodyShape shape)
            return false;
        var body = shape.RigidBody;
        if (body is null || body == queryIgnoreBody)
            return false;
        if (queryIgnoreBody is not null && body.Tag is Rigidbody { ContinuousSweep: true })
            return false;
        var c = ColliderOf(shape);
        if (!Accepts(c) || (ray && c!.RaysCustom))
            return false;
        return queryIgnoreBody is null || settings.LayersCollide(querySelfLayer, c!.SceneObject.Layer);
    }

    // A ray that starts inside a shape reports it at distance 0: such shapes are not hit.
    static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    void BeginQuery(int mask, bool? triggers)
    {
        queryMask = mask;
        queryTriggers = triggers ?? settings.QueriesHitTriggers;
        queryIgnoreBody = null;
        queryCustom = false;
    }

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/>; <paramref name="direction"/> must be unit length.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool? triggers, out RaycastHit hit)
    {
        hit = default;
        if (disposed || !(maxDistance > 0))
            return false;
        EnsureSynced(mask);
        BeginQuery(mask, triggers);
        var found = false;
        var best = maxDistance;
        // The exact queries go first: their nearest hit shortens the Jitter ray, which then skips
        // the parts of the tree beyond it (a mesh's triangles would otherwise be walked to the end).
        foreach (var custom in RayCollidersIn(mask))
        {
            if (!AcceptsCustom(custom) || !MayHit(custom, origin, direction, best))
                continue;
            if (custom.RaycastCustom(origin, direction, best, out var h) && h.Distance <= best)
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        if ((mask & shapeRayLayers) != 0
            && world.DynamicTree.RayCast(JitterMath.ToJitter(origin), JitterMath.ToJitter(direction), best, rayPre, rayPost,
                out var proxy, out var normal, out var lambda) && proxy is RigidBodyShape shape && ColliderOf(shape) is { } c
            && (!found || lambda < best))
        {
            var n = FaceRay(JitterMath.ToNumerics(normal), direction);
            hit = new RaycastHit { Point = origin + direction * lambda, Normal = n, Distance = lambda, Collider = c };
            found = true;
        }
        return found;
    }

    /// <summary>
    /// False when the ray within <paramref name="maxDistance"/> misses the collider's world box
    /// (refreshed here after a move or an edit, so a ray sees a collider where it is now).
    /// </summary>
    static bool MayHit(Collider c, Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (c.RayBoxStale)
        {
            c.HasRayBox = c.RayBox(out c.RayBoxMin, out c.RayBoxMax);
            c.RayBoxStale = false;
        }
        if (!c.HasRayBox)
            return true;
        var near = 0f;
        var far = float.IsFinite(maxDistance) ? maxDistance * (1f + 1e-5f) + 1e-4f : float.PositiveInfinity;
        return Slab(origin.X, direction.X, c.RayBoxMin.X, c.RayBoxMax.X, ref near, ref far)
            && Slab(origin.Y, direction.Y, c.RayBoxMin.Y, c.RayBoxMax.Y, ref near, ref far)
            && Slab(origin.Z, direction.Z, c.RayBoxMin.Z, c.RayBoxMax.Z, ref near, ref far);
    }

    /// <summary>Narrows [near, far] to where the ray is between the box's two faces on one axis; false when that is empty.</summary>
    static bool Slab(float origin, float direction, float min, float max, ref float near, ref float far)
    {
        if (MathF.Abs(direction) < 1e-12f)
            return origin >= min && origin <= max;
        var inverse = 1f / direction;
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        if (t1 > t2)
            (t1, t2) = (t2, t1);
        near = MathF.Max(near, t1);
        far = MathF.Min(far, t2);
        return near <= far;
    }

    bool AcceptsCustom(Collider c) => (!c.IsTrigger || queryTriggers) && (queryMask & (1 << c.SceneObject.Layer)) != 0;

    static Vector3 FaceRay(Vector3 n, Vector3 direction)
    {
        if (n.LengthSquared() < 1e-12f)
            return -direction;
        n = Vector3.Normalize(n);
        return Vector3.Dot(n, direction) > 0 ? -n : n;
    }

    /// <summary>Every collider along a ray (its nearest hit each), added to <paramref name="hits"/>.</summary>
    internal void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool? triggers, List<RaycastHit> hits)
    {
        if (disposed || !(maxDistance > 0))
            return;
        EnsureSynced(mask);
        BeginQuery(mask, triggers);
        candidates.Clear();
        var o = JitterMath.ToJitter(origin);
        var d = JitterMath.ToJitter(direction);
        world.DynamicTree.Query(candidates, o, d);
        var start = hits.Count;
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape shape || !RayPre(shape))
                continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda <= 0 || lambda > maxDistance)
                continue;
            var c = ColliderOf(shape)!;
            var h = new RaycastHit { Point = origin + direction * lambda, Normal = FaceRay(JitterMath.ToNumerics(normal), direction), Distance = lambda, Collider = c };
            var index = hits.FindIndex(start, x => x.Collider == c);
            if (index < 0)
                hits.Add(h);
            else if (lambda < hits[index].Distance)
                hits[index] = h;
        }
        candidates.Clear();
        foreach (var custom in RayCollidersIn(mask))
            if (AcceptsCustom(custom) && MayHit(custom, origin, direction, maxDistance) && custom.RaycastCustom(origin, direction, maxDistance, out var h))
                hits.Add(h);
    }

    /// <summary>Colliders that overlap a sphere, added to <paramref name="found"/> (each once).</summary>
    internal void OverlapSphere(Vector3 center, float radius, int mask, bool? triggers, List<Collider> found)
    {
        if (disposed || !(radius >= 0))
            return;
        EnsureSynced(mask);
        BeginQuery(mask, triggers);
        queryCustom = true;
        candidates.Clear();
        var box = new JBoundingBox(JitterMath.ToJitter(center - new Vector3(radius)), JitterMath.ToJitter(center + new Vector3(radius)));
        world.DynamicTree.Query(candidates, box);
        var probe = new SphereShape(MathF.Max(radius, 1e-4f));
        var orientation = JQuaternion.Identity;
        var position = JitterMath.ToJitter(center);
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } c || !Accepts(c) || found.Contains(c))
                continue;
            // Distance reports false while the shapes overlap.
            if (!shape.Distance(in probe, in orientation, in position, out _, out _, out _, out var distance) || distance <= 0)
                found.Add(c);
        }
        candidates.Clear();
    }

    // Swept test for fast bodies ----------------------------------------------------------------

    /// <summary>
    /// For each body with <see cref="Rigidbody.ContinuousSweep"/>: sweeps its path of this step
    /// against what it can hit; the first hit Jitter did not already turn into a contact stops it
    /// there, hands its momentum to the body struck and becomes a contact of this step.
    /// </summary>
    void RunSweeps()
    {
        foreach (var rb in sweepers)
        {
            var body = rb.Body;
            if (body is null || rb.Parts.Count == 0 || !body.IsActive)
                continue;
            var p0 = rb.StepStartPosition;
            var p1 = JitterMath.ToNumerics(body.Position);
            var travel = p1 - p0;
            var length = travel.Length();
            if (length < 1e-5f)
                continue;
            var dir = travel / length;
            var self = rb.Parts[0];
            if (!Sweep(rb, body, self, p0, dir, length, out var struck, out var lambda, out var point, out var surfaceNormal))
                continue;
            if (Vector3.Dot(surfaceNormal, dir) >= 0 || pairs.ContainsKey(PairKey(self, struck)))
                continue;
            Strike(rb, body, self, struck, p0 + dir * lambda, point, surfaceNormal);
        }
    }

    bool Sweep(Rigidbody rb, RigidBody body, Collider self, Vector3 p0, Vector3 dir, float length,
        out Collider struck, out float lambda, out Vector3 point, out Vector3 surfaceNormal)
    {
        struck = null!;
        lambda = float.PositiveInfinity;
        point = surfaceNormal = default;
        queryMask = settings.GetCollisionMask(self.SceneObject.Layer);
        queryTriggers = false;
        queryCustom = false;
        queryIgnoreBody = body;
        querySelfLayer = self.SceneObject.Layer;
        var radius = rb.SweepRadius;
        var o = JitterMath.ToJitter(p0);
        var d = JitterMath.ToJitter(dir);
        var found = false;
        if (radius > 0)
        {
            if (world.DynamicTree.SweepCastSphere(radius, o, d, length, sweepPre, null, out var proxy, out _, out var pb, out var n, out var l)
                && proxy is RigidBodyShape shape && ColliderOf(shape) is { } c)
            {
                struck = c;
                lambda = l;
                point = JitterMath.ToNumerics(pb);
                // The sweep normal points from the moving sphere into the shape struck.
                surfaceNormal = -SafeNormal(JitterMath.ToNumerics(n), dir);
                found = true;
            }
        }
        else if (world.DynamicTree.RayCast(o, d, length, rayPre, null, out var proxy, out var n, out var l)
                 && proxy is RigidBodyShape shape && ColliderOf(shape) is { } c)
        {
            struck = c;
            lambda = l;
            point = p0 + dir * l;
            surfaceNormal = FaceRay(JitterMath.ToNumerics(n), dir);
            found = true;
        }
        foreach (var custom in rayColliders)
        {
            if (custom.IsTrigger || !settings.LayersCollide(querySelfLayer, custom.SceneObject.Layer))
                continue;
            if (!custom.RaycastCustom(p0, dir, length + radius, out var h))
                continue;
            var centerDistance = MathF.Max(0f, h.Distance - radius);
            if (centerDistance >= lambda)
                continue;
            struck = h.Collider;
            lambda = centerDistance;
            point = h.Point;
            surfaceNormal = h.Normal;
            found = true;
        }
        queryIgnoreBody = null;
        return found && lambda <= length;
    }

    static Vector3 SafeNormal(Vector3 n, Vector3 fallback) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : fallback;

    void Strike(Rigidbody rb, RigidBody body, Collider self, Collider struck, Vector3 center, Vector3 point, Vector3 surfaceNormal)
    {
        var target = struck.Owner;
        var targetBody = target?.Body;
        var pointVelocity = Vector3.Zero;
        if (targetBody is not null)
            pointVelocity = JitterMath.ToNumerics(targetBody.Velocity) + Vector3.Cross(JitterMath.ToNumerics(targetBody.AngularVelocity), point - JitterMath.ToNumerics(targetBody.Position));
        var velocity = JitterMath.ToNumerics(body.Velocity);
        var impulse = rb.Mass * (velocity - pointVelocity);
        if (targetBody is not null && target!.IsKinematic == false)
        {
            var j = JitterMath.ToJitter(impulse);
            var at = JitterMath.ToJitter(point);
            targetBody.ApplyImpulse(j, at, true);
        }
        body.Position = JitterMath.ToJitter(center);
        body.Velocity = JitterMath.ToJitter(pointVelocity);

        var pair = GetPair(self, struck, out _);
        // Seen from B: the normal points from A towards B; the impulse is the one B received.
        var selfIsB = pair.B == self;
        pair.Contacts.Add(new ContactPoint(point, selfIsB ? surfaceNormal : -surfaceNormal, 0f));
        pair.ImpulseOnB = selfIsB ? -impulse : impulse;
        var startOfSelf = rb.StepStartVelocity;
        var startOfStruck = target is null ? Vector3.Zero : target.StepStartVelocity;
        pair.VelocityOfA = selfIsB ? startOfStruck - startOfSelf : startOfSelf - startOfStruck;
    }
}
