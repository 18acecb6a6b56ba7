/*
 * Fires a shotgun that keeps its spent bullets and follows a bullet from shot to hit, into the
 * gun's stock and out again. The tests aim, press and step the rig, then compare the flying
 * projectiles with StockCount to tell which bullets are in use and which are waiting. The last
 * test calls Restock directly to check two cases it refuses.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Game.Arena;

namespace Loft.Game.Tests.Arena;

public sealed class BulletReuseTests
{
    /// <summary>
    /// Reuse has to be switched on here, because a gun left at its default refuses to restock. Zero
    /// spread sends the pellets where the rig points.
    /// </summary>
    static ArenaRig ShotgunRig(int shots, float spread = 0f) =>
        new(w => (w.countShots, w.randomSpreadX, w.randomSpreadY, w.reuseSpentBullets) = (shots, spread, spread, true), GunType.shootgun);

    [Fact]
    public void ASpentBulletIsKeptInactiveAndFliesAgainFromTheMuzzleAsAFreshShot()
    {
        using var rig = ShotgunRig(1, spread: 5f);
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        rig.Press();
        var pellet = Assert.Single(ArenaRig.Projectiles);
        rig.Step(3);

        Assert.Equal(29, rig.Game.healthPoint);
        // Alive but inactive is what tells a stocked bullet from a destroyed one; Projectiles
        // leaves it out.
        Assert.True(pellet.SceneObject.IsAlive());
        Assert.False(pellet.SceneObject.ActiveSelf);
        Assert.Empty(ArenaRig.Projectiles);
        Assert.Equal(1, rig.Gun.StockCount(rig.BulletTemplate));

        rig.Press();
        var again = Assert.Single(ArenaRig.Projectiles);
        Assert.Same(pellet, again);
        Assert.Equal(0, rig.Gun.StockCount(rig.BulletTemplate));
        Assert.False(again.Spent);
        // The age has to start over, so that frames of the first flight do not count towards the
        // second.
        Assert.InRange(again.Age, 0f, 2 * ArenaRig.Dt);
        Assert.True(Vector3.Distance(rig.Gun.shotPoint!.Transform.Position, again.Transform.Position) < 0.05f,
            $"a reused bullet starts at the muzzle, not at {again.Transform.Position}");
        Assert.Equal(Vector3.Zero, again.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(rig.Gun.hitPoint, again.hitPoint);
        Assert.InRange(again.spreadX, -5f, 5f);

        // The second flight counts like the first and ends in the stock again.
        rig.Step(3);
        Assert.Equal(28, rig.Game.healthPoint);
        Assert.Equal(2, rig.Sounds.Count("deform"));
        Assert.Equal(1, rig.Gun.StockCount(rig.BulletTemplate));
        Assert.Equal(2, rig.Roots("Impact").Length);
    }

    [Fact]
    public void EachStockedBulletIsFiredOnceAtATimeAndAGoneOneIsNotFired()
    {
        using var rig = ShotgunRig(3);
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        rig.Press();
        // Taken before the hit, this array still names the same three bullets once they are
        // stocked, so the next volley can be compared with it.
        var first = ArenaRig.Projectiles;
        Assert.Equal(3, first.Length);
        rig.Step(3);
        Assert.Equal(3, rig.Gun.StockCount(rig.BulletTemplate));

        // Handing a bullet back twice keeps one entry; one destroyed meanwhile is skipped.
        Assert.True(rig.Gun.Restock(first[0]));
        Assert.Equal(3, rig.Gun.StockCount(rig.BulletTemplate));
        EngineObject.DestroyImmediate(first[1].SceneObject);

        rig.Press();
        var second = ArenaRig.Projectiles;
        Assert.Equal(3, second.Length);
        Assert.Equal(3, second.Distinct().Count());
        // One of the three stocked bullets is gone, so two fly again and one is newly made.
        Assert.Equal(2, second.Intersect(first).Count());
        Assert.DoesNotContain(first[1], second);
        Assert.Equal(0, rig.Gun.StockCount(rig.BulletTemplate));
    }

    [Fact]
    public void ABulletFromAGunThatDoesNotReuseOrFromAnotherGunIsNotStocked()
    {
        using var rig = new ArenaRig(w => (w.countShots, w.randomSpreadX, w.randomSpreadY) = (1, 0f, 0f), GunType.shootgun);
        rig.OpenShooting();
        rig.PointAt(ArenaRig.CarCentre);
        rig.Press();
        var pellet = Assert.Single(ArenaRig.Projectiles);
        pellet.SceneObject.SetActive(false);
        Assert.False(rig.Gun.Restock(pellet));

        // With reuse on, the refusal now has to come from the bullet no longer pointing at this
        // gun.
        rig.Gun.reuseSpentBullets = true;
        pellet.myWeapon = null;
        Assert.False(rig.Gun.Restock(pellet));
        Assert.Equal(0, rig.Gun.StockCount(rig.BulletTemplate));
    }
}
