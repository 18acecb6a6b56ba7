using System.Numerics;
using Loft.Engine.Rendering;
using Loft.Engine.Storage;
using SharpGLTF.Schema2;
using StbImageSharp;
using Color = Loft.Engine.Math.Color;
using GltfMaterial = SharpGLTF.Schema2.Material;
using Material = Loft.Engine.Rendering.Material;
using Texture = Loft.Engine.Rendering.Texture;

namespace Loft.Game.Content.Arena;

/// <summary>
/// A glTF file's materials as the renderer draws them, made once each: the base colour, its
/// texture (PNG or JPEG, decoded within <see cref="UserCars.MaxTextureSide"/> and the pixel
/// budgets), alpha as glTF defines it (OPAQUE ignores it, MASK cuts out, BLEND sees through),
/// double sides, emission, unlit. glTF colours are linear and our colours are what the screen
/// shows, so factors and vertex colours are converted (the textures are sRGB already). What is
/// not drawn is noted for the import report.
/// </summary>
internal sealed class GltfLooks(string carName, UserCars.TextureBudget budget)
{
    /// <summary>How one material is drawn, and, when it is textured, the file's image drawn (else -1) and the texture coordinates (set, transform) it takes.</summary>
    public sealed record Look(Material Material, int UvSet, Matrix3x2 UvTransform, int Image)
    {
        public bool Textured => Image >= 0;
    }

    readonly Dictionary<int, Look> looks = new();
    readonly Dictionary<(int Image, bool Opaque), Texture?> textures = new();
    readonly SortedSet<string> dropped = new(StringComparer.Ordinal);

    /// <summary>What was not drawn, one phrase each.</summary>
    public IReadOnlyCollection<string> Dropped => dropped;

    /// <summary>Notes one more thing that was not drawn.</summary>
    public void Drop(string what) => dropped.Add(what);

    /// <summary>The look of a part without a material, as the screen shows it: light grey, single-sided.</summary>
    static readonly Color DefaultColour = new(0.7f, 0.7f, 0.72f);

    public Look For(GltfMaterial? material)
    {
        var key = material?.LogicalIndex ?? -1;
        if (!looks.TryGetValue(key, out var look))
            looks[key] = look = Make(material);
        return look;
    }

    Look Make(GltfMaterial? source)
    {
        var name = $"{carName} {UserFiles.Printable(source?.Name ?? "Default")}";
        if (source is null)
            return new Look(new Material(name, DefaultColour), 0, Matrix3x2.Identity, -1);
        var channel = source.FindChannel("BaseColor");
        var factor = channel?.Color ?? Vector4.One;
        var mode = source.Alpha;
        var material = new Material(name, ToScreen(mode == AlphaMode.OPAQUE ? factor with { W = 1 } : factor))
        {
            DoubleSided = source.DoubleSided,
            Lit = !source.Unlit,
            Blend = mode == AlphaMode.BLEND ? BlendMode.Transparent : BlendMode.Opaque,
            // A cutoff of 0 would cut nothing: the smallest alpha above it keeps MASK's meaning.
            AlphaCutoff = mode == AlphaMode.MASK ? MathF.Max(source.AlphaCutoff, 1f / 512) : 0,
        };
        if (source.FindChannel("Emissive") is { } emissive)
        {
            var strength = emissive.GetFactor("EmissiveStrength");
            var e = ToScreen(new Vector4(emissive.Color.X, emissive.Color.Y, emissive.Color.Z, 1) * new Vector4(strength, strength, strength, 1));
            material.Emission = new Color(e.R, e.G, e.B);
            if (emissive.Texture is not null)
                Drop("emissive textures (their colour is drawn)");
        }
        foreach (var (key, what) in new[] { ("Normal", "normal maps"), ("Occlusion", "occlusion maps"), ("MetallicRoughness", "metal and roughness maps") })
            if (source.FindChannel(key)?.Texture is not null)
                Drop(what);
        var uvSet = 0;
        var transform = Matrix3x2.Identity;
        var drawn = -1;
        if (channel is { Texture: { } texture } baseColour)
        {
            if (baseColour.TextureTransform is { } t)
            {
                transform = t.Matrix;
                uvSet = t.TextureCoordinateOverride ?? baseColour.TextureCoordinate;
            }
            else
                uvSet = baseColour.TextureCoordinate;
            // An image in a format an extension adds (WebP, KTX2) may come with a PNG or JPEG to fall back on.
            var image = texture.PrimaryImage is { Content: { IsPng: false, IsJpg: false } } && texture.FallbackImage is { } fallback ? fallback : texture.PrimaryImage;
            if (image is not null && Decoded(image, mode == AlphaMode.OPAQUE) is { } decoded)
            {
                material.MainTexture = decoded;
                drawn = image.LogicalIndex;
            }
        }
        return new Look(material, uvSet, transform, drawn);
    }

    /// <summary>The image as a texture (alpha made whole for an opaque material), or null, noted, when it is not drawn.</summary>
    Texture? Decoded(Image image, bool opaque)
    {
        var key = (image.LogicalIndex, opaque);
        if (textures.TryGetValue(key, out var done))
            return done;
        var texture = Decode(image, opaque);
        textures[key] = texture;
        return texture;
    }

    /// <summary>The name an image is reported by: its own, else its file, else its place in the file.</summary>
    static string NameOf(Image image)
    {
        var named = !string.IsNullOrEmpty(image.Name) ? image.Name
            : image.Content.SourcePath is { Length: > 0 } path && !path.StartsWith("data:", StringComparison.Ordinal) ? Uri.UnescapeDataString(path)
            : $"image {image.LogicalIndex}";
        return "'" + UserFiles.Printable(named) + "'";
    }

    Texture? Decode(Image image, bool opaque)
    {
        var content = image.Content;
        var name = NameOf(image);
        if (!content.IsPng && !content.IsJpg)
        {
            Drop($"{name} (only PNG and JPEG images are drawn)");
            return null;
        }
        var bytes = content.Content.ToArray();
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            info = null;
        }
        if (info is not { Width: > 0, Height: > 0 } header)
        {
            Drop($"{name} (the image does not decode)");
            return null;
        }
        if (header.Width > UserCars.MaxTextureSide || header.Height > UserCars.MaxTextureSide)
        {
            Drop($"{name} ({header.Width} x {header.Height} pixels; the limit is {UserCars.MaxTextureSide} a side)");
            return null;
        }
        var pixels = (long)header.Width * header.Height;
        if (budget.Refusal(pixels) is { } over)
        {
            Drop($"{name} ({over})");
            return null;
        }
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Drop($"{name} (the image does not decode)");
            return null;
        }
        if (result.Width != header.Width || result.Height != header.Height || result.Data.LongLength != 4 * pixels)
        {
            Drop($"{name} (the image does not decode)");
            return null;
        }
        budget.Spend(pixels);
        if (opaque)
            for (var i = 3; i < result.Data.Length; i += 4)
                result.Data[i] = 255;
        return new Texture($"{carName} {name}", result.Width, result.Height, result.Data);
    }

    /// <summary>A linear glTF colour as the screen shows it (the sRGB curve; alpha stays linear).</summary>
    public static Color ToScreen(Vector4 linear) => new(Encode(linear.X), Encode(linear.Y), Encode(linear.Z), System.Math.Clamp(linear.W, 0, 1));

    static float Encode(float c)
    {
        c = System.Math.Clamp(float.IsNaN(c) ? 0 : c, 0, 1);
        return c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;
    }

    /// <summary>The names of the extensions a file uses, for the report.</summary>
    public static string Extensions(ModelRoot model) =>
        model.ExtensionsUsed.Any() ? string.Join(", ", model.ExtensionsUsed.Order(StringComparer.Ordinal)) : "none";
}
