using System.Numerics;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

/// <summary>
/// The window's mouse and keyboard. Positions are turned into the engine's bottom-left origin.
/// No touches are reported: the desktop window system has none, and Raylib's own touch there is
/// the mouse again (the engine already lets the left button act as one touch).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (KeyCode Key, Rl.KeyboardKey Raylib)[] Keys = BuildKeyMap();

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
        snapshot.Touches.Clear();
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
