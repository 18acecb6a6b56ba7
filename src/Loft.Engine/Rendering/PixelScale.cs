using System.Numerics;

namespace Loft.Engine.Rendering;

/// <summary>
/// How many pixels a world unit covers at a point of a camera's view: the projection's vertical
/// scale times half the viewport's height, over the point's depth (clip-space w; 1 for an
/// orthographic camera).
/// </summary>
public readonly struct PixelScale
{
    readonly Vector4 wRow;
    readonly float scale;
    readonly bool perspective;
    readonly Vector3 eye, up, back;

    public PixelScale(in CameraView view)
    {
        var vp = view.View * view.Projection;
        wRow = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        scale = MathF.Abs(view.Projection.M22) * view.Viewport.Height / 2;
        perspective = view.Projection.M44 == 0;
        eye = view.Position;
        up = view.Up;
        back = -view.Forward;
    }

    /// <summary>
    /// The model of a <see cref="Mesh.FacesCamera"/> mesh at <paramref name="center"/> scaled by
    /// <paramref name="scale"/>: its +z towards the camera (the eye for a perspective camera, back
    /// along the view for an orthographic one), its +y as near the camera's up as that allows, and
    /// a right-handed turn, so its triangles wind as the mesh lays them.
    /// </summary>
    public Matrix4x4 Facing(Vector3 center, float scale)
    {
        var toEye = perspective ? eye - center : back;
        var z = toEye.LengthSquared() > 1e-12f ? Vector3.Normalize(toEye) : back;
        var y = up - Vector3.Dot(up, z) * z;
        if (y.LengthSquared() < 1e-8f)
        {
            // Looking straight along the camera's up: any upright works for a round card.
            var other = MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
            y = other - Vector3.Dot(other, z) * z;
        }
        y = Vector3.Normalize(y);
        var x = Vector3.Cross(y, z);
        x *= scale;
        y *= scale;
        z *= scale;
        return new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            center.X, center.Y, center.Z, 1);
    }

    /// <summary>
    /// Pixels per world unit at the nearest point of a sphere; infinity when the sphere reaches
    /// the camera's plane (anything so close is drawn in full).
    /// </summary>
    public float PixelsPerUnit(Vector3 center, float radius)
    {
        if (!perspective)
            return scale > 0 ? scale : float.PositiveInfinity;
        var depth = Vector4.Dot(wRow, new Vector4(center, 1)) - radius;
        return depth > 1e-4f ? scale / depth : float.PositiveInfinity;
    }
}
