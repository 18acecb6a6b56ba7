namespace Loft.Engine.Text;

/// <summary>
/// Places one line of text (no line breaks) from a font's metrics: where each character's glyph
/// begins and how wide the line is. Measuring and drawing both go through here.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// The line's width at <paramref name="size"/> pixels per em; when <paramref name="glyphX"/> is
    /// not empty (it must be as long as the line) each character's glyph position is written to it.
    /// Characters are taken as <see cref="ITextMeasure.Shown"/> turns them.
    /// </summary>
    public static float Place(ITextMeasure font, ReadOnlySpan<char> line, float size, bool tabular, Span<float> glyphX = default)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (!glyphX.IsEmpty && glyphX.Length < line.Length)
            throw new ArgumentException("The span for the glyph positions is shorter than the line.", nameof(glyphX));
        var pen = 0f;
        var previous = '\0';
        for (var i = 0; i < line.Length; i++)
        {
            var c = font.Shown(line[i]);
            if (previous != '\0')
                pen += font.Kerning(previous, c, tabular);
            if (!glyphX.IsEmpty)
                glyphX[i] = (pen + font.GlyphOffset(c, tabular)) * size;
            pen += font.Advance(c, tabular);
            previous = c;
        }
        return pen * size;
    }

    /// <summary>How much wider a line ending in <paramref name="last"/> grows by <paramref name="next"/> (in ems).</summary>
    public static float Append(ITextMeasure font, char last, char next, bool tabular)
    {
        ArgumentNullException.ThrowIfNull(font);
        var c = font.Shown(next);
        return (last == '\0' ? 0 : font.Kerning(font.Shown(last), c, tabular)) + font.Advance(c, tabular);
    }
}
