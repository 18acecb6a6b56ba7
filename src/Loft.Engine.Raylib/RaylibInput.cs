using System.Numerics;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

/// <summary>
/// The window's mouse and keyboard. Positions are turned into the engine's bottom-left origin.
/// No touches are reported: the desktop window system has none, and Raylib's own touch there is
/// the mouse again (the engine already lets the left button act as one touch). The first gamepad
/// is looked for every frame, so one plugged in or out while the game runs is seen at once; its
/// sticks are turned y up and its triggers to 0..1.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (KeyCode Key, Rl.KeyboardKey Raylib)[] Keys = BuildKeyMap();

    /// <summary>Every engine gamepad button with the Raylib button for it.</summary>
    internal static readonly (GamepadButton Button, Rl.GamepadButton Raylib)[] PadButtons =
    [
        (GamepadButton.A, Rl.GamepadButton.RightFaceDown), (GamepadButton.B, Rl.GamepadButton.RightFaceRight),
        (GamepadButton.X, Rl.GamepadButton.RightFaceLeft), (GamepadButton.Y, Rl.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Rl.GamepadButton.LeftTrigger1), (GamepadButton.RightBumper, Rl.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Rl.GamepadButton.MiddleLeft), (GamepadButton.Start, Rl.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Rl.GamepadButton.LeftThumb), (GamepadButton.RightStick, Rl.GamepadButton.RightThumb),
        (GamepadButton.DPadUp, Rl.GamepadButton.LeftFaceUp), (GamepadButton.DPadDown, Rl.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Rl.GamepadButton.LeftFaceLeft), (GamepadButton.DPadRight, Rl.GamepadButton.LeftFaceRight),
    ];

    const int Pad = 0;

    /// <summary>Every engine key with the Raylib keys that press it (a key may have several, like both Enter keys).</summary>
    internal static IReadOnlyList<(KeyCode Key, Rl.KeyboardKey Raylib)> KeyMap => Keys;

    public void Sample(InputSnapshot snapshot)
    {
        if (!RL.IsWindowReady())
            return;
        var m = RL.GetMousePosition();
        snapshot.MousePosition = new Vector2(m.X, RL.GetScreenHeight() - m.Y);
        for (var b = 0; b < 3; b++)
        {
            var button = (Rl.MouseButton)b;
            snapshot.MouseHeld[b] = RL.IsMouseButtonDown(button);
            snapshot.MousePressed[b] = RL.IsMouseButtonPressed(button);
        }
        snapshot.Scroll = RL.GetMouseWheelMove();
        snapshot.KeysHeld.Clear();
        snapshot.KeysPressed.Clear();
        foreach (var (key, raylib) in Keys)
        {
            if (RL.IsKeyDown(raylib))
                snapshot.KeysHeld.Add(key);
            if (RL.IsKeyPressed(raylib))
                snapshot.KeysPressed.Add(key);
        }
        // A key pressed and released between two frames is not "pressed" to Raylib's key state,
        // but it is in its queue of presses (bounded by Raylib), so a quick tap on a slow frame counts.
        for (var queued = RL.GetKeyPressed(); queued != 0; queued = RL.GetKeyPressed())
            if (Map((Rl.KeyboardKey)queued) is var k and not KeyCode.None)
                snapshot.KeysPressed.Add(k);
        snapshot.Touches.Clear();
        SampleGamepad(snapshot);
    }

    static void SampleGamepad(InputSnapshot snapshot)
    {
        snapshot.GamepadHeld.Clear();
        snapshot.GamepadPressed.Clear();
        Array.Clear(snapshot.GamepadAxes);
        snapshot.GamepadConnected = RL.IsGamepadAvailable(Pad);
        if (!snapshot.GamepadConnected)
            return;
        foreach (var (button, raylib) in PadButtons)
        {
            if (RL.IsGamepadButtonDown(Pad, raylib))
                snapshot.GamepadHeld.Add(button);
            if (RL.IsGamepadButtonPressed(Pad, raylib))
                snapshot.GamepadPressed.Add(button);
        }
        var axes = snapshot.GamepadAxes;
        axes[(int)GamepadAxis.LeftX] = RL.GetGamepadAxisMovement(Pad, Rl.GamepadAxis.LeftX);
        axes[(int)GamepadAxis.LeftY] = -RL.GetGamepadAxisMovement(Pad, Rl.GamepadAxis.LeftY);
        axes[(int)GamepadAxis.RightX] = RL.GetGamepadAxisMovement(Pad, Rl.GamepadAxis.RightX);
        axes[(int)GamepadAxis.RightY] = -RL.GetGamepadAxisMovement(Pad, Rl.GamepadAxis.RightY);
        // Raylib's triggers run from −1 (released) to 1 (pulled).
        axes[(int)GamepadAxis.LeftTrigger] = (RL.GetGamepadAxisMovement(Pad, Rl.GamepadAxis.LeftTrigger) + 1f) / 2f;
        axes[(int)GamepadAxis.RightTrigger] = (RL.GetGamepadAxisMovement(Pad, Rl.GamepadAxis.RightTrigger) + 1f) / 2f;
    }

    /// <summary>The engine key for a Raylib key; <see cref="KeyCode.None"/> for keys the engine does not know.</summary>
    public static KeyCode Map(Rl.KeyboardKey key)
    {
        foreach (var (k, r) in Keys)
            if (r == key)
                return k;
        return KeyCode.None;
    }

    static (KeyCode, Rl.KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, Rl.KeyboardKey)>();
        for (var i = 0; i < 26; i++)
            map.Add((KeyCode.A + i, Rl.KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
            map.Add((KeyCode.Alpha0 + i, Rl.KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++)
            map.Add((KeyCode.F1 + i, Rl.KeyboardKey.F1 + i));
        map.AddRange([
            (KeyCode.Escape, Rl.KeyboardKey.Escape), (KeyCode.Space, Rl.KeyboardKey.Space),
            (KeyCode.Return, Rl.KeyboardKey.Enter), (KeyCode.Return, Rl.KeyboardKey.KpEnter),
            (KeyCode.Tab, Rl.KeyboardKey.Tab), (KeyCode.Backspace, Rl.KeyboardKey.Backspace),
            (KeyCode.Delete, Rl.KeyboardKey.Delete), (KeyCode.Insert, Rl.KeyboardKey.Insert),
            (KeyCode.Home, Rl.KeyboardKey.Home), (KeyCode.End, Rl.KeyboardKey.End),
            (KeyCode.PageUp, Rl.KeyboardKey.PageUp), (KeyCode.PageDown, Rl.KeyboardKey.PageDown),
            (KeyCode.UpArrow, Rl.KeyboardKey.Up), (KeyCode.DownArrow, Rl.KeyboardKey.Down),
            (KeyCode.LeftArrow, Rl.KeyboardKey.Left), (KeyCode.RightArrow, Rl.KeyboardKey.Right),
            (KeyCode.LeftShift, Rl.KeyboardKey.LeftShift), (KeyCode.RightShift, Rl.KeyboardKey.RightShift),
            (KeyCode.LeftControl, Rl.KeyboardKey.LeftControl), (KeyCode.RightControl, Rl.KeyboardKey.RightControl),
            (KeyCode.LeftAlt, Rl.KeyboardKey.LeftAlt), (KeyCode.RightAlt, Rl.KeyboardKey.RightAlt),
            (KeyCode.Minus, Rl.KeyboardKey.Minus), (KeyCode.Equals, Rl.KeyboardKey.Equal),
            (KeyCode.Comma, Rl.KeyboardKey.Comma), (KeyCode.Period, Rl.KeyboardKey.Period),
            (KeyCode.Slash, Rl.KeyboardKey.Slash),
        ]);
        return map.ToArray();
    }
}
