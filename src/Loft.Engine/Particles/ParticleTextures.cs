using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Particles;

/// <summary>The particle images the engine makes itself; a new system draws with <see cref="SoftCircle"/> unless told otherwise.</summary>
public static class ParticleTextures
{
    static readonly Lazy<Texture> softCircle = new(() => CreateSoftCircle(64));

    /// <summary>A white disc whose alpha falls off smoothly from the centre to the rim, shared by every system that keeps the default.</summary>
    public static Texture SoftCircle => softCircle.Value;

    /// <summary>Makes a new soft round particle image of <paramref name="size"/> × <paramref name="size"/> pixels.</summary>
    public static Texture CreateSoftCircle(int size)
    {
        size = System.Math.Clamp(size, 2, 1024);
        var texture = new Texture("Soft Particle", size, size);
        var half = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f - half) / half;
                var dy = (y + 0.5f - half) / half;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var falloff = MathUtil.Clamp01(1f - r);
                // Smoothstep of the falloff: a soft core that fades to nothing at the rim.
                var alpha = falloff * falloff * (3f - 2f * falloff);
                texture.SetPixel(x, y, Color.White.WithAlpha(alpha));
            }
        }
        texture.Apply();
        return texture;
    }
}
