using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Gui;

/// <summary>
/// Immediate-mode controls for <c>OnGUI</c>. Rectangles are pixels with the origin at the
/// top-left of the screen, y down. OnGUI runs twice per frame (see <see cref="GuiSystem"/>);
/// a control reports a click in only one of the passes, so <c>if (Gui.Button(...))</c> acts once.
/// Only the topmost control under the pointer reacts to it. A button is clicked when the pointer
/// is released over the button that saw the press (pressing one button and releasing on another
/// clicks neither). Headless, the same layout and hit-testing run; nothing is shown.
/// </summary>
public static class Gui
{
    static GuiSystem S => GameHost.RequireCurrent().Gui;

    /// <summary>Tint multiplied into everything drawn after it is set; white again at the start of every pass.</summary>
    public static Color Color
    {
        get => S.Color;
        set => S.Color = value;
    }

    /// <summary>Controls drawn while false are dimmed and do not react (they still hide what is under them). True again every pass.</summary>
    public static bool Enabled
    {
        get => S.Enabled;
        set => S.Enabled = value;
    }

    public static GuiSkin Skin
    {
        get => S.Skin;
        set => S.Skin = value ?? new GuiSkin();
    }

    /// <summary>The pointer in GUI coordinates (origin top-left, y down).</summary>
    public static Vector2 PointerPosition => S.PointerPosition;

    /// <summary>Pixels per GUI unit (1 unless the host has a UI scale; see <see cref="GameHost.UiScale"/>).</summary>
    public static float Scale => S.Scale;

    /// <summary>The screen's width in GUI units: lay out from this, not from the screen's pixels.</summary>
    public static float ScreenWidth => S.ScreenSize.X;

    /// <summary>The screen's height in GUI units.</summary>
    public static float ScreenHeight => S.ScreenSize.Y;

    /// <summary>
    /// True when the pointer is over a control of the latest GUI pass (a button, toggle, slider
    /// or box) or a control holds it. Read in Update it tells whether the GUI will take a click,
    /// so game code can ignore the pointer then.
    /// </summary>
    public static bool PointerOverControl => S.PointerOverControl;

    /// <summary>The rectangles of the controls (buttons, toggles, sliders, boxes) of the latest finished GUI pass, in the order they were made.</summary>
    public static IReadOnlyList<Rect> ControlRects => S.ControlRects;

    /// <summary>The control holding the pointer (pressed, not yet released); 0 for none.</summary>
    public static int HotControl => S.HotControl;

    // Controls -----------------------------------------------------------------------------

    /// <summary>True in the frame the button is clicked (released over it after a press on it).</summary>
    public static bool Button(Rect rect, string text) => Button(rect, text, S.Skin.Button);

    public static bool Button(Rect rect, string text, GuiStyle style)
    {
        var s = S;
        if (!s.CheckPass(nameof(Button)))
            return false;
        var id = s.RegisterFocusable(rect);
        if (!s.Repainting)
            return false;
        s.TryPress(id);
        var clicked = (s.TryRelease(id, out var over) && over && s.Enabled) | s.TakeActivation(id);
        var face = s.PressedFace(rect, id);
        s.DrawFocus(rect, id);
        s.DrawBackground(face, style, s.StateOf(id));
        s.DrawText(face, text, style);
        return clicked;
    }

    /// <summary>True in every frame the button is held down with the pointer over it.</summary>
    public static bool RepeatButton(Rect rect, string text) => RepeatButton(rect, text, S.Skin.Button);

    public static bool RepeatButton(Rect rect, string text, GuiStyle style)
    {
        var s = S;
        if (!s.CheckPass(nameof(RepeatButton)))
            return false;
        var id = s.RegisterFocusable(rect);
        if (!s.Repainting)
            return false;
        s.TryPress(id);
        var held = (s.HotControl == id && s.IsHover(id) && s.Enabled) | s.TakeActivation(id);
        s.TryRelease(id, out _);
        var face = s.PressedFace(rect, id);
        s.DrawFocus(rect, id);
        s.DrawBackground(face, style, s.StateOf(id));
        s.DrawText(face, text, style);
        return held;
    }

    /// <summary>A check box with text; returns the new value (flipped in the frame it is clicked).</summary>
    public static bool Toggle(Rect rect, bool value, string text) => Toggle(rect, value, text, S.Skin.Toggle);

    public static bool Toggle(Rect rect, bool value, string text, GuiStyle style)
    {
        var s = S;
        if (!s.CheckPass(nameof(Toggle)))
            return value;
        var id = s.RegisterFocusable(rect);
        if (!s.Repainting)
            return value;
        s.TryPress(id);
        if ((s.TryRelease(id, out var over) && over && s.Enabled) | s.TakeActivation(id))
            value = !value;
        s.DrawFocus(rect, id);

        var box = System.Math.Min(16f, System.Math.Min(rect.Width, rect.Height));
        var boxRect = new Rect(rect.X + style.Padding.Left, rect.Y + (rect.Height - box) / 2, box, box);
        s.DrawBackground(boxRect, style, s.StateOf(id) == GuiSystem.ControlState.Normal ? GuiSystem.ControlState.Normal : GuiSystem.ControlState.Hover);
        if (value)
        {
            var m = box * 0.25f;
            s.FillRect(new Rect(boxRect.X + m, boxRect.Y + m, box - 2 * m, box - 2 * m), style.ActiveBackground);
        }
        var textX = boxRect.XMax + 2;
        s.DrawText(new Rect(textX, rect.Y, System.Math.Max(0, rect.XMax - textX), rect.Height), text, style);
        return value;
    }

    /// <summary>
    /// A slider from <paramref name="min"/> (left) to <paramref name="max"/> (right). Pressing on the
    /// track moves the thumb there; dragging moves it while the pointer is held, also outside the
    /// slider. Returns the value, kept within the range.
    /// </summary>
    public static float HorizontalSlider(Rect rect, float value, float min, float max) =>
        HorizontalSlider(rect, value, min, max, S.Skin.HorizontalSlider, S.Skin.HorizontalSliderThumb);

    public static float HorizontalSlider(Rect rect, float value, float min, float max, GuiStyle track, GuiStyle thumb)
    {
        var s = S;
        if (!s.CheckPass(nameof(HorizontalSlider)))
            return value;
        var id = s.Register(rect);
        if (!s.Repainting)
            return value;
        if (!float.IsFinite(min) || !float.IsFinite(max))
        {
            s.ReportOnce($"Gui.HorizontalSlider was given the range {min}..{max}; the value is left as it is.", LogLevel.Error);
            return value;
        }
        var lo = System.Math.Min(min, max);
        var hi = System.Math.Max(min, max);
        var v = float.IsNaN(value) ? min : System.Math.Clamp(value, lo, hi);
        var thumbWidth = System.Math.Min(s.Skin.SliderThumbWidth, rect.Width);
        var travel = rect.Width - thumbWidth;
        float ThumbX(float val) => rect.X + (max == min ? 0 : (val - min) / (max - min)) * travel;

        if (s.TryPress(id))
        {
            // Grabbing the thumb keeps it under the pointer where it was taken; a press on the track centres it there.
            var px = s.PointerPosition.X;
            var tx = ThumbX(v);
            s.SliderGrabOffset = px >= tx && px < tx + thumbWidth ? px - (tx + thumbWidth / 2) : 0;
        }
        if (s.HotControl == id && s.Enabled)
        {
            var centre = s.PointerPosition.X - s.SliderGrabOffset;
            var t = travel <= 0 ? 0 : System.Math.Clamp((centre - rect.X - thumbWidth / 2) / travel, 0f, 1f);
            v = min + t * (max - min);
        }
        s.TryRelease(id, out _);

        var band = System.Math.Min(rect.Height, 6f);
        s.DrawBackground(new Rect(rect.X, rect.Y + (rect.Height - band) / 2, rect.Width, band), track, GuiSystem.ControlState.Normal);
        s.DrawBackground(new Rect(ThumbX(v), rect.Y, thumbWidth, rect.Height), thumb, s.StateOf(id));
        return v;
    }

    /// <summary>Text in a rectangle (the skin's label style: upper-left, wrapped). Labels do not take the pointer.</summary>
    public static void Label(Rect rect, string text) => Label(rect, text, S.Skin.Label);

    public static void Label(Rect rect, string text, GuiStyle style)
    {
        var s = S;
        if (!s.CheckPass(nameof(Label)) || !s.Repainting)
            return;
        s.DrawBackground(rect, style, GuiSystem.ControlState.Normal);
        s.DrawText(rect, text, style);
    }

    /// <summary>A panel with a title; it takes the pointer, so clicks on it do not reach controls drawn before it.</summary>
    public static void Box(Rect rect, string text) => Box(rect, text, S.Skin.Box);

    public static void Box(Rect rect, string text, GuiStyle style)
    {
        var s = S;
        if (!s.CheckPass(nameof(Box)))
            return;
        s.Register(rect);
        if (!s.Repainting)
            return;
        s.DrawBackground(rect, style, GuiSystem.ControlState.Normal);
        s.DrawText(rect, text, style);
    }

    /// <summary>Draws a texture stretched over the rectangle, tinted by <see cref="Color"/>. A missing texture is logged once.</summary>
    public static void DrawTexture(Rect rect, Texture? texture)
    {
        var s = S;
        if (!s.CheckPass(nameof(DrawTexture)))
            return;
        if (texture is null)
        {
            s.ReportOnce("Gui.DrawTexture was given no texture; nothing is drawn.", LogLevel.Error);
            return;
        }
        if (s.Repainting)
            s.DrawTexture(rect, texture, null);
    }
}
