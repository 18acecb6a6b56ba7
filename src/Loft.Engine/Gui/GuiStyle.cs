using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.Text;

namespace Loft.Engine.Gui;

/// <summary>
/// How an immediate-mode control looks: text size, placement and colour, background colours for
/// the normal, hovered and pressed states (alpha 0 draws none), an outline, padding and wrapping.
/// A new style is a plain upper-left label style; <see cref="GuiSkin"/> holds the defaults.
/// </summary>
public sealed class GuiStyle
{
    public const int DefaultFontSize = TypeScale.Panel;

    public GuiStyle()
    {
    }

    /// <summary>A copy of <paramref name="other"/>, to change without touching the original.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        TextColor = other.TextColor;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        Border = other.Border;
        Padding = other.Padding;
        WordWrap = other.WordWrap;
        Clip = other.Clip;
        FixedHeight = other.FixedHeight;
        TabularFigures = other.TabularFigures;
        Shadow = other.Shadow;
    }

    /// <summary>Font size in pixels; 0 or less uses <see cref="DefaultFontSize"/>.</summary>
    public int FontSize { get; set; } = DefaultFontSize;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public Color TextColor { get; set; } = Color.White;
    public Color Background { get; set; } = Color.Clear;
    public Color HoverBackground { get; set; } = Color.Clear;

    /// <summary>Background while the control is pressed (or a toggle's mark when on).</summary>
    public Color ActiveBackground { get; set; } = Color.Clear;

    public Color Border { get; set; } = Color.Clear;
    public GuiPadding Padding { get; set; }

    /// <summary>Breaks text into lines that fit the control's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Keeps text inside the control's rectangle.</summary>
    public bool Clip { get; set; }

    /// <summary>Digits all as wide as the widest, for numbers that count (a frame-time readout).</summary>
    public bool TabularFigures { get; set; }

    /// <summary>An outline round the letters (alpha 0 for none), for text that sits over the scene.</summary>
    public Color Shadow { get; set; } = Color.Clear;

    /// <summary>Height used by automatic layout; 0 measures the text.</summary>
    public float FixedHeight { get; set; }

    internal int EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;
}
