using System.Numerics;
using Jitter2.Collision.Shapes;
using Loft.Engine.Math;

namespace Loft.Engine.Physics;

/// <summary>A box collider: <see cref="Center"/> and <see cref="Size"/> in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set => SetVector(ref center, value, "centre", false);
    }

    public Vector3 Size
    {
        get => size;
        set => SetVector(ref size, value, "size", true);
    }

    internal override Bounds LocalBounds(Vector3 scale) => new(center * scale, Vector3.Abs(size * scale) / 2);

    internal override bool BuildShapes(Vector3 scale, Vector3 framePosition, Quaternion frameRotation, List<RigidBodyShape> into)
    {
        // Jitter rejects flat boxes; a thin slab still collides as expected.
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-3f));
        var shape = new BoxShape(s.X, s.Y, s.Z);
        into.Add(Place(shape, framePosition + Vector3.Transform(center * scale, frameRotation), frameRotation));
        return true;
    }
}
