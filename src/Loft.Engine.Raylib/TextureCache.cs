/*
 * Maps each texture object to an entry holding its GPU copy, made the first time Get is asked for
 * it. Get answers from the entry while that is current; otherwise it hands the entry to one of
 * three loaders, which either fill it or mark it failed. Get stamps the entry with the caller's
 * frame number and Evict compares against that stamp, so both need the same frame counter. Uploads
 * and unloads go through Raylib, so the window must be open and the calls made on its thread,
 * Dispose included.
 */
using Loft.Engine.Core;
using Loft.Engine.Rendering;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

/// <summary>
/// GPU copies of textures: code-made ones uploaded from their pixels (again when their version
/// changes), decoded ones from their bytes (with mipmaps, as a model's are seen from afar), file
/// ones loaded from their PNG. A texture that fails to load is reported once and
/// drawn as plain colour from then on. Textures not used for a while are unloaded.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// The comparison is strict: a texture last used in frame 100 is kept in frame 700 and unloaded
    /// in frame 701.
    /// </summary>
    public const int EvictAfterFrames = 600;

    sealed class Entry
    {
        /// <summary>
        /// Id 0 means nothing is on the GPU.
        /// </summary>
        public Rl.Texture2D Gpu;
        public int Version = int.MinValue;
        public bool Failed;
        public long LastUsed;
    }

    /// <summary>
    /// Keyed by object identity, so two textures with equal contents get an entry each.
    /// </summary>
    readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Texture> stale = new();
    /// <summary>
    /// Grows to the largest image seen and is reused, so it can be longer than the current image;
    /// the upload reads only width × height × 4 bytes.
    /// </summary>
    byte[] staging = [];

    /// <summary>The GPU texture, or null when it cannot be drawn (the caller draws plain colour).</summary>
    public Rl.Texture2D? Get(Texture texture, long frame)
    {
        if (!entries.TryGetValue(texture, out var e))
            entries[texture] = e = new Entry();
        // Stamped before the failure check, so a failed texture still being drawn keeps its entry
        // and is neither retried nor logged again. Once evicted, it would start afresh.
        e.LastUsed = frame;
        if (e.Failed)
            return null;
        // Only textures with pixels are compared by version; the others stay as first uploaded
        // until evicted.
        if (e.Gpu.Id != 0 && (texture.Pixels is null || e.Version == texture.Version))
            return e.Gpu;

        if (texture.Pixels is { } pixels)
            UploadPixels(texture, pixels, e);
        else if (texture.Rgba is { } rgba)
            UploadDecoded(texture, rgba, e);
        else
            LoadFile(texture, e);
        return e.Failed ? null : e.Gpu;
    }

    void UploadPixels(Texture texture, Math.Color[] pixels, Entry e)
    {
        var needed = texture.Width * texture.Height * 4;
        if (pixels.Length * 4 != needed)
        {
            Fail(texture, e, $"{pixels.Length} pixels for a {texture.Width}x{texture.Height} image");
            return;
        }
        if (staging.Length < needed)
            staging = new byte[needed];
        for (var i = 0; i < pixels.Length; i++)
        {
            var (r, g, b, a) = pixels[i].ToBytes();
            staging[i * 4] = r;
            staging[i * 4 + 1] = g;
            staging[i * 4 + 2] = b;
            staging[i * 4 + 3] = a;
        }
        fixed (byte* p = staging)
        {
            // At an unchanged size the pixels are overwritten in place, which keeps the GPU id and
            // its filter.
            if (e.Gpu.Id != 0 && e.Gpu.Width == texture.Width && e.Gpu.Height == texture.Height)
            {
                RL.UpdateTexture(e.Gpu, p);
            }
            else
            {
                // The image only borrows the pinned array, so it must not be freed through Raylib.
                var image = new Rl.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = RL.LoadTextureFromImage(image);
                if (e.Gpu.Id == 0)
                {
                    Fail(texture, e, "the GPU refused the image");
                    return;
                }
                RL.SetTextureFilter(e.Gpu, Rl.TextureFilter.Bilinear);
            }
        }
        e.Version = texture.Version;
    }

    static void UploadDecoded(Texture texture, byte[] rgba, Entry e)
    {
        fixed (byte* p = rgba)
        {
            var image = new Rl.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            e.Gpu = RL.LoadTextureFromImage(image);
        }
        if (e.Gpu.Id == 0)
        {
            Fail(texture, e, "the GPU refused the image");
            return;
        }
        // Updates the mipmap count through the reference, so it has to run before the filter is
        // chosen from that count.
        RL.GenTextureMipmaps(ref e.Gpu);
        RL.SetTextureFilter(e.Gpu, e.Gpu.Mipmaps > 1 ? Rl.TextureFilter.Trilinear : Rl.TextureFilter.Bilinear);
        RL.SetTextureWrap(e.Gpu, Rl.TextureWrap.Repeat);
        e.Version = texture.Version;
    }

    static void LoadFile(Texture texture, Entry e)
    {
        // A missing path becomes empty, which File.Exists rejects, so it ends as an ordinary
        // failure.
        var path = texture.FilePath ?? "";
        if (!File.Exists(path))
        {
            Fail(texture, e, $"file '{path}' does not exist");
            return;
        }
        e.Gpu = RL.LoadTexture(path);
        if (e.Gpu.Id == 0)
        {
            Fail(texture, e, $"'{path}' is not an image Raylib can read");
            return;
        }
        RL.SetTextureFilter(e.Gpu, Rl.TextureFilter.Bilinear);
        e.Version = texture.Version;
    }

    static void Fail(Texture texture, Entry e, string why)
    {
        e.Failed = true;
        Log.Error($"Texture '{texture.Name}' couldn't be loaded ({why}); it is drawn as plain colour.");
    }

    public void Evict(long frame)
    {
        foreach (var (texture, e) in entries)
            if (frame - e.LastUsed > EvictAfterFrames)
                stale.Add(texture);
        // Removal waits until the walk over the entries is done; the list is emptied afterwards
        // for the next call.
        foreach (var texture in stale)
        {
            Unload(entries[texture]);
            entries.Remove(texture);
        }
        stale.Clear();
    }

    static void Unload(Entry e)
    {
        if (e.Gpu.Id != 0)
            RL.UnloadTexture(e.Gpu);
        e.Gpu = default;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            Unload(e);
        entries.Clear();
    }
}
