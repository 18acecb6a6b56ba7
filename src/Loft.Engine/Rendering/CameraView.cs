using System.Numerics;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>
/// A camera's view for one frame: matrices, viewport in pixels (top-left origin) and clear settings.
/// <see cref="View"/> maps world space (left-handed) into OpenGL eye space (right-handed, looking
/// down -z): it mirrors z, so triangles that are clockwise in the world face the camera when they
/// are clockwise on screen. <see cref="Projection"/> maps eye space to OpenGL clip space (depth -1..1).
/// Both are row-vector matrices: <c>Vector4.Transform(p, View * Projection)</c>.
/// <see cref="Skybox"/> asks for a sky gradient over <see cref="Background"/> when colour is cleared.
/// </summary>
public readonly record struct CameraView(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 Position,
    Rect Viewport,
    bool ClearColor,
    bool ClearDepth,
    Color Background,
    int CullingMask,
    bool Skybox = false)
{
    /// <summary>Unit vectors of the camera in world space, read back from <see cref="View"/>.</summary>
    public Vector3 Right => new(View.M11, View.M21, View.M31);

    public Vector3 Up => new(View.M12, View.M22, View.M32);

    public Vector3 Forward => new(-View.M13, -View.M23, -View.M33);
}
