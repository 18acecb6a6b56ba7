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

/// <summary>A camera view with everything it draws.</summary>
public sealed class CameraPass
{
    public CameraView View;
    public readonly RenderQueue Queue = new();
}

/// <summary>Everything the windowed renderer draws for one frame, in order.</summary>
public sealed class RenderFrame
{
    readonly List<CameraPass> pool = new();

    /// <summary>Camera passes by depth, lowest first.</summary>
    public readonly List<CameraPass> Passes = new();

    /// <summary>Lines added from OnPostRender hooks, drawn with the main camera after all passes.</summary>
    public readonly RenderQueue PostRender = new();

    /// <summary>The retained UI and GUI overlay.</summary>
    public readonly DrawList2D Overlay = new();

    /// <summary>Direction the scene's light travels (world space), and its colour and ambient level.</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Color LightColor = Color.White;
    public float Ambient = 0.35f;

    /// <summary>The main camera's view (for post-render lines); null without a camera.</summary>
    public CameraView? MainView;

    /// <summary>A path the renderer writes this frame's picture to, then clears.</summary>
    public string? ScreenshotPath;

    public CameraPass AddPass(in CameraView view)
    {
        CameraPass pass;
        if (Passes.Count < pool.Count)
            pass = pool[Passes.Count];
        else
        {
            pass = new CameraPass();
            pool.Add(pass);
        }
        pass.View = view;
        pass.Queue.Clear();
        Passes.Add(pass);
        return pass;
    }

    public void Clear()
    {
        Passes.Clear();
        PostRender.Clear();
        Overlay.Clear();
        MainView = null;
    }
}
