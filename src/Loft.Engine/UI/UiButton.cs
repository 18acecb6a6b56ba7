using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.Text;

namespace Loft.Engine.UI;

/// <summary>
/// A clickable element. A press and a release of the pointer over the same button run
/// <see cref="OnClick"/>'s actions in the order they were added; this happens in frame step 1,
/// between frames. <see cref="OnPress"/> gets true on the press and false on the release
/// (wherever the pointer then is). The button is drawn in <see cref="Color"/> times the tint of
/// its state (hovered or focused, pressed, not interactable) with optional text on top; pressed,
/// it sits <see cref="PressOffset"/> pixels lower, and focused (with the focus in use) it has a
/// ring round it. A button that is not <see cref="Interactable"/> still takes the pointer but does
/// nothing, and takes no focus.
/// </summary>
public class UiButton : UiElement
{
    public UiButton() => BlocksPointer = true;

    public UiEvent OnClick { get; private set; } = new();

    public UiEvent<bool> OnPress { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The game plays no press sound for this button (it makes its own).</summary>
    public bool Quiet { get; set; }

    public Color Color { get; set; } = new(0.22f, 0.25f, 0.31f, 0.95f);
    public Color HoverTint { get; set; } = new(1.3f, 1.3f, 1.3f, 1f);
    public Color PressedTint { get; set; } = new(0.7f, 0.7f, 0.7f, 1f);
    public Color DisabledTint { get; set; } = new(0.8f, 0.8f, 0.8f, 0.5f);
    public Texture? Texture { get; set; }
    public Color BorderColor { get; set; } = new(0.7f, 0.74f, 0.82f, 1f);
    public Color FocusColor { get; set; } = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>How far (pixels at scale 1, at most 2 on screen) a pressed button's face moves down.</summary>
    public const float PressOffset = 2f;

    /// <summary>Text drawn centred on the button; empty for none (a child <see cref="UiLabel"/> serves as well).</summary>
    public string Text { get; set; } = "";

    public int FontSize { get; set; } = TypeScale.Body;
    public Color TextColor { get; set; } = Color.White;

    /// <summary>An outline round the caption's letters (alpha 0 for none), so it reads on a light or bright button.</summary>
    public Color TextShadow { get; set; } = Color.Clear;

    /// <summary>The pointer is over this button (and it is the topmost element there).</summary>
    public bool IsHovered => Host?.UI.Hovered == this;

    /// <summary>The pointer went down on this button and has not been released.</summary>
    public bool IsPressed => Host?.UI.Pressed == this;

    /// <summary>This button has the keyboard and gamepad focus, and the focus is in use.</summary>
    public bool IsFocused => Host?.UI.Focus is { InUse: true } f && f.Focused == this;

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint =>
        !Interactable ? DisabledTint
        : IsPressed && IsHovered ? PressedTint
        : (IsHovered && Host?.UI.Pressed is null) || IsFocused ? HoverTint
        : Color.White;

    protected internal override void Draw(DrawList2D list, Rect screenRect, float scale)
    {
        if (IsFocused)
        {
            var pad = 3f * System.Math.Max(1, scale);
            var ring = new Rect(screenRect.X - pad, screenRect.Y - pad, screenRect.Width + 2 * pad, screenRect.Height + 2 * pad);
            list.RectOutline(ring, FocusColor, 2f * System.Math.Max(1, scale));
        }
        if (Interactable && IsPressed && IsHovered)
            screenRect = new Rect(screenRect.X, screenRect.Y + System.Math.Clamp(PressOffset * scale, 1f, 2f), screenRect.Width, screenRect.Height);
        var tint = CurrentTint;
        var fill = Color * tint;
        if (Texture is not null)
            list.Texture(screenRect, Texture, fill);
        else if (fill.A > 0)
            list.FillRect(screenRect, fill);
        if (BorderColor.A > 0)
            list.RectOutline(screenRect, BorderColor * tint, System.Math.Max(1, scale));
        if (!string.IsNullOrEmpty(Text))
        {
            var size = System.Math.Max(1, (int)MathF.Round(System.Math.Max(1, FontSize) * scale));
            var alpha = Interactable ? 1f : DisabledTint.A;
            list.Text(screenRect, TextMetrics.Wrap(Text, size, screenRect.Width), size, TextColor.WithAlpha(TextColor.A * alpha), TextAnchor.MiddleCenter, screenRect,
                shadow: TextShadow.WithAlpha(TextShadow.A * alpha));
        }
    }

    protected internal override void CopyFrom(Component source, Cloner cloner)
    {
        base.CopyFrom(source, cloner);
        var b = (UiButton)source;
        OnClick = b.OnClick.CopyFor(cloner);
        OnPress = b.OnPress.CopyFor(cloner);
    }
}
