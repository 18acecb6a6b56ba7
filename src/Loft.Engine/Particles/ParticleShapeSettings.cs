using System.Numerics;

namespace Loft.Engine.Particles;

/// <summary>
/// Where new particles start and which way they fly, in the object's local frame. The
/// <see cref="Direction"/> is the axis of the cone and hemisphere and the flight direction of
/// point and box shapes; it is up (+y) unless set.
/// </summary>
public sealed class ParticleShapeSettings : ICloneable
{
    float angle = 25f;
    float radius = 1f;
    Vector3 direction = Vector3.UnitY;
    Vector3 boxSize = Vector3.One;

    public ParticleShapeType Type { get; set; } = ParticleShapeType.Cone;

    public Vector3 Direction
    {
        get => direction;
        set
        {
            if (!Math.MathUtil.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                Core.Log.Error($"Particle shape direction {value} must be a finite non-zero vector; kept {direction}.");
                return;
            }
            direction = Vector3.Normalize(value);
        }
    }

    /// <summary>Half-angle of the cone in degrees (0 to 90).</summary>
    public float Angle
    {
        get => angle;
        set
        {
            var checkedValue = SettingCheck.AtLeast(value, 0f, angle, nameof(Angle));
            angle = MathF.Min(checkedValue, 90f);
        }
    }

    /// <summary>Radius of the sphere, hemisphere and the cone's base disc.</summary>
    public float Radius
    {
        get => radius;
        set => radius = SettingCheck.AtLeast(value, 0f, radius, nameof(Radius));
    }

    /// <summary>Size of the box on the object's x, y and z axes.</summary>
    public Vector3 BoxSize
    {
        get => boxSize;
        set
        {
            if (!Math.MathUtil.IsFinite(value) || value.X < 0 || value.Y < 0 || value.Z < 0)
            {
                Core.Log.Error($"Particle shape box size {value} must be finite and not negative; kept {boxSize}.");
                return;
            }
            boxSize = value;
        }
    }

    /// <summary>A start position and unit flight direction in the object's local frame.</summary>
    internal void Sample(Random random, out Vector3 position, out Vector3 flight)
    {
        var axis = direction;
        switch (Type)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
                {
                    flight = RandomUnitVector(random);
                    if (Type == ParticleShapeType.Hemisphere)
                    {
                        var d = Vector3.Dot(flight, axis);
                        if (d < 0f)
                            flight -= 2f * d * axis;
                    }
                    position = flight * (radius * MathF.Cbrt(random.NextSingle()));
                    return;
                }
            case ParticleShapeType.Cone:
                {
                    Basis(axis, out var u, out var v);
                    var phi = random.NextSingle() * MathF.Tau;
                    var (sinPhi, cosPhi) = MathF.SinCos(phi);
                    var radial = u * cosPhi + v * sinPhi;
                    // Uniform over the spherical cap; the start point sits on the same side of the disc,
                    // so particles fan out the way a cone opens.
                    var cosTheta = 1f - random.NextSingle() * (1f - MathF.Cos(angle * Math.MathUtil.Deg2Rad));
                    var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
                    flight = axis * cosTheta + radial * sinTheta;
                    position = radial * (radius * MathF.Sqrt(random.NextSingle()));
                    return;
                }
            case ParticleShapeType.Box:
                position = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * boxSize;
                flight = axis;
                return;
            default:
                position = Vector3.Zero;
                flight = axis;
                return;
        }
    }

    static Vector3 RandomUnitVector(Random random)
    {
        var z = random.NextSingle() * 2f - 1f;
        var (s, c) = MathF.SinCos(random.NextSingle() * MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * c, r * s, z);
    }

    static void Basis(Vector3 axis, out Vector3 u, out Vector3 v)
    {
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, axis));
        v = Vector3.Cross(axis, u);
    }

    public ParticleShapeSettings Clone() => (ParticleShapeSettings)MemberwiseClone();

    object ICloneable.Clone() => Clone();
}
