/*
 * Tests the camera that circles a target by itself, by dragging and by the wheel. The Camera
 * helper builds a scene with the camera and, if wanted, a car, and the tests then feed the mouse
 * and step the host. Two kinds of state are compared: the angles and distances the component
 * keeps, and the transform that results from them. The desired distance changes at once, while the
 * current one follows over several frames.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Game.Arena;

namespace Loft.Game.Tests.Arena;

public sealed class CameraRotateTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The setup callback runs after the target is assigned, so it may replace it. Without a pose
    /// the camera starts at pitch 20, yaw 40.
    /// </summary>
    CameraRotate Camera(Action<CameraRotate>? setup = null, bool withTarget = true, Quaternion? pose = null)
    {
        CameraRotate camera = null!;
        host.Load(_ =>
        {
            var so = new SceneObject("Main Camera");
            so.Transform.SetPositionAndRotation(new Vector3(0, 3, -8), pose ?? MathUtil.Euler(20, 40, 0));
            Transform? target = null;
            if (withTarget)
            {
                target = new SceneObject("Car").Transform;
                target.Position = new Vector3(0, 1, 0);
            }
            camera = so.AddComponent<CameraRotate>(c =>
            {
                c.targetObject = target;
                setup?.Invoke(c);
            });
        });
        return camera;
    }

    [Theory]
    [InlineData(1f, 51)]
    [InlineData(0f, -1)]
    [InlineData(-1f, -1)]
    public void LeftAloneItStartsTurningOnThe51stFrameAndReachesFullSpeed(float rotateOnOff, int startFrame)
    {
        var camera = Camera(c => c.rotateOnOff = rotateOnOff);
        var startYaw = camera.xDeg;
        // -1 stands for no turn within the 60 frames, which is the expected result when
        // rotateOnOff is 0 or negative.
        var firstTurn = -1;
        for (var frame = 1; frame <= 60 && firstTurn < 0; frame++)
        {
            host.Step();
            if (camera.xDeg != startYaw)
                firstTurn = frame;
        }
        Assert.Equal(startFrame, firstTurn);
        if (startFrame < 0)
            return;

        // The speed builds up slowly: about 750 frames in, a frame still turns less than 0.2
        // degrees, and some 150 frames later it turns the full 0.2.
        host.Step(700);
        var before = camera.xDeg;
        host.Step();
        Assert.True(camera.xDeg - before < 0.2f - 1e-4f);
        host.Step(150);
        before = camera.xDeg;
        host.Step();
        Assert.Equal(0.2f, camera.xDeg - before, 4);
    }

    [Fact]
    public void ItStartsFromItsOwnPoseWithoutASwing()
    {
        var pose = MathUtil.Euler(15, -130, 0);
        var camera = Camera(pose: pose);
        host.Step(20);
        // The angle between two rotations is twice the arc cosine of their dot product. Abs is
        // needed because q and -q are the same rotation, and Min because rounding could push the
        // value past 1, where Acos gives NaN.
        var turned = MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(pose, camera.Transform.Rotation)))) * 2 * MathUtil.Rad2Deg;
        Assert.True(turned < 0.01f, $"turned {turned} degrees");
        // The starting pose does not face the target, yet the rotation has been kept, so it is the
        // position that moved to bring the target into view.
        var toTarget = Vector3.Normalize(camera.targetObject!.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(toTarget, camera.Transform.Forward) > 0.9999f);
    }

    [Theory]
    [InlineData(-3000f)]
    [InlineData(3000f)]
    public void PitchStaysWithinItsLimitsWhateverTheDrag(float pixelsPerFrame)
    {
        var camera = Camera();
        host.Step();
        host.Feed.MouseHeld[0] = true;
        for (var i = 0; i < 150; i++)
        {
            // Added to the old position, so the pointer travels this far in each frame; a fixed
            // position would be a drag in the first frame only.
            host.Feed.MousePosition += new Vector2(0, pixelsPerFrame);
            host.Step();
            Assert.InRange(camera.yDeg, -80f, 80f);
        }
        var pitch = MathUtil.ToEuler(camera.Transform.Rotation).X;
        // Dragging up lowers the pitch and dragging down raises it. An angle above 180 is brought
        // back to its signed form first, so 280 reads as -80.
        Assert.Equal(pixelsPerFrame > 0 ? -80f : 80f, pitch > 180 ? pitch - 360 : pitch, 1);
    }

    [Fact]
    public void TheWheelZoomsByTheDistanceAndStaysWithinBounds()
    {
        var camera = Camera(c => c.averageDistance = 10);
        host.Step();
        host.Feed.Scroll = 1;
        host.Step();
        // One notch takes 8 % off the distance: 10 - 0.8 = 9.2. The current distance covers a
        // tenth of that gap in the first frame: 10 - 0.08 = 9.92.
        Assert.Equal(9.2f, camera.desiredDistance, 4);
        Assert.Equal(9.92f, camera.currentDistance, 4);

        foreach (var (notches, bound) in new[] { (50f, 0.6f), (-50f, 20f) })
        {
            for (var i = 0; i < 200; i++)
            {
                // Set again before each frame, so the wheel keeps turning through the whole loop.
                host.Feed.Scroll = notches;
                host.Step();
                Assert.InRange(camera.desiredDistance, 0.6f, 20f);
            }
            Assert.Equal(bound, camera.desiredDistance);
            // The real distance must have caught up with the desired one after 200 frames, here to
            // two decimals.
            Assert.Equal(bound, Vector3.Distance(camera.Transform.Position, camera.targetObject!.Position), 2);
        }
    }

    [Fact]
    public void WithoutATargetItMakesOneCamTargetFiveUnitsAhead()
    {
        var camera = Camera(withTarget: false);
        host.Step();
        var target = Assert.Single(host.Scenes.ActiveScene.RootObjects, o => o.Name == "Cam Target");
        var expected = new Vector3(0, 3, -8) + Vector3.Transform(MathUtil.Forward, MathUtil.Euler(20, 40, 0)) * 5;
        Assert.True(Vector3.Distance(expected, target.Transform.Position) < 1e-4f);

        // Switches both the component and its object off and on, since either could run the set-up
        // again and leave a second target behind.
        camera.Enabled = false;
        camera.Enabled = true;
        camera.SceneObject.SetActive(false);
        camera.SceneObject.SetActive(true);
        host.Step();
        Assert.Single(host.Scenes.ActiveScene.RootObjects, o => o.Name == "Cam Target");
        Assert.Same(target.Transform, camera.targetObject);
    }
}
