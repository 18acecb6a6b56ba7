namespace Loft.Engine.Text;

/// <summary>
/// The one seam through which text is measured, in both hosts: the metrics of the font that the
/// windowed host draws with, in ems (multiply by the font size in pixels). <see cref="TextLayout"/>
/// places a line's characters from them, for measuring (layout, wrapping, cutting) and for
/// drawing alike, so what is measured is what is drawn. Implementations are immutable to callers
/// and safe to use from several threads (hosts run side by side in tests).
/// </summary>
public interface ITextMeasure
{
    /// <summary>What the font is, for logs: its family and where it came from.</summary>
    string Name { get; }

    /// <summary>From one line's top to the next line's top.</summary>
    float LineHeight { get; }

    /// <summary>From a line's top to its baseline.</summary>
    float Ascent { get; }

    /// <summary>What ends a line that was cut short: "…" where the font has it.</summary>
    string Ellipsis { get; }

    /// <summary>The character drawn for <paramref name="c"/>: itself where the font has it, else a stand-in.</summary>
    char Shown(char c);

    /// <summary>How far <paramref name="c"/> moves the pen. With <paramref name="tabular"/>, every digit is as wide as the widest.</summary>
    float Advance(char c, bool tabular);

    /// <summary>Where the glyph of <paramref name="c"/> starts within its advance (tabular digits are centred in theirs).</summary>
    float GlyphOffset(char c, bool tabular);

    /// <summary>The pair adjustment between two neighbours (negative pulls them together); 0 around tabular digits.</summary>
    float Kerning(char left, char right, bool tabular);
}
