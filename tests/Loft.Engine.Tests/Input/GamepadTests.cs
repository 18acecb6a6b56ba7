/*
 * Checks gamepad input as InputState reports it: button edges, axis filtering, the axes shared
 * with the keyboard, capture by a cover and the last device used. Each test sets the pad's raw
 * state on a HeadlessHost and steps it before reading. That raw state stays as set until changed,
 * so held buttons and leaning sticks carry over from step to step.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.UI;

namespace Loft.Engine.Tests.Input;

public class GamepadTests
{
    [Fact]
    public void ButtonsAreDownAndUpForOneFrameAndUnpluggingLetsGo()
    {
        using var host = new HeadlessHost();
        host.Step();
        // Pressing a button is enough to make the pad count as connected.
        host.PressGamepadButton(GamepadButton.A);
        host.Step();
        Assert.True(host.Input.GamepadConnected);
        Assert.True(host.Input.GetGamepadButtonDown(GamepadButton.A));
        Assert.True(host.Input.AnyKeyDown);
        host.Step();
        Assert.False(host.Input.GetGamepadButtonDown(GamepadButton.A));
        Assert.True(host.Input.GetGamepadButton(GamepadButton.A));

        // Unplugging acts as a release: the button reads as up and reports its up edge, so nothing
        // stays stuck down.
        host.ConnectGamepad(false); // pulled out while held
        host.Step();
        Assert.False(host.Input.GamepadConnected);
        Assert.False(host.Input.GetGamepadButton(GamepadButton.A));
        Assert.True(host.Input.GetGamepadButtonUp(GamepadButton.A));

        // The button was never released on the pad, so reconnecting gives a new down edge.
        host.ConnectGamepad(); // plugged in again: a fresh press
        host.Step();
        Assert.True(host.Input.GetGamepadButtonDown(GamepadButton.A));
    }

    /// <summary>
    /// Values inside the dead zone give 0 and the rest is stretched to reach 1. The rows fit a zone
    /// of 0.2 for sticks, (0.6 - 0.2) / 0.8 = 0.5, and 0.1 for triggers, (0.55 - 0.1) / 0.9 = 0.5.
    /// Out-of-range values are clamped, but NaN and infinity give 0.
    /// </summary>
    [Theory]
    [InlineData(GamepadAxis.LeftX, 0.15f, 0f)]
    [InlineData(GamepadAxis.LeftX, 0.6f, 0.5f)]
    [InlineData(GamepadAxis.LeftX, 1f, 1f)]
    [InlineData(GamepadAxis.RightY, -3f, -1f)]
    [InlineData(GamepadAxis.RightTrigger, 0.05f, 0f)]
    [InlineData(GamepadAxis.RightTrigger, 0.55f, 0.5f)]
    [InlineData(GamepadAxis.LeftTrigger, float.NaN, 0f)]
    [InlineData(GamepadAxis.LeftY, float.PositiveInfinity, 0f)]
    public void AxesPassADeadZoneAndAreClamped(GamepadAxis axis, float raw, float expected)
    {
        using var host = new HeadlessHost();
        host.SetGamepadAxis(axis, raw);
        host.Step();
        Assert.Equal(expected, host.Input.GetGamepadAxis(axis), 3);
    }

    /// <summary>
    /// The left stick drives Horizontal, the right stick Rotation, and the triggers Vertical: right
    /// counts up and left down, so both fully pressed cancel to 0.
    /// </summary>
    [Fact]
    public void SticksAndTriggersDriveTheKeyAxes()
    {
        using var host = new HeadlessHost();
        host.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        host.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        host.SetGamepadAxis(GamepadAxis.RightX, 1f);
        host.Step();
        Assert.Equal(-1f, host.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(1f, host.Input.GetAxisRaw("Vertical"));
        Assert.Equal(1f, host.Input.GetAxis("Rotation"));
        host.SetGamepadAxis(GamepadAxis.LeftTrigger, 1f); // both triggers: no way
        host.Step();
        Assert.Equal(0f, host.Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void ACoverSwallowsTheGamepadUntilReleased()
    {
        using var host = new HeadlessHost();
        Canvas cover = null!;
        // The cover captures from the start, so the press of B is never seen at all.
        host.Load(_ => cover = new SceneObject("Ad").AddComponent<Canvas>(c => c.CapturesInput = true));
        host.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        host.PressGamepadButton(GamepadButton.B);
        host.Step();
        Assert.False(host.Input.GetGamepadButtonDown(GamepadButton.B));
        Assert.Equal(0f, host.Input.GetGamepadAxis(GamepadAxis.LeftX));
        Assert.Equal(0f, host.Input.GetAxis("Horizontal"));
        cover.SceneObject.SetActive(false);
        host.Step();
        Assert.False(host.Input.GetGamepadButton(GamepadButton.B)); // still held from under the cover
        // Unlike the button, the stick needs no return to rest: its value is back in the first
        // frame without the cover.
        Assert.Equal(1f, host.Input.GetGamepadAxis(GamepadAxis.LeftX));
        host.ReleaseGamepadButton(GamepadButton.B);
        host.Step();
        host.PressGamepadButton(GamepadButton.B);
        host.Step();
        Assert.True(host.Input.GetGamepadButtonDown(GamepadButton.B));
    }

    /// <summary>
    /// The checks alternate between the devices, so an answer left over from the previous one would
    /// fail.
    /// </summary>
    [Fact]
    public void TheLastDeviceUsedIsTheOneThatMovedLast()
    {
        using var host = new HeadlessHost();
        host.Step();
        Assert.Equal(InputDevice.KeyboardAndMouse, host.Input.LastDevice);
        // 0.3 is past the stick's dead zone and so gives a small axis value, yet it does not
        // switch the device. It stays set for the rest of the test and must not win the device
        // back after the mouse moves.
        host.SetGamepadAxis(GamepadAxis.RightX, 0.3f); // a small lean is not use
        host.Step();
        Assert.Equal(InputDevice.KeyboardAndMouse, host.Input.LastDevice);
        host.TapGamepadButton(GamepadButton.X);
        Assert.Equal(InputDevice.Gamepad, host.Input.LastDevice);
        host.MoveMouse(10, 10);
        host.Step();
        Assert.Equal(InputDevice.KeyboardAndMouse, host.Input.LastDevice);
        host.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        host.Step();
        Assert.Equal(InputDevice.Gamepad, host.Input.LastDevice);
        host.TapKey(KeyCode.Space);
        Assert.Equal(InputDevice.KeyboardAndMouse, host.Input.LastDevice);
    }
}
