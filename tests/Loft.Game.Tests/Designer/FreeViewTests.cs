/*
 * Checks how the designer's camera leaves its straight-down view and returns to it, by feeding
 * mouse and key input to a headless designer frame by frame. xUnit builds a new instance for each
 * test case, so each one starts with its own rig over flat ground. The tests first turn a screen
 * point into a ground point with a raycast, then send the input and compare the camera or the
 * placed node with that point. Fed input is seen when the host steps, so the order of feeding and
 * stepping matters.
 */
using System.Numerics;
using Loft.Engine.Input;
using Loft.Engine.Physics;
using Loft.Game.Designer.Tools;

namespace Loft.Game.Tests.Designer;

/// <summary>The free 3D view: orbit and tilt about the point under the pointer, zoom toward it, Home back, editing in it.</summary>
public sealed class FreeViewTests : IDisposable
{
    readonly DesignerRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Degrees below the horizon: 90 looks straight down, 0 is level. The clamp keeps a component
    /// rounded just past 1 from turning the arc sine into NaN.
    /// </summary>
    float Pitch => MathF.Asin(Math.Clamp(-rig.Camera.Transform.Forward.Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>Holds a mouse button at a screen point and drags it by (dx, dy) over a few frames, then lets go.</summary>
    void Drag(int button, Vector2 from, Vector2 by, params KeyCode[] held)
    {
        // Keys go down before the button and come up after it, so Alt already counts in the frame
        // of the press.
        foreach (var k in held)
            rig.Host.Feed.KeysHeld.Add(k);
        rig.Host.MoveMouse(from.X, from.Y);
        rig.Host.Step();
        rig.Host.Feed.MouseHeld[button] = true;
        rig.Host.Feed.MousePressed[button] = true;
        rig.Host.Step();
        // The press lasts one frame while the button stays held; otherwise each move could count
        // as a new press.
        rig.Host.Feed.MousePressed[button] = false;
        for (var i = 1; i <= 4; i++)
        {
            // Quarter steps ending exactly at from + by: a drag of (100, -150) moves (25, -37.5) a
            // frame.
            var p = from + by * (i / 4f);
            rig.Host.MoveMouse(p.X, p.Y);
            rig.Host.Step();
        }
        rig.Host.Feed.MouseHeld[button] = false;
        rig.Host.Step();
        foreach (var k in held)
            rig.Host.ReleaseKey(k);
    }

    Vector3 GroundUnder(Vector2 screen)
    {
        // A ray that misses the ground fails the test here, before a meaningless point is used.
        Assert.True(Physics.Raycast(rig.Camera.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, rig.Designer.roadMask));
        return hit.Point;
    }

    [Theory]
    [InlineData(2)] // the middle button
    [InlineData(0)] // Alt + the left one
    public void ADragOrbitsAndTiltsAboutThePointUnderThePointerAndHomePutsTheDesignViewBack(int button)
    {
        var cam = rig.Camera.Transform;
        var (local, localRotation) = (cam.LocalPosition, cam.LocalRotation);
        var at = new Vector2(800, 300);
        var pivot = GroundUnder(at);
        var distance = Vector3.Distance(cam.Position, pivot);
        // A selected node gives a left drag something to move by mistake; the position and count
        // checks below would show it.
        rig.RightClickAt(50, 50);
        var selected = rig.Designer.curData!.position;

        // Down and sideways: tilted toward the horizon, turned, at the same distance from the point.
        Drag(button, at, new Vector2(100, -150), button == 0 ? [KeyCode.LeftAlt] : []);
        Assert.True(rig.Designer.View.Active);
        // The view starts at 90 degrees, so the upper limit demands at least 30 degrees of tilt.
        Assert.InRange(Pitch, FreeView.MinPitch, 60f);
        Assert.Equal(distance, Vector3.Distance(cam.Position, pivot), 0.5f);
        Assert.Equal(selected, rig.Designer.curData!.position); // the drag moved no node
        Assert.Single(rig.Graph.masterGraph);

        // Far down: it stops at the least tilt, above the ground.
        Drag(button, at, new Vector2(0, -2000), button == 0 ? [KeyCode.LeftAlt] : []);
        Assert.Equal(FreeView.MinPitch, Pitch, 0.5f);

        rig.Host.PressKey(KeyCode.Home);
        rig.Host.Step();
        rig.Host.ReleaseKey(KeyCode.Home);
        Assert.False(rig.Designer.View.Active);
        // Compared without tolerance: Home has to restore the very pose held before the drags.
        Assert.Equal(local, cam.LocalPosition);
        Assert.Equal(localRotation, cam.LocalRotation);
    }

    [Fact]
    public void TheWheelZoomsTowardThePointUnderThePointerWhichStaysThere()
    {
        var at = new Vector2(900, 200);
        var target = GroundUnder(at);
        var before = Vector3.Distance(rig.Camera.Transform.Position, target);
        rig.Host.MoveMouse(at.X, at.Y);
        rig.Host.Feed.Scroll = 1;
        rig.Host.Step();
        // Zeroed before the next frame so that the expected distance holds one zoom step only.
        rig.Host.Feed.Scroll = 0;
        rig.Host.Step();
        Assert.Equal(before * (1 - FreeView.ZoomStep), Vector3.Distance(rig.Camera.Transform.Position, target), 0.5f);
        // Moving straight along the line to the target without turning leaves its screen position
        // unchanged.
        var still = rig.Camera.WorldToScreenPoint(target);
        Assert.Equal(at.X, still.X, 1f);
        Assert.Equal(at.Y, still.Y, 1f);
    }

    [Fact]
    public void ClicksEditInTheTiltedViewWhereThePointerIs()
    {
        rig.Designer.View.Toggle();
        rig.Host.Step();
        Assert.True(rig.Designer.View.Active);
        Assert.Equal(FreeView.TogglePitch, Pitch, 0.5f);
        var at = new Vector2(700, 300);
        // Taken after the tilt, since the same pixel meets other ground in the straight-down view.
        var ground = GroundUnder(at);
        rig.Host.MoveMouse(at.X, at.Y);
        rig.Host.Step();
        rig.Host.Click(at.X, at.Y, 1);
        var node = Assert.Single(rig.Graph.masterGraph);
        Assert.Equal(ground.X, node.position.X, 0.5f);
        Assert.Equal(ground.Z, node.position.Z, 0.5f);

        rig.Designer.View.Toggle();
        // No step comes between, so the second toggle must restore the view at once.
        Assert.False(rig.Designer.View.Active);
        Assert.Equal(90f, Pitch, 0.5f);
    }
}
