using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.UI;

namespace Loft.Game.Ui;

/// <summary>
/// A horizontal slider of the game's kit: a track with a thumb, drawn in the button's states
/// (hovered, pressed, not interactable). While it is pressed, <see cref="Follow"/> moves the value
/// to the pointer and reports a change; its owner calls that once a frame.
/// </summary>
public sealed class UiSlider : UiButton
{
    public const float ThumbWidth = 14f;

    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public float Value { get; set; }

    public Color TrackColor { get; set; } = new(0.36f, 0.4f, 0.48f, 1f);
    public Color ThumbColor { get; set; } = UiKit.AccentColor;

    /// <summary>Where the value lies between <see cref="Min"/> and <see cref="Max"/>, 0 to 1.</summary>
    public float Fraction => Max == Min ? 0f : System.Math.Clamp((Value - Min) / (Max - Min), 0f, 1f);

    /// <summary>While pressed, sets the value under the pointer (pixels, origin top-left); true when it changed.</summary>
    public bool Follow(float pointerX)
    {
        if (!IsPressed || !Interactable)
            return false;
        var r = ScreenRect;
        var scale = Canvas?.ScaleFactor ?? 1f;
        var travel = r.Width - ThumbWidth * scale;
        var t = travel <= 0 ? 0f : System.Math.Clamp((pointerX - r.X - ThumbWidth * scale / 2) / travel, 0f, 1f);
        var value = Min + (Max - Min) * t;
        if (value == Value)
            return false;
        Value = value;
        return true;
    }

    protected override void Draw(DrawList2D list, Rect screenRect, float scale)
    {
        var tint = CurrentTint;
        var band = 8 * scale;
        list.FillRect(new Rect(screenRect.X, screenRect.Y + (screenRect.Height - band) / 2, screenRect.Width, band), TrackColor * tint);
        var thumb = ThumbWidth * scale;
        var x = screenRect.X + (screenRect.Width - thumb) * Fraction;
        var knob = new Rect(x, screenRect.Y, thumb, screenRect.Height);
        list.FillRect(knob, ThumbColor * tint);
        if (BorderColor.A > 0)
            list.RectOutline(knob, BorderColor * tint, System.Math.Max(1, scale));
    }
}
