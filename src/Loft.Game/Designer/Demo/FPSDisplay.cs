using System.Globalization;
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Game.Designer.Demo;

/// <summary>
/// An on-screen frame-time readout: a smoothed frame duration (each frame moves it a tenth of
/// the way to the latest one) shown as "16.7 ms (60 fps)" in dark blue, its font 2 % of the
/// screen height, from (<see cref="rectX"/>, <see cref="rectY"/>).
/// </summary>
public sealed class FPSDisplay : Behaviour
{
    public const float Smoothing = 0.1f;

    public float deltaTime;
    public float rectX;
    public float rectY;

    [NonSerialized]
    GuiStyle? style;

    /// <summary>The text the readout shows now.</summary>
    public string Reading
    {
        get
        {
            // Real frame time, so a paused game (time scale 0) still reads its true frame rate.
            var fps = deltaTime > 0 ? 1f / deltaTime : 0f;
            return string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, fps);
        }
    }

    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * Smoothing;

    protected override void OnGUI()
    {
        var size = (int)Gui.ScreenHeight * 2 / 100;
        style ??= new GuiStyle { Alignment = TextAnchor.UpperLeft, TextColor = new Color(0, 0, 0.5f, 1) };
        style.FontSize = size;
        Gui.Label(new Rect(rectX, rectY, Gui.ScreenWidth, size), Reading, style);
    }
}
