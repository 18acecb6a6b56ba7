namespace Loft.Engine.Particles;

/// <summary>A float picked uniformly between <see cref="Min"/> and <see cref="Max"/> for each new particle; a single number means a constant.</summary>
public readonly record struct RandomRange(float Min, float Max)
{
    public static implicit operator RandomRange(float value) => new(value, value);

    public bool IsFinite => float.IsFinite(Min) && float.IsFinite(Max);

    public float Sample(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();
}
