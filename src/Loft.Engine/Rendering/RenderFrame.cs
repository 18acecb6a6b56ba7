using System.Numerics;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>Everything the windowed renderer draws for one frame, in order.</summary>
public sealed class RenderFrame
{
    readonly List<CameraPass> pool = new();

    /// <summary>Camera passes by depth, lowest first.</summary>
    public List<CameraPass> Passes { get; } = new();

    /// <summary>Lines added from OnPostRender hooks, drawn with the main camera after all passes.</summary>
    public RenderQueue PostRender { get; } = new();

    /// <summary>The retained UI and GUI overlay.</summary>
    public DrawList2D Overlay { get; } = new();

    /// <summary>Direction the scene's light travels (world space), and its colour and ambient level.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Color LightColor { get; set; } = Color.White;
    public float Ambient { get; set; } = 0.35f;

    /// <summary>
    /// Screens of billboard fill each camera may cost per frame (see <see cref="Rendering.BillboardBudget"/>);
    /// the effect quality scales it. Not above 0: no cap.
    /// </summary>
    public float BillboardBudget { get; set; } = Rendering.BillboardBudget.DefaultScreens;

    /// <summary>The sun's shadows asked for; null: the renderer's own choice (<see cref="ShadowsInEffect"/> says which).</summary>
    public ShadowQuality? Shadows { get; set; }

    /// <summary>The edge smoothing asked for; null: the renderer's own choice (<see cref="AntiAliasingInEffect"/> says which).</summary>
    public AntiAliasing? AntiAliasing { get; set; }

    /// <summary>The shadows the renderer drew the last frame with (set by the renderer; null headless, where nothing is drawn).</summary>
    public ShadowQuality? ShadowsInEffect { get; set; }

    /// <summary>
    /// The edge smoothing the renderer drew the last frame with (set by the renderer; null
    /// headless). <see cref="AntiAliasingByFilter"/> says when it is the filter standing in for multisampling.
    /// </summary>
    public AntiAliasing? AntiAliasingInEffect { get; set; }

    /// <summary>True when <see cref="AntiAliasingInEffect"/> is done by the edge filter, the driver having no multisampling.</summary>
    public bool AntiAliasingByFilter { get; set; }

    /// <summary>The main camera's view (for post-render lines); null without a camera.</summary>
    public CameraView? MainView { get; set; }

    /// <summary>
    /// Called by the renderer once, this frame, with what the cameras drew (before the UI): width,
    /// height and RGBA pixels, rows from the top; the renderer clears it. Headless nothing calls it.
    /// </summary>
    public Action<int, int, byte[]>? SceneCapture { get; set; }

    /// <summary>A path the renderer writes this frame's picture to, then clears.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Why the picture asked for by <see cref="ScreenshotPath"/> was not written (set by the renderer); null when it was.</summary>
    public string? ScreenshotFailure { get; set; }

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
