namespace Loft.Engine.Text;

/// <summary>
/// The window library's built-in bitmap font, where no typeface could be read: every character
/// half an em wide and a tenth of an em apart, lines a quarter of an em apart, no kerning.
/// </summary>
public sealed class BuiltInFontMeasure : ITextMeasure
{
    public static BuiltInFontMeasure Instance { get; } = new();

    BuiltInFontMeasure()
    {
    }

    public string Name => "the built-in bitmap font";
    public float LineHeight => 1.25f;
    public float Ascent => 0.8f;

    /// <summary>Three dots: the bitmap font has no ellipsis.</summary>
    public string Ellipsis => "...";

    public char Shown(char c) => c is >= ' ' and <= '~' ? c : '?';

    public float Advance(char c, bool tabular) => 0.6f;

    public float GlyphOffset(char c, bool tabular) => 0;

    public float Kerning(char left, char right, bool tabular) => 0;
}
