/*
 * Turns a local centre and radius into bounds, a sweep radius and a physics sphere, all sized
 * through ScaledRadius.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Loft.Engine.Math;

namespace Loft.Engine.Physics;

/// <summary>A sphere collider. The radius is scaled by the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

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

    /// <summary>
    /// Radius 0.5 under scale (1, -3, 2) gives 1.5: signs drop out and the sphere stays round.
    /// </summary>
    internal float ScaledRadius(Vector3 scale) => radius * MaxAbs(scale);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal override Bounds LocalBounds(Vector3 scale) => new(center * scale, new Vector3(ScaledRadius(scale)));

    internal override float SweepRadius(Vector3 scale) => center == Vector3.Zero ? ScaledRadius(scale) : 0f;

    internal override bool BuildShapes(Vector3 scale, Vector3 framePosition, Quaternion frameRotation, List<RigidBodyShape> into)
    {
        // A zero scale or radius still yields a sphere of 1e-4; LocalBounds does not apply this
        // floor.
        var shape = new SphereShape(MathF.Max(ScaledRadius(scale), 1e-4f));
        // Scaling comes before rotation so that uneven scale acts along the collider's own axes; a
        // sphere needs no rotation itself.
        into.Add(Place(shape, framePosition + Vector3.Transform(center * scale, frameRotation), Quaternion.Identity));
        return true;
    }
}
