using Loft.Engine.Gui;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.Text;

namespace Loft.Engine.UI;

/// <summary>Text in the element's rectangle. The font size is in canvas units.</summary>
public class UiLabel : UiElement
{
    string text = "";

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public int FontSize { get; set; } = TypeScale.Body;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Digits all as wide as the widest, for numbers that count (coins, health).</summary>
    public bool TabularFigures { get; set; }

    /// <summary>An outline round the letters (alpha 0 for none), for text that sits over the scene.</summary>
    public Color Shadow { get; set; } = Color.Clear;

    /// <summary>Breaks lines that would not fit the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;

    protected internal override void Draw(DrawList2D list, Rect screenRect, float scale)
    {
        if (text.Length == 0 || Color.A <= 0)
            return;
        var size = System.Math.Max(1, (int)MathF.Round(System.Math.Max(1, FontSize) * scale));
        var shown = WordWrap ? TextMetrics.Wrap(text, size, screenRect.Width, TabularFigures) : text;
        list.Text(screenRect, shown, size, Color, Alignment, tabular: TabularFigures, shadow: Shadow);
    }
}
