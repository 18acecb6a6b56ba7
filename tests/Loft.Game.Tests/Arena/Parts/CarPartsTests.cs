/*
 * Checks how a built-in car's parts take hits, come off and return, in a headless physics scene
 * stepped by hand. The constructor builds a floor and the first car, and the tests reach them
 * through the fields; xUnit makes a new instance for each test, so damage done in one does not
 * reach the next. A typical test hits a part up to a threshold, checks its state at once, then
 * steps the host until the loose pieces settle. Restore comes last, with more steps before poses
 * are compared with the rest values.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;
using Loft.Game.Arena.Parts;
using Loft.Game.Content.Arena;
using Loft.Platform;

namespace Loft.Game.Tests.Arena.Parts;

/// <summary>A built-in car on a floor, broken part by part and put back.</summary>
public sealed class CarPartsTests : IDisposable
{
    const float Dt = 0.02f;
    readonly HeadlessHost host = new();
    readonly SceneObject car = null!;
    readonly CarParts parts = null!;
    readonly VehicleDamage damage = null!;

    public CarPartsTests()
    {
        SceneObject built = null!;
        host.Load(_ =>
        {
            var floor = new SceneObject("Floor");
            // The box is 1 high and centred at y = -0.5, so its top is at y = 0; the height ranges
            // in the tests are measured from there.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(60, 1, 60));
            built = CarModels.Build(CarModels.Cars[0], physical: true, "Car");
        });
        host.Step(1, Dt);
        // The car leaves the load callback through a local, and its components are looked up only
        // after one step has run.
        car = built;
        parts = car.GetComponent<CarParts>()!;
        damage = car.GetComponent<VehicleDamage>()!;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// World position of the piece as it is now, so it follows a part that has swung or a car that
    /// has moved.
    /// </summary>
    static Vector3 Centre(CarParts.Part part) => part.Piece.Transform.Position;

    /// <summary>Where a bullet lands on a part: its centre, on its outside.</summary>
    static Vector3 OnIt(CarParts.Part part, Vector3 outward) => Centre(part) + outward * 0.02f;

    [Fact]
    public void TheBuiltInCarsHaveEveryKindOfPart()
    {
        foreach (var look in CarModels.Cars)
        {
            SceneObject built = null!;
            host.Load(_ => built = CarModels.Build(look, physical: true, "Car"));
            host.Step(1, Dt);
            // A kind with no parts gets no entry, so the indexer below throws for a missing kind
            // instead of giving zero. Bonnet and boot go through ContainsKey because either one is
            // enough.
            var kinds = built.GetComponent<CarParts>()!.All.GroupBy(p => p.Kind).ToDictionary(g => g.Key, g => g.Count());
            Assert.Equal(1, kinds[PartKind.Glass]);
            Assert.Equal(4, kinds[PartKind.Light]);
            Assert.Equal(2, kinds[PartKind.Door]);
            Assert.Equal(2, kinds[PartKind.Mirror]);
            Assert.Equal(2, kinds[PartKind.Bumper]);
            Assert.Equal(4, kinds[PartKind.Wheel]);
            Assert.True(kinds.ContainsKey(PartKind.Bonnet) || kinds.ContainsKey(PartKind.Boot), look.Name);
        }
    }

    [Fact]
    public void GlassShattersIntoShardsThatSettleAndIsBackWholeAfterARepair()
    {
        var glass = parts.Find(PartKind.Glass)!;
        // Two hits at this point, 0.3 above the pane's centre, are needed: the first leaves the
        // glass in place and the second shatters it.
        var top = Centre(glass) + new Vector3(0, 0.3f, 0);
        parts.Hit(top);
        Assert.True(glass.Piece.ActiveSelf);
        parts.Hit(top);
        Assert.Equal(CarParts.PartState.Off, glass.State);
        Assert.False(glass.Piece.ActiveSelf);
        // The frame is left.
        Assert.True(car.Transform.Find("Cabin Frame")!.SceneObject.ActiveSelf);
        Assert.Equal(CarParts.ShardsPerPane, parts.ShardCount);
        // 150 steps of 0.02 s give the shards 3 s to fall and come to rest.
        host.Step(150, Dt);
        var shards = host.Scenes.ActiveScene.RootObjects.Where(o => o.IsAlive() && o.Name == "Shard").ToList();
        Assert.Equal(CarParts.ShardsPerPane, shards.Count);
        Assert.All(shards, s => Assert.InRange(s.Transform.Position.Y, -0.05f, 1.6f));
        Assert.All(shards, s => Assert.True(s.GetComponent<Rigidbody>()!.Velocity.Length() < 0.5f, $"a shard still moves at {s.GetComponent<Rigidbody>()!.Velocity}"));

        parts.Restore();
        // The count drops as soon as Restore returns, while the shard objects themselves are
        // looked for only after the steps below.
        Assert.Equal(0, parts.ShardCount);
        Assert.True(glass.Piece.ActiveSelf);
        Assert.Equal(CarParts.PartState.Whole, glass.State);
        // State and visibility are back at once, but the scale is compared only after 1.2 s, when
        // it must equal the rest scale exactly.
        host.Step(60, Dt);
        Assert.Equal(glass.RestScale, glass.Piece.Transform.LocalScale);
        Assert.DoesNotContain(host.Scenes.ActiveScene.RootObjects, o => o.IsAlive() && o.Name == "Shard");
    }

    [Fact]
    public void ADoorHangsOnItsHingeThenComesOffAndFallsAndRestoreBringsItBack()
    {
        var door = parts.Find(PartKind.Door)!;
        // The sign of the rest X tells which side the door is on, so the hit lands on its outer
        // face: a door centred at x = -0.9 gives -1 and a hit at x = -0.92.
        var side = MathF.Sign(door.RestPosition.X);
        var at = OnIt(door, new Vector3(side, 0, 0));
        // Stops one hit short of the threshold, to show that the door is still whole there and
        // that the very next hit makes it hang.
        for (var i = 0; i < CarParts.HangAt - 1; i++)
            parts.Hit(at);
        Assert.Equal(CarParts.PartState.Whole, door.State);
        parts.Hit(at);
        Assert.Equal(CarParts.PartState.Hanging, door.State);
        host.Step(100, Dt);
        // It swings out on its front edge and settles at its droop: the rear edge away from the car.
        Assert.Equal(MathF.Abs(door.Droop), MathF.Abs(door.Angle), 0);
        Assert.True(MathF.Abs(door.Piece.Transform.LocalPosition.X) > MathF.Abs(door.RestPosition.X) + 0.1f);

        // The centre is read again for each hit, because the hanging door has swung away from the
        // point used above.
        for (var i = 0; i < CarParts.DetachAt; i++)
            parts.Hit(Centre(door));
        Assert.Equal(CarParts.PartState.Off, door.State);
        Assert.False(door.Piece.ActiveSelf);
        Assert.Equal(1, parts.LooseCount);
        // Single also proves that the door left exactly one loose copy. The reference is kept so
        // that its removal can be checked after Restore.
        var loose = host.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Loose " + door.Piece.Name);
        host.Step(200, Dt);
        var body = loose.GetComponent<Rigidbody>()!;
        Assert.InRange(loose.Transform.Position.Y, 0f, 0.5f);
        Assert.True(body.Velocity.Length() < 0.3f, $"the door still moves at {body.Velocity}");

        parts.Restore();
        Assert.Equal(0, parts.LooseCount);
        host.Step(1, Dt);
        Assert.False(loose.IsAlive());
        Assert.True(door.Piece.ActiveSelf);
        host.Step(60, Dt);
        Assert.Equal(CarParts.PartState.Whole, door.State);
        Assert.Equal(door.RestPosition, door.Piece.Transform.LocalPosition);
        Assert.Equal(door.RestRotation, door.Piece.Transform.LocalRotation);
        Assert.Equal(door.RestScale, door.Piece.Transform.LocalScale);
    }

    [Fact]
    public void TheBlastThrowsTheWheelsOffTheCarComesDownAndATyreHitHardDeflates()
    {
        var wheel = parts.Find(PartKind.Wheel)!;
        var rest = car.Transform.Position;
        // The hits land 0.15 outward from the wheel's centre, on the side given by the sign of its
        // rest X.
        for (var i = 0; i < CarParts.DeflateAt; i++)
            parts.Hit(Centre(wheel) + new Vector3(MathF.Sign(wheel.RestPosition.X) * 0.15f, 0, 0));
        Assert.Equal(CarParts.PartState.Deflated, wheel.State);
        // No step runs between the hits and these checks, so the car must sink and tilt within the
        // hit itself.
        Assert.True(car.Transform.Position.Y < rest.Y);
        Assert.NotEqual(Quaternion.Identity, car.Transform.Rotation);

        parts.Wreck(car.Transform.Position + new Vector3(0.5f, -1f, 0));
        Assert.All(parts.All.Where(p => p.Kind is PartKind.Wheel or PartKind.Glass or PartKind.Light), p => Assert.Equal(CarParts.PartState.Off, p.State));
        // Only the four wheels count as loose; the glass and lights are off as well but add
        // nothing to the count.
        Assert.Equal(4, parts.LooseCount);
        var wheels = host.Scenes.ActiveScene.RootObjects.Where(o => o.Name.StartsWith("Loose Wheel", StringComparison.Ordinal)).ToList();
        var starts = wheels.Select(w => w.Transform.Position).ToList();
        // The wreck is thrown up and aside, and lands again.
        host.Step(12, Dt);
        // Sampled 0.24 s after the blast, while the wreck is still in the air; the next 88 steps
        // bring the total to 2 s, by which time it is down.
        var thrown = car.Transform.Position.Y;
        host.Step(88, Dt);
        Assert.True(thrown > car.Transform.Position.Y + 0.3f, $"the wreck rose to {thrown}, landed at {car.Transform.Position.Y}");
        Assert.Equal(new Vector2(rest.X, rest.Z), new Vector2(car.Transform.Position.X, car.Transform.Position.Z));
        // They roll away from the car, on the floor.
        for (var i = 0; i < wheels.Count; i++)
        {
            Assert.True(Vector3.Distance(wheels[i].Transform.Position, starts[i]) > 1f);
            Assert.InRange(wheels[i].Transform.Position.Y, 0f, 1f);
        }
        // Without its wheels the wreck comes to rest more than 0.2 below the height it started
        // from.
        Assert.True(car.Transform.Position.Y < rest.Y - 0.2f);

        parts.Restore();
        host.Step(60, Dt);
        // The pose must match exactly, with no tolerance, so a restored car keeps no trace of the
        // sinking, the tilt or the throw.
        Assert.Equal(rest, car.Transform.Position);
        Assert.Equal(Quaternion.Identity, car.Transform.Rotation);
        Assert.All(parts.All, p => Assert.True(p.Piece.ActiveSelf && p.State == CarParts.PartState.Whole));
        Assert.Equal(0, parts.LooseCount);
    }

    [Fact]
    public void ABlastPushesWhatCameOffAndDamagesOnlyThePartsWithinIt()
    {
        var bumper = parts.Find(PartKind.Bumper)!;
        for (var i = 0; i < CarParts.DetachAt; i++)
            parts.Hit(Centre(bumper));
        host.Step(150, Dt);
        var loose = host.Scenes.ActiveScene.RootObjects.Single(o => o.Name.StartsWith("Loose Bumper", StringComparison.Ordinal));
        var before = loose.Transform.Position;
        // The blast centre is about 0.32 from the loose bumper, so parts more than 3 from the
        // bumper are at least 2.6 from the blast, far beyond its 0.9.
        var far = parts.All.Where(p => Vector3.Distance(Centre(p), before) > 3f).ToList();
        var centre = before + new Vector3(0.3f, -0.1f, 0);
        var carBefore = car.Transform.Position;
        parts.Blast(centre, 0.9f);
        host.Step(1, Dt);
        Assert.True(loose.GetComponent<Rigidbody>()!.Velocity.Length() > 1f);
        Assert.All(far, p => Assert.Equal(0f, p.Damage));
        // The car gives a little, away from the blast, along the floor; many blasts move it no further than the limit.
        Assert.True(Vector3.Distance(car.Transform.Position, centre) > Vector3.Distance(carBefore, centre) + 0.01f);
        Assert.Equal(carBefore.Y, car.Transform.Position.Y, 4);
        // With the first blast this makes 31 from the same point, so pushes that simply added up
        // would show; the 1e-4 allows for float rounding at the limit.
        for (var i = 0; i < 30; i++)
            parts.Blast(centre, 0.9f);
        Assert.InRange(parts.Shove.Length(), 0f, CarParts.MaxShove + 1e-4f);
        // The dents are the damage component's: the parts leave them alone.
        Assert.Equal(0f, damage.MaxDent);
    }
}
