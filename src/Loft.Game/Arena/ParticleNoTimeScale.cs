/*
 * Awake caches the object's particle system, and Update advances it by hand only while the time
 * scale is near zero.
 */
using Loft.Engine.Core;
using Loft.Engine.Particles;

namespace Loft.Game.Arena;

/// <summary>Keeps a particle effect moving on unscaled time while the game is paused.</summary>
public class ParticleNoTimeScale : Behaviour
{
    public const float PausedBelow = 0.01f;

    public ParticleSystem? particle;
    public ParticleRendererSettings? psRenderer;

    protected override void Awake()
    {
        particle = GetComponent<ParticleSystem>();
        psRenderer = particle?.Renderer;
        if (psRenderer is not null)
            psRenderer.SortingOrder = 1;
    }

    protected override void Update()
    {
        // A scale of 0.005 counts as paused, 0.01 does not; without a restart, each frame's step
        // continues the effect.
        if (Time.TimeScale < PausedBelow)
            particle?.Simulate(Time.UnscaledDeltaTime, withChildren: true, restart: false);
    }
}
