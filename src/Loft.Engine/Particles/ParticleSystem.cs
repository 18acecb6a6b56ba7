using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;

namespace Loft.Engine.Particles;

/// <summary>
/// Emits, moves and draws particles. Settings sit in <see cref="Main"/>, <see cref="Emission"/>,
/// <see cref="Shape"/> and <see cref="Renderer"/>, plus the optional curves over each particle's life.
/// <para>
/// A playing system advances in <see cref="LateUpdate"/> by the scaled frame time (or the unscaled
/// one with <see cref="ParticleMainSettings.UseUnscaledTime"/>), so a time scale of 0 freezes it;
/// <see cref="Simulate"/> advances it on demand, which is how effects keep moving while the game
/// is paused. A looping system starts a new emission cycle each <see cref="ParticleMainSettings.Duration"/>;
/// one that does not loop stops emitting after one cycle and stops playing when its last particle dies.
/// </para>
/// <para>
/// Operations that take <c>withChildren</c> also act on the particle systems of the object's
/// active descendants. Particles live by value in a pooled array: a running system allocates
/// nothing per frame once its pool has grown. Randomness comes from the host's seeded random
/// source, so runs repeat. While enabled the system is drawn by every camera that sees its layer,
/// as camera-facing quads in one batch, and is listed in its host's
/// <c>Registry&lt;ParticleSystem&gt;()</c> in the order the systems were enabled, where the enabled
/// systems can be found without walking every renderer.
/// </para>
/// </summary>
public sealed partial class ParticleSystem : Behaviour, IRenderable
{
    /// <summary>The gravity that <see cref="ParticleMainSettings.GravityModifier"/> scales, in world units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    [NonSerialized] Particle[] particles = [];
    [NonSerialized] int count;
    [NonSerialized] Random? random;
    [NonSerialized] bool playing;
    [NonSerialized] bool emitting;
    [NonSerialized] bool paused;
    [NonSerialized] float cycleTime;
    [NonSerialized] float delayLeft;
    [NonSerialized] float rateRemainder;
    [NonSerialized] int[] burstsFired = [];
    [NonSerialized] GameHost? registeredIn;
    [NonSerialized] bool poseWarned;

    public ParticleMainSettings Main { get; private set; } = new();
    public ParticleEmissionSettings Emission { get; private set; } = new();
    public ParticleShapeSettings Shape { get; private set; } = new();
    public ParticleRendererSettings Renderer { get; private set; } = new();

    /// <summary>Multiplies each particle's start size over its life; null leaves the size as it started.</summary>
    public ParticleCurve? SizeOverLifetime { get; set; }

    /// <summary>Multiplies each particle's start colour over its life; null leaves the colour as it started.</summary>
    public ParticleGradient? ColorOverLifetime { get; set; }

    public int ParticleCount => count;

    /// <summary>Between Play and Stop (or the natural end of a system that does not loop); false while paused.</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>Still making particles (the start delay counts): false after Stop and once a non-looping cycle ended.</summary>
    public bool IsEmitting => emitting;

    public bool IsPaused => paused;

    /// <summary>Not playing and no particle left.</summary>
    public bool IsStopped => !playing && count == 0;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => cycleTime;

    int IRenderable.Layer => SceneObject.Layer;

    protected internal override void Awake() => random = new Random(Host?.Random.Next() ?? 0);

    protected internal override void OnEnable()
    {
        if (registeredIn is null && Host is { } host)
        {
            registeredIn = host;
            host.Registry<IRenderable>().Add(this);
            host.Registry<ParticleSystem>().Add(this);
        }
        if (Main.PlayOnAwake && IsStopped)
            PlaySelf();
    }

    protected internal override void OnDisable()
    {
        registeredIn?.Registry<IRenderable>().Remove(this);
        registeredIn?.Registry<ParticleSystem>().Remove(this);
        registeredIn = null;
    }

    protected internal override void LateUpdate()
    {
        if (paused || (!playing && count == 0))
            return;
        var dt = Main.UseUnscaledTime ? MathF.Min(Time.UnscaledDeltaTime, Clock.MaximumDeltaTime) : Time.DeltaTime;
        Advance(dt, false);
    }

    // Operations ----------------------------------------------------------------------------

    /// <summary>
    /// Starts emitting from the beginning of a cycle (after the start delay); particles still alive
    /// stay. A paused system resumes where it was instead; one that is already emitting carries on.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
            ps.PlaySelf();
    }

    /// <summary>Stops emitting; particles already alive live out their lifetime (a paused system resumes so they can).</summary>
    public void Stop(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            ps.playing = false;
            ps.emitting = false;
            ps.paused = false;
        }
    }

    /// <summary>Removes every live particle at once; emission, if running, goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            ps.count = 0;
            if (ps.playing && !ps.emitting)
                ps.playing = false;
        }
    }

    /// <summary>Freezes emission and particles until Play (or advances only through <see cref="Simulate"/>).</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
            ps.paused = true;
    }

    /// <summary>
    /// True while the system is emitting (or waiting out its start delay) or has a live particle,
    /// or, with <paramref name="withChildren"/>, while any system below it does. False for a destroyed
    /// system. On a particle system this takes the place of the stale-reference check
    /// <see cref="ObjectExtensions.IsAlive"/>; test a reference that may be null with <c>ps?.IsAlive() == true</c>.
    /// </summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsDestroyed)
            return false;
        if (emitting || count > 0)
            return true;
        return withChildren && AnyAliveBelow(Transform);
    }

    /// <summary>
    /// Advances by <paramref name="seconds"/> right now, whatever the time scale. With
    /// <paramref name="restart"/> the system first clears and starts over from the beginning of a
    /// cycle; without it, it goes on from its current state (a stopped, dead system stays so).
    /// With <paramref name="fixedTimeStep"/> the time is cut into fixed-step slices
    /// (<see cref="Time.FixedDeltaTime"/>). The paused flag is left as it is.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true, bool fixedTimeStep = false)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Error($"ParticleSystem.Simulate on '{Name}': {seconds} seconds is not a finite non-negative time; nothing was simulated.");
            return;
        }
        foreach (var ps in Family(withChildren))
        {
            if (restart)
            {
                ps.count = 0;
                ps.emitting = false;
                ps.StartPlayback();
            }
            ps.Advance(seconds, fixedTimeStep);
        }
    }

    /// <summary>Makes <paramref name="particleCount"/> particles now, from the shape, whether the system is playing or not.</summary>
    public void Emit(int particleCount)
    {
        if (particleCount < 0)
        {
            Log.Error($"ParticleSystem.Emit on '{Name}': cannot emit {particleCount} particles.");
            return;
        }
        if (particleCount == 0 || !TryPose(out var pose))
            return;
        for (var i = 0; i < particleCount && Spawn(0f, pose); i++)
        {
        }
    }

    // Helpers -------------------------------------------------------------------------------

    void PlaySelf()
    {
        if (paused)
        {
            paused = false;
            if (playing)
                return;
        }
        if (!emitting)
            StartPlayback();
    }

    void StartPlayback()
    {
        playing = true;
        emitting = true;
        cycleTime = 0f;
        delayLeft = Main.StartDelay;
        rateRemainder = 0f;
        Array.Clear(burstsFired);
    }

    List<ParticleSystem> Family(bool withChildren)
    {
        var list = new List<ParticleSystem> { this };
        if (withChildren)
            AddBelow(Transform, list);
        return list;
    }

    static void AddBelow(Transform t, List<ParticleSystem> into)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var so = child.SceneObject;
            if (!so.ActiveSelf)
                continue;
            var components = so.Components;
            for (var k = 0; k < components.Count; k++)
                if (components[k] is ParticleSystem ps && !ps.IsDestroyed)
                    into.Add(ps);
            AddBelow(child, into);
        }
    }

    static bool AnyAliveBelow(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var so = child.SceneObject;
            if (!so.ActiveSelf)
                continue;
            var components = so.Components;
            for (var k = 0; k < components.Count; k++)
                if (components[k] is ParticleSystem ps && !ps.IsDestroyed && (ps.emitting || ps.count > 0))
                    return true;
            if (AnyAliveBelow(child))
                return true;
        }
        return false;
    }

    Random Rng => random ??= new Random(GameHost.Current?.Random.Next() ?? 0);
}
