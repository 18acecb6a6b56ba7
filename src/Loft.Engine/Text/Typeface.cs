using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Loft.Engine.Text;

/// <summary>
/// A TrueType/OpenType face read with HarfBuzz: its advances, its pair kerning (the font's own
/// kerning, as HarfBuzz applies it between two characters), its line metrics and its tabular
/// figures. The windowed host bakes the same font file (<see cref="Data"/>) into glyph atlases and
/// places the glyphs with these metrics. Only the characters of <see cref="Codepoints"/> that the
/// font has are drawn; any other shows as "?". Made once and shared by every host.
/// </summary>
public sealed class Typeface : ITextMeasure
{
    /// <summary>The largest font file taken.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    const char StandIn = '?';
    static readonly Feature[] PairFeatures = [Feature.Parse("-liga"), Feature.Parse("-clig"), Feature.Parse("-calt"), Feature.Parse("-dlig")];

    // HarfBuzz's objects, kept as long as the typeface: the font reads the blob's memory lazily.
    readonly (Blob Blob, Face Face, Font Font) native;
    readonly Font font;
    readonly object shaping = new();
    readonly HashSet<char> has = new();
    readonly ConcurrentDictionary<char, float> advances = new();
    readonly ConcurrentDictionary<int, float> kerning = new();
    readonly float unitsPerEm;
    readonly float tabularDigit;

    /// <summary>
    /// The characters drawn: printable ASCII, Latin-1, and the punctuation and signs the game's
    /// texts use (dashes, quotes, the ellipsis, bullets, arrows, the minus and multiply signs).
    /// </summary>
    public static IReadOnlyList<int> Codepoints { get; } = MakeCodepoints();

    Typeface(byte[] data, string name, (Blob Blob, Face Face, Font Font) native, float unitsPerEm, short ascender, short descender, short lineGap)
    {
        Data = data;
        Name = name;
        this.native = native;
        font = native.Font;
        this.unitsPerEm = unitsPerEm;
        HheaAscender = ascender;
        HheaDescender = descender;
        LineHeight = (ascender - descender + System.Math.Max((short)0, lineGap)) / unitsPerEm;
        Ascent = ascender / unitsPerEm;
        foreach (var cp in Codepoints)
            if (font.TryGetNominalGlyph(cp, out _))
                has.Add((char)cp);
        var widest = 0f;
        for (var d = '0'; d <= '9'; d++)
            widest = System.Math.Max(widest, Advance(d, false));
        tabularDigit = System.Math.Max(widest, TabularAdvance());
        Ellipsis = has.Contains('…') ? "…" : "...";
    }

    /// <summary>The font file, as the windowed host bakes it (not to be changed).</summary>
    internal byte[] Data { get; }

    public string Name { get; }
    public float LineHeight { get; }
    public float Ascent { get; }
    public string Ellipsis { get; }

    /// <summary>The font's horizontal header ascender and descender (font units), which glyph bakers scale by.</summary>
    public short HheaAscender { get; }

    public short HheaDescender { get; }

    public float UnitsPerEm => unitsPerEm;

    /// <summary>Reads a font file; null with the reason when it is not one this can use.</summary>
    public static Typeface? TryLoad(byte[] data, string name, out string? why)
    {
        ArgumentNullException.ThrowIfNull(data);
        why = null;
        if (data.Length == 0 || data.Length > MaxBytes)
        {
            why = data.Length == 0 ? "the font file is empty" : $"the font file is larger than {MaxBytes / (1024 * 1024)} MB";
            return null;
        }
        if (data.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(data) is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
        {
            why = "it is not a TrueType or OpenType font";
            return null;
        }
        // The blob, the face and the font stay referenced for the typeface's life: the font reads
        // the blob's memory (the layout tables) lazily, on shaping.
        var blob = NativeBlob(data);
        var face = new Face(blob, 0);
        var font = new Font(face);
        why = Check(face, font, out var ascender, out var descender, out var lineGap);
        if (why is not null)
        {
            font.Dispose();
            face.Dispose();
            blob.Dispose();
            return null;
        }
        return new Typeface(data, name, (blob, face, font), face.UnitsPerEm, ascender, descender, lineGap);
    }

    /// <summary>A blob over a native copy of the file, which HarfBuzz frees when its last user lets go.</summary>
    static unsafe Blob NativeBlob(byte[] data)
    {
        var memory = (IntPtr)NativeMemory.Alloc((nuint)data.Length);
        data.CopyTo(new Span<byte>((void*)memory, data.Length));
        var blob = new Blob(memory, data.Length, MemoryMode.ReadOnly, () => NativeMemory.Free((void*)memory));
        blob.MakeImmutable();
        return blob;
    }

    static string? Check(Face face, Font font, out short ascender, out short descender, out short lineGap)
    {
        ascender = descender = lineGap = 0;
        if (face.GlyphCount <= 0 || face.UnitsPerEm is < 16 or > 16384)
            return "the font has no glyphs or a bad em size";
        using (var hhea = face.ReferenceTable(Tag.Parse("hhea")))
        {
            var header = hhea.AsSpan();
            if (header.Length < 36)
                return "the font has no horizontal header";
            ascender = BinaryPrimitives.ReadInt16BigEndian(header[4..]);
            descender = BinaryPrimitives.ReadInt16BigEndian(header[6..]);
            lineGap = BinaryPrimitives.ReadInt16BigEndian(header[8..]);
        }
        if (ascender <= 0 || descender > 0 || ascender - descender > 4 * face.UnitsPerEm)
            return "the font's line metrics are out of range";
        if (!font.TryGetNominalGlyph('a', out _) || !font.TryGetNominalGlyph(StandIn, out _))
            return "the font has no Latin letters";
        return null;
    }

    public char Shown(char c) => has.Contains(c) ? c : StandIn;

    public float Advance(char c, bool tabular)
    {
        if (tabular && char.IsAsciiDigit(c))
            return tabularDigit;
        // The static factories keep a lookup of a known character free of allocation (it runs per glyph, per frame).
        return advances.GetOrAdd(Shown(c), static (ch, self) => self.NominalAdvance(ch), this);
    }

    float NominalAdvance(char c)
    {
        lock (shaping)
        {
            font.TryGetNominalGlyph(c, out var glyph);
            return font.GetHorizontalGlyphAdvance(glyph) / unitsPerEm;
        }
    }

    public float GlyphOffset(char c, bool tabular) =>
        tabular && char.IsAsciiDigit(c) ? (tabularDigit - Advance(c, false)) / 2 : 0;

    public float Kerning(char left, char right, bool tabular)
    {
        if (tabular && (char.IsAsciiDigit(left) || char.IsAsciiDigit(right)))
            return 0;
        left = Shown(left);
        right = Shown(right);
        return kerning.GetOrAdd(left << 16 | right, static (pair, self) => self.PairAdjustment((char)(pair >> 16), (char)(pair & 0xFFFF)), this);
    }

    float PairAdjustment(char left, char right)
    {
        lock (shaping)
        {
            using var buffer = new HbBuffer();
            buffer.AddUtf16(string.Concat(left.ToString(), right.ToString()));
            buffer.Direction = Direction.LeftToRight;
            buffer.Script = Script.Latin;
            font.Shape(buffer, PairFeatures);
            var info = buffer.GlyphInfos;
            var positions = buffer.GlyphPositions;
            // Only a plain pair (no glyph swapped or joined) is kerned: that is all the atlas can draw.
            if (info.Length != 2 || !font.TryGetNominalGlyph(left, out var first) || info[0].Codepoint != first)
                return 0;
            return (positions[0].XAdvance - font.GetHorizontalGlyphAdvance(first)) / unitsPerEm;
        }
    }

    float TabularAdvance()
    {
        lock (shaping)
        {
            using var buffer = new HbBuffer();
            buffer.AddUtf16("0");
            buffer.Direction = Direction.LeftToRight;
            buffer.Script = Script.Latin;
            font.Shape(buffer, Feature.Parse("tnum"));
            var positions = buffer.GlyphPositions;
            return positions.Length == 1 ? positions[0].XAdvance / unitsPerEm : 0;
        }
    }

    static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
            list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2039, 0x203A, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212]);
        return list.ToArray();
    }
}
