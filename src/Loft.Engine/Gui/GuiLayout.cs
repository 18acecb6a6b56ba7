using Loft.Engine.Hosting;
using Loft.Engine.Math;

namespace Loft.Engine.Gui;

/// <summary>
/// Automatic top-to-bottom layout for <c>OnGUI</c>: each control takes the full width of the
/// current area (the screen, or the rectangle of <see cref="BeginArea"/>) and the height its text
/// needs, below the previous one, <see cref="GuiSkin.LayoutSpacing"/> apart.
/// </summary>
public static class GuiLayout
{
    static GuiSystem S => GameHost.RequireCurrent().Gui;

    /// <summary>Lays out the following controls inside <paramref name="area"/> until <see cref="EndArea"/>.</summary>
    public static void BeginArea(Rect area)
    {
        var s = S;
        if (s.CheckPass(nameof(BeginArea)))
            s.BeginArea(area);
    }

    public static void EndArea()
    {
        var s = S;
        if (s.CheckPass(nameof(EndArea)))
            s.EndArea();
    }

    /// <summary>Leaves <paramref name="pixels"/> of empty space.</summary>
    public static void Space(float pixels)
    {
        var s = S;
        if (s.CheckPass(nameof(Space)))
            s.LayoutSpace(pixels);
    }

    /// <summary>The rectangle of the latest control placed by automatic layout.</summary>
    public static Rect LastRect => S.LastLayoutRect;

    /// <summary>Takes the next rectangle of <paramref name="height"/> pixels, for a control placed by hand.</summary>
    public static Rect GetRect(float height)
    {
        var s = S;
        return s.CheckPass(nameof(GetRect)) ? s.NextLayoutRect(height) : default;
    }

    public static void Label(string text) => Label(text, S.Skin.Label);

    public static void Label(string text, GuiStyle style)
    {
        var s = S;
        if (s.CheckPass(nameof(Label)))
            Gui.Label(Next(s, text, style), text, style);
    }

    public static bool Button(string text) => Button(text, S.Skin.Button);

    public static bool Button(string text, GuiStyle style)
    {
        var s = S;
        return s.CheckPass(nameof(Button)) && Gui.Button(Next(s, text, style), text, style);
    }

    public static bool Toggle(bool value, string text)
    {
        var s = S;
        return s.CheckPass(nameof(Toggle)) ? Gui.Toggle(Next(s, text, s.Skin.Toggle), value, text) : value;
    }

    public static float HorizontalSlider(float value, float min, float max)
    {
        var s = S;
        return s.CheckPass(nameof(HorizontalSlider)) ? Gui.HorizontalSlider(Next(s, null, s.Skin.HorizontalSlider), value, min, max) : value;
    }

    static Rect Next(GuiSystem s, string? text, GuiStyle style)
    {
        var height = style.FixedHeight;
        if (height <= 0)
        {
            var size = style.EffectiveFontSize;
            var width = System.Math.Max(0, s.LayoutWidth - style.Padding.Horizontal);
            var shown = style.WordWrap ? TextMetrics.Wrap(text, size, width, style.TabularFigures) : text;
            height = System.Math.Max(TextMetrics.Measure(shown, size, style.TabularFigures).Y, TextMetrics.LineHeight(size)) + style.Padding.Vertical;
        }
        return s.NextLayoutRect(height);
    }
}
