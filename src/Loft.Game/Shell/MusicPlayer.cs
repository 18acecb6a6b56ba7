using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Resources;

namespace Loft.Game.Shell;

/// <summary>
/// The music: one loop per mode (the menu; the arena and the sandbox; the designer and the road
/// demo), made by tools/synth_music.py, played on the shell's object so it runs on across loads
/// and goes on unbroken when the next scene has the same loop. Its volume is the music volume
/// setting (under the master volume, like every sound); muted or at 0 it stops. An explosion ducks
/// it (<see cref="Duck"/>): down to <see cref="DuckedLevel"/> at once, held for
/// <see cref="DuckHoldSeconds"/>, then back up over <see cref="DuckRecoverSeconds"/>, in real time.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public const string Folder = "Music";
    public const float DuckedLevel = 0.3f;
    public const float DuckHoldSeconds = 0.4f;
    public const float DuckRecoverSeconds = 1.5f;

    [NonSerialized] AudioSource? source;
    [NonSerialized] float volume = 0.6f;
    [NonSerialized] bool on = true;
    [NonSerialized] string? mode;
    [NonSerialized] double duckedAt = double.NegativeInfinity;

    /// <summary>The loop playing now ("menu", "arena", "designer"), or null.</summary>
    public string? Playing => source is { IsPlaying: true } && source.Clip is { } clip ? clip.Name : null;

    /// <summary>The source's volume now: the setting times the duck.</summary>
    public float CurrentVolume => source?.Volume ?? 0f;

    /// <summary>The loop of a scene, by its name; null for a scene without music (the boot screen).</summary>
    public static string? ModeOf(string sceneName) => sceneName switch
    {
        "Menu" => "menu",
        "Arena" or "Sandbox" => "arena",
        "Designer" or "RoadDemo" => "designer",
        _ => null,
    };

    protected override void Awake() =>
        source = SceneObject.AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.Loop = true;
        });

    /// <summary>The music volume (0..1) and whether music plays at all (off when muted or at 0).</summary>
    public void Configure(float musicVolume, bool muted)
    {
        volume = System.Math.Clamp(musicVolume, 0f, 1f);
        on = !muted && volume > 0;
        Refresh();
    }

    /// <summary>The scene <paramref name="sceneName"/> began: its loop plays (the same loop goes on).</summary>
    public void SceneBegan(string sceneName)
    {
        mode = ModeOf(sceneName);
        Refresh();
    }

    /// <summary>Something loud went off: the music dips and comes back.</summary>
    public void Duck() => duckedAt = Time.UnscaledTime;

    /// <summary>The duck's level <paramref name="seconds"/> after it began: 1 when none.</summary>
    public static float DuckLevel(double seconds) =>
        seconds < 0 || double.IsNaN(seconds) ? 1f
        : seconds <= DuckHoldSeconds ? DuckedLevel
        : (float)System.Math.Min(1.0, DuckedLevel + (1 - DuckedLevel) * (seconds - DuckHoldSeconds) / DuckRecoverSeconds);

    protected override void Update()
    {
        if (source is not null)
            source.Volume = volume * DuckLevel(Time.UnscaledTime - duckedAt);
    }

    void Refresh()
    {
        if (source is null)
            return;
        var clip = on && mode is not null ? Assets.Load<AudioClip>($"{Folder}/{mode}") : null;
        if (clip is null)
        {
            if (source.IsPlaying)
                source.Stop();
            return;
        }
        source.Volume = volume * DuckLevel(Time.UnscaledTime - duckedAt);
        if (source.Clip == clip && source.IsPlaying)
            return;
        source.Clip = clip;
        source.Play();
    }
}
