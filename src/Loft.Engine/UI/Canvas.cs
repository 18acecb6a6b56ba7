using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;

namespace Loft.Engine.UI;

/// <summary>
/// The root of a retained UI: a screen-space overlay covering the whole screen, drawn after the
/// cameras and before the immediate-mode GUI. <see cref="UiElement"/> components on this object
/// and its descendants belong to it. Canvases draw in <see cref="SortingOrder"/> (higher on top),
/// their elements in hierarchy order (children over parents, later siblings over earlier ones).
/// </summary>
public sealed class Canvas : Component
{
    bool capturesInput;

    public int SortingOrder { get; set; }

    /// <summary>
    /// A cover over everything (a full-screen ad): while it is on, the host's input reads empty
    /// to game code (<see cref="Input.InputState.IsCaptured"/>), the immediate-mode GUI takes no
    /// pointer, and only this canvas and those drawn above it take clicks; they are drawn over
    /// the GUI too, so the cover hides everything it blocks.
    /// </summary>
    public bool CapturesInput
    {
        get => capturesInput;
        set
        {
            if (capturesInput == value)
                return;
            capturesInput = value;
            if (EnableHookActive)
                Host?.Input.SetCapture(this, value);
        }
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The screen size the layout was made for (with <see cref="CanvasScaleMode.ScaleWithScreenSize"/>).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 scales by width, 1 by height, between them a blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>
    /// Pixels per canvas unit on the current screen. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
    /// it follows the screen, but never past the host's <see cref="GameHost.UiScale"/> when one is set.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode != CanvasScaleMode.ScaleWithScreenSize)
                return 1f;
            var host = Host ?? GameHost.Current;
            var (w, h) = ScreenSize(host);
            var factor = ScreenFactor(w, h, ReferenceResolution, MatchWidthOrHeight);
            return host?.UiScale is { } cap ? MathF.Min(factor, cap) : factor;
        }
    }

    /// <summary>How much larger a <paramref name="w"/> × <paramref name="h"/> screen is than <paramref name="reference"/>, by width (match 0), height (1) or a blend; 1 for an empty screen or reference.</summary>
    internal static float ScreenFactor(float w, float h, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || w <= 0 || h <= 0)
            return 1f;
        match = System.Math.Clamp(match, 0f, 1f);
        // Blend in log space, so halving one side and doubling the other cancel out.
        var log = (1 - match) * MathF.Log2(w / reference.X) + match * MathF.Log2(h / reference.Y);
        return MathF.Pow(2, log);
    }

    /// <summary>The whole screen in pixels, origin top-left.</summary>
    public Rect ScreenRect
    {
        get
        {
            var (w, h) = ScreenSize(Host);
            return new Rect(0, 0, w, h);
        }
    }

    internal static (float W, float H) ScreenSize(GameHost? host)
    {
        host ??= GameHost.Current;
        return host is null ? (0, 0) : (host.ScreenWidth, host.ScreenHeight);
    }

    protected internal override void OnEnable()
    {
        Host?.Registry<Canvas>().Add(this);
        if (capturesInput)
            Host?.Input.SetCapture(this, true);
    }

    protected internal override void OnDisable()
    {
        Host?.Registry<Canvas>().Remove(this);
        Host?.Input.SetCapture(this, false);
    }
}
