/*
 * Copies components one for one in X, Y, Z, W order, with no axis flip, unit change or validation.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Loft.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter2's math types.</summary>
internal static class JitterMath
{
    public static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(in JVector v) => new(v.X, v.Y, v.Z);
    /// <summary>
    /// Nothing is normalised, so a non-unit quaternion passes through as it is.
    /// </summary>
    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToNumerics(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
