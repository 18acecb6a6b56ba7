using Loft.Engine.Core;

namespace Loft.Engine.Particles;

/// <summary>
/// Destroys its object once no particle system on it or on its active children is alive
/// (emitting or with a live particle). Checks every <see cref="CheckInterval"/> seconds of scaled
/// time, the first check one interval after the component starts; 0 checks every frame.
/// </summary>
public sealed class ParticleAutoDestroy : Behaviour
{
    /// <summary>Seconds of scaled time between checks.</summary>
    public float CheckInterval { get; set; } = 0.5f;

    [NonSerialized] float untilCheck;

    protected internal override void Start() => untilCheck = CheckInterval;

    protected internal override void Update()
    {
        untilCheck -= Time.DeltaTime;
        if (untilCheck > 0f)
            return;
        untilCheck = CheckInterval;
        if (!AnyAlive())
            Destroy(SceneObject);
    }

    bool AnyAlive()
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>())
            if (ps.IsAlive(withChildren: false))
                return true;
        return false;
    }
}
