using System.Globalization;
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Game.Designer.Demo;

/// <summary>
/// An on-screen frame-time readout: a smoothed frame duration (each frame moves it a tenth of
/// the way to the latest one) shown as "16.7 ms (60 fps)" in dark blue, its font 2 % of the
/// screen height, from (<see cref="rectX"/>, <see cref="rectY"/>), in tabular figures (the
/// numbers change every frame; their width does not) on a pale plate, so the dark text reads
/// over any scene.
/// </summary>
public sealed class FPSDisplay : Behaviour
{
    public const float Smoothing = 0.1f;

    public float deltaTime;
    public float rectX;
    public float rectY;

    /// <summary>What the readout is drawn on: near white, for the dark blue text.</summary>
    public static readonly Color PlateColor = new(1f, 1f, 1f, 0.85f);

    [NonSerialized]
    GuiStyle? style;

    [NonSerialized]
    GuiStyle? plate;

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
        style ??= new GuiStyle { Alignment = TextAnchor.UpperLeft, TextColor = new Color(0, 0, 0.5f, 1), TabularFigures = true };
        plate ??= new GuiStyle { Background = PlateColor };
        style.FontSize = size;
        var reading = Reading;
        const float Margin = 4f;
        Gui.Label(new Rect(rectX - Margin, rectY, TextMetrics.LineWidth(reading, size, tabular: true) + 2 * Margin, TextMetrics.LineHeight(size)), "", plate);
        Gui.Label(new Rect(rectX, rectY, Gui.ScreenWidth, size), reading, style);
    }
}
