using System.Numerics;
using Rl = Raylib_cs;

namespace Loft.Engine.Raylib;

/// <summary>Conversions between engine values and Raylib's.</summary>
internal static class RaylibConvert
{
    public static Rl.Color ToRaylib(this Math.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rl.Color(r, g, b, a);
    }

    /// <summary>
    /// Raylib's matrices are column-vector matrices stored so that a System.Numerics row-vector
    /// matrix must be transposed to mean the same transform.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Rl.Rectangle ToRaylib(this Math.Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
