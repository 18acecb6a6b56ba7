/*
 * Turns a radius, height and axis into a Jitter capsule or sphere. Setters store a value and mark
 * the shape dirty, so it is rebuilt at the next physics step. Scaled applies the object's scale
 * for both LocalBounds and BuildShapes, which keeps the box and the collision shape in agreement.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Loft.Engine.Math;

namespace Loft.Engine.Physics;

/// <summary>
/// A capsule collider: a cylinder with half-spheres at both ends. <see cref="Height"/> is the
/// whole length including the caps (a height below twice the radius gives a sphere);
/// <see cref="Direction"/> is the local axis it runs along.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    float height = 2f;
    CapsuleAxis direction = CapsuleAxis.Y;

    public Vector3 Center
    {
        get => center;
        set => SetVector(ref center, value, "centre", false);
    }

    public float Radius
    {
        get => radius;
        set => SetSize(ref radius, value, "radius");
    }

    public float Height
    {
        get => height;
        set => SetSize(ref height, value, "height");
    }

    public CapsuleAxis Direction
    {
        get => direction;
        set
        {
            direction = value;
            MarkShapeDirty();
        }
    }

    (float Radius, float Length) Scaled(Vector3 scale)
    {
        // A mirrored (negative) scale must still give positive sizes.
        var s = Vector3.Abs(scale);
        var (along, across) = direction switch
        {
            CapsuleAxis.X => (s.X, MathF.Max(s.Y, s.Z)),
            CapsuleAxis.Z => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        // The cross-section stays round, so the larger of the two crosswise scales sets the
        // radius.
        var r = radius * across;
        // Length excludes the caps: radius 0.5 and height 2 give 1 at unit scale. With X scaled by
        // 3 along Y, r is 1.5 and 2 - 3 is clamped to 0, a sphere.
        return (r, MathF.Max(0f, height * along - 2 * r));
    }

    internal override Bounds LocalBounds(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        var half = length / 2 + r;
        var extents = direction switch
        {
            CapsuleAxis.X => new Vector3(half, r, r),
            CapsuleAxis.Z => new Vector3(r, r, half),
            _ => new Vector3(r, half, r),
        };
        return new Bounds(center * scale, extents);
    }

    internal override bool BuildShapes(Vector3 scale, Vector3 framePosition, Quaternion frameRotation, List<RigidBodyShape> into)
    {
        var (r, length) = Scaled(scale);
        // Keeps the radius above zero when the size or scale is zero.
        r = MathF.Max(r, 1e-4f);
        RigidBodyShape shape = length > 1e-5f ? new CapsuleShape(r, length) : new SphereShape(r);
        // Jitter's capsule runs along its local y axis.
        var axis = direction switch
        {
            CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        // The axis turn applies first, then the frame rotation; the centre takes only the frame
        // rotation, as it is not measured along the capsule.
        into.Add(Place(shape, framePosition + Vector3.Transform(center * scale, frameRotation), frameRotation * axis));
        return true;
    }
}
