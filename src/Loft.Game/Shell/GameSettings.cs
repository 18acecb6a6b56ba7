using Loft.Engine.Rendering;

namespace Loft.Game.Shell;

/// <summary>
/// The player's settings, as whole numbers the way they are stored. Volumes and the particle
/// amount are percentages; 0 for the frame-rate cap means no cap, 0 for the UI scale means the
/// monitor's (see <see cref="DisplayChoices.AutoUiScale"/>). The defaults fit a first start: full
/// sound, the command line's window, 60 frames per second with vsync, full effects, and the
/// shadows and edge smoothing the renderer affords.
/// </summary>
public sealed class GameSettings
{
    public static readonly SettingKey MasterVolumeKey = new("shell.masterVolume", 0, 100, 80);
    public static readonly SettingKey EffectsVolumeKey = new("shell.effectsVolume", 0, 100, 100);
    public static readonly SettingKey MusicVolumeKey = new("shell.musicVolume", 0, 100, 60);
    public static readonly SettingKey MuteKey = new("shell.mute", 0, 1, 0);
    public static readonly SettingKey WindowWidthKey = new("shell.windowWidth", 640, 7680, 1280);
    public static readonly SettingKey WindowHeightKey = new("shell.windowHeight", 360, 4320, 720);
    public static readonly SettingKey FullScreenKey = new("shell.fullScreen", 0, 1, 0);
    public static readonly SettingKey FrameRateCapKey = new("shell.frameRateCap", 0, 360, 60);
    public static readonly SettingKey VsyncKey = new("shell.vsync", 0, 1, 1);
    public static readonly SettingKey ParticleAmountKey = new("shell.particleAmount", 10, 200, 100);
    public static readonly SettingKey DecalLimitKey = new("shell.decalLimit", 0, 2000, 300);
    public static readonly SettingKey FrameTimeReadoutKey = new("shell.frameTimeReadout", 0, 1, 0);
    public static readonly SettingKey InvertOrbitKey = new("shell.invertOrbit", 0, 1, 0);
    public static readonly SettingKey UiScaleKey = new("shell.uiScale", 100, 300, 0) { ZeroMeansAuto = true };

    /// <summary>The sun's shadows: 0 the renderer's choice, then off, low, high (a <see cref="ShadowQuality"/> plus 1).</summary>
    public static readonly SettingKey ShadowsKey = new("shell.shadows", 1, 3, 0) { ZeroMeansAuto = true };

    /// <summary>Edge smoothing: 0 the renderer's choice, then off, 2×, 4× (an <see cref="Engine.Rendering.AntiAliasing"/> plus 1).</summary>
    public static readonly SettingKey AntiAliasingKey = new("shell.antiAliasing", 1, 3, 0) { ZeroMeansAuto = true };

    public static readonly SettingKey[] Keys =
    [
        MasterVolumeKey, EffectsVolumeKey, MusicVolumeKey, MuteKey, WindowWidthKey, WindowHeightKey, FullScreenKey,
        FrameRateCapKey, VsyncKey, ParticleAmountKey, DecalLimitKey, FrameTimeReadoutKey, InvertOrbitKey, UiScaleKey,
        ShadowsKey, AntiAliasingKey,
    ];

    readonly Dictionary<string, int> values = Keys.ToDictionary(k => k.Key, k => k.Default);

    /// <summary>The value of <paramref name="key"/>, clamped into its range when set.</summary>
    public int this[SettingKey key]
    {
        get => values[key.Key];
        set => values[key.Key] = key.Clamp(value);
    }

    public int MasterVolume { get => this[MasterVolumeKey]; set => this[MasterVolumeKey] = value; }
    public int EffectsVolume { get => this[EffectsVolumeKey]; set => this[EffectsVolumeKey] = value; }
    public int MusicVolume { get => this[MusicVolumeKey]; set => this[MusicVolumeKey] = value; }
    public bool Mute { get => this[MuteKey] != 0; set => this[MuteKey] = value ? 1 : 0; }
    /// <summary>The player's window width; setting it (or the height) is choosing the size.</summary>
    public int WindowWidth { get => this[WindowWidthKey]; set => (this[WindowWidthKey], WindowSizeChosen) = (value, true); }
    public int WindowHeight { get => this[WindowHeightKey]; set => (this[WindowHeightKey], WindowSizeChosen) = (value, true); }

    /// <summary>
    /// Whether the player chose the window size (in the settings, now or at an earlier start).
    /// Until then the window keeps the command line's size and none is stored.
    /// </summary>
    public bool WindowSizeChosen { get; set; }
    public bool FullScreen { get => this[FullScreenKey] != 0; set => this[FullScreenKey] = value ? 1 : 0; }
    public int FrameRateCap { get => this[FrameRateCapKey]; set => this[FrameRateCapKey] = value; }
    public bool Vsync { get => this[VsyncKey] != 0; set => this[VsyncKey] = value ? 1 : 0; }
    public int ParticleAmount { get => this[ParticleAmountKey]; set => this[ParticleAmountKey] = value; }
    public int DecalLimit { get => this[DecalLimitKey]; set => this[DecalLimitKey] = value; }
    public bool FrameTimeReadout { get => this[FrameTimeReadoutKey] != 0; set => this[FrameTimeReadoutKey] = value ? 1 : 0; }
    public bool InvertOrbit { get => this[InvertOrbitKey] != 0; set => this[InvertOrbitKey] = value ? 1 : 0; }
    public int UiScale { get => this[UiScaleKey]; set => this[UiScaleKey] = value; }

    /// <summary>The sun's shadows chosen; null: the renderer's choice.</summary>
    public ShadowQuality? Shadows
    {
        get => this[ShadowsKey] == 0 ? null : (ShadowQuality)(this[ShadowsKey] - 1);
        set => this[ShadowsKey] = value is { } q ? (int)q + 1 : 0;
    }

    /// <summary>The edge smoothing chosen; null: the renderer's choice.</summary>
    public AntiAliasing? AntiAliasing
    {
        get => this[AntiAliasingKey] == 0 ? null : (AntiAliasing)(this[AntiAliasingKey] - 1);
        set => this[AntiAliasingKey] = value is { } a ? (int)a + 1 : 0;
    }

    /// <summary>The mixer's master volume: 0 when muted.</summary>
    public float MixerVolume => Mute ? 0f : MasterVolume / 100f;

    public GameSettings Clone()
    {
        var copy = new GameSettings();
        foreach (var k in Keys)
            copy[k] = this[k];
        copy.WindowSizeChosen = WindowSizeChosen;
        return copy;
    }
}
