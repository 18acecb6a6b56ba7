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

    public PixelScale(in CameraView view)
    {
        var vp = view.View * view.Projection;
        wRow = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        scale = MathF.Abs(view.Projection.M22) * view.Viewport.Height / 2;
        perspective = view.Projection.M44 == 0;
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
