using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Physics;

/// <summary>
/// A collider made of a mesh's triangles. It is always static: on an object under a
/// <see cref="Rigidbody"/> it follows the object's transform after each step without being part
/// of the body. The shapes are rebuilt when <see cref="SharedMesh"/> is assigned or the mesh's
/// <see cref="Mesh.Version"/> changes. A mesh without triangles is logged and collides with nothing.
/// Raycasts do not use the Jitter shapes (their rays slip through shared edges and hit one face
/// only): they go to an exact query over a bounding-volume hierarchy of the mesh's triangles,
/// rebuilt on the first ray after the mesh changes, that hits both faces and counts rays on edges
/// and vertices as hits.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? sharedMesh;
    bool raysOnly;
    [NonSerialized] int builtVersion = -1;
    [NonSerialized] Mesh? builtMesh;
    [NonSerialized] TriangleBvh? bvh;
    [NonSerialized] Mesh? bvhMesh;
    [NonSerialized] int bvhVersion = -1;
    [NonSerialized] Mesh? watched;
    [NonSerialized] Action? editedHandler;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            if (World is not null)
                Watch(true);
            MarkShapeDirty();
        }
    }

    /// <summary>
    /// Answers raycasts only: no contacts, no trigger reports and no body in the simulation (a
    /// picking surface that lies on the ground, which nothing needs to stand on).
    /// </summary>
    public bool RaysOnly
    {
        get => raysOnly;
        set
        {
            if (raysOnly == value)
                return;
            raysOnly = value;
            MarkShapeDirty();
        }
    }

    internal override bool StaticOnly => true;

    internal override bool RaysCustom => true;

    /// <summary>True when the mesh changed since the shapes were built.</summary>
    internal bool MeshChanged => sharedMesh != builtMesh || (sharedMesh is not null && sharedMesh.Version != builtVersion);

    internal override void Watch(bool on)
    {
        var mesh = on ? sharedMesh : null;
        if (mesh == watched)
            return;
        editedHandler ??= MeshEdited;
        if (watched is not null)
            watched.Edited -= editedHandler;
        watched = mesh;
        if (mesh is not null)
            mesh.Edited += editedHandler;
    }

    void MeshEdited() => World?.Moved(this);

    internal override bool RayBox(out Vector3 min, out Vector3 max)
    {
        min = max = default;
        if (sharedMesh is not { TriangleCount: > 0 } mesh)
            return false;
        var m = Transform.LocalToWorldMatrix;
        var b = mesh.Bounds;
        var center = Vector3.Transform(b.Center, m);
        var e = b.Extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        if (!MathUtil.IsFinite(center) || !MathUtil.IsFinite(extents))
            return false;
        // Padded for rounding: the exact query works in the collider's own frame.
        var pad = (Vector3.Abs(center) + extents) * 1e-5f + new Vector3(1e-4f);
        min = center - extents - pad;
        max = center + extents + pad;
        return true;
    }

    internal override Bounds LocalBounds(Vector3 scale)
    {
        if (sharedMesh is null)
            return default;
        var b = sharedMesh.Bounds;
        return new Bounds(b.Center * scale, Vector3.Abs(b.Extents * scale));
    }

    internal override bool BuildShapes(Vector3 scale, Vector3 framePosition, Quaternion frameRotation, List<RigidBodyShape> into)
    {
        builtMesh = sharedMesh;
        builtVersion = sharedMesh?.Version ?? -1;
        if (raysOnly)
            return false;
        if (sharedMesh is null || sharedMesh.TriangleCount == 0)
        {
            Log.Warning($"MeshCollider on '{Name}' has {(sharedMesh is null ? "no mesh" : $"a mesh '{sharedMesh.Name}' without triangles")}; it collides with nothing.");
            return false;
        }
        var source = sharedMesh.Vertices;
        var vertices = new JVector[source.Length];
        for (var i = 0; i < source.Length; i++)
            vertices[i] = JitterMath.ToJitter(framePosition + Vector3.Transform(source[i] * scale, frameRotation));
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(vertices, sharedMesh.Triangles, ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"MeshCollider on '{Name}': the mesh '{sharedMesh.Name}' cannot be used ({e.Message}).");
            return false;
        }
        if (mesh.Indices.Length == 0)
        {
            Log.Warning($"MeshCollider on '{Name}': every triangle of mesh '{sharedMesh.Name}' is degenerate; it collides with nothing.");
            return false;
        }
        for (var i = 0; i < mesh.Indices.Length; i++)
            into.Add(new TriangleShape(mesh, i));
        return true;
    }

    internal override bool RaycastCustom(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (CurrentBvh() is not { } tree)
            return false;
        var toWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
            return false;
        // The local direction keeps the world length per unit of t, so t is the world distance.
        var localOrigin = Vector3.Transform(origin, toLocal);
        var localDirection = Vector3.TransformNormal(direction, toLocal);
        if (!tree.Raycast(localOrigin, localDirection, maxDistance, out var t, out var a, out var b, out var c))
            return false;
        var wa = Vector3.Transform(a, toWorld);
        var n = Vector3.Cross(Vector3.Transform(b, toWorld) - wa, Vector3.Transform(c, toWorld) - wa);
        n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -direction;
        if (Vector3.Dot(n, direction) > 0f)
            n = -n;
        hit = new RaycastHit { Point = origin + direction * t, Normal = n, Distance = t, Collider = this };
        return true;
    }

    TriangleBvh? CurrentBvh()
    {
        var mesh = sharedMesh;
        if (mesh != bvhMesh || (mesh is not null && mesh.Version != bvhVersion))
        {
            bvhMesh = mesh;
            bvhVersion = mesh?.Version ?? -1;
            bvh = mesh is null || mesh.TriangleCount == 0 ? null : TriangleBvh.Build(mesh.Vertices, mesh.Triangles);
        }
        return bvh;
    }
}
