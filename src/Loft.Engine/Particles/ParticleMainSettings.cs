using Loft.Engine.Math;

namespace Loft.Engine.Particles;

/// <summary>
/// How long a particle system emits and what every new particle starts with. Changes apply to
/// the next step; particles already alive keep the values they started with.
/// </summary>
public sealed class ParticleMainSettings : ICloneable
{
    float duration = 5f;
    float startDelay;
    RandomRange startLifetime = 5f;
    RandomRange startSpeed = 5f;
    RandomRange startSize = 1f;
    RandomRange startRotation = 0f;
    RandomRange rotationSpeed = 0f;
    float gravityModifier;
    int maxParticles = 1000;

    /// <summary>Seconds of one emission cycle (at least 0.01).</summary>
    public float Duration
    {
        get => duration;
        set => duration = SettingCheck.AtLeast(value, 0.01f, duration, nameof(Duration));
    }

    /// <summary>
    /// A looping system starts a new cycle each <see cref="Duration"/>; one that does not loop
    /// stops emitting after one cycle. Switching it off while playing lets the current cycle end.
    /// </summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds between Play and the first emission (once per Play, not per cycle).</summary>
    public float StartDelay
    {
        get => startDelay;
        set => startDelay = SettingCheck.AtLeast(value, 0f, startDelay, nameof(StartDelay));
    }

    /// <summary>Seconds a particle lives (above 0).</summary>
    public RandomRange StartLifetime
    {
        get => startLifetime;
        set => startLifetime = SettingCheck.Range(value, 0.001f, startLifetime, nameof(StartLifetime));
    }

    /// <summary>Units per second along the shape's emission direction.</summary>
    public RandomRange StartSpeed
    {
        get => startSpeed;
        set => startSpeed = SettingCheck.Range(value, startSpeed, nameof(StartSpeed));
    }

    /// <summary>Width of the particle's quad in world units.</summary>
    public RandomRange StartSize
    {
        get => startSize;
        set => startSize = SettingCheck.Range(value, 0f, startSize, nameof(StartSize));
    }

    /// <summary>Degrees the quad is turned about the view axis at birth.</summary>
    public RandomRange StartRotation
    {
        get => startRotation;
        set => startRotation = SettingCheck.Range(value, startRotation, nameof(StartRotation));
    }

    /// <summary>Degrees per second the quad turns about the view axis.</summary>
    public RandomRange RotationSpeed
    {
        get => rotationSpeed;
        set => rotationSpeed = SettingCheck.Range(value, rotationSpeed, nameof(RotationSpeed));
    }

    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the world's gravity (9.81 units/s² down); negative values make particles rise.</summary>
    public float GravityModifier
    {
        get => gravityModifier;
        set => gravityModifier = SettingCheck.Finite(value, gravityModifier, nameof(GravityModifier));
    }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Live particles at most; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            if (value < 0)
            {
                Core.Log.Error($"Particle setting {nameof(MaxParticles)} = {value} must not be negative; kept {maxParticles}.");
                return;
            }
            maxParticles = value;
        }
    }

    /// <summary>Play when the system is enabled (on its creation, and on each later enable when it has stopped).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Advance on unscaled frame time, so the system keeps moving while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    public ParticleMainSettings Clone() => (ParticleMainSettings)MemberwiseClone();

    object ICloneable.Clone() => Clone();
}
