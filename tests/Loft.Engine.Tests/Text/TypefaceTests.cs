/*
 * Tests the packaged typeface from its bytes up to measured text: extraction from the package,
 * parsing, glyph advances and kerning, then fitting and wrapping lines. Most tests use the one
 * typeface that Fonts loads, while the damage tests build their own broken fonts and package blobs
 * in memory. Loaders are expected to return null with a reason on bad input rather than throw.
 * Widths are floats, so many comparisons allow a small tolerance.
 */
using System.Text;
using Loft.Engine.Gui;
using Loft.Engine.Text;

namespace Loft.Engine.Tests.Text;

public class TypefaceTests
{
    /// <summary>
    /// Fails with the loader's own explanation, so a build without the font shows its cause instead
    /// of a null reference.
    /// </summary>
    static Typeface Face => Fonts.Typeface ?? throw new InvalidOperationException(Fonts.Problem);

    [Fact]
    public void TheBuildCarriesTheTypefaceAndTextIsMeasuredWithIt()
    {
        Assert.Null(Fonts.Problem);
        Assert.Same(Face, Fonts.Default);
        Assert.Equal("Inter Regular", Face.Name);
        Assert.Equal("…", Face.Ellipsis);
        // A proportional face: an "i" is far narrower than an "m".
        Assert.True(TextMetrics.LineWidth("iiii", 20) < TextMetrics.LineWidth("mmmm", 20) / 2);
        Assert.InRange(Face.LineHeight, 1.1f, 1.4f);
    }

    [Theory]
    [InlineData("AV")]
    [InlineData("To")]
    [InlineData("Ty")]
    public void PairsTheFontKernsAreDrawnCloserThanTheirAdvances(string pair)
    {
        // Advances are for size 1, so their sum is the width the pair would have without kerning,
        // and Place is called at size 1 to match.
        var apart = Face.Advance(pair[0], false) + Face.Advance(pair[1], false);
        Assert.True(TextLayout.Place(Face, pair, 1, false) < apart - 0.01f, $"{pair} is not kerned");
        // Place also fills in where each character starts. The second starts at the first's
        // advance plus the pair's kerning, times the size of 10.
        Span<float> x = stackalloc float[2];
        TextLayout.Place(Face, pair, 10, false, x);
        Assert.Equal((Face.Advance(pair[0], false) + Face.Kerning(pair[0], pair[1], false)) * 10, x[1], 3);
    }

    [Fact]
    public void TabularDigitsAreAllAsWideAndCentredInTheirSlot()
    {
        // Without the tabular option the digits differ in width; if they did not, the equal widths
        // below would prove nothing.
        Assert.NotEqual(TextMetrics.LineWidth("111", 16), TextMetrics.LineWidth("444", 16));
        // Measures "000" to "999" and compares the widths exactly, without a tolerance, so one
        // distinct value must remain.
        var widths = Enumerable.Range(0, 10).Select(d => TextMetrics.LineWidth(new string((char)('0' + d), 3), 16, tabular: true)).Distinct().ToList();
        Assert.Single(widths);
        Assert.Equal(TextMetrics.LineWidth("1 234 coins", 16, true), TextMetrics.LineWidth("9 999 coins", 16, true), 3);
        // The 1 is narrower than its slot and is moved right to sit in the middle. Pair kerning
        // must be 0 between tabular digits, or columns of numbers would shift with their values.
        Assert.True(Face.GlyphOffset('1', true) > 0);
        Assert.Equal(0, Face.Kerning('7', '4', true));
    }

    [Theory]
    [InlineData("Not loaded: a-very-long-file-name-that-goes-on.glb", 16, 120)]
    [InlineData("WWWWWWWWWWWWWWWWWWWW", 13, 60)]
    [InlineData("Fits", 16, 200)]
    [InlineData("Wide", 16, 1)]
    public void FitCutsALineToTheWidthAndEndsItWithAnEllipsis(string text, int size, float width)
    {
        var fitted = TextMetrics.Fit(text, size, width);
        // Text that already fits must come back unchanged, with no ellipsis; "Fits" at a width of
        // 200 takes this way out.
        if (TextMetrics.LineWidth(text, size) <= width)
        {
            Assert.Equal(text, fitted);
            return;
        }
        // The ellipsis is one character, so dropping the last character of the result leaves the
        // part kept from the text.
        Assert.EndsWith("…", fitted);
        Assert.StartsWith(fitted[..^1], text);
        // A lone ellipsis is the shortest possible result and may be wider than asked, as with
        // "Wide" at a width of 1, so it is exempt from the check.
        if (fitted.Length > 1)
            Assert.True(TextMetrics.LineWidth(fitted, size) <= width + 0.01f, $"'{fitted}' is wider than {width}");
        // Not cut shorter than it must: one more character would not fit.
        if (fitted.Length < text.Length)
            Assert.True(TextMetrics.LineWidth(text[..fitted.Length] + "…", size) > width - 0.01f);
    }

    [Theory]
    [InlineData(13, 90)]
    [InlineData(16, 240)]
    [InlineData(30, 55)]
    public void WrappedLinesAllFitAndKeepEveryWord(int size, float width)
    {
        const string text = "Exported city-20261225-034000.glb to /home/someone/.local/share/loft/exports and Coins 1234";
        var lines = TextMetrics.Wrap(text, size, width).Split('\n');
        // A line of one character cannot be broken further, so it alone may exceed the width.
        Assert.All(lines, l => Assert.True(TextMetrics.LineWidth(l, size) <= width + 0.01f || l.Length == 1, $"'{l}' is wider than {width}"));
        // Spaces are removed from both sides because a break may take the place of one. Everything
        // else must survive in order, even where the long path is split inside a word.
        Assert.Equal(text.Replace(" ", "", StringComparison.Ordinal), string.Concat(lines).Replace(" ", "", StringComparison.Ordinal));
    }

    [Fact]
    public void CharactersTheFontCannotShowAreMeasuredAsTheStandInTheyAreDrawnAs()
    {
        Assert.Equal('?', Face.Shown('\u4E2D'));
        Assert.Equal('?', Face.Shown('\t'));
        Assert.Equal('é', Face.Shown('é'));
        // Measuring has to use the same substitute as drawing, or the width would not match what
        // is on screen.
        Assert.Equal(TextMetrics.LineWidth("a?b", 14), TextMetrics.LineWidth("a\u4E2Db", 14));
    }

    /// <summary>
    /// The last case holds three bytes of the four-byte TrueType version 00 01 00 00, so even the
    /// signature cannot be read whole.
    /// </summary>
    public static TheoryData<string, byte[]> NotFonts() => new()
    {
        { "the font file is empty", [] },
        { "it is not a TrueType or OpenType font", Encoding.ASCII.GetBytes("<html>not a font</html>") },
        { "it is not a TrueType or OpenType font", [0x00, 0x01, 0x00] },
    };

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void WhatIsNotAFontIsRefusedWithTheReason(string why, byte[] data)
    {
        Assert.Null(Typeface.TryLoad(data, "x", out var reason));
        Assert.Equal(why, reason);
    }

    [Fact]
    public void AFontCutShortOrScrambledIsRefusedOrReadWithoutHarm()
    {
        var data = Face.Data;
        // A cut at 12 bytes leaves just the font header, one at 200 leaves little after it, and
        // one at a third leaves tables that point past the end.
        foreach (var cut in new[] { 12, 200, data.Length / 3 })
        {
            var face = Typeface.TryLoad(data[..cut], "cut", out var why);
            // There must be a reason exactly when there is no typeface. A typeface that does load
            // is then used to place text, since bad offsets may only show at that point.
            Assert.True(face is null ? why is not null : why is null);
            if (face is not null)
                _ = TextLayout.Place(face, "AVATAR 123", 12, true);
        }
        // Scrambles a clone, because Face is shared with other tests. The seed is fixed to repeat
        // the same damage, and the first 12 bytes are kept so that the data still starts like a
        // font.
        var scrambled = (byte[])data.Clone();
        new Random(7).NextBytes(scrambled.AsSpan(12, 4000));
        var s = Typeface.TryLoad(scrambled, "scrambled", out _);
        if (s is not null)
            _ = TextLayout.Place(s, "AVATAR 123", 12, true);
    }

    [Fact]
    public void ThePackageIsReadOnlyWhereItsIndexSaysAndNothingElseIsTakenForIt()
    {
        using var notAssembly = new MemoryStream(Encoding.ASCII.GetBytes("MZ but nothing more"));
        Assert.Null(PackagedFont.TryExtract(notAssembly, "/Assets/Inter-Regular.ttf", out var why));
        Assert.NotNull(why);
        // The test assembly is a real assembly without the resource, so it gets past the format
        // checks that stop the stream above.
        using var self = File.OpenRead(typeof(TypefaceTests).Assembly.Location);
        Assert.Null(PackagedFont.TryExtract(self, "/Assets/Inter-Regular.ttf", out why));
        Assert.Equal("it holds no !AvaloniaResources", why);
        using var package = typeof(Fonts).Assembly.GetManifestResourceStream("Loft.Engine.Text.FontPackage")!;
        Assert.Null(PackagedFont.TryExtract(package, "/Assets/Missing.ttf", out why));
        Assert.Equal("it holds no /Assets/Missing.ttf", why);
        package.Position = 0;
        Assert.Equal(Face.Data, PackagedFont.TryExtract(package, "/Assets/Inter-Regular.ttf", out _));
    }

    /// <summary>
    /// An index length of 0 here means "write the correct one". The entry's data is 4 bytes long,
    /// so a size of 1 &lt;&lt; 20 runs past the end, and an offset of -8 points back before the
    /// data.
    /// </summary>
    public static TheoryData<string, int, int, int, int> DamagedIndexes() => new()
    {
        // The reason, then the index's length, its count, and the one entry's offset and size.
        { "its file index is damaged", -5, 1, 0, 4 },
        { "its file index is damaged", 1 << 30, 1, 0, 4 },
        { "its file index is damaged", 0, 1_000_000, 0, 4 },
        { "/a.ttf lies outside the package", 0, 1, 0, 1 << 20 },
        { "/a.ttf lies outside the package", 0, 1, -8, 4 },
    };

    [Theory]
    [MemberData(nameof(DamagedIndexes))]
    public void ADamagedFileIndexIsRefusedWithoutReadingPastIt(string why, int indexLength, int count, int offset, int size)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(0); // the index's length, set below
            w.Write(2);
            w.Write(count);
            w.Write("/a.ttf");
            w.Write(offset);
            w.Write(size);
            // The length leaves out its own 4 bytes: 4 + 4 for the two numbers, 7 for the prefixed
            // name, and 4 + 4 for offset and size make 23. It is known only once the index is
            // written, hence the return to position 0.
            var length = (int)stream.Length - 4;
            w.Write([1, 2, 3, 4]);
            stream.Position = 0;
            w.Write(indexLength == 0 ? length : indexLength);
        }
        Assert.Null(PackagedFont.FromBlob(stream.ToArray(), "/a.ttf", out var reason));
        Assert.Equal(why, reason);
    }

    [Fact]
    public void AWellFormedIndexGivesItsFile()
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(0);
            w.Write(2);
            w.Write(2);
            w.Write("/b.ttf");
            w.Write(0);
            w.Write(2);
            w.Write("/a.ttf");
            w.Write(2);
            w.Write(3);
            var length = (int)stream.Length - 4;
            // Offsets count from the end of the index: /b.ttf takes the two 9s at 0, and /a.ttf
            // the three bytes from 2. The wanted file comes second, so the reader must step over
            // an entry correctly.
            w.Write([9, 9, 1, 2, 3]);
            stream.Position = 0;
            w.Write(length);
        }
        Assert.Equal([1, 2, 3], PackagedFont.FromBlob(stream.ToArray(), "/a.ttf", out _));
    }

    [Fact]
    public void TheBuiltInFontStandsInWithItsOwnMetrics()
    {
        var b = BuiltInFontMeasure.Instance;
        // Each character is 6 wide at size 10, whatever the letter, so ten of them make 60.
        Assert.Equal(6f * 10, TextLayout.Place(b, "abcdefghij", 10, false), 3);
        Assert.Equal("...", b.Ellipsis);
        Assert.Equal('?', b.Shown('é'));
    }
}
