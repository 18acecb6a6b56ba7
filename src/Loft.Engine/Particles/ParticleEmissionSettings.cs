namespace Loft.Engine.Particles;

/// <summary>How many particles a playing system makes: a steady rate plus bursts at set times of each cycle.</summary>
public sealed class ParticleEmissionSettings : ICloneable
{
    float rateOverTime = 10f;

    /// <summary>Off: the system makes no particles by itself (<see cref="ParticleSystem.Emit"/> still works).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime
    {
        get => rateOverTime;
        set => rateOverTime = SettingCheck.AtLeast(value, 0f, rateOverTime, nameof(RateOverTime));
    }

    /// <summary>Bursts of each cycle; edit the list freely, changes apply from the next step.</summary>
    public List<ParticleBurst> Bursts { get; private set; } = new();

    public ParticleEmissionSettings Clone()
    {
        var copy = (ParticleEmissionSettings)MemberwiseClone();
        copy.Bursts = new List<ParticleBurst>(Bursts);
        return copy;
    }

    object ICloneable.Clone() => Clone();
}
