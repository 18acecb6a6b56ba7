using Loft.Engine.Text;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

/// <summary>
/// The typeface baked into glyph atlases, one per font size in pixels, so every size is drawn
/// at one texel per pixel (crisp, no scaling), and for outlined text a second atlas with every
/// glyph grown by the outline's reach, so an outline costs one more draw of the text, not one per
/// direction. An atlas not drawn for <see cref="IdleFrames"/>
/// frames is unloaded, and no more than <see cref="MaxSizes"/> are kept (the least recently drawn
/// go first); both only between frames, never while a frame may still draw from them.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const int MaxSizes = 24;
    public const long IdleFrames = 600;

    /// <summary>The largest size baked; larger text is drawn from it, scaled.</summary>
    public const int MaxBakedSize = 256;

    /// <summary>
    /// The largest size baked with every character; larger ones (titles) hold printable ASCII only,
    /// which keeps their atlases a third of the size, and draw any other character from this
    /// size's atlas, scaled (placed by the metrics all the same).
    /// </summary>
    public const int FullSetSize = 48;

    sealed class Baked
    {
        public Rl.Font Font;
        public Dictionary<int, int> Index = new();
        public int Size;
        public Rl.Texture2D Outline;
        public int Reach;
        public long LastUsed;
        public long Bytes;
    }

    readonly Typeface face;
    readonly int[] codepoints;
    readonly int[] asciiCodepoints;
    readonly Dictionary<int, Baked> sizes = new();

    public FontAtlas(Typeface face)
    {
        this.face = face;
        codepoints = Typeface.Codepoints.Where(cp => face.Shown((char)cp) == cp).ToArray();
        asciiCodepoints = codepoints.Where(cp => cp < 0x7F).ToArray();
    }

    public Typeface Face => face;

    /// <summary>Atlases held now and their texture bytes (for the GPU memory figure).</summary>
    public (int Count, long Bytes) Held => (sizes.Count, sizes.Values.Sum(b => b.Bytes));

    /// <summary>
    /// The glyph rectangle, its offset from the pen and the texture for one character at
    /// <paramref name="pixelsPerEm"/>; false for a character with nothing to draw. With
    /// <paramref name="outline"/>, the glyph grown by <see cref="OutlineReach"/> pixels on every
    /// side, from the atlas's outline copy (made when first asked for).
    /// </summary>
    public bool TryGlyph(int pixelsPerEm, char c, long frame, bool outline, out Rl.Texture2D texture, out Rl.Rectangle source, out float offsetX, out float offsetY, out float scale)
    {
        var shown = face.Shown(c);
        var baked = Get(System.Math.Clamp(pixelsPerEm, 1, MaxBakedSize), frame);
        texture = default;
        source = default;
        offsetX = offsetY = 0;
        scale = 1;
        if (baked is null)
            return false;
        if (!baked.Index.ContainsKey(shown) && baked.Size > FullSetSize)
            baked = Get(FullSetSize, frame);
        if (baked is null || !baked.Index.TryGetValue(shown, out var i))
            return false;
        scale = (float)pixelsPerEm / baked.Size;
        var rec = baked.Font.Recs[i];
        var glyph = baked.Font.Glyphs[i];
        if (rec.Width <= 0 || rec.Height <= 0)
            return false;
        var grow = 0;
        texture = baked.Font.Texture;
        if (outline)
        {
            if (baked.Outline.Id == 0)
                MakeOutline(baked);
            texture = baked.Outline;
            grow = baked.Reach;
        }
        source = new Rl.Rectangle(rec.X - grow, rec.Y - grow, rec.Width + 2 * grow, rec.Height + 2 * grow);
        offsetX = (glyph.OffsetX - grow) * scale;
        // The baker puts the baseline at its own rounded ascent; move it to where the metrics say.
        var bakedAscent = (int)(face.HheaAscender * (float)baked.Font.BaseSize / (face.HheaAscender - face.HheaDescender));
        offsetY = (glyph.OffsetY - grow - bakedAscent) * scale + face.Ascent * pixelsPerEm;
        return true;
    }

    /// <summary>How far an outline reaches past its glyph at <paramref name="pixelsPerEm"/>: a twentieth of an em, at least a pixel.</summary>
    public static int OutlineReach(int pixelsPerEm) => System.Math.Max(1, (int)MathF.Round(pixelsPerEm / 20f));

    /// <summary>The atlas with every glyph grown by its reach (a square max filter, in two passes): one draw outlines a glyph.</summary>
    void MakeOutline(Baked baked)
    {
        // The atlas keeps glyphPadding clear pixels round each glyph; the outline stays inside them.
        var reach = System.Math.Min(OutlineReach(baked.Size), System.Math.Max(1, baked.Font.GlyphPadding));
        var image = RL.LoadImageFromTexture(baked.Font.Texture);
        RL.ImageFormat(&image, Rl.PixelFormat.UncompressedGrayAlpha);
        int w = image.Width, h = image.Height;
        var pixels = (byte*)image.Data;
        var alpha = new byte[w * h];
        var across = new byte[w * h];
        for (var p = 0; p < alpha.Length; p++)
            alpha[p] = pixels[2 * p + 1];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                byte m = 0;
                for (int k = System.Math.Max(0, x - reach), end = System.Math.Min(w - 1, x + reach); k <= end; k++)
                    m = System.Math.Max(m, alpha[y * w + k]);
                across[y * w + x] = m;
            }
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                byte m = 0;
                for (int k = System.Math.Max(0, y - reach), end = System.Math.Min(h - 1, y + reach); k <= end; k++)
                    m = System.Math.Max(m, across[k * w + x]);
                pixels[2 * (y * w + x)] = 255;
                pixels[2 * (y * w + x) + 1] = m;
            }
        baked.Outline = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        baked.Reach = reach;
        baked.Bytes *= 2;
    }

    Baked? Get(int size, long frame)
    {
        if (sizes.TryGetValue(size, out var baked))
        {
            baked.LastUsed = frame;
            return baked;
        }
        var set = size > FullSetSize ? asciiCodepoints : codepoints;
        var font = RL.LoadFontFromMemory(".ttf", face.Data, BakeHeight(size), set, set.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            sizes[size] = new Baked { Font = font, Size = size, LastUsed = frame };
            return null;
        }
        baked = new Baked { Font = font, Size = size, LastUsed = frame, Bytes = (long)font.Texture.Width * font.Texture.Height * 2 };
        for (var i = 0; i < font.GlyphCount; i++)
            baked.Index[font.Glyphs[i].Value] = i;
        sizes[size] = baked;
        return baked;
    }

    /// <summary>The baker's size is the height from ascender to descender; the layout's is the em.</summary>
    int BakeHeight(int pixelsPerEm) =>
        System.Math.Max(1, (int)MathF.Round(pixelsPerEm * (face.HheaAscender - face.HheaDescender) / face.UnitsPerEm));

    /// <summary>Unloads what has not been drawn lately, and the least recent beyond the cap. Call between frames.</summary>
    public void Evict(long frame)
    {
        foreach (var (size, baked) in sizes.Where(s => frame - s.Value.LastUsed > IdleFrames).ToList())
            Unload(size, baked);
        while (sizes.Count > MaxSizes)
        {
            var oldest = sizes.MinBy(s => s.Value.LastUsed);
            Unload(oldest.Key, oldest.Value);
        }
    }

    void Unload(int size, Baked baked)
    {
        if (baked.Font.Texture.Id != 0)
            RL.UnloadFont(baked.Font);
        if (baked.Outline.Id != 0)
            RL.UnloadTexture(baked.Outline);
        sizes.Remove(size);
    }

    public void Dispose()
    {
        foreach (var (size, baked) in sizes.ToList())
            Unload(size, baked);
    }
}
