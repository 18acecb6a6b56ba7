
/*
 * Plays one whole round through the arena's buttons and the fed mouse: load the car, enter
 * shooting mode, fire until it explodes, then restore it. The state is read from the game
 * controller, the damage component, the sound log and the effect copies in the scene.
 */
namespace Loft.Game.Tests.Arena;

public sealed class ArenaEndToEndTests
{
    [Fact]
    public void LoadACarShootItUntilItExplodesThenRestoreIt()
    {
        using var rig = new ArenaRig();
        var game = rig.Game;
        var feed = rig.Host.Feed;
        Assert.True(rig.Load.SceneObject.ActiveInHierarchy);
        Assert.False(rig.Car.ActiveSelf);

        rig.Click(rig.Load);
        Assert.True(rig.Car.ActiveInHierarchy);
        Assert.False(rig.Load.SceneObject.ActiveInHierarchy);
        Assert.True(rig.Shooting.SceneObject.ActiveInHierarchy);
        rig.Click(rig.Shooting);
        Assert.True(game.isShooting);
        Assert.False(rig.Orbit.Enabled);

        // Aim at the car where the camera shows it and pull the trigger until it blows up.
        var shots = 0;
        var health = new List<int>();
        // The cap of 45 ends the loop if hits stop counting; the expected number is 30.
        while (!game.isDead && shots < 45)
        {
            // Worked out anew for each shot, because the car is a rigid body and may have moved.
            var onScreen = rig.Camera.WorldToScreenPoint(rig.Car.Transform.Position);
            feed.MousePosition = new(onScreen.X, onScreen.Y);
            feed.MouseHeld[0] = true;
            feed.MousePressed[0] = true;
            rig.Step();
            feed.MouseHeld[0] = false;
            rig.Step();
            shots++;
            health.Add(game.healthPoint);
            // Reached after the tenth hit, well before the explosion.
            if (game.healthPoint == 20)
                Assert.InRange(rig.Damage.MaxDent, 0.05f, rig.Damage.MaxDeformation + 1e-4f);
        }
        rig.Step(2);
        Assert.True(game.isDead);
        Assert.Equal(30, shots);
        // Each shot costs exactly one point, from 29 after the first to 0 after the thirtieth.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => 29 - i), health);
        Assert.Equal(30, rig.Sounds.Count("shot_pistol"));
        Assert.Equal(30, rig.Sounds.Count("deform"));
        Assert.Equal(1, rig.Sounds.Count("nuke"));
        Assert.Single(rig.Roots("Car Smoke"));
        Assert.Single(rig.Roots("Car Fire"));
        Assert.Single(rig.Roots("Car Explosion"));
        Assert.Equal(30, rig.Roots("Impact").Length);
        Assert.Empty(ArenaRig.Projectiles);

        // A second later the restore button takes the place of the controls.
        Assert.False(rig.Reply.SceneObject.ActiveInHierarchy);
        // 50 frames of 0.02 s are one second.
        rig.Step(50);
        Assert.True(rig.Reply.SceneObject.ActiveInHierarchy);
        Assert.False(rig.OtherButtons.ActiveInHierarchy);
        Assert.False(game.isShooting);

        rig.Click(rig.Reply);
        Assert.Equal(30, game.healthPoint);
        Assert.False(rig.Reply.SceneObject.ActiveInHierarchy);
        Assert.True(rig.Shooting.SceneObject.ActiveInHierarchy);
        Assert.True(rig.Damage.IsRepairing);
        // Clicking the restore button must not fire the gun as well.
        Assert.Equal(30, rig.Sounds.Count("shot_pistol"));
        rig.Step(50);
        Assert.False(rig.Damage.IsRepairing);
        Assert.Equal(0f, rig.Damage.MaxDent);
    }
}
