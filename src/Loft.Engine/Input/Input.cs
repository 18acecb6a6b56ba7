using System.Numerics;
using Loft.Engine.Hosting;

namespace Loft.Engine.Input;

/// <summary>
/// The running host's input (see <see cref="InputState"/>): mouse, keys, named axes and touches.
/// Positions are pixels with the origin bottom-left, y up. Values change only at the start of a
/// frame; "down" and "up" are true for exactly that frame.
/// </summary>
public static class Input
{
    static InputState S => GameHost.RequireCurrent().Input;

    /// <summary>The mouse position in pixels (z is 0).</summary>
    public static Vector3 MousePosition => new(S.MousePosition, 0);

    /// <summary>Wheel notches this frame in y.</summary>
    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;

    /// <summary>Held: 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);

    /// <summary>Whether a gamepad is plugged in.</summary>
    public static bool GamepadConnected => S.GamepadConnected;

    /// <inheritdoc cref="InputState.LastDevice"/>
    public static InputDevice LastDevice => S.LastDevice;

    public static bool GetGamepadButton(GamepadButton button) => S.GetGamepadButton(button);
    public static bool GetGamepadButtonDown(GamepadButton button) => S.GetGamepadButtonDown(button);
    public static bool GetGamepadButtonUp(GamepadButton button) => S.GetGamepadButtonUp(button);

    /// <inheritdoc cref="InputState.GetGamepadAxis"/>
    public static float GetGamepadAxis(GamepadAxis axis) => S.GetGamepadAxis(axis);

    /// <inheritdoc cref="InputState.GetSystemKeyDown"/>
    public static bool GetSystemKeyDown(KeyCode key) => S.GetSystemKeyDown(key);

    /// <inheritdoc cref="InputState.IsCaptured"/>
    public static bool IsCaptured => S.IsCaptured;

    /// <summary>Any key or mouse button held.</summary>
    public static bool AnyKey => S.AnyKey;

    /// <summary>Any key or mouse button went down in this frame.</summary>
    public static bool AnyKeyDown => S.AnyKeyDown;

    /// <inheritdoc cref="InputState.GetAxis"/>
    public static float GetAxis(string axisName) => S.GetAxis(axisName);

    /// <inheritdoc cref="InputState.GetAxisRaw"/>
    public static float GetAxisRaw(string axisName) => S.GetAxisRaw(axisName);

    /// <summary>Fingers this frame; without a touch screen the held left mouse button is one.</summary>
    public static int TouchCount => S.TouchCount;

    /// <inheritdoc cref="InputState.GetTouch"/>
    public static Touch GetTouch(int index) => S.GetTouch(index);

    public static IReadOnlyList<Touch> Touches => S.Touches;

    public static bool TouchSupported => S.TouchSupported;

    public static bool MultiTouchEnabled
    {
        get => S.MultiTouchEnabled;
        set => S.MultiTouchEnabled = value;
    }
}
