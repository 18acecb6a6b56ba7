using System.Numerics;
using Loft.Engine.Core;

namespace Loft.Engine.Input;

/// <summary>
/// The input state of one host, derived from the device snapshots frame by frame: what is held,
/// what went down or up in this frame (true for exactly one frame), pointer movement, the named
/// axes, touches (the left mouse button acts as one touch when the device reports none) and the
/// virtual input layer. Positions are pixels with the origin bottom-left, y up. Read it through
/// <see cref="Input"/>; it changes only in frame step 1.
/// <para>
/// While something covers the screen and takes the input (<see cref="IsCaptured"/>: a canvas with
/// <see cref="UI.Canvas.CapturesInput"/>, such as a full-screen ad), every read here is empty: no
/// key, button, wheel, touch, pointer movement or axis, and the pointer stays where it was. Only
/// the covering canvas's own buttons (through the retained UI) and <see cref="GetSystemKeyDown"/>
/// see the devices. A key, button or finger that is down at any time under a cover stays unseen
/// until it is released, so nothing pressed on the cover lands on the scene when it goes.
/// </para>
/// <para>
/// A key held together with Ctrl or Alt is a shortcut: it still reads down, but it drives no key
/// axis ("Horizontal", "Vertical", "Rotation") until it is released, so Ctrl+S neither pans nor drives.
/// </para>
/// <para>
/// The first gamepad is read like the keys (held, down, up; swallowed under a cover the same way)
/// and through its axes, with a dead zone (<see cref="StickDeadZone"/>, <see cref="TriggerDeadZone"/>).
/// Its sticks and triggers also drive the key axes: the left stick "Horizontal" and "Vertical",
/// the triggers "Vertical" (right forward, left back), the right stick's x "Rotation". A gamepad
/// may be plugged in or out at any time; unplugged, it reads nothing. <see cref="LastDevice"/>
/// tells which kind of device the player used last.
/// </para>
/// </summary>
public sealed class InputState
{
    /// <summary>"Mouse X"/"Mouse Y" report the pointer's movement in pixels times this.</summary>
    public const float MouseSensitivity = 0.1f;

    /// <summary>"Mouse ScrollWheel" reports wheel notches times this (one notch: 0.1).</summary>
    public const float ScrollSensitivity = 0.1f;

    /// <summary>Rate (per second) at which a key axis moves toward its pressed value.</summary>
    public const float KeyAxisSensitivity = 3f;

    /// <summary>Rate (per second) at which a key axis falls back to 0 once its keys are released.</summary>
    public const float KeyAxisGravity = 3f;

    /// <summary>A stick closer to its centre than this reads 0; beyond, it is rescaled to reach 1 at the rim.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>A trigger pulled less than this reads 0.</summary>
    public const float TriggerDeadZone = 0.1f;

    /// <summary>How far a stick or trigger must move to count as the player using the gamepad.</summary>
    const float DeviceUseThreshold = 0.5f;

    const int EmulatedFingerId = 0;

    readonly HashSet<GamepadButton> padDown = new(), padUp = new();
    readonly HashSet<GamepadButton> padHeldSeen = new(), padDownSeen = new(), padUpSeen = new();
    readonly HashSet<GamepadButton> swallowedPad = new();
    readonly float[] padAxes = new float[InputSnapshot.GamepadAxisCount];

    readonly InputSnapshot previous = new();
    readonly bool[] mouseDown = new bool[3], mouseUp = new bool[3];
    readonly HashSet<KeyCode> keysDown = new(), keysUp = new();
    // What game code sees of the above: without keys pressed under a cover.
    readonly HashSet<KeyCode> keysHeldSeen = new(), keysDownSeen = new(), keysUpSeen = new();
    readonly bool[] mouseHeldSeen = new bool[3], mouseDownSeen = new bool[3], mouseUpSeen = new bool[3];
    // Keys, buttons and fingers down at some time under a cover, until released.
    readonly HashSet<KeyCode> swallowedKeys = new();
    readonly bool[] swallowedButtons = new bool[3];
    readonly HashSet<int> swallowedFingers = new();
    // Keys held together with Ctrl or Alt, until released: they drive no key axis.
    readonly HashSet<KeyCode> chordKeys = new();
    readonly HashSet<KeyCode> axisKeys = new();
    readonly HashSet<object> capturers = new();
    static readonly KeyCode[] ChordModifiers = [KeyCode.LeftControl, KeyCode.RightControl, KeyCode.LeftAlt, KeyCode.RightAlt];
    readonly KeyAxis[] keyAxes =
    [
        new("Horizontal", [KeyCode.D, KeyCode.RightArrow], [KeyCode.A, KeyCode.LeftArrow]),
        new("Vertical", [KeyCode.W, KeyCode.UpArrow], [KeyCode.S, KeyCode.DownArrow]),
        new("Rotation", [KeyCode.E], [KeyCode.Q]),
    ];
    readonly HashSet<string> reportedAxes = new(StringComparer.Ordinal);
    readonly Dictionary<int, Vector2> fingers = new();
    readonly HashSet<int> seenFingers = new();
    readonly List<Touch> touches = new();
    // What game code sees of the touches: without swallowed fingers.
    readonly List<Touch> touchesSeen = new();
    bool hasPrevious;
    bool touchScreenFrame;
    bool emulatedTouchActive;
    Vector2 emulatedTouchPosition;
    Vector2 uncoveredPointer;
    bool anyKey, anyKeyDown;
    bool padLeaning;

    internal InputSnapshot Current { get; } = new();

    /// <summary>The virtual input layer of this host.</summary>
    public VirtualInputRegistry Virtual { get; }

    public InputState() => Virtual = new VirtualInputRegistry { Owner = this };

    /// <summary>
    /// True while a cover takes the input (see the class summary): from the moment it is on, in
    /// the middle of a frame too, until it is off.
    /// </summary>
    public bool IsCaptured => capturers.Count > 0;

    /// <summary>The pointer; under a cover, where it was when the cover came.</summary>
    public Vector2 MousePosition => IsCaptured ? uncoveredPointer : Current.MousePosition;

    /// <summary>Pointer movement since the previous frame, in pixels (none under a cover).</summary>
    public Vector2 MouseDelta => IsCaptured ? Vector2.Zero : rawMouseDelta;

    Vector2 rawMouseDelta;

    /// <summary>Wheel movement this frame in notches (y; positive away from the user).</summary>
    public Vector2 MouseScrollDelta => IsCaptured ? Vector2.Zero : new(0, Current.Scroll);

    public int ScreenWidth => Current.ScreenWidth;
    public int ScreenHeight => Current.ScreenHeight;

    /// <summary>Any key or mouse button held.</summary>
    public bool AnyKey => anyKey && !IsCaptured;

    /// <summary>Any key or mouse button went down in this frame.</summary>
    public bool AnyKeyDown => anyKeyDown && !IsCaptured;

    /// <summary>True once the device has reported a touch-screen touch.</summary>
    public bool TouchSupported { get; private set; }

    /// <summary>When false only the first touch is reported.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public int TouchCount => IsCaptured ? 0 : MultiTouchEnabled ? touchesSeen.Count : System.Math.Min(1, touchesSeen.Count);

    public IReadOnlyList<Touch> Touches => IsCaptured ? [] : MultiTouchEnabled || touchesSeen.Count <= 1 ? touchesSeen : touchesSeen.GetRange(0, 1);

    public bool GetMouseButton(int button) => CheckButton(button) && !IsCaptured && mouseHeldSeen[button];
    public bool GetMouseButtonDown(int button) => CheckButton(button) && !IsCaptured && mouseDownSeen[button];
    public bool GetMouseButtonUp(int button) => CheckButton(button) && !IsCaptured && mouseUpSeen[button];

    public bool GetKey(KeyCode key) => !IsCaptured && keysHeldSeen.Contains(key);

    /// <summary>Whether a gamepad is plugged in.</summary>
    public bool GamepadConnected => Current.GamepadConnected;

    /// <summary>The kind of device the player pressed, clicked, moved or pushed last (keyboard and mouse at first).</summary>
    public InputDevice LastDevice { get; private set; }

    public bool GetGamepadButton(GamepadButton button) => !IsCaptured && padHeldSeen.Contains(button);
    public bool GetGamepadButtonDown(GamepadButton button) => !IsCaptured && padDownSeen.Contains(button);
    public bool GetGamepadButtonUp(GamepadButton button) => !IsCaptured && padUpSeen.Contains(button);

    /// <summary>A gamepad axis after its dead zone: sticks −1..1 (y up), triggers 0..1; 0 under a cover or without a gamepad.</summary>
    public float GetGamepadAxis(GamepadAxis axis) =>
        IsCaptured || (uint)axis >= (uint)padAxes.Length ? 0f : padAxes[(int)axis];

    /// <summary>For the retained UI's focus: a key that went down this frame as the UI may see it (under a cover, the cover's).</summary>
    internal bool NavKeyDown(KeyCode key) => (IsCaptured ? keysDown : keysDownSeen).Contains(key);

    internal bool NavKeyHeld(KeyCode key) => IsCaptured ? Current.KeysHeld.Contains(key) : keysHeldSeen.Contains(key);

    /// <summary>For the retained UI's focus: a gamepad button that went down this frame (under a cover, the cover's).</summary>
    internal bool NavPadDown(GamepadButton button) => (IsCaptured ? padDown : padDownSeen).Contains(button);

    internal bool NavPadHeld(GamepadButton button) => IsCaptured ? Current.GamepadHeld.Contains(button) : padHeldSeen.Contains(button);

    /// <summary>For the retained UI's focus: a gamepad axis after its dead zone (under a cover too).</summary>
    internal float NavPadAxis(GamepadAxis axis) => padAxes[(int)axis];
    public bool GetKeyDown(KeyCode key) => !IsCaptured && keysDownSeen.Contains(key);
    public bool GetKeyUp(KeyCode key) => !IsCaptured && keysUpSeen.Contains(key);

    /// <summary>
    /// A key that went down in this frame, whatever covers the screen: for the few keys the host
    /// or shell answers over everything (the screenshot key). Scene code reads <see cref="GetKeyDown"/>.
    /// </summary>
    public bool GetSystemKeyDown(KeyCode key) => keysDown.Contains(key);

    /// <summary>Starts or ends a cover's hold on the input (<see cref="UI.Canvas.CapturesInput"/>); what is down as it starts is swallowed.</summary>
    internal void SetCapture(object owner, bool on)
    {
        if (!on)
        {
            capturers.Remove(owner);
            return;
        }
        if (capturers.Count == 0)
            uncoveredPointer = Current.MousePosition;
        capturers.Add(owner);
        SwallowHeld();
    }

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="TouchCount"/> − 1); an index outside that logs an error and gives a default touch.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index < (uint)TouchCount)
            return touchesSeen[index];
        Log.Error($"Touch index {index} is out of range; {TouchCount} touch(es) this frame.");
        return default;
    }

    /// <summary>
    /// A named axis: "Mouse X" and "Mouse Y" (pointer movement × <see cref="MouseSensitivity"/>),
    /// "Mouse ScrollWheel" (notches × <see cref="ScrollSensitivity"/>), and the key axes
    /// "Horizontal" (A/D, left/right arrows), "Vertical" (S/W, down/up arrows) and "Rotation"
    /// (Q −1, E +1), smoothed toward the keys' value. A registered virtual axis of the same name is
    /// added (key axes stay within −1..1); a name known only to the virtual layer reads its value.
    /// An unknown name logs one error per name and reads 0.
    /// </summary>
    public float GetAxis(string name) => Axis(name, raw: false);

    /// <summary>As <see cref="GetAxis"/>, with key axes unsmoothed (−1, 0 or 1).</summary>
    public float GetAxisRaw(string name) => Axis(name, raw: true);

    float Axis(string name, bool raw)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (KnownAxis(name, raw) is { } value)
            return IsCaptured ? 0f : value;
        if (reportedAxes.Add(name))
            Log.Error($"Input axis '{name}' is not set up; it reads 0.");
        return 0f;
    }

    /// <summary>The axis's value, or null for a name that is not set up.</summary>
    float? KnownAxis(string name, bool raw)
    {
        var hasVirtual = Virtual.TryGetAxisValue(name, out var virtualValue);
        switch (name)
        {
            case "Mouse X":
                return MouseDelta.X * MouseSensitivity + virtualValue;
            case "Mouse Y":
                return MouseDelta.Y * MouseSensitivity + virtualValue;
            case "Mouse ScrollWheel":
                return Current.Scroll * ScrollSensitivity + virtualValue;
        }
        foreach (var axis in keyAxes)
            if (axis.Name == name)
                return System.Math.Clamp((raw ? axis.Raw : axis.Value) + virtualValue + PadShare(name), -1f, 1f);
        return hasVirtual ? virtualValue : null;
    }

    /// <summary>What the gamepad adds to a key axis.</summary>
    float PadShare(string name) => name switch
    {
        "Horizontal" => padAxes[(int)GamepadAxis.LeftX],
        "Vertical" => padAxes[(int)GamepadAxis.LeftY] + padAxes[(int)GamepadAxis.RightTrigger] - padAxes[(int)GamepadAxis.LeftTrigger],
        "Rotation" => padAxes[(int)GamepadAxis.RightX],
        _ => 0f,
    };

    /// <summary>The primary pointer in GUI terms: the first touch-screen touch, or else the left mouse button.</summary>
    internal Vector2 PointerPosition { get; private set; }

    internal bool PointerDown { get; private set; }
    internal bool PointerHeld { get; private set; }
    internal bool PointerUp { get; private set; }

    /// <summary>The pointer's press is one game code sees: no cover now, and not begun under one.</summary>
    internal bool PointerSeen => !IsCaptured && pointerSeen;

    bool pointerSeen;

    /// <summary>Frame step 1: takes the device's snapshot for this frame and derives the frame's state.</summary>
    internal void BeginFrame(InputSnapshot snapshot, float unscaledDeltaTime)
    {
        if (hasPrevious)
            previous.CopyFrom(Current);
        Current.CopyFrom(snapshot);
        if (!hasPrevious)
        {
            previous.CopyFrom(Current);
            Array.Clear(previous.MouseHeld);
            previous.KeysHeld.Clear();
            previous.Touches.Clear();
            hasPrevious = true;
        }
        Virtual.Frame++;
        var dt = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0 ? unscaledDeltaTime : 0f;

        if (!float.IsFinite(Current.MousePosition.X) || !float.IsFinite(Current.MousePosition.Y))
        {
            Log.Error($"The pointer position {Current.MousePosition} is not a number; kept {previous.MousePosition}.");
            Current.MousePosition = previous.MousePosition;
        }
        if (!float.IsFinite(Current.Scroll))
            Current.Scroll = 0;
        rawMouseDelta = Current.MousePosition - previous.MousePosition;
        if (!IsCaptured)
            uncoveredPointer = Current.MousePosition;

        for (var b = 0; b < 3; b++)
        {
            var held = Current.MouseHeld[b];
            var pressed = Current.MousePressed[b] || (held && !previous.MouseHeld[b]);
            mouseDown[b] = pressed;
            // A press and release within one frame (a fast click) is both down and up in that frame.
            mouseUp[b] = !held && (previous.MouseHeld[b] || pressed);
        }

        keysDown.Clear();
        keysUp.Clear();
        foreach (var k in Current.KeysHeld)
            if (!previous.KeysHeld.Contains(k))
                keysDown.Add(k);
        foreach (var k in Current.KeysPressed)
        {
            keysDown.Add(k);
            if (!Current.KeysHeld.Contains(k))
                keysUp.Add(k);
        }
        foreach (var k in previous.KeysHeld)
            if (!Current.KeysHeld.Contains(k))
                keysUp.Add(k);

        ReadGamepad();
        if (IsCaptured)
            SwallowHeld();
        SeeUncovered();
        SeeGamepad();
        TrackChords();
        foreach (var axis in keyAxes)
            axis.Advance(axisKeys, dt);

        UpdateTouches(dt);
        UpdatePointer();
        NoteDevice();
    }

    /// <summary>The gamepad's buttons that went down and up, and its axes through their dead zones (none while it is unplugged).</summary>
    void ReadGamepad()
    {
        if (!Current.GamepadConnected)
        {
            Current.GamepadHeld.Clear();
            Current.GamepadPressed.Clear();
            Array.Clear(Current.GamepadAxes);
        }
        padDown.Clear();
        padUp.Clear();
        foreach (var b in Current.GamepadHeld)
            if (!previous.GamepadHeld.Contains(b))
                padDown.Add(b);
        foreach (var b in Current.GamepadPressed)
        {
            padDown.Add(b);
            if (!Current.GamepadHeld.Contains(b))
                padUp.Add(b);
        }
        foreach (var b in previous.GamepadHeld)
            if (!Current.GamepadHeld.Contains(b))
                padUp.Add(b);
        var raw = Current.GamepadAxes;
        (padAxes[0], padAxes[1]) = Stick(raw[(int)GamepadAxis.LeftX], raw[(int)GamepadAxis.LeftY]);
        (padAxes[2], padAxes[3]) = Stick(raw[(int)GamepadAxis.RightX], raw[(int)GamepadAxis.RightY]);
        padAxes[4] = Trigger(raw[(int)GamepadAxis.LeftTrigger]);
        padAxes[5] = Trigger(raw[(int)GamepadAxis.RightTrigger]);
    }

    /// <summary>A stick through a round dead zone, rescaled so the rim still reads 1; a value that is not a number reads 0.</summary>
    static (float X, float Y) Stick(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
            return (0, 0);
        var v = new Vector2(System.Math.Clamp(x, -1f, 1f), System.Math.Clamp(y, -1f, 1f));
        var length = v.Length();
        if (length <= StickDeadZone)
            return (0, 0);
        var scaled = v / length * (System.Math.Min(length, 1f) - StickDeadZone) / (1f - StickDeadZone);
        return (scaled.X, scaled.Y);
    }

    static float Trigger(float t) =>
        !float.IsFinite(t) || t <= TriggerDeadZone ? 0f : (System.Math.Min(t, 1f) - TriggerDeadZone) / (1f - TriggerDeadZone);

    /// <summary>The gamepad's buttons as game code sees them: without those pressed under a cover, until released.</summary>
    void SeeGamepad()
    {
        SeenPad(padHeldSeen, Current.GamepadHeld);
        SeenPad(padDownSeen, padDown);
        SeenPad(padUpSeen, padUp);
        swallowedPad.RemoveWhere(b => !Current.GamepadHeld.Contains(b));
        anyKey |= padHeldSeen.Count > 0;
        anyKeyDown |= padDownSeen.Count > 0;
    }

    void SeenPad(HashSet<GamepadButton> seen, HashSet<GamepadButton> all)
    {
        seen.Clear();
        foreach (var b in all)
            if (!swallowedPad.Contains(b))
                seen.Add(b);
    }

    /// <summary>The device the player used in this frame, if any, becomes <see cref="LastDevice"/>.</summary>
    void NoteDevice()
    {
        // A stick or trigger counts as used when it leans past the threshold, not while it stays there.
        var leaning = false;
        foreach (var a in padAxes)
            leaning |= MathF.Abs(a) >= DeviceUseThreshold;
        var pad = padDown.Count > 0 || (leaning && !padLeaning);
        padLeaning = leaning;
        var keyboard = keysDown.Count > 0 || rawMouseDelta != Vector2.Zero || mouseDown[0] || mouseDown[1] || mouseDown[2] || Current.Scroll != 0;
        if (pad && !keyboard)
            LastDevice = InputDevice.Gamepad;
        else if (keyboard && !pad)
            LastDevice = InputDevice.KeyboardAndMouse;
    }

    /// <summary>Under a cover: every key, button and finger down now stays unseen until released.</summary>
    void SwallowHeld()
    {
        swallowedKeys.UnionWith(Current.KeysHeld);
        swallowedKeys.UnionWith(Current.KeysPressed);
        for (var b = 0; b < 3; b++)
            swallowedButtons[b] |= Current.MouseHeld[b] || Current.MousePressed[b];
        foreach (var p in Current.Touches)
            swallowedFingers.Add(p.FingerId);
        swallowedPad.UnionWith(Current.GamepadHeld);
        swallowedPad.UnionWith(Current.GamepadPressed);
    }

    /// <summary>What game code sees: the frame's keys and buttons without swallowed ones; a swallowed one is seen again once released.</summary>
    void SeeUncovered()
    {
        Seen(keysHeldSeen, Current.KeysHeld);
        Seen(keysDownSeen, keysDown);
        Seen(keysUpSeen, keysUp);
        swallowedKeys.RemoveWhere(k => !Current.KeysHeld.Contains(k));
        anyKey = keysHeldSeen.Count > 0;
        anyKeyDown = keysDownSeen.Count > 0;
        for (var b = 0; b < 3; b++)
        {
            var swallowed = swallowedButtons[b];
            mouseHeldSeen[b] = Current.MouseHeld[b] && !swallowed;
            mouseDownSeen[b] = mouseDown[b] && !swallowed;
            mouseUpSeen[b] = mouseUp[b] && !swallowed;
            swallowedButtons[b] = swallowed && Current.MouseHeld[b];
            anyKey |= mouseHeldSeen[b];
            anyKeyDown |= mouseDownSeen[b];
        }
    }

    void Seen(HashSet<KeyCode> seen, HashSet<KeyCode> all)
    {
        seen.Clear();
        foreach (var k in all)
            if (!swallowedKeys.Contains(k))
                seen.Add(k);
    }

    /// <summary>Keys held with Ctrl or Alt join the shortcut keys until released; the key axes read the other held keys.</summary>
    void TrackChords()
    {
        chordKeys.RemoveWhere(k => !keysHeldSeen.Contains(k));
        if (Array.Exists(ChordModifiers, keysHeldSeen.Contains))
        {
            chordKeys.UnionWith(keysHeldSeen);
            chordKeys.UnionWith(keysDownSeen);
        }
        axisKeys.Clear();
        foreach (var k in keysHeldSeen)
            if (!chordKeys.Contains(k))
                axisKeys.Add(k);
    }

    void UpdateTouches(float dt)
    {
        touches.Clear();
        var device = Current.Touches;
        if (device.Count > 0)
        {
            TouchSupported = true;
            emulatedTouchActive = false;
        }
        touchScreenFrame = device.Count > 0 || fingers.Count > 0;
        if (touchScreenFrame)
        {
            seenFingers.Clear();
            foreach (var p in device)
            {
                if (!seenFingers.Add(p.FingerId))
                    continue;
                if (fingers.TryGetValue(p.FingerId, out var last))
                {
                    var delta = p.Position - last;
                    touches.Add(new Touch(p.FingerId, p.Position, delta, dt, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
                }
                else
                {
                    touches.Add(new Touch(p.FingerId, p.Position, Vector2.Zero, 0f, TouchPhase.Began));
                }
                fingers[p.FingerId] = p.Position;
            }
            foreach (var (id, last) in fingers.ToArray())
            {
                if (seenFingers.Contains(id))
                    continue;
                touches.Add(new Touch(id, last, Vector2.Zero, dt, TouchPhase.Ended));
                fingers.Remove(id);
            }
            touchesSeen.Clear();
            foreach (var t in touches)
                if (!swallowedFingers.Contains(t.FingerId))
                    touchesSeen.Add(t);
            swallowedFingers.RemoveWhere(id => !fingers.ContainsKey(id));
            return;
        }

        // No touch screen: the left mouse button, as game code sees it, is one finger. A fast click
        // (pressed and released within one frame) begins in that frame and ends in the next, so
        // both phases are seen; a press swallowed by a cover ends the finger.
        var mouse = Current.MousePosition;
        if (emulatedTouchActive)
        {
            var delta = mouse - emulatedTouchPosition;
            var phase = !mouseHeldSeen[0] ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches.Add(new Touch(EmulatedFingerId, mouse, delta, dt, phase));
            emulatedTouchActive = phase != TouchPhase.Ended;
        }
        else if (mouseDownSeen[0])
        {
            touches.Add(new Touch(EmulatedFingerId, mouse, Vector2.Zero, 0f, TouchPhase.Began));
            emulatedTouchActive = true;
        }
        emulatedTouchPosition = mouse;
        touchesSeen.Clear();
        touchesSeen.AddRange(touches);
    }

    void UpdatePointer()
    {
        if (touchScreenFrame && touches.Count > 0)
        {
            var t = touches[0];
            pointerSeen = touchesSeen.Count > 0 && touchesSeen[0].FingerId == t.FingerId;
            PointerPosition = t.Position;
            PointerDown = t.Phase == TouchPhase.Began;
            PointerUp = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            PointerHeld = !PointerUp;
            return;
        }
        // Seen unless the left button is busy with a press swallowed by a cover.
        pointerSeen = mouseDownSeen[0] || mouseHeldSeen[0] || mouseUpSeen[0] || !(mouseDown[0] || Current.MouseHeld[0] || mouseUp[0]);
        PointerPosition = Current.MousePosition;
        PointerDown = mouseDown[0];
        PointerUp = mouseUp[0];
        PointerHeld = Current.MouseHeld[0];
    }

    bool CheckButton(int button)
    {
        if ((uint)button < 3)
            return true;
        if (reportedAxes.Add("button:" + button))
            Log.Error($"Mouse button {button} does not exist; buttons are 0 (left), 1 (right) and 2 (middle).");
        return false;
    }

    /// <summary>An axis driven by two sets of keys, smoothed like a joystick: toward the pressed value at the sensitivity rate, back to 0 at the gravity rate, snapping through 0 on reversal.</summary>
    sealed class KeyAxis(string name, KeyCode[] positive, KeyCode[] negative)
    {
        public readonly string Name = name;
        public float Raw;
        public float Value;

        public void Advance(HashSet<KeyCode> held, float dt)
        {
            var target = (AnyHeld(held, positive) ? 1f : 0f) - (AnyHeld(held, negative) ? 1f : 0f);
            Raw = target;
            if (target != 0)
            {
                if (MathF.Sign(Value) == -MathF.Sign(target))
                    Value = 0;
                Value = MoveTowards(Value, target, KeyAxisSensitivity * dt);
            }
            else
            {
                Value = MoveTowards(Value, 0, KeyAxisGravity * dt);
            }
        }

        static bool AnyHeld(HashSet<KeyCode> held, KeyCode[] keys)
        {
            foreach (var k in keys)
                if (held.Contains(k))
                    return true;
            return false;
        }

        static float MoveTowards(float from, float to, float step) =>
            MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
    }
}
