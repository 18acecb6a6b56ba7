/*
 * Takes the Weapon of each gun in the loaded arena and checks its effect templates and where Spawn
 * places their copies. GunEffect values serve as indices into AdditionalEffects, so the order of
 * that array is part of what is tested.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Game.Arena;
using Loft.Game.Content;
using Loft.Game.Content.Arena;

namespace Loft.Game.Tests.Content.Arena;

/// <summary>The arena's own guns: each effect role holds the template its name marks, and lands where that role goes.</summary>
public sealed class ArsenalEffectsTests : IDisposable
{
    const float Dt = 0.02f;
    readonly HeadlessHost host = new();
    readonly Weapon[] guns;

    public ArsenalEffectsTests()
    {
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadScene("Arena");
        host.Step(3, Dt);
        guns = LoftGame.Instance!.guns.Select(g => g.GetComponent<Weapon>()!).ToArray();
        // Spawn is called straight from the tests, outside a Step, so this host is made the
        // current one for the objects it creates.
        host.MakeCurrent();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void EveryGunTypeHasOneGunWhoseRolesHoldTheTemplatesTheirNamesMark()
    {
        // Comparing the sorted types with the full enum catches a missing type and a duplicate
        // alike.
        Assert.Equal(Enum.GetValues<GunType>(), guns.Select(g => g.gunType).Order());
        foreach (var gun in guns)
        {
            var impact = gun.AdditionalEffects[(int)GunEffect.Impact];
            Assert.Contains("Hole", impact.Name);
            Assert.NotNull(impact.GetComponent<BulletHole>());
            Assert.StartsWith("WFXMR_MF FPS", gun.AdditionalEffects[(int)GunEffect.MuzzleFlash].Name);
            Assert.StartsWith("WFXMR_MF_Nuke_", gun.AdditionalEffects[(int)GunEffect.Explosion].Name);
            // Skipping one element relies on Impact being index 0; the other roles must not carry
            // a BulletHole.
            Assert.All(gun.AdditionalEffects.Skip(1), e => Assert.Null(e.GetComponent<BulletHole>()));
        }
    }

    [Fact]
    public void EachRoleLandsWhereItsNameUsedToPutIt()
    {
        var gun = guns[0];
        var shotPoint = gun.shotPoint!.Transform;
        var holes = gun.bulletholes!.Transform;

        var impact = gun.Spawn(GunEffect.Impact);
        Assert.Same(holes, impact.Transform.Parent);
        // The hole keeps only its template's height; x and z are zero until something places it.
        Assert.Equal(new Vector3(0, gun.AdditionalEffects[0].Transform.Position.Y, 0), impact.Transform.Position);

        var flash = gun.Spawn(GunEffect.MuzzleFlash);
        Assert.Same(shotPoint, flash.Transform.Parent);
        Assert.Equal(Vector3.Zero, flash.Transform.LocalPosition);

        var blast = gun.Spawn(GunEffect.Explosion);
        Assert.Null(blast.Transform.Parent);
        // The explosion has no parent, so it does not follow the gun; it takes over the shot
        // point's local coordinates.
        Assert.Equal(shotPoint.LocalPosition, blast.Transform.LocalPosition);

        // The list holds the spawned copies in the order they were made.
        Assert.Equal([impact, flash, blast], gun.onScreenParticles);
    }
}
