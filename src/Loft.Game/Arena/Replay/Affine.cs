using System.Numerics;
using System.Runtime.CompilerServices;

namespace Loft.Game.Arena.Replay;

/// <summary>
/// A world matrix of a drawn object kept as its twelve affine entries (the rotation and scale rows
/// and the translation row of a row-vector matrix), exactly as they were; the last column of an
/// object's world matrix is always (0, 0, 0, 1).
/// </summary>
internal readonly struct Affine : IEquatable<Affine>
{
    readonly float m11, m12, m13, m21, m22, m23, m31, m32, m33, m41, m42, m43;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Affine(in Matrix4x4 m)
    {
        m11 = m.M11; m12 = m.M12; m13 = m.M13;
        m21 = m.M21; m22 = m.M22; m23 = m.M23;
        m31 = m.M31; m32 = m.M32; m33 = m.M33;
        m41 = m.M41; m42 = m.M42; m43 = m.M43;
    }

    public Matrix4x4 ToMatrix() => new(m11, m12, m13, 0, m21, m22, m23, 0, m31, m32, m33, 0, m41, m42, m43, 1);

    public Vector3 Translation => new(m41, m42, m43);

    /// <summary>Entry by entry: close enough for the small steps between two frames of a recording.</summary>
    public static Matrix4x4 Lerp(in Affine a, in Affine b, float t) => Matrix4x4.Lerp(a.ToMatrix(), b.ToMatrix(), t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Equals(Affine other) =>
        m11 == other.m11 && m12 == other.m12 && m13 == other.m13 &&
        m21 == other.m21 && m22 == other.m22 && m23 == other.m23 &&
        m31 == other.m31 && m32 == other.m32 && m33 == other.m33 &&
        m41 == other.m41 && m42 == other.m42 && m43 == other.m43;

    public override bool Equals(object? obj) => obj is Affine other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(m11, m22, m33, m41, m42, m43);

    public static bool operator ==(Affine a, Affine b) => a.Equals(b);

    public static bool operator !=(Affine a, Affine b) => !a.Equals(b);
}
