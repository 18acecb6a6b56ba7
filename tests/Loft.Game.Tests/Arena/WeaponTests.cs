/*
 * Checks when guns fire, how many projectiles come out and where they aim, by stepping an ArenaRig
 * frame by frame. A test builds the rig with one gun, opens shooting mode, puts the pointer
 * somewhere and calls Run, which presses or holds and reports the frames that launched
 * projectiles. Timers are checked by counting those frames; a frame lasts 0.02 s here, so 0.05 s
 * comes out as three frames. The helpers at the end put controls over the car, to tell a blocked
 * shot from a missed one.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Physics;
using Loft.Game.Arena;

namespace Loft.Game.Tests.Arena;

public sealed class WeaponTests
{
    const float Dt = ArenaRig.Dt;

    /// <summary>Steps frame by frame, pressing on the given frames (or holding throughout), and returns the frames that launched projectiles.</summary>
    static List<int> Run(ArenaRig rig, int frames, Func<int, bool> pressed, bool hold = false, Action<int>? before = null, string tag = "")
    {
        // Starts with the projectiles already in the scene, so those from an earlier call are not
        // reported as new.
        var seen = new HashSet<Bullet>(ArenaRig.Projectiles);
        var launches = new List<int>();
        for (var f = 0; f < frames; f++)
        {
            before?.Invoke(f);
            rig.Hold(hold);
            // A press steps the rig by itself, so each pass advances one frame on either branch.
            if (pressed(f))
                rig.Press(keepHolding: hold);
            else
                rig.Step();
            // Add returns false for a projectile seen before. It runs ahead of the tag check, so
            // one with another tag is marked as seen too. Six pellets in a frame give six entries
            // of that frame.
            var fresh = ArenaRig.Projectiles.Count(p => seen.Add(p) && (tag.Length == 0 || p.CompareTag(tag)));
            for (var i = 0; i < fresh; i++)
                launches.Add(f);
        }
        // Frame numbers start from 0 in each call, so callers that chain runs add their own
        // offset.
        rig.Hold(false);
        return launches;
    }

    /// <summary>
    /// In degrees. The absolute value is needed because q and -q are the same rotation, and the cap
    /// at 1 keeps rounding from making the arc cosine NaN. A dot product of 0.7071 gives 2 * 45 =
    /// 90.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * 180 / MathF.PI;

    [Theory]
    [InlineData(GunType.pistol, 1, "shot_pistol")]
    [InlineData(GunType.shootgun, 6, "shot_shotgun")]
    public void APullFiresCountShotsProjectilesWithOneSoundOnThePressOnly(GunType type, int count, string sound)
    {
        using var rig = new ArenaRig(null, type);
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        // The button stays down for 30 frames, yet all projectiles belong to frame 0: holding does
        // not fire these guns again.
        var launches = Run(rig, 30, f => f == 0, hold: true);

        Assert.Equal(Enumerable.Repeat(0, count), launches);
        Assert.Equal(1, rig.Sounds.Count(sound));
        // Dents on the car make sounds of their own, which are left out here.
        Assert.Equal([sound], rig.Sounds.Names.Where(n => n != "deform"));
        var gun = rig.Gun;
        // The aim lands on the near face of the car, half its depth in front of the centre.
        Assert.Equal(-ArenaRig.CarSize.Z / 2, gun.hitPoint.Z, 2);
        var toAim = Vector3.Normalize(gun.hitPoint - gun.Transform.Position);
        // A dot product above 0.9999 means the barrel points within about 0.8 degrees of the hit
        // point.
        Assert.True(Vector3.Dot(toAim, gun.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void ShotgunPelletsStartAtTheMuzzleAimedAtThePointEachWithItsOwnSpread()
    {
        using var rig = new ArenaRig(null, GunType.shootgun);
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        rig.Press();
        var pellets = ArenaRig.Projectiles;
        var gun = rig.Gun;
        Assert.Equal(6, pellets.Length);
        foreach (var p in pellets)
        {
            Assert.Same(gun, p.myWeapon);
            // The pellets share one aim point; what sets them apart is the spread stored on each.
            Assert.Equal(gun.hitPoint, p.hitPoint);
            Assert.True(Vector3.Distance(gun.shotPoint!.Transform.Position, p.Transform.Position) < 1e-4f);
            Assert.InRange(p.spreadX, -gun.randomSpreadX, gun.randomSpreadX);
            Assert.InRange(p.spreadY, -gun.randomSpreadY, gun.randomSpreadY);
        }
        // Six different values on both axes show that the spread is drawn per pellet and not once
        // per shot.
        Assert.Equal(6, pellets.Select(p => p.spreadX).Distinct().Count());
        Assert.Equal(6, pellets.Select(p => p.spreadY).Distinct().Count());
    }

    [Fact]
    public void AHeldBurstGunFiresCountShotsBurstRateApartThenPausesTenTimesAsLong()
    {
        using var rig = new ArenaRig(null, GunType.automate);
        Assert.Equal(0.05f, rig.Gun.burstRate);
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        // No press is given at all: holding alone sets off a burst gun.
        var launches = Run(rig, 75, _ => false, hold: true);

        // Shots fall on frames 0, 3, 6, then 31, 34, 37, then 62, 65, 68: three bursts of three
        // within 75 frames.
        Assert.Equal(9, launches.Count);
        Assert.Equal(launches.Count, rig.Sounds.Count("shot_automate"));
        var gaps = launches.Zip(launches.Skip(1), (a, b) => (b - a) * Dt).ToArray();
        // Gaps inside a burst. 0.05 s is not a whole number of frames, so a shot may come up to
        // one frame late.
        foreach (var i in new[] { 0, 1, 3, 4, 6, 7 })
            Assert.InRange(gaps[i], 0.05f, 0.05f + Dt + 1e-4f);
        // Gaps 2 and 5 lie between bursts and last ten times the burst rate, 0.5 s.
        foreach (var i in new[] { 2, 5 })
            Assert.InRange(gaps[i], 0.5f - 1e-4f, 0.5f + Dt + 1e-4f);
        // Every burst shot hangs a muzzle flash on the muzzle.
        Assert.Equal(9, rig.Gun.onScreenParticles.Count(e => e.Name.StartsWith(ArenaRig.FlashName, StringComparison.Ordinal)));
    }

    [Fact]
    public void ReleasingRefillsTheBurstButDoesNotShortenThePause()
    {
        using var rig = new ArenaRig(null, GunType.heavy);
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        // Two shots (frames 0 and 3), released from frame 4 to 9, held again: a full burst of three.
        var held = Run(rig, 4, _ => false, hold: true);
        Run(rig, 6, _ => false);
        // The runs before it took 4 + 6 frames, so 10 is added. Without the refill only one shot
        // of the burst would be left, on frame 10.
        held.AddRange(Run(rig, 12, _ => false, hold: true).Select(f => f + 10));
        Assert.Equal([0, 3, 10, 13, 16], held);

        // The burst ended on frame 16 and its pause runs; releasing on frames 22 to 26 does not shorten it.
        Run(rig, 5, _ => false);
        var resumed = Run(rig, 40, _ => false, hold: true);
        // This run begins on frame 27, so a first shot at 14 in its own count means 27 + 14 - 16 =
        // 25 frames, the full 0.5 s.
        var pauseFrames = 27 + resumed[0] - 16;
        Assert.InRange(pauseFrames, 25, 26);
    }

    [Fact]
    public void ABurstGunWithoutShotsNeverFires()
    {
        using var rig = new ArenaRig(w => w.countShots = 0, GunType.automate);
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        // Tried with the button held and with repeated presses, since either might set a gun off.
        Assert.Empty(Run(rig, 60, f => f % 7 == 0, hold: true));
        Assert.Empty(rig.Sounds.Played);
    }

    [Fact]
    public void AGunWithoutItsProjectileSaysSoOnceAndFiresNothing()
    {
        using var rig = new ArenaRig(w => w.bullet = null, GunType.automate);
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        rig.Host.Feed.MouseHeld[0] = true;
        rig.Host.Step(120, Dt);

        Assert.Empty(ArenaRig.Projectiles);
        // The trigger is held for 120 frames, and the warning still comes once and not per frame.
        Assert.Equal(1, rig.Host.Logger.Count(LogLevel.Warning, "has no projectile template; it fires nothing"));
    }

    [Fact]
    public void ALauncherFiresOncePerCoolDownAndLosesPressesMadeDuringIt()
    {
        using var rig = new ArenaRig(w => w.randomSpreadX = w.randomSpreadY = 10f, GunType.launcher1);
        // The rocket's own spread differs from the gun's 10, so the last check can tell which of
        // them was used.
        rig.RocketTemplate.GetComponent<Bullet>()!.spreadX = 1.5f;
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        // The cool-down from frame 0 ends at frame 15, so 5 and 10 are lost and 25 fires. That
        // starts another, which swallows 27.
        int[] presses = [0, 5, 10, 25, 27];
        var rockets = new List<Bullet>();
        // Rockets are collected ahead of each step, before they can hit something and disappear;
        // the same one turns up repeatedly, hence the Distinct below.
        var launches = Run(rig, 40, presses.Contains, before: _ => rockets.AddRange(ArenaRig.Projectiles.Where(p => p.CompareTag("Rocket"))), tag: "Rocket");

        // Cool-down 0.3 s: the presses at 0.1 and 0.2 s are lost, not fired when it ends at 0.3 s.
        Assert.Equal([0, 25], launches);
        Assert.Equal(2, rig.Sounds.Count("shot_launcher1"));
        Assert.All(rockets.Distinct(), r => Assert.Equal((1.5f, 0f), (r.spreadX, r.spreadY)));
    }

    [Fact]
    public void TheCoolDownRunsOnlyInShootingMode()
    {
        using var rig = new ArenaRig(null, GunType.grenade);
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        rig.Press();
        Assert.Equal(0.3f, rig.Gun.timerBurst);
        rig.Game.ShootingOrView();
        // 30 frames are 0.6 s, twice the cool-down, yet the timer must not move while viewing.
        rig.Step(30);
        Assert.Equal(0.3f, rig.Gun.timerBurst);
        rig.Game.ShootingOrView();
        rig.Step(5);
        // Five frames of 0.02 s take 0.1 off the 0.3.
        Assert.Equal(0.2f, rig.Gun.timerBurst, 4);
    }

    [Fact]
    public void TheHandThrowsOnEveryPressSilentlyWithoutSpread()
    {
        using var rig = new ArenaRig(w => w.randomSpreadX = w.randomSpreadY = 10f, GunType.hand);
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        var thrown = new List<Bullet>();
        var launches = Run(rig, 4, _ => true, before: _ => thrown.AddRange(ArenaRig.Projectiles));
        // The hook runs ahead of each step, so what the last step threw has to be collected here.
        thrown.AddRange(ArenaRig.Projectiles);

        Assert.Equal([0, 1, 2, 3], launches);
        Assert.Equal(0, rig.Sounds.Count("ui_click"));
        Assert.All(rig.Sounds.Names, n => Assert.Equal("deform", n));
        Assert.All(thrown.Distinct(), b => Assert.Equal((0f, 0f), (b.spreadX, b.spreadY)));
    }

    [Fact]
    public void ViewingModeSnapsTheGunToItsRestPoseAndTimeScaleZeroFreezesIt()
    {
        using var rig = new ArenaRig();
        rig.OpenShooting();
        var gun = rig.Gun;
        var rest = gun.bakeGunRoatation;
        rig.PointAt(ArenaRig.CarCentre + new Vector3(-0.9f, 0.5f, 0));
        rig.Press();
        var aimed = gun.Transform.LocalRotation;
        // The aim has to differ clearly from the rest pose, or the snap back would prove nothing.
        Assert.True(Angle(rest, aimed) > 8f);

        Time.TimeScale = 0;
        rig.PointAt(ArenaRig.CarCentre + new Vector3(0.9f, -0.3f, 0));
        Assert.Empty(Run(rig, 5, _ => true));
        Assert.Equal(aimed, gun.Transform.LocalRotation);
        // The mode changes while time is stopped, but the gun keeps its aim until time runs again.
        rig.Game.ShootingOrView();
        rig.Step(3);
        Assert.Equal(aimed, gun.Transform.LocalRotation);

        Time.TimeScale = 1;
        rig.Step();
        Assert.True(Angle(rest, gun.Transform.LocalRotation) < 0.1f);
        Assert.Empty(Run(rig, 5, _ => true));
    }

    /// <summary>An immediate-mode GUI button over the middle of the screen, where the car shows.</summary>
    sealed class GuiMenu : Behaviour
    {
        /// <summary>
        /// Centred on 640, 360, where the car shows.
        /// </summary>
        public static readonly Engine.Math.Rect Area = new(540, 330, 200, 60);

        protected override void OnGUI() => Gui.Button(Area, "Menu");
    }

    /// <summary>Moves the view button over the middle of the screen, in front of the car, and puts the pointer on the car.</summary>
    static void ButtonOverTheCar(ArenaRig rig)
    {
        rig.Moving.Anchor = Engine.UI.Anchor.Center;
        rig.Moving.Position = Vector2.Zero;
        PointerOnTheCar(rig);
        // Makes sure the button really lies under the pointer.
        Assert.Same(rig.Moving, rig.Host.UI.Raycast(rig.Host.Feed.MousePosition));
    }

    /// <summary>Puts the pointer on the car's centre and checks that the aiming ray there meets the car.</summary>
    static void PointerOnTheCar(ArenaRig rig)
    {
        rig.PointAt(ArenaRig.CarCentre);
        Assert.True(Physics.Raycast(rig.Camera.ScreenPointToRay(rig.Host.Feed.MousePosition), out var hit, 100f));
        // The ray would hit the car, so when no shot follows, the control over it is the reason.
        Assert.Same(rig.Car, hit.SceneObject);
    }

    [Theory]
    [InlineData("car", 0f, true)]
    [InlineData("ui button", 0f, false)]
    [InlineData("gui button", 0f, false)]
    [InlineData("sky, wall within reach", 60f, true)]
    [InlineData("sky, wall out of reach", 120f, false)]
    public void OnlyAPointerOnTheSceneWithinReachAimsFiresAndCleansTheMuzzle(string where, float wallZ, bool acts)
    {
        using var rig = new ArenaRig();
        rig.Host.MakeCurrent();
        if (where == "gui button")
            new SceneObject("Menu").AddComponent<GuiMenu>();
        // Zero means no wall. The reach of the aim lies between the two distances, and the wall is
        // wide and tall enough to meet the ray into the sky.
        if (wallZ > 0)
            new SceneObject("Wall").AddComponent<BoxCollider>(b => b.Size = new Vector3(800, 800, 1)).Transform.Position = new Vector3(0, 0, wallZ);
        rig.OpenShooting();
        var gun = rig.Gun;
        // Something left hanging on the muzzle; a gun that acts clears it away, one that does not
        // leaves it alive.
        var leftover = gun.shotPoint!.CreateChild("Leftover");
        var rest = gun.Transform.LocalRotation;
        if (where == "ui button")
            ButtonOverTheCar(rig);
        else if (where.StartsWith("sky", StringComparison.Ordinal))
            rig.Host.Feed.MousePosition = new Vector2(640, 715);
        else
            PointerOnTheCar(rig);
        var launches = Run(rig, 10, f => f == 0);

        // Shows that the button did claim the pointer, so the missing shot is not down to
        // something else.
        if (where == "gui button")
            Assert.True(Gui.PointerOverControl);
        Assert.Equal(acts ? 1 : 0, launches.Count);
        Assert.Equal(acts ? 1 : 0, rig.Sounds.Count("shot_pistol"));
        Assert.Equal(acts, Angle(rest, gun.Transform.LocalRotation) > 0.5f);
        Assert.Equal(!acts, leftover.IsAlive());
    }

    [Fact]
    public void OverAControlABurstIsNotRefilledWhileItsCoolDownRuns()
    {
        using var rig = new ArenaRig(null, GunType.automate);
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        Assert.Equal([0, 3], Run(rig, 4, _ => false, hold: true));
        // Two of the three shots are gone, which leaves one to watch.
        Assert.Equal(1, rig.Gun.n);
        var cooling = rig.Gun.timerBurst;

        rig.Hold(false);
        ButtonOverTheCar(rig);
        rig.Step();
        // Releasing off a control would have refilled the burst; over one it does not, though the
        // cool-down goes on running.
        Assert.Equal(1, rig.Gun.n);
        Assert.Equal(cooling - Dt, rig.Gun.timerBurst, 5);

        // Off the button and held: the one shot left in the burst once the cool-down ends, then the pause.
        rig.Moving.Position = new Vector2(400, 0);
        // The cool-down ends on the second frame and the last shot goes. The pause of 25 frames
        // then outlasts the run; a refilled burst would have fired again within it.
        Assert.Equal([1], Run(rig, 20, _ => false, hold: true));
    }
}
