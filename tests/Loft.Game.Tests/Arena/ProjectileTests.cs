/*
 * Follows bullets, rockets and the effects they leave, from launch to removal, in an arena rig
 * that steps the game by hand. Some tests fire through the gun's trigger, others place a bullet
 * with Launch to skip the shot and its sound, and the rest ask the gun for effects directly.
 * Results are read from the game's health, which starts at 30, the recorded sounds, the scene's
 * root objects and the gun's list of effects. Lifetimes are checked by counting steps of 0.02 s
 * just short of a limit and just past it.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Particles;
using Loft.Game.Arena;
using Loft.Game.Content.Effects;

namespace Loft.Game.Tests.Arena;

public sealed class ProjectileTests
{
    static readonly Vector3 FloorPoint = new(0.6f, 0f, -5f);

    static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Launches a copy of the bullet template from the current gun's muzzle at a point, as the gun does.</summary>
    static Bullet Launch(ArenaRig rig, Vector3 aim)
    {
        // Instantiate is static and is given no host, so this rig's host is made the current one
        // first.
        rig.Host.MakeCurrent();
        var copy = EngineObject.Instantiate(rig.BulletTemplate, rig.Gun.shotPoint!.Transform.Position, Quaternion.Identity);
        var bullet = copy.GetComponent<Bullet>()!;
        // Gun and target are set before the next step. The copy starts unrotated, so its course
        // comes from hitPoint and not from its orientation.
        bullet.myWeapon = rig.Gun;
        bullet.hitPoint = aim;
        return bullet;
    }

    [Fact]
    public void AShotgunPelletOnTheCarLeavesOneImpactAtTheContactCostsOnePointAndPlaysOneDent()
    {
        // One pellet without spread makes the outcome exact: a single contact at the aimed point,
        // and health going from 30 to 29.
        using var rig = new ArenaRig(w => (w.countShots, w.randomSpreadX, w.randomSpreadY) = (1, 0f, 0f), GunType.shootgun);
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        rig.Press();
        var pellet = Assert.Single(ArenaRig.Projectiles);
        rig.Step(3);

        Assert.False(pellet.SceneObject.IsAlive());
        Assert.Empty(ArenaRig.Projectiles);
        Assert.Equal(29, rig.Game.healthPoint);
        Assert.Equal(["shot_shotgun", "deform"], rig.Sounds.Names);
        var impact = Assert.Single(rig.Roots("Impact"));
        Near(rig.Gun.hitPoint + new Vector3(0, ArenaRig.ImpactHeight, 0), impact.Transform.Position, 0.01f);
        Assert.Equal([impact], rig.Gun.onScreenParticles);
    }

    /// <summary>
    /// Aim and gun type vary together: pistol and heavy mark the floor at no cost, automate marks
    /// the car and costs a point, hand and launcher2 cost a point but leave no mark, and a
    /// grenade's bullet on the floor does neither.
    /// </summary>
    [Theory]
    [InlineData(GunType.pistol, false, true, 0)]
    [InlineData(GunType.heavy, false, true, 0)]
    [InlineData(GunType.automate, true, true, 1)]
    [InlineData(GunType.hand, true, false, 1)]
    [InlineData(GunType.launcher2, true, false, 1)]
    [InlineData(GunType.grenade, false, false, 0)]
    public void ABulletLeavesAnImpactForShootingGunsAndCostsAPointOnlyOnTheCar(GunType type, bool atCar, bool impact, int cost)
    {
        using var rig = new ArenaRig(null, type);
        rig.Open();
        var bullet = Launch(rig, atCar ? ArenaRig.CarCentre : FloorPoint);
        rig.Step(4);

        Assert.False(bullet.SceneObject.IsAlive());
        Assert.Equal(30 - cost, rig.Game.healthPoint);
        Assert.Equal(cost, rig.Sounds.Count("deform"));
        // Launch plays no shot sound, so the dent is the only sound there can be.
        Assert.Equal(cost, rig.Sounds.Played.Count);
        Assert.Equal(impact ? 1 : 0, rig.Roots("Impact").Length);
        Assert.Empty(rig.Roots(ArenaRig.BlastName));
    }

    [Fact]
    public void ATemplateKeptInactiveStillLaunchesLiveProjectiles()
    {
        using var rig = new ArenaRig(null, GunType.grenade);
        rig.BulletTemplate.SetActive(false);
        rig.RocketTemplate.SetActive(false);
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        rig.Press();
        var rocket = Assert.Single(ArenaRig.Projectiles);
        Assert.True(rocket.SceneObject.ActiveInHierarchy);
        rig.Step(60);
        // 60 steps cover both the rocket's flight and that of the bullets it releases; each bullet
        // costs one point and the rocket none.
        Assert.Equal(30 - rig.Gun.countShots, rig.Game.healthPoint);
    }

    [Fact]
    public void HoleDecalsGoUnderTheHolesContainerWhereTheyLanded()
    {
        using var rig = new ArenaRig();
        rig.Host.MakeCurrent();
        var hole = SceneObject.CreateTemplate("Bullet Hole");
        hole.Transform.Position = new Vector3(0, 0.01f, 0);
        hole.AddComponent<BulletHole>();
        // Slot 0 holds the effect that a bullet leaves where it lands, so the hole template takes
        // the place of the usual impact.
        rig.Gun.AdditionalEffects[0] = hole;
        rig.Open();
        Launch(rig, FloorPoint);
        rig.Step(4);

        var decal = Assert.Single(rig.Holes.Transform.Children).SceneObject;
        Assert.StartsWith("Bullet Hole", decal.Name);
        Assert.True(decal.ActiveInHierarchy);
        // The bullet's sphere meets the floor a little before the aimed point on its sloping path.
        Near(FloorPoint + new Vector3(0, 0.01f, 0), decal.Transform.Position, 0.1f);
        // The height comes from the template's own 0.01 offset and is held to four decimals,
        // unlike the looser distance above.
        Assert.Equal(0.01f, decal.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 0)]
    public void ARocketExplodesWithTwoSoundsAndSendsCountShotsBulletsFromTheMuzzleToTheBlast(bool atCar, int cost)
    {
        using var rig = new ArenaRig(null, GunType.launcher1);
        rig.OpenShooting();
        var gun = rig.Gun;
        if (atCar)
            rig.PointAt(ArenaRig.CarCentre);
        else
            rig.PointAt(FloorPoint);
        rig.Press();
        var rocket = Assert.Single(ArenaRig.Projectiles);
        Assert.True(rocket.CompareTag("Rocket"));
        // Copied now because the explosion may move gun.hitPoint to the place where the rocket
        // really went off.
        var aimed = gun.hitPoint;
        // Stepping ends as soon as the rocket is gone, so the new bullets are caught while they
        // still sit at the muzzle.
        Assert.True(rig.Host.StepUntil(() => !rocket.SceneObject.IsAlive(), 60, ArenaRig.Dt));
        var barrage = ArenaRig.Projectiles;

        // The rocket itself costs nothing; it exploded where it was aimed.
        Assert.Equal(30, rig.Game.healthPoint);
        Near(aimed, gun.hitPoint, 0.35f);
        var blast = Assert.Single(rig.Roots(ArenaRig.BlastName));
        Near(gun.hitPoint + ArenaRig.ShotPointOffset, blast.Transform.Position, 1e-3f);
        Assert.Equal(["shot_launcher1", "deform", "explosion"], rig.Sounds.Names);
        Assert.Equal(rig.Sounds.Played[1].Frame, rig.Sounds.Played[2].Frame);

        Assert.Equal(gun.countShots, barrage.Length);
        foreach (var b in barrage)
        {
            Assert.Same(gun, b.myWeapon);
            Assert.Equal(gun.hitPoint, b.hitPoint);
            Assert.True(b.CompareTag("Bullet"));
            Assert.True(Vector3.Distance(gun.shotPoint!.Transform.Position, b.Transform.Position) < 1e-4f);
        }

        rig.Step(5);
        Assert.Empty(ArenaRig.Projectiles);
        Assert.Equal(30 - cost, rig.Game.healthPoint);
        // The explosion plays one dent sound even on the floor; each bullet that costs a point
        // adds another.
        Assert.Equal(1 + cost, rig.Sounds.Count("deform"));
        Assert.Empty(rig.Roots("Impact"));
    }

    [Fact]
    public void AProjectileThatHitsNothingIsGoneAfterTenSecondsWithoutEffect()
    {
        using var rig = new ArenaRig();
        rig.Open();
        var bullet = Launch(rig, rig.Gun.shotPoint!.Transform.Position + new Vector3(0, 1, 1));
        // 496 steps make 9.92 s, just inside the ten seconds; the six that follow reach 10.04 s.
        rig.Step(1 + 495);
        Assert.True(bullet.SceneObject.IsAlive());
        rig.Step(6);
        Assert.False(bullet.SceneObject.IsAlive());
        Assert.Empty(rig.Sounds.Played);
        Assert.Empty(rig.Gun.onScreenParticles);
        Assert.Equal(30, rig.Game.healthPoint);
    }

    [Fact]
    public void AMuzzleFlashHangsOnTheMuzzleAndTheNextOneRemovesItWithinATenthOfASecond()
    {
        using var rig = new ArenaRig();
        rig.Open();
        var gun = rig.Gun;
        var shotPoint = gun.shotPoint!.Transform;
        // Turning the gun off the car's centre gives the muzzle a direction of its own, so the
        // forward check shows that the flash takes it over.
        gun.Transform.LookAt(ArenaRig.CarCentre + new Vector3(1, 0, 0));
        var first = gun.spawnParticle(1);
        Assert.Same(shotPoint, first.Transform.Parent);
        Near(shotPoint.Position, first.Transform.Position, 1e-4f);
        Assert.True(Vector3.Dot(shotPoint.Forward, first.Transform.Forward) > 0.9999f);
        rig.Step(3);

        var second = gun.spawnParticle(1);
        // The second flash starts the countdown for the first: after four steps (0.08 s) it still
        // lives, and the fifth reaches 0.1 s and removes it.
        rig.Step(4);
        Assert.True(first.IsAlive());
        rig.Step(1);
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());
        // The removed flash is still listed, so an entry in the list does not prove that the
        // effect is alive.
        Assert.Equal([first, second], gun.onScreenParticles);
    }

    [Fact]
    public void ALoopingEffectStopsEmittingAfterTwoAndAHalfSecondsAndRemovesItselfWhenItsParticlesAreGone()
    {
        using var rig = new ArenaRig();
        rig.Host.MakeCurrent();
        var looping = SceneObject.CreateTemplate("Impact Smoke");
        ParticlePresets.Smoke(looping);
        rig.Gun.AdditionalEffects[0] = looping;
        rig.Open();
        var gun = rig.Gun;
        var smoke = gun.spawnParticle(0);
        var single = gun.spawnParticle(1);
        // Only the looping effect gets the stop component; the one from slot 1 does without.
        Assert.Null(single.GetComponent<ParticleAutoStop>());
        Assert.Equal(2.5f, smoke.GetComponent<ParticleAutoStop>()!.Delay);
        Assert.Equal(0.5f, smoke.GetComponent<ParticleAutoDestroy>()!.CheckInterval);

        var ps = smoke.GetComponent<ParticleSystem>()!;
        // 123 steps are 2.46 s, just under the 2.5 s delay, and five more make 2.56 s. Particles
        // already out live on, so the object must outlast the end of emission.
        rig.Step(123);
        Assert.True(ps.IsEmitting);
        rig.Step(5);
        Assert.False(ps.IsEmitting);
        Assert.True(smoke.IsAlive());
        Assert.True(ps.ParticleCount > 0);
        Assert.True(rig.Host.StepUntil(() => !smoke.IsAlive(), 300, ArenaRig.Dt));
        Assert.Equal(2, gun.onScreenParticles.Count);
    }

    [Fact]
    public void DestroyParticlesRemovesEveryLivingEffectAndEmptiesTheList()
    {
        using var rig = new ArenaRig();
        rig.Open();
        var gun = rig.Gun;
        var effects = new[] { gun.spawnParticle(0), gun.spawnParticle(2), gun.spawnParticle(1) };
        // Kills one effect beforehand, so the clean-up has to cope with a dead entry in the middle
        // of its list.
        EngineObject.DestroyImmediate(effects[1]);
        gun.destroyParticles();
        rig.Step();
        Assert.Empty(gun.onScreenParticles);
        Assert.All(effects, e => Assert.False(e.IsAlive()));
    }

    [Fact]
    public void AThousandMuzzleFlashesLeaveOnlyAboutTheLivingOnesListed()
    {
        using var rig = new ArenaRig();
        rig.Open();
        var gun = rig.Gun;
        var flashes = new List<SceneObject>();
        for (var i = 0; i < 1000; i++)
        {
            flashes.Add(gun.spawnParticle(1));
            rig.Step();
        }
        // Each flash removes the one before it a tenth of a second later: a handful live at once.
        var living = flashes.Where(e => e.IsAlive()).ToList();
        // With one flash per step, and each removed about five steps after its successor appears,
        // roughly six are alive at the end.
        Assert.InRange(living.Count, 1, 8);
        // The list may hold some dead entries but must be trimmed along the way, or it would reach
        // 1000.
        Assert.InRange(gun.onScreenParticles.Count, living.Count, 128);
        Assert.All(living, e => Assert.Contains(e, gun.onScreenParticles));
    }

    /// <summary>
    /// 30 steps are 0.6 s of real time. At scale 0 the effect gains all of it; at 0.005 it gains
    /// that plus its own scaled 0.003, giving 0.603. At 0.01 the helper no longer adds anything and
    /// only the scaled 0.006 remains, and at 1 the normal 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(0.005f, 0.603f)]
    [InlineData(0.01f, 0.006f)]
    [InlineData(1f, 0.6f)]
    public void ParticleNoTimeScaleRunsAnEffectOnRealTimeWhileTheGameIsPaused(float timeScale, float advanced)
    {
        using var rig = new ArenaRig();
        rig.Host.MakeCurrent();
        var plain = new SceneObject("Plain Fire");
        var plainPs = ParticlePresets.Fire(plain);
        var kept = new SceneObject("Kept Fire");
        var keptPs = ParticlePresets.Fire(kept);
        var helper = kept.AddComponent<ParticleNoTimeScale>();
        Assert.Same(keptPs, helper.particle);
        Assert.Equal(1, keptPs.Renderer.SortingOrder);
        rig.Step(5);
        // Both effects have already run for five steps, so progress is measured from here and not
        // from zero.
        var start = (plainPs.CycleTime, keptPs.CycleTime);

        Time.TimeScale = timeScale;
        rig.Step(30);
        // The plain fire is the control: it advances by scaled time alone, and so stands still at
        // scale 0.
        Assert.Equal(30 * ArenaRig.Dt * timeScale, plainPs.CycleTime - start.Item1, 3);
        Assert.Equal(advanced, keptPs.CycleTime - start.Item2, 3);
        Assert.True(keptPs.ParticleCount > 0);
    }
}
