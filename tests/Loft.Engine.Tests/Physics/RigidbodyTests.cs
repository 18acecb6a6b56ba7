/*
 * Exercises Rigidbody by running short simulations and checking where bodies end up and how fast
 * they move. Tests load a scene into a HeadlessHost, keep references to the bodies, change flags,
 * forces or transforms between calls to Step, and read the outcome afterwards. Forces and move
 * targets are requests that the next fixed step applies, so a Step has to come between making them
 * and reading the result. Expected values follow from shape sizes, masses and the 0.02 s step.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using static Loft.Engine.Tests.Physics.PhysicsFixture;
using Phys = Loft.Engine.Physics.Physics;

namespace Loft.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// restHeight is the distance from the body's centre to its underside at the default collider
    /// sizes: 0.5 for sphere and box, 1 for the capsule, which stands 2 tall.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("box", 0.5f)]
    [InlineData("capsule", 1.0f)]
    public void FallingBodyComesToRestOnTheFloor(string shape, float restHeight)
    {
        using var host = new HeadlessHost();
        Rigidbody body = null!;
        host.Load(_ =>
        {
            Floor();
            var o = new SceneObject("Body");
            o.Transform.Position = new Vector3(0, 4, 0);
            switch (shape)
            {
                case "sphere": o.AddComponent<SphereCollider>(); break;
                case "box": o.AddComponent<BoxCollider>(); break;
                default: o.AddComponent<CapsuleCollider>(); break;
            }
            body = o.AddComponent<Rigidbody>();
        });
        // The first 0.4 s show that the fall has begun; the 250 steps after it, 5 s, let the body
        // land and settle.
        host.Step(20, Step);
        Assert.True(body.Transform.Position.Y < 3.5f, "the body falls");
        host.Step(250, Step);
        // The band reaches 0.03 below the ideal height, which allows slight sinking into the
        // floor, but only 0.01 above it, so a hovering body fails.
        Assert.InRange(body.Transform.Position.Y, restHeight - 0.03f, restHeight + 0.01f);
        Assert.True(body.Velocity.Length() < 0.05f);
        // Compared without a tolerance: the simulated position and the transform have to be the
        // same value after a step.
        Assert.Equal(body.Position, body.Transform.Position);
    }

    [Theory]
    [InlineData(false, true, true)]   // dynamic with gravity falls
    [InlineData(false, false, false)] // no gravity: stays
    [InlineData(true, true, false)]   // kinematic: stays, even with gravity and a force
    public void KinematicAndGravityFlags(bool kinematic, bool gravity, bool falls)
    {
        using var host = new HeadlessHost();
        Rigidbody body = null!;
        host.Load(_ => body = Ball("Ball", new Vector3(0, 10, 0)).GetComponent<Rigidbody>()!);
        body.IsKinematic = kinematic;
        body.UseGravity = gravity;
        host.Step(1, Step);
        // If a kinematic body reacted to this, 100 units/s over the next 30 steps (0.6 s) would
        // carry it some 60 units down.
        if (kinematic)
            body.AddForce(new Vector3(0, -100, 0), ForceMode.VelocityChange);
        host.Step(30, Step);
        Assert.Equal(falls, body.Transform.Position.Y < 9f);
        if (kinematic)
            Assert.Equal(10f, body.Transform.Position.Y, 4);
    }

    [Fact]
    public void KinematicBodyPushesDynamicOnesAndLandsOnItsMoveTarget()
    {
        using var host = new HeadlessHost();
        Rigidbody pusher = null!, crate = null!;
        host.Load(_ =>
        {
            Floor();
            pusher = Box("Pusher", new Vector3(-3, 0.5f, 0), Vector3.One, dynamic: true).GetComponent<Rigidbody>()!;
            pusher.IsKinematic = true;
            crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true).GetComponent<Rigidbody>()!;
        });
        host.Step(5, Step);
        for (var i = 1; i <= 60; i++)
        {
            // The target advances 0.05 per step, or 2.5 units/s, and reaches -3 + 60 x 0.05 = 0 on
            // the last pass. A new target is given before each step, so the body arrives by motion
            // that can push, not by one jump.
            pusher.MovePosition(new Vector3(-3 + i * 0.05f, 0.5f, 0));
            host.Step(1, Step);
        }
        Assert.Equal(0f, pusher.Transform.Position.X, 3);
        // With the pusher's centre at 0, a crate that just touches it has its centre at 0.5 + 0.5
        // = 1; the limit of 0.8 leaves room for some overlap.
        Assert.True(crate.Transform.Position.X > 0.8f, $"the crate was pushed (x = {crate.Transform.Position.X})");
    }

    /// <summary>
    /// VelocityChange ignores both mass and step time, so its 10 arrives unchanged.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeVelocityAtTheNextStep(ForceMode mode, float expectedSpeed)
    {
        using var host = new HeadlessHost();
        Rigidbody body = null!;
        host.Load(_ => body = Ball("Ball", new Vector3(0, 10, 0), mass: 2f).GetComponent<Rigidbody>()!);
        body.UseGravity = false;
        // Facing +x: a relative force along local z pushes along world x.
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        body.AddRelativeForce(new Vector3(0, 0, 10), mode);
        host.Step(1, Step);
        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
        Assert.Equal(0f, body.Velocity.Z, 3);
        // A second step without a new request must leave the speed as it was, which shows that a
        // force acts for one step and is not carried over.
        host.Step(1, Step);
        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
    }

    [Fact]
    public void ForceAtAnOffsetTurnsTheBodyUnlessRotationIsFrozen()
    {
        using var host = new HeadlessHost();
        Rigidbody free = null!, frozen = null!;
        host.Load(_ =>
        {
            free = Box("Free", new Vector3(0, 10, 0), Vector3.One, dynamic: true).GetComponent<Rigidbody>()!;
            frozen = Box("Frozen", new Vector3(5, 10, 0), Vector3.One, dynamic: true).GetComponent<Rigidbody>()!;
        });
        frozen.FreezeRotation = true;
        foreach (var b in new[] { free, frozen })
        {
            b.UseGravity = false;
            // The lever arm (0.5, 0, 0) crossed with (0, 0, 5) gives an angular impulse of -2.5
            // about y. The opposing torque of 3 on the next line leaves +0.5. A solid unit cube of
            // mass 1 has an inertia of 1/6, so the free box turns at about 0.5 x 6 = 3 rad/s.
            // Changing one of the two values can cancel the spin.
            b.AddForceAtPosition(new Vector3(0, 0, 5), b.Position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
            b.AddTorque(new Vector3(0, 3, 0), ForceMode.Impulse);
        }
        host.Step(10, Step);
        Assert.True(free.AngularVelocity.Length() > 1f);
        // The dot product is the cosine of half the turned angle: 0.2 s at 3 rad/s is about 0.6
        // rad, and cos 0.3 is about 0.955.
        Assert.True(Quaternion.Dot(free.Transform.Rotation, Quaternion.Identity) < 0.99f);
        Assert.Equal(0f, frozen.AngularVelocity.Length(), 4);
        // Abs is needed because q and -q describe the same rotation.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(frozen.Transform.Rotation, Quaternion.Identity)), 4);
        // An impulse of 5 on mass 1 gives about 5 along z; freezing takes away only the turning.
        Assert.True(frozen.Velocity.Z > 4f, "a frozen body still moves");
    }

    [Fact]
    public void MovingTheTransformFromCodeTeleportsTheBody()
    {
        using var host = new HeadlessHost();
        Rigidbody body = null!;
        SceneObject wall = null!;
        host.Load(_ =>
        {
            body = Ball("Ball", new Vector3(0, 10, 0)).GetComponent<Rigidbody>()!;
            wall = Box("Wall", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        });
        host.Step(5, Step);
        // Vector3 is a value type, so this keeps the velocity from before the teleport for the
        // comparison below.
        var speed = body.Velocity;
        body.Transform.Position = new Vector3(20, 50, 0);
        host.Step(1, Step);
        Assert.Equal(20f, body.Transform.Position.X, 4);
        // One step of falling ends slightly under 50; a body put back at its simulated position
        // would be near 10.
        Assert.InRange(body.Transform.Position.Y, 49f, 50f);
        Assert.True(body.Velocity.Y < speed.Y, "the body keeps its velocity and goes on falling");

        // A static collider follows its transform too.
        wall.Transform.Position = new Vector3(0, 0, 30);
        host.Step(1, Step);
        Assert.True(Phys.Raycast(new Vector3(0, 5, 30), -Vector3.UnitY, out var hit));
        Assert.Equal(wall, hit.SceneObject);
        // A collider left at the old place would be hit here, since the scene has no floor and the
        // ball is away at x = 20.
        Assert.False(Phys.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void CollidersOnChildrenArePartsOfTheBody()
    {
        using var host = new HeadlessHost();
        SceneObject car = null!;
        host.Load(_ =>
        {
            Floor();
            car = new SceneObject("Car");
            car.Transform.Position = new Vector3(0, 3, 0);
            // The body has no collider of its own, so its contact with the floor comes only
            // through the child's sphere.
            car.AddComponent<Rigidbody>(r => r.Mass = 100);
            var wheel = car.CreateChild("Wheel");
            wheel.Transform.LocalPosition = new Vector3(0, -1, 0);
            wheel.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        });
        host.Step(200, Step);
        // The child's sphere (1 m below the body) carries the body: the body rests 1.5 m up.
        Assert.InRange(car.Transform.Position.Y, 1.46f, 1.51f);
        // The child's collider reports the Rigidbody of its parent, although its own object has
        // none.
        Assert.Equal(car.GetComponent<Rigidbody>(), car.Transform.GetChild(0).SceneObject.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void NaNInputIsLoggedAndIgnored()
    {
        using var host = new HeadlessHost();
        Rigidbody body = null!;
        host.Load(_ => body = Ball("Ball", new Vector3(0, 10, 0)).GetComponent<Rigidbody>()!);
        // Force, velocity and move target are each refused with one error, which makes the count
        // of 3 below. One NaN or infinite component is enough to refuse the whole vector.
        body.AddForce(new Vector3(float.NaN, 0, 0));
        body.Velocity = new Vector3(0, float.PositiveInfinity, 0);
        body.MovePosition(new Vector3(float.NaN));
        // A negative mass is refused under a message of its own, and the ball keeps its mass of 1.
        body.Mass = -1;
        host.Step(2, Step);
        Assert.True(MathUtil.IsFinite(body.Transform.Position));
        Assert.Equal(0f, body.Transform.Position.X);
        Assert.Equal(1f, body.Mass);
        Assert.Equal(3, host.Logger.Count(LogLevel.Error, "is not a finite vector"));
        Assert.True(host.Logger.Contains(LogLevel.Error, "mass -1"));
    }
}
