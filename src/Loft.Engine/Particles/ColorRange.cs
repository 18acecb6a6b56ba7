using Loft.Engine.Math;

namespace Loft.Engine.Particles;

/// <summary>A colour picked between <see cref="Min"/> and <see cref="Max"/> (one blend factor for all channels) for each new particle.</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public static implicit operator ColorRange(Color value) => new(value, value);

    public Color Sample(Random random) => Min == Max ? Min : Color.Lerp(Min, Max, random.NextSingle());
}
