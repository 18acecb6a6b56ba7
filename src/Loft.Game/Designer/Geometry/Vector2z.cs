using System.Numerics;

namespace Loft.Game.Designer.Geometry;

/// <summary>
/// A point on the ground plane: world x and z. A value type, so every operation and every copy
/// is a new value. <see cref="y"/> is another name for <see cref="z"/>, for code that treats
/// the plane as (x, y).
/// </summary>
public struct Vector2z : IEquatable<Vector2z>
{
    public float x;
    public float z;

    public Vector2z(float x, float z)
    {
        this.x = x;
        this.z = z;
    }

    public Vector2z(Vector2 v) : this(v.X, v.Y) { }

    public Vector2z(Vector3 v) : this(v.X, v.Z) { }

    public static Vector2z zero => new(0f, 0f);

    public float y
    {
        readonly get => z;
        set => z = value;
    }

    /// <summary>(x, 0, z); setting it takes x and z and ignores y.</summary>
    public Vector3 vector3
    {
        readonly get => new(x, 0f, z);
        set
        {
            x = value.X;
            z = value.Z;
        }
    }

    /// <summary>(x, z); setting it takes x from the first component and z from the second.</summary>
    public Vector2 vector2
    {
        readonly get => new(x, z);
        set
        {
            x = value.X;
            z = value.Y;
        }
    }

    /// <summary>a + (b − a)·t with t clamped to 0…1.</summary>
    public static Vector2z Lerp(Vector2z a, Vector2z b, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        return new(a.x + (b.x - a.x) * t, a.z + (b.z - a.z) * t);
    }

    public static Vector2z operator +(Vector2z a, Vector2z b) => new(a.x + b.x, a.z + b.z);
    public static Vector2z operator -(Vector2z a, Vector2z b) => new(a.x - b.x, a.z - b.z);
    public static Vector2z operator *(Vector2z a, Vector2z b) => new(a.x * b.x, a.z * b.z);
    public static Vector2z operator /(Vector2z a, Vector2z b) => new(a.x / b.x, a.z / b.z);
    public static Vector2z operator *(Vector2z a, float s) => new(a.x * s, a.z * s);
    public static Vector2z operator *(float s, Vector2z a) => new(a.x * s, a.z * s);
    public static Vector2z operator /(Vector2z a, float s) => new(a.x / s, a.z / s);

    public readonly bool Equals(Vector2z other) => x.Equals(other.x) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector2z v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, z);
    public static bool operator ==(Vector2z a, Vector2z b) => a.x == b.x && a.z == b.z;
    public static bool operator !=(Vector2z a, Vector2z b) => !(a == b);
    public override readonly string ToString() => $"({x}, {z})";
}
