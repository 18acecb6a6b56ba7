using System.Numerics;
using System.Text;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.Text;

namespace Loft.Engine.Gui;

/// <summary>
/// Text sizes for layout, from the font the windowed host draws with (<see cref="Fonts.Default"/>,
/// through <see cref="TextLayout"/>, as the renderer places its glyphs): a line's width is its
/// characters' advances with the font's kerning; lines are <see cref="LineHeight"/> apart. Font
/// sizes are pixels per em. With <c>tabular</c>, digits are all as wide as the widest, so counts
/// that change do not shift.
/// </summary>
public static class TextMetrics
{
    static ITextMeasure Font => Fonts.Default;

    /// <summary>From one line's top to the next one's.</summary>
    public static float LineHeight(int fontSize) => System.Math.Max(1, fontSize) * Font.LineHeight;

    /// <summary>Width of one line (a '\n' in it is measured as a stand-in character).</summary>
    public static float LineWidth(ReadOnlySpan<char> line, int fontSize, bool tabular = false) =>
        TextLayout.Place(Font, line, System.Math.Max(1, fontSize), tabular);

    /// <summary>Width of the longest line and height of all lines ('\n' breaks lines).</summary>
    public static Vector2 Measure(string? text, int fontSize, bool tabular = false)
    {
        if (string.IsNullOrEmpty(text))
            return Vector2.Zero;
        var lines = 1;
        var widest = 0f;
        var rest = text.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('\n');
            widest = System.Math.Max(widest, LineWidth(end < 0 ? rest : rest[..end], fontSize, tabular));
            if (end < 0)
                break;
            lines++;
            rest = rest[(end + 1)..];
        }
        return new Vector2(widest, lines * LineHeight(fontSize));
    }

    /// <summary>Where a text command's lines are: their measured size placed in its rectangle by its alignment.</summary>
    public static Rect Bounds(in Draw2DCommand text)
    {
        var size = Measure(text.Text, text.FontSize, text.Tabular);
        var (hx, vy) = Placement(text.Alignment);
        var r = text.Rect;
        return new Rect(r.X + (r.Width - size.X) * hx, r.Y + (r.Height - size.Y) * vy, size.X, size.Y);
    }

    /// <summary>Horizontal and vertical placement (0 start, 0.5 centre, 1 end) of an alignment.</summary>
    public static (float X, float Y) Placement(TextAnchor alignment) => alignment switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    /// <summary>
    /// One line of <paramref name="text"/> no wider than <paramref name="maxWidth"/>: as it is when
    /// it fits, else cut and ended with the font's ellipsis (where the rest can be read elsewhere,
    /// as in the log).
    /// </summary>
    public static string Fit(string? text, int fontSize, float maxWidth, bool tabular = false)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var font = Font;
        var size = (float)System.Math.Max(1, fontSize);
        var limit = maxWidth / size + Slack;
        if (TextLayout.Place(font, text, 1, tabular) <= limit)
            return text;
        var ellipsis = font.Ellipsis;
        var room = limit - TextLayout.Place(font, ellipsis, 1, tabular);
        var width = 0f;
        var last = '\0';
        var keep = 0;
        for (; keep < text.Length; keep++)
        {
            var grown = width + TextLayout.Append(font, last, text[keep], tabular);
            if (grown + font.Kerning(font.Shown(text[keep]), ellipsis[0], tabular) > room)
                break;
            width = grown;
            last = text[keep];
        }
        return string.Concat(text.AsSpan(0, keep).TrimEnd(), ellipsis);
    }

    /// <summary>Breaks text into lines no wider than <paramref name="maxWidth"/>, at spaces where it can; words longer than a line are split.</summary>
    public static string Wrap(string? text, int fontSize, float maxWidth, bool tabular = false)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var font = Font;
        var size = (float)System.Math.Max(1, fontSize);
        var limit = maxWidth / size + Slack;
        if (!text.Contains('\n') && TextLayout.Place(font, text, 1, tabular) <= limit)
            return text;
        var sb = new StringBuilder(text.Length + 8);
        var paragraphs = text.Split('\n');
        for (var p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0)
                sb.Append('\n');
            var width = 0f;
            var last = '\0';
            var lineHasWord = false;
            foreach (var word in paragraphs[p].Split(' '))
            {
                var wordWidth = TextLayout.Place(font, word, 1, tabular);
                if (lineHasWord)
                {
                    var joined = width + TextLayout.Append(font, last, ' ', tabular)
                        + (word.Length > 0 ? font.Kerning(' ', font.Shown(word[0]), tabular) + wordWidth : 0);
                    if (joined <= limit)
                    {
                        sb.Append(' ').Append(word);
                        width = joined;
                        last = word.Length > 0 ? word[^1] : ' ';
                        continue;
                    }
                    sb.Append('\n');
                }
                width = 0;
                last = '\0';
                if (wordWidth <= limit)
                {
                    sb.Append(word);
                    width = wordWidth;
                    last = word.Length > 0 ? word[^1] : '\0';
                }
                else
                {
                    // A word longer than the line: as many characters as fit (at least one) per line.
                    foreach (var c in word)
                    {
                        var grown = width + TextLayout.Append(font, last, c, tabular);
                        if (last != '\0' && grown > limit)
                        {
                            sb.Append('\n');
                            grown = TextLayout.Append(font, '\0', c, tabular);
                        }
                        sb.Append(c);
                        width = grown;
                        last = c;
                    }
                }
                lineHasWord = true;
            }
        }
        return sb.ToString();
    }

    // A hair of room (in ems) so that a line measured exactly as wide as its box still fits it.
    const float Slack = 1e-4f;
}
