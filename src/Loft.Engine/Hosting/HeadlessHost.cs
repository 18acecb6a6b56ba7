using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;

namespace Loft.Engine.Hosting;

/// <summary>
/// The engine without a window: the caller steps frames with a chosen frame time and feeds
/// input through <see cref="Feed"/>. Scene graph, physics, mixer and GUI layout are the real ones.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    readonly FedInput feed;
    readonly HeadlessDisplay display;

    /// <summary>
    /// A headless host. Without options it is seeded with 1 and keeps its stored settings in a
    /// scratch file of its own (deleted on dispose), so tests never touch the user's settings.
    /// </summary>
    public HeadlessHost(HostOptions? options = null)
        : this(options ?? new HostOptions { Headless = true, Seed = 1 }, new FedInput())
    {
    }

    HeadlessHost(HostOptions options, FedInput feed)
        : base(options with { Headless = true }, feed)
    {
        this.feed = feed;
        display = new HeadlessDisplay(new DisplayMode(Options.Width, Options.Height, false, false, 60), feed.Next);
        AudioOutput = new Audio.BufferAudioOutput();
    }

    /// <summary>The input the next frames see. Pressed flags and scroll apply to one frame only.</summary>
    public InputSnapshot Feed => feed.Next;

    /// <summary>The display a test reads back: what the game asked of the window and the window's size (the feed's), and the monitor's size it sets.</summary>
    public override HeadlessDisplay Display => display;

    /// <summary>The mixed sound of every frame so far.</summary>
    public Audio.BufferAudioOutput Audio => (Audio.BufferAudioOutput)AudioOutput!;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaTime"/> seconds each.</summary>
    public void Step(int frames = 1, float deltaTime = 1f / 60f)
    {
        for (var i = 0; i < frames && !HasQuit; i++)
            RunFrame(deltaTime);
    }

    /// <summary>Steps until the condition holds or <paramref name="maxFrames"/> ran; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float deltaTime = 1f / 60f)
    {
        for (var i = 0; i < maxFrames && !HasQuit; i++)
        {
            if (condition())
                return true;
            RunFrame(deltaTime);
        }
        return condition();
    }

    /// <summary>Builds a scene from code and makes it active at once (creation hooks run; start hooks run in the next frame).</summary>
    public Scene Load(Action<Scene> build, string name = "Test") => Scenes.LoadNow(name, build);

    /// <summary>Moves the mouse (pixels, origin bottom-left).</summary>
    public void MoveMouse(float x, float y) => feed.Next.MousePosition = new Vector2(x, y);

    /// <summary>Clicks the left mouse button at a point over the next frame (down this frame, up the next).</summary>
    public void Click(float x, float y, int button = 0)
    {
        MoveMouse(x, y);
        feed.Next.MouseHeld[button] = true;
        feed.Next.MousePressed[button] = true;
        Step();
        feed.Next.MouseHeld[button] = false;
        Step();
    }

    /// <summary>Clicks the centre of a retained-UI element (its rectangle is top-left based; the pointer is bottom-left).</summary>
    public void Click(UI.UiElement element)
    {
        var r = element.ScreenRect;
        Click(r.Center.X, ScreenHeight - r.Center.Y);
    }

    /// <summary>Clicks the active retained-UI button of that name.</summary>
    public void ClickButton(string name) =>
        Click(Registry<UI.UiElement>().OfType<UI.UiButton>().Single(b => b.Name == name && b.SceneObject.ActiveInHierarchy));

    public void PressKey(KeyCode key)
    {
        feed.Next.KeysHeld.Add(key);
        feed.Next.KeysPressed.Add(key);
    }

    public void ReleaseKey(KeyCode key) => feed.Next.KeysHeld.Remove(key);

    /// <summary>Presses a key over the next frame (down this frame, up the next).</summary>
    public void TapKey(KeyCode key)
    {
        PressKey(key);
        Step();
        ReleaseKey(key);
        Step();
    }

    /// <summary>Plugs a gamepad in (or out: it then reads nothing).</summary>
    public void ConnectGamepad(bool connected = true) => feed.Next.GamepadConnected = connected;

    /// <summary>Holds a gamepad button from the next frame on (plugging the gamepad in).</summary>
    public void PressGamepadButton(GamepadButton button)
    {
        feed.Next.GamepadConnected = true;
        feed.Next.GamepadHeld.Add(button);
        feed.Next.GamepadPressed.Add(button);
    }

    public void ReleaseGamepadButton(GamepadButton button) => feed.Next.GamepadHeld.Remove(button);

    /// <summary>Presses a gamepad button over the next frame (down this frame, up the next).</summary>
    public void TapGamepadButton(GamepadButton button)
    {
        PressGamepadButton(button);
        Step();
        ReleaseGamepadButton(button);
        Step();
    }

    /// <summary>Sets a gamepad axis (sticks −1..1 with y up, triggers 0..1) from the next frame on (plugging the gamepad in).</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        feed.Next.GamepadConnected = true;
        feed.Next.GamepadAxes[(int)axis] = value;
    }

    sealed class FedInput : IInputSource
    {
        public readonly InputSnapshot Next = new();

        public void Sample(InputSnapshot snapshot)
        {
            // The feed decides the screen size headless (tests resize it through Feed).
            snapshot.CopyFrom(Next);
            // One-frame events are consumed by the frame that saw them.
            Array.Clear(Next.MousePressed);
            Next.KeysPressed.Clear();
            Next.GamepadPressed.Clear();
            Next.Scroll = 0;
        }
    }
}
