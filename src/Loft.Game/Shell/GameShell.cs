using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.Math;
using Loft.Engine.Resources;
using Loft.Engine.Text;
using Loft.Engine.UI;
using Loft.Game.Audio;

namespace Loft.Game.Shell;

/// <summary>
/// What the game has around its scenes, on one object that survives scene loads: the player's
/// settings (loaded at start, applied at once and saved on every change), the settings panel,
/// the screenshot key (F12), a short on-screen message, the frame-time readout, and Escape for
/// the settings panel, for a scene's <see cref="PauseController"/> or <see cref="QuitController"/>
/// when the scene has one. Scenes with neither (the designer) keep Escape for themselves. The
/// gamepad's Start does what Escape does; its B only goes back (closes the settings, resumes,
/// cancels the quit question). Every press of a button, retained or immediate, clicks softly (at
/// the effects volume), and a line of hints shows at the bottom right (<see cref="Hints"/>). Quitting
/// stores the settings once more (a quit hook). A stored window size larger than the monitor is
/// used fitted for the run (one warning) and stays stored as the player chose it; the UI scale
/// goes to the host; settings that cannot be saved (a read-only store) and a log file that cannot
/// be written (a full disk) are said once on screen, one after the other when both come.
/// </summary>
public sealed class GameShell : Behaviour
{
    public const string ObjectName = "Game Shell";
    public const float MessageSeconds = 3f;

    [NonSerialized] GameSettings settings = new();
    [NonSerialized] string? message;
    [NonSerialized] string? nextMessage;
    [NonSerialized] double messageUntil;
    [NonSerialized] float nextMessageSeconds = MessageSeconds;
    [NonSerialized] float frameMs = 1000f / 60f;
    [NonSerialized] (int Width, int Height) monitor;
    [NonSerialized] bool sizeClamped;
    [NonSerialized] bool notSavedSaid;
    [NonSerialized] bool logProblemSaid;
    // Once-a-run notes wait for the message on screen to end rather than replacing it.
    [NonSerialized] readonly Queue<string> notes = new();
    [NonSerialized] AudioSource? clicks;
    [NonSerialized] AudioClip? clickClip;

    public const string ClickSound = "Sounds/ui_click";

    /// <summary>The hints shown while the focus is in use, by the device the player used last.</summary>
    public const string KeyboardHints = "Tab / arrows move   Enter press   Esc back";

    public const string GamepadHints = "D-pad / LS move   A press   B back";

    /// <summary>How long a once-a-run note (settings not saved, log not written) stays on screen.</summary>
    public const float NotSavedSeconds = 8f;

    public GameSettings Settings => settings.Clone();

    public SettingsPanel Panel { get; private set; } = null!;

    public MusicPlayer Music { get; private set; } = null!;

    public SceneFade Fade { get; private set; } = null!;

    /// <summary>The text on screen now, or null.</summary>
    public string? Message => message;

    /// <summary>The shell of <paramref name="host"/>, or null before <see cref="Install"/>.</summary>
    public static GameShell? Of(GameHost host)
    {
        var list = host.Registry<GameShell>();
        return list.Count > 0 ? list[^1] : null;
    }

    /// <summary>Makes the shell in <paramref name="host"/>'s kept scene, loads the settings and applies them.</summary>
    public static GameShell Install(GameHost host)
    {
        host.MakeCurrent();
        var so = new SceneObject(ObjectName);
        DontDestroyOnLoad(so);
        var shell = so.AddComponent<GameShell>();
        shell.Panel = so.AddComponent<SettingsPanel>(p => p.shell = shell);
        shell.Music = so.AddComponent<MusicPlayer>();
        shell.Fade = so.AddComponent<SceneFade>();
        // The clicks sound in a paused game's panels too.
        shell.clicks = so.AddComponent<AudioSource>(s => (s.PlayOnAwake, s.IgnorePause) = (false, true));
        shell.clickClip = Assets.Load<AudioClip>(ClickSound);
        host.UI.ButtonPressed += shell.OnButtonPressed;
        host.Gui.ControlPressed += shell.Click;
        shell.settings = SettingsStore.Load(host.Settings);
        host.Scenes.SceneLoaded += shell.OnSceneLoaded;
        host.ScreenshotDone += shell.OnScreenshotDone;
        shell.OnSceneLoaded(host.Scenes.ActiveScene);
        shell.Apply();
        shell.SayIfNotSaved();
        return shell;
    }

    /// <summary>Changes the settings, applies them at once and stores them.</summary>
    public void Change(Action<GameSettings> edit)
    {
        var next = settings.Clone();
        edit(next);
        settings = next;
        SettingsStore.Save(Host!.Settings, settings);
        Apply();
        SayIfNotSaved();
    }

    /// <summary>Once a run: a store that can be read but not written is said on screen (the store has logged it).</summary>
    void SayIfNotSaved()
    {
        if (notSavedSaid || !Host!.Settings.IsReadOnly)
            return;
        notSavedSaid = true;
        notes.Enqueue($"Settings will not be saved: {Host.Settings.Path} cannot be written.");
    }

    /// <summary>Once a run: a log file that cannot be written (the logger said it on the console) is said on screen.</summary>
    void SayIfLogNotWritten()
    {
        if (logProblemSaid || Host!.Logger.FileProblem is not { } problem)
            return;
        logProblemSaid = true;
        notes.Enqueue(problem);
    }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> (<see cref="MessageSeconds"/> unless given) from the next frame on.</summary>
    public void ShowMessage(string text, float seconds = MessageSeconds)
    {
        nextMessage = text;
        nextMessageSeconds = seconds;
    }

    /// <summary>Requests a screenshot of the next drawn frame in the pictures folder; returns its path.</summary>
    public string TakeScreenshot()
    {
        var path = ScreenshotFolder.NewPath(ScreenshotFolder.Resolve(), DateTime.Now);
        Host!.PendingScreenshot = path;
        Log.Info($"Screenshot requested: {path}");
        return path;
    }

    /// <summary>Says what became of a screenshot once the renderer has written it (so the message is never in the picture).</summary>
    void OnScreenshotDone(string path, string? failure) =>
        ShowMessage(failure is null ? $"Screenshot saved to {path}" : $"Screenshot could not be saved to {path}: {failure}");

    void Apply()
    {
        var host = Host!;
        host.Mixer.MasterVolume = settings.MixerVolume;
        Music.Configure(settings.MusicVolume / 100f, settings.Mute);
        ApplyEffectsVolume();
        foreach (var quality in EffectQualities())
            quality.Configure(settings);
        monitor = host.Display.MonitorSize;
        host.UiScale = DisplayChoices.UiScale(settings.UiScale, monitor) / 100f;
        // The command line's size holds until the player picks one in the settings.
        var (width, height) = settings.WindowSizeChosen ? FittedWindowSize() : (host.Options.Width, host.Options.Height);
        host.Display.Apply(new DisplayMode(width, height, settings.FullScreen, settings.Vsync, settings.FrameRateCap));
        host.Frame.Shadows = settings.Shadows;
        host.Frame.AntiAliasing = settings.AntiAliasing;
    }

    /// <summary>
    /// The chosen size, or the largest offered size that fits when the monitor is smaller (said
    /// once a run). Used for the run only: the player's choice stays as it is stored.
    /// </summary>
    (int Width, int Height) FittedWindowSize()
    {
        if (DisplayChoices.Fits(settings.WindowWidth, settings.WindowHeight, monitor))
            return (settings.WindowWidth, settings.WindowHeight);
        var (w, h) = DisplayChoices.FittingSizes(monitor)[^1];
        if (!sizeClamped)
            Log.Warning($"Window size {settings.WindowWidth} × {settings.WindowHeight} is larger than the monitor ({monitor.Width} × {monitor.Height}); using {w} × {h} for this run.");
        sizeClamped = true;
        return (w, h);
    }

    // The effects volume is the volume of the audio player's one-shot source, which plays every
    // shot, impact, explosion and click; loops keep the volume the game gives them.
    void ApplyEffectsVolume()
    {
        if (clicks is not null)
            clicks.Volume = settings.EffectsVolume / 100f;
        if (LoftAudioPlayer.Instance is { oneShotSoundsSource: { } source })
            source.Volume = settings.EffectsVolume / 100f;
    }

    IEnumerable<EffectQuality> EffectQualities() =>
        Host!.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<EffectQuality>(includeInactive: true));

    void OnSceneLoaded(Scene scene)
    {
        if (this.IsAlive() && scene != Host!.Scenes.KeptScene)
        {
            Music.SceneBegan(scene.Name);
            Fade.Begin();
            var quality = new SceneObject("Shell Effects").AddComponent<EffectQuality>();
            quality.Configure(settings);
            ApplyEffectsVolume();
        }
    }

    protected override void OnEnable() => Host?.Registry<GameShell>().Add(this);

    protected override void OnDisable() => Host?.Registry<GameShell>().Remove(this);

    protected override void OnApplicationQuit() => SettingsStore.Save(Host!.Settings, settings);

    protected override void OnDestroy()
    {
        if (Host is null)
            return;
        Host.Scenes.SceneLoaded -= OnSceneLoaded;
        Host.ScreenshotDone -= OnScreenshotDone;
        Host.UI.ButtonPressed -= OnButtonPressed;
        Host.Gui.ControlPressed -= Click;
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0)
            frameMs += (dt * 1000f - frameMs) * 0.1f;
        SayIfLogNotWritten();
        SayIfNotSaved();
        if (nextMessage is null && message is null && notes.TryDequeue(out var note))
        {
            nextMessage = note;
            nextMessageSeconds = NotSavedSeconds;
        }
        if (nextMessage is not null)
        {
            message = nextMessage;
            nextMessage = null;
            messageUntil = Time.UnscaledTime + nextMessageSeconds;
        }
        else if (message is not null && Time.UnscaledTime >= messageUntil)
            message = null;

        // The monitor is known once the window is open, and may change when it moves.
        if (Host!.Display.MonitorSize != monitor)
            Apply();

        if (Input.GetSystemKeyDown(KeyCode.F12))
            TakeScreenshot();
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Start))
        {
            if (Panel.IsOpen)
                Panel.Back();
            else if (PauseController.Of(Host!) is { } pause)
                pause.Toggle();
            else if (QuitController.Of(Host!) is { } quit)
                quit.Toggle();
        }
        else if (Input.GetGamepadButtonDown(GamepadButton.B))
            Back();
    }

    /// <summary>The gamepad's B: closes what is open on top, and opens nothing.</summary>
    void Back()
    {
        if (Panel.IsOpen)
            Panel.Back();
        else if (PauseController.Of(Host!) is { IsPaused: true } pause)
            pause.Resume();
        else if (QuitController.Of(Host!) is { IsAsking: true } quit)
            quit.Cancel();
    }

    /// <summary>
    /// The hint line now, or null: how to move and press the focus while it is in use (for the
    /// device used last), else, while the gamepad is the device in use, the scene's gamepad buttons.
    /// </summary>
    public string? Hints
    {
        get
        {
            var pad = Input.LastDevice == InputDevice.Gamepad;
            if (Host!.UI.Focus.InUse || Host.Gui.FocusedControl != 0)
                return pad ? GamepadHints : KeyboardHints;
            return pad ? ControlsTable.GamepadHints(Host.Scenes.ActiveScene.Name) : null;
        }
    }

    // A label, not a box: the hints take no pointer. Right of the banner's place at 1280 × 720.
    static void Hint(string text)
    {
        var w = Engine.Gui.TextMetrics.Measure(text, HintStyle.FontSize).X + 24;
        Gui.Label(new Rect(Gui.ScreenWidth - w - 8, Gui.ScreenHeight - 34, w, 26), text, HintStyle);
    }

    void OnButtonPressed(UiButton button)
    {
        if (!button.Quiet)
            Click();
    }

    void Click()
    {
        if (clicks is { IsActiveAndEnabled: true } && clickClip is not null)
            clicks.PlayOneShot(clickClip);
    }

    protected override void OnGUI()
    {
        if (settings.FrameTimeReadout)
        {
            var text = $"{frameMs:0.0} ms  {1000f / System.Math.Max(frameMs, 0.01f):0} fps";
            Gui.Box(new Rect(8, Gui.ScreenHeight - 34, 170, 26), text, ReadoutStyle);
        }
        if (Hints is { } hints)
        {
            Hint(hints);
        }
        if (message is not null)
        {
            var w = System.Math.Min(Gui.ScreenWidth - 40, 900);
            Gui.Box(new Rect((Gui.ScreenWidth - w) / 2f, Gui.ScreenHeight - 90, w, 36), message, MessageStyle);
        }
    }

    static readonly GuiStyle ReadoutStyle = new()
    {
        FontSize = TypeScale.Small,
        Alignment = Engine.Rendering.TextAnchor.MiddleCenter,
        Background = new Color(0, 0, 0, 0.55f),
        TextColor = new Color(0.7f, 1f, 0.7f),
        Shadow = Color.Black,
        TabularFigures = true,
    };

    static readonly GuiStyle MessageStyle = new()
    {
        FontSize = TypeScale.Small,
        Alignment = Engine.Rendering.TextAnchor.MiddleCenter,
        Background = new Color(0.05f, 0.06f, 0.08f, 0.85f),
        TextColor = Color.White,
    };

    // After the readout's style, which it copies (static fields are made in order).
    static readonly GuiStyle HintStyle = new(ReadoutStyle) { FontSize = 14 };
}
