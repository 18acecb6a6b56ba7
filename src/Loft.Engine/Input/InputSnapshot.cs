using System.Numerics;

namespace Loft.Engine.Input;

/// <summary>
/// The raw state of the input devices at the start of a frame, as a device (or a test) reports
/// it. Positions are in pixels with the origin at the bottom-left corner of the screen, y up.
/// </summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse buttons held: 0 left, 1 right, 2 middle.</summary>
    public bool[] MouseHeld { get; } = new bool[3];

    /// <summary>Buttons that went down during the frame even if already released (fast clicks).</summary>
    public bool[] MousePressed { get; } = new bool[3];

    /// <summary>Wheel movement this frame in notches; positive away from the user.</summary>
    public float Scroll { get; set; }

    public HashSet<KeyCode> KeysHeld { get; } = new();

    /// <summary>Keys that went down during the frame even if already released.</summary>
    public HashSet<KeyCode> KeysPressed { get; } = new();

    /// <summary>Fingers on a real touch screen; empty when there is none (the left mouse button then acts as one touch).</summary>
    public List<TouchPoint> Touches { get; } = new();

    /// <summary>Whether a gamepad is plugged in (the first one; gamepads may come and go between frames).</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>The gamepad's buttons held.</summary>
    public HashSet<GamepadButton> GamepadHeld { get; } = new();

    /// <summary>Gamepad buttons that went down during the frame even if already released.</summary>
    public HashSet<GamepadButton> GamepadPressed { get; } = new();

    /// <summary>The gamepad's axes by <see cref="GamepadAxis"/>: sticks −1..1 (y up), triggers 0..1.</summary>
    public float[] GamepadAxes { get; } = new float[GamepadAxisCount];

    internal const int GamepadAxisCount = 6;

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Copies another snapshot into this one.</summary>
    public void CopyFrom(InputSnapshot o)
    {
        MousePosition = o.MousePosition;
        Array.Copy(o.MouseHeld, MouseHeld, 3);
        Array.Copy(o.MousePressed, MousePressed, 3);
        Scroll = o.Scroll;
        KeysHeld.Clear();
        KeysHeld.UnionWith(o.KeysHeld);
        KeysPressed.Clear();
        KeysPressed.UnionWith(o.KeysPressed);
        Touches.Clear();
        Touches.AddRange(o.Touches);
        GamepadConnected = o.GamepadConnected;
        GamepadHeld.Clear();
        GamepadHeld.UnionWith(o.GamepadHeld);
        GamepadPressed.Clear();
        GamepadPressed.UnionWith(o.GamepadPressed);
        Array.Copy(o.GamepadAxes, GamepadAxes, GamepadAxisCount);
        ScreenWidth = o.ScreenWidth;
        ScreenHeight = o.ScreenHeight;
    }
}
