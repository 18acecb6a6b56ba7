using System.Runtime.InteropServices;
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Audio;

/// <summary>
/// Plays sound clips from a scene object through the host's <see cref="Mixer"/>. A source has one
/// main clip (<see cref="Play"/>, <see cref="Stop"/>, <see cref="Loop"/>) and any number of
/// overlapping one-shot voices (<see cref="PlayOneShot"/>); volume, pitch, mute and the 3D settings
/// apply to all of them as they are mixed. Only an enabled source on an active object sounds:
/// disabling or destroying it stops everything it plays. With <see cref="PlayOnAwake"/> the main
/// clip starts each time the source is enabled. Main thread only (as the mixer is).
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots beyond this many on one source replace the oldest.</summary>
    public const int MaxOneShotVoices = 32;

    AudioClip? clip;
    float volume = 1f;
    float pitch = 1f;
    float spatialBlend;
    float minDistance = 1f;
    float maxDistance = 500f;

    [NonSerialized]
    bool playing;

    [NonSerialized]
    bool paused;

    [NonSerialized]
    double position;

    [NonSerialized]
    List<OneShot>? oneShots;

    [NonSerialized]
    RegistryList<AudioSource>? registry;

    /// <summary>The main clip. Setting another clip (or null) stops the main clip; one-shots go on.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
                return;
            clip = value;
            playing = false;
            position = 0;
        }
    }

    /// <summary>The main clip starts again from the beginning when it ends. One-shots never loop.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays the main clip whenever the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Silences the source; its voices keep time and end as they would.</summary>
    public bool Mute { get; set; }

    /// <summary>Plays on while the mixer is paused (<see cref="Mixer.Paused"/>): for the sounds of a paused game's own panels.</summary>
    public bool IgnorePause { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Checked(value, 0f, 1f, volume, nameof(Volume));
    }

    /// <summary>Playback speed and pitch, 0 to 3: 2 plays an octave up in half the time; 0 holds the voices silent.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Checked(value, 0f, 3f, pitch, nameof(Pitch));
    }

    /// <summary>0 plays as is (2D); 1 is fully 3D: attenuated by distance to the listener and panned; between blends the two.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Checked(value, 0f, 1f, spatialBlend, nameof(SpatialBlend));
    }

    /// <summary>Within this distance a 3D source is heard at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = Checked(value, 0.001f, float.MaxValue, minDistance, nameof(MinDistance));
    }

    /// <summary>Where attenuation ends: silence for <see cref="AudioRolloffMode.Linear"/>, the last step for logarithmic.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = Checked(value, 0.001f, float.MaxValue, maxDistance, nameof(MaxDistance));
    }

    public AudioRolloffMode RolloffMode { get; set; }

    /// <summary>True while the main clip or any one-shot plays (false while paused).</summary>
    public bool IsPlaying => !paused && (playing || oneShots is { Count: > 0 });

    public bool IsPaused => paused;

    /// <summary>Playback position of the main clip in seconds of the clip; setting it seeks.</summary>
    public float Time
    {
        get => clip is null || !playing ? 0f : (float)(position / clip.SampleRate);
        set
        {
            if (clip is null || !float.IsFinite(value))
                return;
            position = System.Math.Clamp(value, 0f, clip.Length) * (double)clip.SampleRate;
        }
    }

    /// <summary>One-shots started on this source so far (a running count; the newest are last in <see cref="OneShotClips"/>).</summary>
    [field: NonSerialized]
    public long OneShotsStarted { get; private set; }

    /// <summary>The clips of the one-shots still playing, oldest first.</summary>
    public IEnumerable<AudioClip> OneShotClips => oneShots is null ? [] : oneShots.Select(o => o.Clip);

    internal int VoiceCount => (playing && !paused ? 1 : 0) + (paused ? 0 : oneShots?.Count ?? 0);

    /// <summary>Starts the main clip from the beginning (again, if it was playing or paused).</summary>
    public void Play()
    {
        if (!CanPlay(nameof(Play)))
            return;
        if (clip is null)
        {
            Log.Warning($"AudioSource.Play on '{Name}' has no clip to play.");
            return;
        }
        playing = true;
        paused = false;
        position = 0;
    }

    /// <summary>Stops the main clip and every one-shot voice of this source.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        oneShots?.Clear();
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (playing || oneShots is { Count: > 0 })
            paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>
    /// Plays <paramref name="oneShotClip"/> once, over whatever this source already plays, at
    /// <paramref name="volumeScale"/> times the source's volume. Leaves the main clip alone, except
    /// that a paused source resumes (a sound asked for is heard).
    /// </summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (!CanPlay(nameof(PlayOneShot)))
            return;
        if (oneShotClip is null)
        {
            Log.Warning($"AudioSource.PlayOneShot on '{Name}' got no clip.");
            return;
        }
        if (!float.IsFinite(volumeScale) || volumeScale < 0)
        {
            Log.Warning($"AudioSource.PlayOneShot on '{Name}': volume scale {volumeScale} is not a non-negative number; played at 1.");
            volumeScale = 1f;
        }
        oneShots ??= new List<OneShot>();
        if (oneShots.Count >= MaxOneShotVoices)
            oneShots.RemoveAt(0);
        oneShots.Add(new OneShot(oneShotClip, 0, volumeScale));
        OneShotsStarted++;
        paused = false;
    }

    protected internal override void OnEnable()
    {
        Register();
        if (PlayOnAwake && clip is not null)
            Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        registry?.Remove(this);
        registry = null;
    }

    // A sibling's creation hook may play this source before its own enable hook ran: join the mix then.
    void Register()
    {
        if (registry is not null || Host is not { } host)
            return;
        host.Mixer.Bind(host);
        registry = host.Registry<AudioSource>();
        registry.Add(this);
    }

    bool CanPlay(string what)
    {
        if (IsActiveAndEnabled && Host is not null)
        {
            Register();
            return true;
        }
        Log.Warning($"AudioSource.{what} on '{Name}' was ignored: the source is disabled or its object is inactive.");
        return false;
    }

    float Checked(float value, float min, float max, float kept, string what)
    {
        if (float.IsNaN(value))
        {
            Log.Warning($"AudioSource.{what} on '{Name}': NaN ignored; kept {kept}.");
            return kept;
        }
        return System.Math.Clamp(value, min, max);
    }

    /// <summary>Adds this source's voices to the mix and moves them on. Called by the mixer only.</summary>
    internal void MixInto(Span<float> output, AudioListener? listener, Mixer mixer)
    {
        if (paused || (!playing && oneShots is not { Count: > 0 }))
            return;
        var frames = output.Length / Mixer.Channels;
        Gains(listener, mixer, out var left, out var right);
        var audible = pitch > 0 && (left > 0 || right > 0);

        if (playing)
        {
            if (clip is null)
            {
                playing = false;
            }
            else
            {
                var step = Step(clip);
                bool ended;
                position = audible
                    ? Mixer.MixVoice(clip, position, step, Loop, left, right, output, out ended)
                    : Mixer.AdvanceVoice(clip, position, step, Loop, frames, out ended);
                if (ended)
                {
                    playing = false;
                    position = 0;
                }
            }
        }

        if (oneShots is not { Count: > 0 })
            return;
        var voices = CollectionsMarshal.AsSpan(oneShots);
        var kept = 0;
        for (var v = 0; v < voices.Length; v++)
        {
            ref var voice = ref voices[v];
            var step = Step(voice.Clip);
            bool ended;
            voice.Position = audible
                ? Mixer.MixVoice(voice.Clip, voice.Position, step, false, left * voice.VolumeScale, right * voice.VolumeScale, output, out ended)
                : Mixer.AdvanceVoice(voice.Clip, voice.Position, step, false, frames, out ended);
            if (!ended)
                voices[kept++] = voice;
        }
        oneShots.RemoveRange(kept, oneShots.Count - kept);
    }

    double Step(AudioClip c) => (double)c.SampleRate / Mixer.SampleRate * pitch;

    void Gains(AudioListener? listener, Mixer mixer, out float left, out float right)
    {
        left = right = Mute ? 0f : volume;
        if (left == 0f || spatialBlend <= 0f)
            return;
        if (listener is null)
        {
            mixer.WarnNoListener(this);
            return;
        }
        var ears = listener.Transform;
        var offset = Transform.Position - ears.Position;
        var distance = offset.Length();
        var attenuation = Attenuation(distance);
        var pan = 0f;
        if (distance > 1e-4f)
            pan = System.Math.Clamp(ears.InverseTransformDirection(offset).X / distance, -1f, 1f);
        // A balance law: centred sources keep full gain on both sides, hard-panned ones fade the far side out.
        var toLeft = MathF.Min(1f, 1f - pan);
        var toRight = MathF.Min(1f, 1f + pan);
        left *= 1f - spatialBlend + spatialBlend * attenuation * toLeft;
        right *= 1f - spatialBlend + spatialBlend * attenuation * toRight;
    }

    float Attenuation(float distance)
    {
        if (distance <= minDistance)
            return 1f;
        var max = MathF.Max(maxDistance, minDistance);
        return RolloffMode switch
        {
            AudioRolloffMode.Linear => max <= minDistance ? 0f : System.Math.Clamp(1f - (distance - minDistance) / (max - minDistance), 0f, 1f),
            _ => minDistance / MathF.Min(distance, max),
        };
    }

    record struct OneShot(AudioClip Clip, double Position, float VolumeScale);
}
