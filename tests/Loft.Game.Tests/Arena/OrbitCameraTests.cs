/*
 * Checks how OrbitCamera takes its start angles from the camera, turns by dragging, zooms by the
 * wheel and limits its pitch. The constructor loads a target and a camera and runs one step, so
 * the shared fixture begins at yaw 30, pitch 10 and distance 5. Input is written to host.Feed and
 * read when the host steps, so the tests alternate between the two.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.Math;
using Loft.Game.Arena;

namespace Loft.Game.Tests.Arena;

public sealed class OrbitCameraTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly OrbitCamera orbit;
    readonly SceneObject target;

    public OrbitCameraTests()
    {
        SceneObject t = null!;
        OrbitCamera o = null!;
        host.Load(_ =>
        {
            t = new SceneObject("Car");
            t.Transform.Position = new Vector3(0, 1, 0);
            var cam = new SceneObject("Main Camera");
            cam.Transform.Rotation = MathUtil.Euler(10, 30, 0);
            o = cam.AddComponent<OrbitCamera>();
            o.target = t.Transform;
        });
        (orbit, target) = (o, t);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The first step presses without moving, which gives the drag a starting position. The second
    /// step carries the movement, and the last releases the button, so that jumping back to (400,
    /// 300) in the next call does not count as a drag.
    /// </summary>
    void Drag(float dx, float dy)
    {
        host.Feed.MousePosition = new Vector2(400, 300);
        host.Feed.MouseHeld[0] = true;
        host.Step();
        host.Feed.MousePosition += new Vector2(dx, dy);
        host.Step();
        host.Feed.MouseHeld[0] = false;
        host.Step();
    }

    [Fact]
    public void StartsFromTheCameraPoseAndOrbitsTheTarget()
    {
        Assert.Equal(30f, orbit.x, 3);
        Assert.Equal(10f, orbit.y, 3);
        Assert.Equal(5f, Vector3.Distance(orbit.Transform.Position, target.Transform.Position), 3);
        var toTarget = Vector3.Normalize(target.Transform.Position - orbit.Transform.Position);
        Assert.True(Vector3.Dot(toTarget, orbit.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void TenPixelsOfDragTurnTwentyFourDegreesAndPitchStopsAtItsLimit()
    {
        Drag(10, 0);
        // 10 pixels at 2.4 degrees each add 24 to the starting 30. Dragging up by 10 takes the
        // pitch from 10 to -14, and another 10 would give -38, which is held at -20.
        Assert.Equal(54f, orbit.x, 3);
        Drag(0, 10);
        Assert.Equal(-14f, orbit.y, 3);
        Drag(0, 10);
        Assert.Equal(-20f, orbit.y, 3);
    }

    [Fact]
    public void TwoFingersOrAStillTouchDoNotTurn()
    {
        host.Feed.Touches.Add(new TouchPoint(1, new Vector2(100, 100)));
        host.Feed.Touches.Add(new TouchPoint(2, new Vector2(300, 100)));
        host.Step();
        // One of the two fingers moves by (50, 40), which would turn the camera if it were the
        // only touch.
        host.Feed.Touches[0] = new TouchPoint(1, new Vector2(150, 140));
        host.Step();
        Assert.Equal(30f, orbit.x, 3);
        host.Feed.Touches.Clear();
        host.Step();

        host.Feed.MouseHeld[0] = true;
        host.Step(3);
        host.Feed.MouseHeld[0] = false;
        host.Step();
        Assert.Equal(30f, orbit.x, 3);
    }

    /// <summary>
    /// Each notch takes 0.5 off the starting distance of 5. 20 notches would give -5 and are held
    /// at 0.5, while -40 would give 25 and are held at 15.
    /// </summary>
    [Theory]
    [InlineData(1f, 4.5f)]
    [InlineData(-1f, 5.5f)]
    [InlineData(20f, 0.5f)]
    [InlineData(-40f, 15f)]
    public void TheWheelZoomsWithinBounds(float notches, float expected)
    {
        host.Feed.Scroll = notches;
        host.Step();
        Assert.Equal(expected, orbit.distance, 3);
    }

    /// <summary>
    /// 400 wraps to 40 and -370 to -10, both inside the limits. 95 and -30 are within one turn, so
    /// they are only clamped, to 80 and -20.
    /// </summary>
    [Theory]
    [InlineData(400f, 40f, 40f)]
    [InlineData(-370f, -20f, -10f)]
    [InlineData(95f, -20f, 80f)]
    [InlineData(-30f, -20f, -20f)]
    public void ClampAngleWrapsOnceThenClamps(float angle, float min, float expected) =>
        Assert.Equal(expected, OrbitCamera.ClampAngle(angle, min, 80f), 3);

    [Fact]
    public void APitchOutsideTheLimitsSnapsInOnTheFirstFrame()
    {
        using var other = new HeadlessHost();
        var cam = new SceneObject("cam");
        // 85 degrees is beyond the upper limit of 80. One step must correct both the stored angle
        // and the camera's own rotation.
        cam.Transform.Rotation = MathUtil.Euler(85, 0, 0);
        var o = cam.AddComponent<OrbitCamera>();
        o.target = new SceneObject("t").Transform;
        other.Step();
        Assert.Equal(80f, o.y, 3);
        Assert.Equal(80f, cam.Transform.EulerAngles.X, 2);
    }
}
