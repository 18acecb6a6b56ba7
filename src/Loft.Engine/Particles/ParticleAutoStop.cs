using Loft.Engine.Core;

namespace Loft.Engine.Particles;

/// <summary>
/// Stops the particle systems on its object, and those of the object's children, from emitting
/// <see cref="Delay"/> seconds of scaled time after this component is enabled; particles already
/// alive finish. Counted again from zero on each enable.
/// </summary>
public sealed class ParticleAutoStop : Behaviour
{
    /// <summary>Seconds of scaled time from enabling to stopping.</summary>
    public float Delay { get; set; } = 2.5f;

    [NonSerialized] float elapsed;
    [NonSerialized] bool done;

    protected internal override void OnEnable()
    {
        elapsed = 0f;
        done = false;
    }

    protected internal override void Update()
    {
        if (done)
            return;
        elapsed += Time.DeltaTime;
        if (elapsed < Delay)
            return;
        done = true;
        foreach (var ps in GetComponents<ParticleSystem>())
            ps.Stop(withChildren: true);
    }
}
