/*
 * Runs LoftGame inside an ArenaRig and checks how the car's health, the game's mode and the guns
 * act on one another. Falling health brings on smoke, fire and explosion in turn; the explosion
 * starts a timer that swaps the controls for the restore button, and a repair resets the stages.
 * Other tests cover opening, switching guns, zooming, and the marks that hits leave on the body,
 * the floor and loose parts. The stages and the timer advance with frames, so the tests step the
 * rig between a change of health and the check.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Particles;
using Loft.Game.Arena;
using Loft.Game.Content.Effects;

namespace Loft.Game.Tests.Arena;

public sealed class LoftGameTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Frames from now until the restore button shows (at most 5 s).</summary>
    static int FramesUntilReply(ArenaRig rig)
    {
        var frames = 0;
        // The cap turns a button that never shows into a count of 250, which fails the callers'
        // range checks instead of hanging the run.
        while (!rig.Reply.SceneObject.ActiveSelf && frames < 250)
        {
            rig.Step();
            frames++;
        }
        return frames;
    }

    [Fact]
    public void HealthFallingFromSixteenToZeroSmokesThenBurnsThenExplodesOneStagePerFrame()
    {
        using var rig = new ArenaRig();
        rig.Open();
        var game = rig.Game;
        game.healthPoint = 16;
        rig.Step();
        Assert.False(game.isSmoke);

        // Zero is low enough for all three stages at once, yet each frame may advance only one, so
        // the three steps below see one new flag apiece.
        game.healthPoint = 0;
        rig.Step();
        Assert.Equal((true, false, false), (game.isSmoke, game.isFire, game.isDead));
        var smoke = Assert.Single(rig.Roots("Car Smoke"));
        Near(rig.Anchor.Transform.Position, smoke.Transform.Position);
        Assert.True(smoke.ActiveInHierarchy);

        rig.Step();
        Assert.Equal((true, true, false), (game.isSmoke, game.isFire, game.isDead));
        var fire = Assert.Single(rig.Roots("Car Fire"));
        Near(rig.Anchor.Transform.Position, fire.Transform.Position);
        Assert.Empty(rig.Roots("Car Explosion"));
        Assert.Equal(0, rig.Sounds.Count("nuke"));

        rig.Step();
        Assert.True(game.isDead);
        var explosion = Assert.Single(rig.Roots("Car Explosion"));
        // The explosion is placed one unit below the car's own position, while smoke and fire sit
        // at the anchor.
        Near(rig.Car.Transform.Position + new Vector3(0, -1, 0), explosion.Transform.Position);
        // The explosion is not in effectsOnScreen. A repair empties that list, so what is listed
        // here decides what a repair puts out.
        Assert.Equal([smoke, fire], game.effectsOnScreen);
        Assert.Equal(1, rig.Sounds.Count("nuke"));

        // Health going on falling changes nothing until a repair.
        game.healthPoint = -7;
        rig.Step(10);
        Assert.Single(rig.Roots("Car Smoke"));
        Assert.Single(rig.Roots("Car Fire"));
        Assert.Single(rig.Roots("Car Explosion"));
        Assert.Equal(1, rig.Sounds.Count("nuke"));
    }

    /// <summary>
    /// A frame lasts 0.02 s, so one second takes 50 frames at full speed. At half speed a frame
    /// adds 0.01 s and the same second takes 100.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 100)]
    public void TheDeathTimerSwapsTheControlsForTheRestoreButtonOnceAfterOneSecondOfScaledTime(float timeScale, int frames)
    {
        using var rig = new ArenaRig();
        rig.OpenShooting();
        Time.TimeScale = timeScale;
        rig.Game.healthPoint = 0;
        // Two frames bring smoke and fire; the third brings the explosion and starts the timer.
        rig.Step(2);
        Assert.False(rig.Game.isDead);
        rig.Step();
        Assert.True(rig.Game.isDead);
        Assert.True(rig.OtherButtons.ActiveSelf);

        // The explosion frame already counted one frame of the timer.
        var waited = 1 + FramesUntilReply(rig);
        // One frame of slack allows for rounding when the small time steps are summed.
        Assert.InRange(waited, frames, frames + 1);
        Assert.False(rig.OtherButtons.ActiveSelf);
        Assert.False(rig.Game.isShooting);
        Assert.True(rig.Orbit.Enabled);

        // Waiting well past another full second shows that the timer does not fire again and
        // change the mode or the button.
        rig.Step(120);
        Assert.False(rig.Game.isShooting);
        Assert.True(rig.Reply.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ARepairDuringTheDeathTimerStopsItAndLeavesTheModeAndControlsAlone()
    {
        using var rig = new ArenaRig();
        rig.OpenShooting();
        var game = rig.Game;
        game.healthPoint = 0;
        // Three frames reach the explosion and twenty more run the timer. With the explosion frame
        // counted, 21 × 0.02 = 0.42 s have passed, so the repair falls in the middle of the
        // second.
        rig.Step(3 + 20);
        Assert.True(game.isDead);
        var left = game.timeToDie;
        Assert.InRange(left, 0.1f, 0.9f);

        game.RepairCar();
        rig.Step(150);
        Assert.Equal(30, game.healthPoint);
        Assert.Equal((false, false, false), (game.isSmoke, game.isFire, game.isDead));
        // Exact equality is meant: after 150 more frames, or 3 s, a timer still running would have
        // changed the value.
        Assert.Equal(left, game.timeToDie);
        Assert.False(rig.Reply.SceneObject.ActiveSelf);
        Assert.True(rig.OtherButtons.ActiveSelf);
        // The switch to viewing mode happens when the timer runs out, and here it never does, so
        // shooting goes on and the orbit stays off.
        Assert.True(game.isShooting);
        Assert.False(rig.Orbit.Enabled);
        Assert.Empty(game.effectsOnScreen);
    }

    [Fact]
    public void ARepairAfterTheRestoreButtonBringsBackTheControlsAndTheNextExplosionStartsAFreshTimer()
    {
        using var rig = new ArenaRig();
        rig.OpenShooting();
        var game = rig.Game;
        game.healthPoint = 0;
        rig.Step(3);
        FramesUntilReply(rig);
        Assert.True(rig.Reply.SceneObject.ActiveSelf);
        // Smoke and fire are fetched before the click because the repair empties effectsOnScreen,
        // and the checks below still need them. Index 0 is the smoke and 1 the fire, in the order
        // the stages added them.
        var smoke = game.effectsOnScreen[0].GetComponent<ParticleSystem>()!;
        var fire = game.effectsOnScreen[1].GetComponent<ParticleSystem>()!;
        var explosion = Assert.Single(rig.Roots("Car Explosion")).GetComponent<ParticleSystem>()!;

        rig.Click(rig.Reply);
        Assert.Equal(30, game.healthPoint);
        Assert.Equal((false, false, false), (game.isSmoke, game.isFire, game.isDead));
        Assert.False(rig.Reply.SceneObject.ActiveSelf);
        Assert.True(rig.OtherButtons.ActiveSelf);
        Assert.Empty(game.effectsOnScreen);
        Assert.True(rig.Damage.IsRepairing);
        Assert.False(smoke.IsAlive());
        Assert.False(fire.IsAlive());
        Assert.True(explosion.Main.Loop);
        // After 110 frames, or 2.2 s, the explosion still emits: it loops and the repair does not
        // stop it.
        rig.Step(110);
        Assert.True(explosion.IsEmitting);

        // The timer has put the game back into viewing mode and the repair does not undo that, so
        // shooting has to be chosen again before its end can be checked a second time.
        rig.Click(rig.Shooting);
        Assert.True(game.isShooting);
        // Health below zero passes the stages just as zero does.
        game.healthPoint = -3;
        rig.Step(3);
        Assert.True(game.isDead);
        Assert.Equal(2, rig.Sounds.Count("nuke"));
        Assert.Single(rig.Roots("Car Smoke"));
        var waited = 1 + FramesUntilReply(rig);
        // A full 50 frames again shows that the new explosion winds the timer back up, rather than
        // carrying on from where the first one ended.
        Assert.InRange(waited, 50, 51);
        Assert.False(game.isShooting);
    }

    [Fact]
    public void OpenBringsOutTheCarAndTheFirstGunInViewingModeAtFullSpeed()
    {
        using var rig = new ArenaRig(null, GunType.pistol, GunType.automate, GunType.launcher1);
        var game = rig.Game;
        // maxIndex is the last valid index and not the count, so three guns give 2.
        Assert.Equal(2, game.maxIndex);
        // Time is stopped first, so that the full speed checked below can only come from Open.
        Time.TimeScale = 0;
        rig.Open();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Same(rig.Car, game.activeCar);
        Assert.True(rig.Car.ActiveSelf);
        Assert.Equal([true, false, false], game.guns.Select(g => g.ActiveSelf));
        Assert.Same(game.guns[0], game.activeGun);
        Assert.Equal((true, false, false), (rig.Shooting.SceneObject.ActiveSelf, rig.Moving.SceneObject.ActiveSelf, rig.Switch.SceneObject.ActiveSelf));
        Assert.False(game.isShooting);

        rig.Click(rig.Shooting);
        Assert.True(game.isShooting);
        Assert.False(rig.Orbit.Enabled);
        Assert.Equal((false, true, true), (rig.Shooting.SceneObject.ActiveSelf, rig.Moving.SceneObject.ActiveSelf, rig.Switch.SceneObject.ActiveSelf));

        // Starting from gun 0, the clicks pass 1 and 2, wrap to 0 and reach 1 again. After each
        // click exactly one gun may be active, so the gun left behind has to be switched off.
        foreach (var expected in new[] { 1, 2, 0, 1 })
        {
            rig.Click(rig.Switch);
            Assert.Equal(expected, game.gunIndex);
            Assert.Same(game.guns[expected], game.activeGun);
            Assert.Single(game.guns, g => g.ActiveSelf);
            Assert.True(game.guns[expected].ActiveSelf);
        }
        // The last click went from 0 to 1, so the previous index is 0.
        Assert.Equal(0, game.prevIndex);

        rig.Click(rig.Moving);
        Assert.False(game.isShooting);
        Assert.True(rig.Orbit.Enabled);
        Assert.Equal((true, false, false), (rig.Shooting.SceneObject.ActiveSelf, rig.Moving.SceneObject.ActiveSelf, rig.Switch.SceneObject.ActiveSelf));
    }

    [Fact]
    public void OpenWithoutCarsStillBringsOutTheFirstGunAndTheButtons()
    {
        using var rig = new ArenaRig();
        rig.Game.cars = [];
        // Index 0 does not exist in the empty array; Open has to leave activeCar null and still
        // carry on to the gun and the buttons.
        rig.Game.Open(0);
        Assert.Null(rig.Game.activeCar);
        Assert.False(rig.Car.ActiveSelf);
        Assert.True(rig.Game.guns[0].ActiveSelf);
        Assert.True(rig.Shooting.SceneObject.ActiveSelf);

        // Whatever lowers the health, the stages still run without a car (and log nothing).
        rig.Game.healthPoint = 0;
        rig.Step(3);
        Assert.True(rig.Game.isDead);
        Assert.Single(rig.Roots("Car Explosion"));
        Assert.Equal(1, rig.Sounds.Count("nuke"));
    }

    [Fact]
    public void ARepairPutsOutEveryPartOfTheSmokeAndFireAtOnceAndLeavesTheExplosion()
    {
        using var rig = new ArenaRig();
        rig.Host.MakeCurrent();
        var smoke = rig.Game.AdditionalEffects[0];
        // The extra system is added to the smoke object before the game spawns it, so the smoke on
        // screen has two systems. With the one of the fire that makes the three counted below.
        ParticlePresets.Fire(smoke.CreateChild("Embers"));
        rig.Open();
        rig.Game.healthPoint = 0;
        rig.Step(3);
        // The parts are gathered before the repair, since afterwards the list is empty and there
        // would be nothing left to check.
        var parts = rig.Game.effectsOnScreen.SelectMany(e => e.GetComponentsInChildren<ParticleSystem>()).ToArray();
        Assert.Equal(3, parts.Length);
        // Each part has to be running first, or finding it dead after the repair would prove
        // nothing.
        Assert.All(parts, p => Assert.True(p.ParticleCount > 0 || p.IsEmitting));

        rig.Game.RepairCar();
        rig.Step();
        Assert.All(parts, p => Assert.False(p.IsAlive()));
        Assert.Empty(rig.Roots("Car Smoke"));
        Assert.Empty(rig.Roots("Car Fire"));
        Assert.Single(rig.Roots("Car Explosion"));
    }

    [Fact]
    public void TheWheelZoomsInShootingModeToo()
    {
        using var rig = new ArenaRig();
        rig.OpenShooting();
        // The orbit component is off in shooting mode, yet its distance and target still decide
        // where the zoom takes the camera.
        Assert.False(rig.Orbit.Enabled);
        var target = rig.Orbit.target!.Position;
        var before = rig.Camera.Transform.Position;
        var rotation = rig.Camera.Transform.Rotation;
        var distance = rig.Orbit.distance;
        Assert.Equal(distance, Vector3.Distance(before, target), 2);
        rig.Host.Feed.Scroll = 2;
        rig.Step();
        // The scroll value is cleared so that a later frame does not zoom again.
        rig.Host.Feed.Scroll = 0;
        var after = rig.Camera.Transform.Position;
        // Two units of scroll bring the camera one unit closer, so a unit of scroll is worth half
        // a unit of distance.
        Assert.Equal(distance - 1f, rig.Orbit.distance, 3);
        Assert.Equal(distance - 1f, Vector3.Distance(after, target), 2);
        // Along the line of sight: the view keeps its direction.
        Near(Vector3.Normalize(target - before), Vector3.Normalize(target - after));
        Assert.Equal(rotation, rig.Camera.Transform.Rotation);
        // Paused (time scale 0), the wheel leaves it.
        Time.TimeScale = 0;
        rig.Host.Feed.Scroll = 1;
        rig.Step();
        Near(after, rig.Camera.Transform.Position);
    }

    [Fact]
    public void AnExplosiveLeavesAScorchMarkOnTheBodyAndTheFloorAndRepairFadesTheBodysMarksOnly()
    {
        using var rig = new ArenaRig(w => w.scorch = Scorch(), GunType.launcher1);
        rig.Open();
        // The hit is built by hand and passed to TakeHit, so no rocket has to fly; the point lies
        // on the car's side, 0.4 above the floor.
        rig.Game.TakeHit(new BulletHit(rig.RocketTemplate.GetComponent<Bullet>()!, rig.Gun, new Vector3(1f, 0.4f, 0), Vector3.UnitX, true, true, rig.Damage));
        var marks = rig.Holes.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("Scorch", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, marks.Length);
        // Two marks exist but only one is pinned to the body. The repair works on pinned marks,
        // which is why the floor keeps its own.
        Assert.Equal(1, rig.Damage.PinnedCount);
        var onFloor = marks.Single(m => m.Transform.Position.Y < 0.01f);
        var onBody = marks.Single(m => m != onFloor);
        Assert.InRange(onBody.Transform.Position.X, 1f, 1.01f);
        // Scaled by the blast: the rig's rocket has no dent profile, so the default radius.
        Assert.Equal(LoftGame.DefaultBlastRadius * Weapon.FloorScorchWidth, onFloor.Transform.LocalScale.X, 3);
        Assert.Equal(LoftGame.DefaultBlastRadius * Weapon.BodyScorchWidth, onBody.Transform.LocalScale.X, 3);

        rig.Game.RepairCar();
        // 25 frames, or 0.5 s, catch the mark partly shrunk; after 30 more it is gone.
        rig.Step(25);
        Assert.InRange(onBody.Transform.LocalScale.X, 0.2f, 0.7f);
        rig.Step(30);
        Assert.False(onBody.IsAlive());
        Assert.True(onFloor.IsAlive());
        Assert.Equal(0, rig.Damage.PinnedCount);
    }

    [Fact]
    public void AHighBlastLeavesNoMarkOnTheFloorAndOneWithoutAScorchTemplateLeavesNone()
    {
        using var rig = new ArenaRig(w => w.scorch = Scorch(), GunType.launcher1);
        rig.Open();
        // With no body passed, the floor is the only place for a mark, and five units up is too
        // far from it.
        rig.Gun.Scorch(new Vector3(0, 5f, 0), Vector3.UnitY, null, 0.9f);
        Assert.Empty(rig.Holes.Transform.Children);
        rig.Gun.scorch = null;
        // This point is close to the floor and a body is given, so only the missing template keeps
        // a mark from appearing.
        rig.Gun.Scorch(new Vector3(3f, 0.2f, 0), Vector3.UnitY, rig.Damage, 0.9f);
        Assert.Empty(rig.Holes.Transform.Children);
    }

    [Fact]
    public void HolesInAPartThatCameOffRideOnItAndOnlyTheNewestAreKept()
    {
        using var rig = new ArenaRig(w => w.AdditionalEffects[0].AddComponent<BulletHole>());
        rig.Open();
        rig.Host.MakeCurrent();
        var door = new SceneObject("Loose Door");
        door.Transform.Position = new Vector3(3, 0.2f, 0);
        var holes = new List<SceneObject>();
        // Five more than the limit are made, so the five oldest have to go.
        for (var i = 0; i < Weapon.MaxHolesOnLoosePart + 5; i++)
        {
            rig.Gun.MarkHit(new Vector3(3, 0.25f, 0.01f * i), Vector3.UnitY, null, door);
            // The newest mark is the last child, so it has to be read straight after MarkHit,
            // before another one is added.
            holes.Add(door.Transform.Children[^1].SceneObject);
        }
        rig.Step();
        Assert.Equal(Weapon.MaxHolesOnLoosePart, door.GetComponentsInChildren<BulletHole>().Length);
        Assert.All(holes.Take(5), h => Assert.False(h.IsAlive()));
        door.Transform.Position += Vector3.UnitX;
        // The door moved from x = 3 to 4 and the hole went with it, because it is a child of the
        // door and not of the shared holes object.
        Assert.Equal(4f, holes[^1].Transform.Position.X, 3);
        Assert.Empty(rig.Holes.Transform.Children);
    }

    /// <summary>
    /// Makes the template the scorch tests give the gun. Its name matters, because the marks are
    /// later found by names that begin with "Scorch".
    /// </summary>
    static SceneObject Scorch()
    {
        var t = SceneObject.CreateTemplate("Scorch");
        t.AddComponent<BulletHole>();
        return t;
    }

    [Fact]
    public void RepairShrinksTheBulletHolesOnTheBodyAwayWithTheDents()
    {
        using var rig = new ArenaRig(w => w.AdditionalEffects[0].AddComponent<BulletHole>());
        rig.OpenShooting();
        for (var i = 0; i < 3; i++)
        {
            // The shots land at x offsets -0.3, 0 and 0.3, and three frames after each press let
            // the bullet arrive before the next is aimed.
            rig.PointAt(ArenaRig.CarCentre + new Vector3(0.3f * i - 0.3f, 0.2f, 0));
            rig.Press();
            rig.Step(3);
        }
        var holes = rig.Holes.Transform.Children.Select(c => c.SceneObject).ToArray();
        Assert.Equal(3, holes.Length);
        Assert.Equal(3, rig.Damage.PinnedCount);
        rig.Game.RepairCar();
        rig.Step(25);
        Assert.All(holes, h => Assert.InRange(h.Transform.LocalScale.X, 0.2f, 0.7f));
        rig.Step(30);
        Assert.All(holes, h => Assert.False(h.IsAlive()));
        Assert.Equal(0f, rig.Damage.MaxDent);
    }

    /// <summary>
    /// Builds a hit on the car's centre without firing. The bullet comes from the rocket or the
    /// bullet template, to match the explodes flag, and onTarget decides whether the hit costs
    /// health.
    /// </summary>
    static BulletHit HitOn(ArenaRig rig, bool onTarget, bool explodes = false) =>
        new((explodes ? rig.RocketTemplate : rig.BulletTemplate).GetComponent<Bullet>()!, rig.Gun, ArenaRig.CarCentre, Vector3.UnitY, explodes, onTarget, rig.Damage);

    [Fact]
    public void HitsOnTheCarLowerItsHealthByOneEachAndItSmokesBurnsAndExplodesAtTheSameHealthAsBefore()
    {
        using var rig = new ArenaRig(null, GunType.hand);
        rig.Open();
        var game = rig.Game;
        game.TakeHit(HitOn(rig, onTarget: false));
        Assert.Equal(LoftGame.FullHealth, game.healthPoint);
        Assert.Empty(rig.Sounds.Played);

        // Stage by stage: the health each stage waits for, and what it has reached one frame later.
        (int Hits, bool Smoke, bool Fire, bool Dead)[] stages = [(14, false, false, false), (1, true, false, false), (9, true, false, false), (1, true, true, false), (4, true, true, false), (1, true, true, true)];
        // The hits add up to the full 30. Health goes 30 to 16 with no effect, 15 brings smoke, 6
        // changes nothing, 5 brings fire, 1 changes nothing, and 0 brings the explosion. Checking
        // one hit before each threshold pins it exactly.
        foreach (var (hits, smoke, fire, dead) in stages)
        {
            for (var i = 0; i < hits; i++)
                game.TakeHit(HitOn(rig, onTarget: true));
            rig.Step();
            Assert.Equal((smoke, fire, dead), (game.isSmoke, game.isFire, game.isDead));
        }
        Assert.Equal(0, game.healthPoint);
        // The deform sound plays once for each hit that counts, so its total equals the health
        // lost; the miss at the start played nothing.
        Assert.Equal(LoftGame.FullHealth, rig.Sounds.Count("deform"));
        Assert.Equal(1, rig.Sounds.Count("nuke"));
        // A thrown rock marks nothing.
        Assert.Empty(rig.Roots("Impact"));
        Assert.Empty(rig.Gun.onScreenParticles);
    }

    [Fact]
    public void AnExplodingHitCostsNothingItselfAndSetsOffTheGunsBlastAndTheBarrageThatDoesTheDamage()
    {
        using var rig = new ArenaRig(null, GunType.launcher1);
        rig.Open();
        rig.Game.TakeHit(HitOn(rig, onTarget: true, explodes: true));

        // Health is checked before any frame runs, while the barrage is still in the air.
        Assert.Equal(LoftGame.FullHealth, rig.Game.healthPoint);
        Assert.Equal(ArenaRig.CarCentre, rig.Gun.hitPoint);
        Assert.Single(rig.Roots(ArenaRig.BlastName));
        Assert.Equal(rig.Gun.countShots, ArenaRig.Projectiles.Length);
        // The damage comes from the barrage reaching the car.
        rig.Step(5);
        Assert.Equal(["deform", "explosion"], rig.Sounds.Names[..2]);
        // Each shot of the barrage costs one health, like an ordinary hit.
        Assert.Equal(LoftGame.FullHealth - rig.Gun.countShots, rig.Game.healthPoint);
    }
}
