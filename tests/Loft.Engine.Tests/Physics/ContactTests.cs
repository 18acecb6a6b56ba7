/*
 * Drops balls and boxes onto a floor and checks which collision and trigger hooks fire, on which
 * object and with what data. Each test builds its scene in HeadlessHost.Load, attaches ContactLog
 * components to record the calls, steps the host long enough for the fall, then reads the logs and
 * positions. Layer filtering and destruction from within a hook are checked the same way, by where
 * the body ends up or whether it still lives.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;
using static Loft.Engine.Tests.Physics.PhysicsFixture;
using Phys = Loft.Engine.Physics.Physics;

namespace Loft.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void ContactHooksReachBothObjectsWithPointsAndTheOtherCollider()
    {
        using var host = new HeadlessHost();
        ContactLog onBall = null!, onFloor = null!;
        SceneObject ball = null!, floor = null!;
        host.Load(_ =>
        {
            floor = Floor();
            onFloor = floor.AddComponent<ContactLog>();
            ball = Ball("Ball", new Vector3(1, 3, 2), mass: 2f);
            onBall = ball.AddComponent<ContactLog>();
        });
        // At 0.02 s a step this is 1.2 s. The 2.5 m fall to the floor takes about 0.7 s and ends
        // near 7 m/s, which leaves over 20 steps for Stay calls and explains the 5 m/s bound
        // below.
        host.Step(60, Step);

        Assert.Equal(1, onBall.Count("Enter"));
        Assert.Equal(1, onFloor.Count("Enter"));
        Assert.True(onBall.Count("Stay") > 3);
        var c = onBall.First("Enter")!;
        Assert.Equal(floor.GetComponent<BoxCollider>(), c.Collider);
        // The floor has a collider but no body, so the ball sees null here, while the floor's own
        // report carries the ball's body.
        Assert.Null(c.Rigidbody);
        Assert.Equal(ball.GetComponent<SphereCollider>(), c.ThisCollider);
        Assert.True(c.ContactCount >= 1);
        Assert.Equal(new Vector3(1, 0, 2), c.GetContact(0).Point, new Vec3Comparer(0.05f));
        // The normal points from the other object towards the one receiving the call: up for the
        // ball, and down in the floor's report.
        Assert.Equal(Vector3.UnitY, c.GetContact(0).Normal, new Vec3Comparer(1e-3f));
        Assert.True(c.Impulse.Y > 0, "the floor pushes the ball up");
        Assert.True(c.RelativeVelocity.Y > 5f, $"the floor approaches the falling ball at its speed, {c.RelativeVelocity}");

        var f = onFloor.First("Enter")!;
        Assert.Equal(ball.GetComponent<SphereCollider>(), f.Collider);
        Assert.Equal(ball.GetComponent<Rigidbody>(), f.Rigidbody);
        Assert.Equal(-Vector3.UnitY, f.GetContact(0).Normal, new Vec3Comparer(1e-3f));
        Assert.True(f.Impulse.Y < 0);

        // Moving the ball far away ends the contact without a bounce; the Exit calls come from the
        // steps that follow.
        ball.Transform.Position = new Vector3(1, 20, 2);
        host.Step(2, Step);
        Assert.Equal(1, onBall.Count("Exit"));
        Assert.Equal(1, onFloor.Count("Exit"));
    }

    [Fact]
    public void ABodysChildCollidersReportToTheChildAndToTheBody()
    {
        using var host = new HeadlessHost();
        ContactLog onBody = null!, onChild = null!;
        host.Load(_ =>
        {
            Floor();
            var car = new SceneObject("Car");
            car.Transform.Position = new Vector3(0, 3, 0);
            // The body sits on the parent and the only collider on the child, so a single touch
            // must reach both logs, once each, with ThisCollider naming the child part.
            car.AddComponent<Rigidbody>();
            onBody = car.AddComponent<ContactLog>();
            var bumper = car.CreateChild("Bumper");
            bumper.AddComponent<BoxCollider>();
            onChild = bumper.AddComponent<ContactLog>();
        });
        host.Step(60, Step);
        Assert.Equal(1, onBody.Count("Enter"));
        Assert.Equal(1, onChild.Count("Enter"));
        Assert.Equal("Bumper", onBody.First("Enter")!.ThisCollider!.Name);
    }

    [Fact]
    public void TriggersReportEntryAndExitWithoutStoppingAnything()
    {
        using var host = new HeadlessHost();
        ContactLog onZone = null!, onBall = null!;
        SceneObject ball = null!, zone = null!;
        host.Load(_ =>
        {
            Floor();
            // The zone spans y = 4 to 6, so a ball dropped from 8 enters and leaves it before it
            // reaches the floor.
            zone = Box("Zone", new Vector3(0, 5, 0), new Vector3(4, 2, 4));
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            onZone = zone.AddComponent<ContactLog>();
            ball = Ball("Ball", new Vector3(0, 8, 0));
            onBall = ball.AddComponent<ContactLog>();
        });
        host.Step(200, Step);
        Assert.Equal(1, onZone.Count("TriggerEnter"));
        Assert.Equal(1, onZone.Count("TriggerExit"));
        Assert.Equal(1, onBall.Count("TriggerEnter"));
        // The first call in each log is the trigger entry, because the ball meets the zone before
        // anything else.
        Assert.Equal(ball.GetComponent<SphereCollider>(), onZone.Calls[0].Other);
        Assert.Equal(zone.GetComponent<BoxCollider>(), onBall.Calls[0].Other);
        Assert.Equal(0, onZone.Count("Enter"));
        // Resting height is the ball's radius of 0.5, with a little slack for penetration; had the
        // zone stopped the ball, it would lie far higher.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        // Only the floor counts as a collision for the ball.
        Assert.Equal(1, onBall.Count("Enter"));
        Assert.Equal("Floor", onBall.First("Enter")!.SceneObject.Name);
    }

    [Fact]
    public void IgnoredLayerPairsPassThroughEachOther()
    {
        using var host = new HeadlessHost();
        SceneObject ball = null!;
        host.Load(_ =>
        {
            Floor();
            ball = Ball("Ghost", new Vector3(0, 3, 0));
            ball.Layer = 9;
        });
        // Set as (0, 9) and queried below as (9, 0), so the pair must hold in both orders.
        Phys.IgnoreLayerCollision(0, 9);
        host.Step(60, Step);
        Assert.True(ball.Transform.Position.Y < -1f);
        Assert.True(Phys.GetIgnoreLayerCollision(9, 0));

        // Moving a resting body onto an ignored layer lets it drop at once.
        var rock = Ball("Rock", new Vector3(5, 1, 0));
        host.Step(60, Step);
        Assert.InRange(rock.Transform.Position.Y, 0.45f, 0.51f);
        // The contact with the floor already exists here, so the layer change must also release a
        // touching body and not just prevent new contacts.
        rock.Layer = 9;
        host.Step(30, Step);
        Assert.True(rock.Transform.Position.Y < 0f);
    }

    [Fact]
    public void DestroyingAnObjectInsideAHookIsSafe()
    {
        using var host = new HeadlessHost();
        SceneObject ball = null!;
        host.Load(_ =>
        {
            Floor();
            ball = Ball("Ball", new Vector3(0, 2, 0));
            ball.AddComponent<DestroyOnContact>();
        });
        host.Step(60, Step);
        // The ball must be gone after its first touch, and the step that was reporting the contact
        // must not have logged a failure.
        Assert.False(ball.IsAlive());
        Assert.False(host.Logger.Contains(LogLevel.Error, "failed"));
    }

    sealed class DestroyOnContact : Behaviour
    {
        /// <summary>
        /// Destroys immediately, so the object disappears while its contact is still being
        /// reported.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision collision) => DestroyImmediate(SceneObject);
    }
}
