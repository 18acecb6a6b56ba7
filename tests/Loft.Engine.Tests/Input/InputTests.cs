/*
 * Checks how raw device state becomes per-frame input: key and button edges, touches and named
 * axes. Tests write to the host's feed, call Step to make a frame of it, then query Input. Held
 * state stays until the test changes it, and Input finds downs, ups and movement by comparing one
 * frame with the next, so the number and order of steps matter. A step lasts 1/60 s, on which the
 * smoothing figures rest.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Tests.Input;

using Loft.Engine.Input;

public class InputTests
{
    [Fact]
    public void DownAndUpLastExactlyOneFrame()
    {
        using var host = new HeadlessHost();
        var input = host.Input;

        host.PressKey(KeyCode.Space);
        host.Feed.MouseHeld[1] = true;
        host.Step();
        Assert.True(input.GetKeyDown(KeyCode.Space) && input.GetKey(KeyCode.Space) && !input.GetKeyUp(KeyCode.Space));
        Assert.True(input.GetMouseButtonDown(1) && input.GetMouseButton(1));
        Assert.True(input.AnyKeyDown);

        // Nothing in the feed has changed, so the held state remains while the down edge ends.
        host.Step();
        Assert.True(!input.GetKeyDown(KeyCode.Space) && input.GetKey(KeyCode.Space));
        Assert.True(!input.GetMouseButtonDown(1) && input.GetMouseButton(1));
        Assert.False(input.AnyKeyDown);
        Assert.True(input.AnyKey);

        host.ReleaseKey(KeyCode.Space);
        host.Feed.MouseHeld[1] = false;
        host.Step();
        Assert.True(input.GetKeyUp(KeyCode.Space) && !input.GetKey(KeyCode.Space));
        Assert.True(input.GetMouseButtonUp(1) && !input.GetMouseButton(1));

        host.Step();
        Assert.False(input.GetKeyUp(KeyCode.Space) || input.GetMouseButtonUp(1) || input.AnyKey);
    }

    [Fact]
    public void FastClickWithinOneFrameIsSeenAsDownAndUp()
    {
        using var host = new HeadlessHost();
        // Reports a press without marking the button as held, as when press and release both fall
        // between two frames.
        host.Feed.MousePressed[0] = true;
        host.Feed.KeysPressed.Add(KeyCode.F);
        host.Step();
        Assert.True(host.Input.GetMouseButtonDown(0) && host.Input.GetMouseButtonUp(0) && !host.Input.GetMouseButton(0));
        Assert.True(host.Input.GetKeyDown(KeyCode.F) && host.Input.GetKeyUp(KeyCode.F));
        // The emulated touch begins now and ends in the next frame, so both phases are seen.
        Assert.Equal(TouchPhase.Began, host.Input.GetTouch(0).Phase);
        host.Step();
        // The test never clears the pressed entries, yet no new down appears: they count for one
        // step only.
        Assert.False(host.Input.GetMouseButtonDown(0) || host.Input.GetKeyDown(KeyCode.F));
        Assert.Equal(TouchPhase.Ended, host.Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, host.Input.TouchCount);
    }

    [Fact]
    public void LeftMouseButtonActsAsOneTouch()
    {
        using var host = new HeadlessHost();
        var input = host.Input;
        host.Step();
        Assert.Equal(0, input.TouchCount);

        host.MoveMouse(100, 100);
        host.Feed.MouseHeld[0] = true;
        host.Step();
        // A new touch has no earlier frame to compare with, so its delta position and delta time
        // are both zero.
        Assert.Equal(new Touch(0, new Vector2(100, 100), Vector2.Zero, 0f, TouchPhase.Began), input.GetTouch(0));

        host.MoveMouse(110, 95);
        host.Step();
        var moved = input.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(10, -5)), (moved.Phase, moved.DeltaPosition));
        Assert.Equal(1f / 60f, moved.DeltaTime, 5);

        host.Step();
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (input.GetTouch(0).Phase, input.GetTouch(0).DeltaPosition));

        host.Feed.MouseHeld[0] = false;
        // Moves and releases in the same frame: the ended touch must report the new position 112,
        // not the last held one.
        host.MoveMouse(112, 95);
        host.Step();
        Assert.Equal((1, TouchPhase.Ended, new Vector2(112, 95)), (input.TouchCount, input.GetTouch(0).Phase, input.GetTouch(0).Position));

        host.Step();
        Assert.Equal(0, input.TouchCount);
        // An index past the end logs an error and doesn't throw.
        input.GetTouch(0);
        Assert.True(host.Logger.Contains(LogLevel.Error, "Touch index 0 is out of range"));
    }

    [Fact]
    public void TouchScreenFingersAreTrackedById()
    {
        using var host = new HeadlessHost();
        var input = host.Input;
        host.Feed.MouseHeld[0] = true; // ignored while the screen reports touches
        host.Feed.Touches.AddRange([new(7, new Vector2(10, 10)), new(9, new Vector2(50, 50))]);
        host.Step();
        Assert.True(input.TouchSupported);
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], input.Touches.Select(t => t.Phase));

        host.Feed.Touches.Clear();
        // Finger 7 is no longer reported. It stays for one more frame as Ended at its last
        // position, listed after the live finger, so finger 9 moves from index 1 to index 0.
        host.Feed.Touches.Add(new(9, new Vector2(53, 46)));
        host.Step();
        Assert.Equal(2, input.TouchCount);
        Assert.Equal((9, TouchPhase.Moved, new Vector2(3, -4)), (input.GetTouch(0).FingerId, input.GetTouch(0).Phase, input.GetTouch(0).DeltaPosition));
        Assert.Equal((7, TouchPhase.Ended, new Vector2(10, 10)), (input.GetTouch(1).FingerId, input.GetTouch(1).Phase, input.GetTouch(1).Position));

        // Takes effect on the next read, with no step needed: of the two touches only one is still
        // counted.
        input.MultiTouchEnabled = false;
        Assert.Equal(1, input.TouchCount);
    }

    [Theory]
    [InlineData("Mouse X", 3f)]
    [InlineData("Mouse Y", -1.5f)]
    [InlineData("Mouse ScrollWheel", 0.2f)]
    public void PointerAxesScaleMovementAndNotches(string axis, float expected)
    {
        using var host = new HeadlessHost();
        host.MoveMouse(100, 100);
        // This step sets the starting position, so the next one sees a movement of exactly 30,
        // -15. Each axis multiplies by 0.1, giving 3, -1.5 and, for two notches, 0.2.
        host.Step();
        host.MoveMouse(130, 85);
        host.Feed.Scroll = 2;
        host.Step();
        Assert.Equal(expected, host.Input.GetAxis(axis), 5);
        Assert.Equal(expected, host.Input.GetAxisRaw(axis), 5);
        host.Step();
        // Movement and scroll belong to one frame and read zero in the next, although the test
        // doesn't reset Scroll.
        Assert.Equal(0f, host.Input.GetAxis(axis));
    }

    [Fact]
    public void KeyAxesSmoothTowardTheirKeysAndRawDoesNot()
    {
        using var host = new HeadlessHost();
        var input = host.Input;
        host.PressKey(KeyCode.D);
        host.PressKey(KeyCode.Q);
        host.Step();
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(0.05f, input.GetAxis("Horizontal"), 5); // 3 per second for 1/60 s
        Assert.Equal(-0.05f, input.GetAxis("Rotation"), 5);
        // 31 frames at 0.05 would make 1.55, so the value is held at 1.
        host.Step(30);
        Assert.Equal(1f, input.GetAxis("Horizontal"));

        // Reversing snaps through zero; releasing falls back at the gravity rate.
        host.ReleaseKey(KeyCode.D);
        host.PressKey(KeyCode.LeftArrow);
        host.Step();
        // Without the snap the value would be 1 - 0.05 = 0.95; instead it drops to 0 first and
        // then moves one frame toward the new key.
        Assert.Equal(-0.05f, input.GetAxis("Horizontal"), 5);
        host.ReleaseKey(KeyCode.LeftArrow);
        host.Step();
        // One frame of gravity is enough to bring 0.05 back to zero, and it doesn't overshoot to
        // the other side.
        Assert.Equal(0f, input.GetAxis("Horizontal"), 5);
        Assert.Equal(0f, input.GetAxis("Vertical"));
    }

    [Fact]
    public void UnknownAxisReadsZeroAndIsLoggedOncePerName()
    {
        using var host = new HeadlessHost();
        host.Step();
        for (var i = 0; i < 3; i++)
        {
            // Read in three different frames, so logging once per frame would fail the count
            // below.
            Assert.Equal(0f, host.Input.GetAxis("Jump"));
            host.Step();
        }
        // The raw read reports unknown names too, and a second name gets its own message.
        host.Input.GetAxisRaw("Fire");
        Assert.Equal(1, host.Logger.Count(LogLevel.Error, "'Jump'"));
        Assert.Equal(1, host.Logger.Count(LogLevel.Error, "'Fire'"));
    }
}
