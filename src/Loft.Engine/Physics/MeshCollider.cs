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
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? sharedMesh;
    [NonSerialized] int builtVersion = -1;
    [NonSerialized] Mesh? builtMesh;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            MarkShapeDirty();
        }
    }

    internal override bool StaticOnly => true;

    /// <summary>True when the mesh changed since the shapes were built.</summary>
    internal bool MeshChanged => sharedMesh != builtMesh || (sharedMesh is not null && sharedMesh.Version != builtVersion);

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
}
