using System.Numerics;
using System.Text;

namespace Loft.Engine.Gui;

/// <summary>
/// Text sizes for layout without a font: an estimate of the windowed renderer's default font
/// (glyphs about half the font size wide, spaced a tenth of it; lines the font size high,
/// 2 pixels apart). It overestimates a little, so text laid out with it stays inside its box.
/// </summary>
public static class TextMetrics
{
    const float GlyphWidth = 0.5f;
    const float GlyphSpacing = 0.1f;
    const float LineGap = 2f;

    public static float LineHeight(int fontSize) => System.Math.Max(1, fontSize);

    /// <summary>Width of one line of <paramref name="length"/> characters.</summary>
    public static float LineWidth(int length, int fontSize)
    {
        var f = System.Math.Max(1, fontSize);
        return length <= 0 ? 0 : length * GlyphWidth * f + (length - 1) * GlyphSpacing * f;
    }

    /// <summary>Width of the longest line and height of all lines ('\n' breaks lines).</summary>
    public static Vector2 Measure(string? text, int fontSize)
    {
        if (string.IsNullOrEmpty(text))
            return Vector2.Zero;
        int lines = 1, longest = 0, current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                longest = System.Math.Max(longest, current);
                current = 0;
            }
            else
            {
                current++;
            }
        }
        longest = System.Math.Max(longest, current);
        return new Vector2(LineWidth(longest, fontSize), lines * LineHeight(fontSize) + (lines - 1) * LineGap);
    }

    /// <summary>How many characters (at least one) fit on a line <paramref name="maxWidth"/> wide.</summary>
    static int CharactersPerLine(int fontSize, float maxWidth)
    {
        var f = System.Math.Max(1, fontSize);
        return System.Math.Max(1, (int)MathF.Floor((maxWidth + GlyphSpacing * f) / ((GlyphWidth + GlyphSpacing) * f)));
    }

    /// <summary>
    /// One line of <paramref name="text"/> no wider than <paramref name="maxWidth"/>: as it is when
    /// it fits, else cut and ended with "..." (where the rest can be read elsewhere, as in the log;
    /// three dots, as the built-in font has no ellipsis glyph).
    /// </summary>
    public static string Fit(string? text, int fontSize, float maxWidth)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var perLine = CharactersPerLine(fontSize, maxWidth);
        return text.Length <= perLine ? text : string.Concat(text.AsSpan(0, System.Math.Max(0, perLine - 3)).TrimEnd(), "...");
    }

    /// <summary>Breaks text into lines no wider than <paramref name="maxWidth"/>, at spaces where it can; words longer than a line are split.</summary>
    public static string Wrap(string? text, int fontSize, float maxWidth)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var perLine = CharactersPerLine(fontSize, maxWidth);
        if (text.Length <= perLine && !text.Contains('\n'))
            return text;
        var sb = new StringBuilder(text.Length + 8);
        var paragraphs = text.Split('\n');
        for (var p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0)
                sb.Append('\n');
            var lineLength = 0;
            var lineHasWord = false;
            foreach (var word in paragraphs[p].Split(' '))
            {
                var w = word;
                if (lineHasWord && lineLength + 1 + w.Length <= perLine)
                {
                    sb.Append(' ').Append(w);
                    lineLength += 1 + w.Length;
                    continue;
                }
                if (lineHasWord)
                {
                    sb.Append('\n');
                    lineLength = 0;
                }
                while (w.Length > perLine)
                {
                    sb.Append(w, 0, perLine).Append('\n');
                    w = w[perLine..];
                }
                sb.Append(w);
                lineLength = w.Length;
                lineHasWord = true;
            }
        }
        return sb.ToString();
    }
}
