using Loft.Engine.Text;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

/// <summary>
/// The typeface baked into glyph atlases, one per font size in pixels, so every size is drawn
/// at one texel per pixel (crisp, no scaling). An atlas not drawn for <see cref="IdleFrames"/>
/// frames is unloaded, and no more than <see cref="MaxSizes"/> are kept (the least recently drawn
/// go first); both only between frames, never while a frame may still draw from them.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const int MaxSizes = 24;
    public const long IdleFrames = 600;

    /// <summary>The largest size baked; larger text is drawn from it, scaled.</summary>
    public const int MaxBakedSize = 256;

    sealed class Baked
    {
        public Rl.Font Font;
        public Dictionary<int, int> Index = new();
        public long LastUsed;
        public long Bytes;
    }

    readonly Typeface face;
    readonly int[] codepoints;
    readonly Dictionary<int, Baked> sizes = new();

    public FontAtlas(Typeface face)
    {
        this.face = face;
        codepoints = Typeface.Codepoints.Where(cp => face.Shown((char)cp) == cp).ToArray();
    }

    public Typeface Face => face;

    /// <summary>Atlases held now and their texture bytes (for the GPU memory figure).</summary>
    public (int Count, long Bytes) Held => (sizes.Count, sizes.Values.Sum(b => b.Bytes));

    /// <summary>
    /// The glyph rectangle, its offset from the pen and the texture for one character at
    /// <paramref name="pixelsPerEm"/>; false for a character with nothing to draw.
    /// </summary>
    public bool TryGlyph(int pixelsPerEm, char c, long frame, out Rl.Texture2D texture, out Rl.Rectangle source, out float offsetX, out float offsetY, out float scale)
    {
        var baked = Get(System.Math.Clamp(pixelsPerEm, 1, MaxBakedSize), frame);
        texture = default;
        source = default;
        offsetX = offsetY = 0;
        scale = (float)pixelsPerEm / System.Math.Clamp(pixelsPerEm, 1, MaxBakedSize);
        if (baked is null || !baked.Index.TryGetValue(face.Shown(c), out var i))
            return false;
        var rec = baked.Font.Recs[i];
        var glyph = baked.Font.Glyphs[i];
        if (rec.Width <= 0 || rec.Height <= 0)
            return false;
        var pad = baked.Font.GlyphPadding;
        texture = baked.Font.Texture;
        source = new Rl.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        offsetX = (glyph.OffsetX - pad) * scale;
        // The baker puts the baseline at its own rounded ascent; move it to where the metrics say.
        var pixelHeight = BakeHeight(System.Math.Clamp(pixelsPerEm, 1, MaxBakedSize));
        var bakedAscent = (int)(face.HheaAscender * (float)pixelHeight / (face.HheaAscender - face.HheaDescender));
        offsetY = (glyph.OffsetY - pad - bakedAscent) * scale + face.Ascent * pixelsPerEm;
        return true;
    }

    Baked? Get(int size, long frame)
    {
        if (sizes.TryGetValue(size, out var baked))
        {
            baked.LastUsed = frame;
            return baked;
        }
        var font = RL.LoadFontFromMemory(".ttf", face.Data, BakeHeight(size), codepoints, codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            sizes[size] = new Baked { Font = font, LastUsed = frame };
            return null;
        }
        baked = new Baked { Font = font, LastUsed = frame, Bytes = (long)font.Texture.Width * font.Texture.Height * 2 };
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
        sizes.Remove(size);
    }

    public void Dispose()
    {
        foreach (var (size, baked) in sizes.ToList())
            Unload(size, baked);
    }
}
