using Loft.Engine.Core;
using Loft.Engine.Particles;
using Loft.Engine.Rendering;
using Loft.Game.Arena;

namespace Loft.Game.Shell;

/// <summary>
/// The shell's settings applied inside one scene, from outside the scene's components: the
/// particle amount scales the emission (rate and burst counts) of each particle system once when
/// it first appears, and the frame's billboard fill budget; the decal limit keeps at most that many children under each
/// <see cref="BulletHoles"/> container of its scene, destroying the oldest first; invert orbit drag negates the orbit cameras' speeds.
/// The shell adds one to every scene after its content, so its update runs after the content's
/// and an effect spawned there is scaled before its first simulation.
/// </summary>
public sealed class EffectQuality : Behaviour
{
    public float particleAmount = 1f;
    public int decalLimit = 300;
    public bool invertOrbit;

    [NonSerialized] readonly HashSet<ParticleSystem> scaled = new();

    /// <summary>Takes new settings; the orbit speeds change at once, the particle amount for effects that appear from now on.</summary>
    public void Configure(GameSettings settings)
    {
        particleAmount = settings.ParticleAmount / 100f;
        decalLimit = settings.DecalLimit;
        invertOrbit = settings.InvertOrbit;
        ApplyOrbit();
        ApplyBillboardBudget();
    }

    protected override void Start()
    {
        ApplyOrbit();
        ApplyBillboardBudget();
    }

    // The fill the frame's billboards may cost follows the particle amount (never no cap at all).
    void ApplyBillboardBudget()
    {
        if (Host is not null)
            Host.Frame.BillboardBudget = BillboardBudget.DefaultScreens * MathF.Max(particleAmount, 0.1f);
    }

    protected override void Update()
    {
        ScaleNewParticles();
        LimitDecals();
    }

    void ApplyOrbit()
    {
        if (Host is null)
            return;
        var sign = invertOrbit ? -1f : 1f;
        foreach (var orbit in (SceneObject.Scene?.RootObjects ?? []).AsEnumerable().SelectMany(r => r.GetComponentsInChildren<OrbitCamera>(includeInactive: true)))
        {
            orbit.xSpeed = sign * MathF.Abs(orbit.xSpeed);
            orbit.ySpeed = sign * MathF.Abs(orbit.ySpeed);
        }
    }

    void ScaleNewParticles()
    {
        // Only the particle systems: the renderers of a large city are many thousands.
        foreach (var ps in Host!.Registry<ParticleSystem>())
        {
            if (!scaled.Add(ps))
                continue;
            if (MathF.Abs(particleAmount - 1f) < 1e-3f)
                continue;
            ps.Emission.RateOverTime *= particleAmount;
            var bursts = ps.Emission.Bursts;
            for (var i = 0; i < bursts.Count; i++)
                bursts[i] = bursts[i] with { Count = System.Math.Max(1, (int)MathF.Round(bursts[i].Count * particleAmount)) };
        }
        if (scaled.Count > 512)
            scaled.RemoveWhere(ps => !ps.IsAlive());
    }

    void LimitDecals()
    {
        var containers = Host!.Registry<BulletHoles>();
        for (var i = 0; i < containers.Count; i++)
            if (containers[i].SceneObject.Scene == SceneObject.Scene)
                LimitDecals(containers[i].Transform);
    }

    void LimitDecals(Transform decals)
    {
        // Children are kept in the order they were added: the first are the oldest. Counted and
        // walked by index, as this runs every frame over hundreds of marks.
        var children = decals.Children;
        var excess = -decalLimit;
        for (var i = 0; i < children.Count; i++)
            if (!children[i].SceneObject.IsDestroyed)
                excess++;
        for (var i = 0; i < children.Count && excess > 0; i++)
        {
            var mark = children[i].SceneObject;
            if (mark.IsDestroyed)
                continue;
            Destroy(mark);
            excess--;
        }
    }
}
