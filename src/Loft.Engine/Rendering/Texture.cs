using Loft.Engine.Core;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>
/// A 2D image: pixels made by code, an image already decoded to 8-bit RGBA (a model's), or a PNG
/// file that the windowed renderer loads. Headless, a file texture knows its size from the PNG
/// header and nothing more.
/// </summary>
public sealed class Texture
{
    Color[]? pixels;

    public Texture(string name, int width, int height)
    {
        Name = name;
        Width = System.Math.Max(1, width);
        Height = System.Math.Max(1, height);
        pixels = new Color[Width * Height];
    }

    /// <summary>A decoded image: <paramref name="rgba"/> holds four bytes a pixel, row by row from the top; it is not copied and must not change.</summary>
    public Texture(string name, int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.LongLength != 4L * width * height)
            throw new ArgumentException($"{rgba.Length} bytes for a {width}x{height} RGBA image.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    Texture(string name, string path, int width, int height)
    {
        Name = name;
        FilePath = path;
        Width = width;
        Height = height;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The PNG file this texture comes from; null for textures made by code.</summary>
    public string? FilePath { get; }

    public int Version { get; private set; }

    /// <summary>The decoded image's bytes (RGBA, row by row from the top); null for the other kinds.</summary>
    public byte[]? Rgba { get; }

    /// <summary>Pixels, row by row from the top; null for file and decoded textures.</summary>
    public Color[]? Pixels => pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if (pixels is null || (uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        pixels[y * Width + x] = c;
    }

    public Color GetPixel(int x, int y) =>
        pixels is null || (uint)x >= (uint)Width || (uint)y >= (uint)Height ? Color.Clear : pixels[y * Width + x];

    /// <summary>Marks pixel edits for re-upload.</summary>
    public void Apply() => Version++;

    /// <summary>Reads a PNG's size from its header; null (and a log line) when the file is missing or not a PNG.</summary>
    public static Texture? FromPngFile(string path, string? name = null)
    {
        try
        {
            Span<byte> header = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(header) != 24 || header[0] != 0x89 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G')
            {
                Log.Error($"Texture '{path}' couldn't be loaded: not a PNG file.");
                return null;
            }
            var w = (header[16] << 24) | (header[17] << 16) | (header[18] << 8) | header[19];
            var h = (header[20] << 24) | (header[21] << 16) | (header[22] << 8) | header[23];
            if (w <= 0 || h <= 0)
            {
                Log.Error($"Texture '{path}' couldn't be loaded: bad image size {w}x{h}.");
                return null;
            }
            return new Texture(name ?? Path.GetFileNameWithoutExtension(path), path, w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Texture '{path}' couldn't be loaded: {e.Message}");
            return null;
        }
    }
}
