using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Rendering;
using Loft.Engine.Text;
using Loft.Engine.UI;
using Loft.Game.Ui;

namespace Loft.Game.Shell;

/// <summary>
/// The settings dialog on the shell's own canvas, above every scene's: one row per setting with
/// its value and &lt; &gt; buttons that step it (on/off settings flip), applied and stored at
/// once, a Controls button that opens the <see cref="ControlsPage"/> in its place, and a Close
/// button (Escape closes it too; from the Controls page Escape goes back to it). Its backdrop takes every click, so nothing
/// under it reacts while it is open. The values are read again every frame while it is open, so
/// the window size shown is the window's own (a dragged size too). The window sizes offered are
/// those that fit the monitor, then full screen; the UI scale says when the window caps it.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const int SortingOrder = 60;

    // The value column holds "auto, 300 % (capped by the window)".
    const float ValueWidth = 460, DialogWidth = ValueWidth + 470;

    // Fifteen rows and the Controls and Close buttons fit the dialog's 640 units.
    const float RowHeight = 33;

    public GameShell? shell;

    static readonly int[] FrameRateCaps = [30, 60, 120, 144, 240, 0];
    static readonly int[] ParticleAmounts = [25, 50, 75, 100, 150, 200];
    static readonly int[] DecalLimits = [0, 50, 150, 300, 600, 1000, 2000];

    [NonSerialized] SceneObject? backdrop;
    [NonSerialized] readonly List<(UiLabel Value, Func<GameSettings, string> Show)> rows = new();
    [NonSerialized] Action? onClose;

    [NonSerialized] ControlsPage? controls;

    /// <summary>The settings, or the Controls page opened from them, are on screen.</summary>
    public bool IsOpen => (backdrop is not null && backdrop.ActiveSelf) || ControlsOpen;

    public bool ControlsOpen => controls is { IsOpen: true };

    /// <summary>The rows' titles and the values they show, in order (what a player reads).</summary>
    public IEnumerable<string> RowTexts => rows.Select(r => r.Value.Text);

    /// <summary>The value the row titled <paramref name="title"/> shows; null for no such row.</summary>
    public string? ValueOf(string title) => rows.FirstOrDefault(r => r.Value.SceneObject.Transform.Parent?.Name == title).Value?.Text;

    public void Open(Action? closed = null)
    {
        Build();
        onClose = closed;
        Refresh();
        backdrop!.SetActive(true);
    }

    public void Close()
    {
        if (!IsOpen)
            return;
        controls?.Close();
        backdrop!.SetActive(false);
        var then = onClose;
        onClose = null;
        then?.Invoke();
    }

    /// <summary>Escape and the gamepad's B: from the Controls page back to the settings, else closes.</summary>
    public void Back()
    {
        if (ControlsOpen)
            controls!.Back();
        else
            Close();
    }

    /// <summary>Shows the Controls page in place of the settings; its Back brings them back.</summary>
    public void OpenControls()
    {
        if (!IsOpen || controls is null)
            return;
        backdrop!.SetActive(false);
        controls.Open(() => backdrop.SetActive(true));
    }

    void Build()
    {
        if (backdrop is not null)
            return;
        var canvas = SceneObject.CreateChild("Settings Canvas");
        UiKit.Canvas(canvas, SortingOrder);
        var size = new Vector2(DialogWidth, 640);
        (backdrop, var box) = UiKit.Dialog(canvas, "Settings", "Settings", size);
        var y = 68f;
        Row(box, "Master volume", s => $"{s.MasterVolume} %", (s, d) => s.MasterVolume += 10 * d, ref y);
        Row(box, "Effects volume", s => $"{s.EffectsVolume} %", (s, d) => s.EffectsVolume += 10 * d, ref y);
        Row(box, "Music volume", s => $"{s.MusicVolume} %", (s, d) => s.MusicVolume += 10 * d, ref y);
        Row(box, "Mute", s => OnOff(s.Mute), (s, _) => s.Mute = !s.Mute, ref y);
        Row(box, "Window size", s => s.FullScreen ? "full screen" : $"{WindowSize.Width} × {WindowSize.Height}", StepWindowSize, ref y);
        Row(box, "Full screen", s => OnOff(s.FullScreen), (s, _) => s.FullScreen = !s.FullScreen, ref y);
        Row(box, "Frame-rate cap", s => s.FrameRateCap == 0 ? "none" : $"{s.FrameRateCap} fps", (s, d) =>
            s.FrameRateCap = FrameRateCaps[Step(Array.IndexOf(FrameRateCaps, s.FrameRateCap), FrameRateCaps.Length, d)], ref y);
        Row(box, "Vsync", s => OnOff(s.Vsync), (s, _) => s.Vsync = !s.Vsync, ref y);
        Row(box, "Particle amount", s => $"{s.ParticleAmount} %", (s, d) =>
            s.ParticleAmount = ParticleAmounts[Step(Array.IndexOf(ParticleAmounts, s.ParticleAmount), ParticleAmounts.Length, d)], ref y);
        Row(box, "Bullet holes kept", s => $"{s.DecalLimit}", (s, d) =>
            s.DecalLimit = DecalLimits[Step(Array.IndexOf(DecalLimits, s.DecalLimit), DecalLimits.Length, d)], ref y);
        Row(box, "Frame-time readout", s => OnOff(s.FrameTimeReadout), (s, _) => s.FrameTimeReadout = !s.FrameTimeReadout, ref y);
        Row(box, "Invert orbit drag", s => OnOff(s.InvertOrbit), (s, _) => s.InvertOrbit = !s.InvertOrbit, ref y);
        Row(box, "UI scale", ShowUiScale, (s, d) =>
            s.UiScale = DisplayChoices.UiScales[Step(Array.IndexOf(DisplayChoices.UiScales, s.UiScale), DisplayChoices.UiScales.Length, d)], ref y);
        Row(box, "Shadows", ShowShadows, (s, d) => s[GameSettings.ShadowsKey] = Step(s[GameSettings.ShadowsKey], 4, d), ref y);
        Row(box, "Anti-aliasing", ShowAntiAliasing, (s, d) => s[GameSettings.AntiAliasingKey] = Step(s[GameSettings.AntiAliasingKey], 4, d), ref y);
        UiKit.Button(box, "Controls", "Controls", Anchor.Bottom, new Vector2(-115, -16), new Vector2(200, 48), OpenControls);
        var close = UiKit.Button(box, "Close", "Close", Anchor.Bottom, new Vector2(115, -16), new Vector2(200, 48), Close);
        close.Color = UiKit.AccentColor;
        controls = SceneObject.AddComponent<ControlsPage>();
        controls.Build(canvas);
    }

    static string OnOff(bool on) => on ? "on" : "off";

    (int Width, int Height) Monitor => shell?.Host?.Display.MonitorSize ?? (0, 0);

    /// <summary>The window's size now: the command line's, the player's, one fitted to the monitor or dragged to.</summary>
    (int Width, int Height) WindowSize
    {
        get
        {
            var mode = shell?.Host?.Display.Current;
            return mode is { } m ? (m.Width, m.Height) : (0, 0);
        }
    }

    /// <summary>
    /// Through the sizes that fit the monitor, then full screen, from the window's size now (one not
    /// offered steps to the nearest offered size that way); back from full screen to the largest size.
    /// </summary>
    void StepWindowSize(GameSettings s, int direction)
    {
        var sizes = DisplayChoices.FittingSizes(Monitor);
        var (width, height) = WindowSize;
        int i;
        if (s.FullScreen)
            i = Step(sizes.Length, sizes.Length + 1, direction);
        else if (Array.FindIndex(sizes, w => w.Width == width && w.Height == height) is var at and >= 0)
            i = Step(at, sizes.Length + 1, direction);
        else if (direction > 0)
            i = Array.FindIndex(sizes, w => w.Width > width) is var larger and >= 0 ? larger : sizes.Length;
        else
            i = System.Math.Max(Array.FindLastIndex(sizes, w => w.Width < width), 0);
        s.FullScreen = i == sizes.Length;
        if (!s.FullScreen)
            (s.WindowWidth, s.WindowHeight) = sizes[i];
    }

    /// <summary>The UI scale picked (or the monitor's, for auto), and whether the window is too small to show it.</summary>
    string ShowUiScale(GameSettings s)
    {
        var text = s.UiScale == 0 ? $"auto, {DisplayChoices.AutoUiScale(Monitor)} %" : $"{s.UiScale} %";
        return Capped ? text + " (capped by the window)" : text;
    }

    /// <summary>Whether the GUI is drawn smaller than the UI scale asks, because the window holds no more.</summary>
    bool Capped => shell?.Host is { UiScale: { } wanted } host && host.Gui.Scale < wanted - 0.005f;

    /// <summary>The shadows picked (or the renderer's, for auto), and what is drawn when it differs (none headless).</summary>
    string ShowShadows(GameSettings s)
    {
        var drawn = shell?.Host?.Frame.ShadowsInEffect;
        if (s.Shadows is not { } picked)
            return drawn is { } d ? $"auto, {Say(d)}" : "auto";
        return drawn is { } now && now != picked ? $"{Say(picked)} (not available: {Say(now)})" : Say(picked);
    }

    /// <summary>The edge smoothing picked (or the renderer's, for auto), and how it is done when the driver has no multisampling.</summary>
    string ShowAntiAliasing(GameSettings s)
    {
        var frame = shell?.Host?.Frame;
        var drawn = frame?.AntiAliasingInEffect;
        var text = s.AntiAliasing is not { } picked ? drawn is { } d ? $"auto, {Say(d)}" : "auto"
            : drawn is { } now && now != picked ? $"{Say(picked)} (not available: {Say(now)})" : Say(picked);
        return frame is { AntiAliasingByFilter: true } && drawn is not AntiAliasing.Off ? text + " (edge filter)" : text;
    }

    static string Say(ShadowQuality q) => q switch { ShadowQuality.Low => "low", ShadowQuality.High => "high", _ => "off" };

    static string Say(AntiAliasing a) => a switch { AntiAliasing.Msaa2 => "2×", AntiAliasing.Msaa4 => "4×", _ => "off" };

    /// <summary>The next index in a list of choices; a value not in the list starts from the first.</summary>
    static int Step(int index, int count, int direction) =>
        index < 0 ? 0 : System.Math.Clamp(index + direction, 0, count - 1);

    protected override void Update()
    {
        if (IsOpen)
            Refresh();
    }

    void Row(SceneObject box, string title, Func<GameSettings, string> show, Action<GameSettings, int> step, ref float y)
    {
        var row = box.CreateChild(title);
        UiKit.Label(row, "Title", title, Anchor.TopLeft, new Vector2(30, y), new Vector2(260, RowHeight), TypeScale.Body, Engine.Rendering.TextAnchor.MiddleLeft);
        var value = UiKit.Label(row, "Value", "", Anchor.TopLeft, new Vector2(380, y), new Vector2(ValueWidth, RowHeight), TypeScale.Body);
        value.Color = UiKit.GoldColor;
        UiKit.Button(row, "Less", "<", Anchor.TopLeft, new Vector2(320, y + 2), new Vector2(54, RowHeight - 4), () => Edit(s => step(s, -1)));
        UiKit.Button(row, "More", ">", Anchor.TopLeft, new Vector2(386 + ValueWidth, y + 2), new Vector2(54, RowHeight - 4), () => Edit(s => step(s, 1)));
        rows.Add((value, show));
        y += RowHeight;
    }

    void Edit(Action<GameSettings> edit)
    {
        shell?.Change(edit);
        Refresh();
    }

    void Refresh()
    {
        var s = shell?.Settings ?? new GameSettings();
        foreach (var (value, show) in rows)
            value.Text = show(s);
    }
}
