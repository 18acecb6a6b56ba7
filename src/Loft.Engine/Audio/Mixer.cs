using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Audio;

/// <summary>
/// The software mixer of one host: every enabled <see cref="AudioSource"/> on an active object,
/// with its one-shot voices, mixed into one interleaved stereo float stream at
/// <see cref="SampleRate"/>. Clips of other rates and pitched sources are resampled by linear
/// interpolation. Audio time is the stream itself: it advances only as frames are rendered, so
/// the time scale does not pause it (use <see cref="Paused"/> or <see cref="AudioSource.Pause"/>).
/// <para>
/// Main thread only, with no locks: the host's sound output pulls frames through
/// <see cref="Render"/> from <see cref="IAudioOutput.Pump"/> at the end of each frame, on the main
/// thread, so sources are never changed while they are mixed.
/// </para>
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    RegistryList<AudioSource>? sources;
    RegistryList<AudioListener>? listeners;
    Logger? logger;
    float masterVolume = 1f;
    bool warnedNoListener;

    /// <summary>Scales the whole mix, 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Warning($"Master volume NaN ignored; kept {masterVolume}.");
                return;
            }
            masterVolume = System.Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>
    /// While set, every voice holds its place and the mix is silent but for the sources that
    /// ignore the pause (<see cref="AudioSource.IgnorePause"/>); the mixer's clock stands still.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Frames rendered so far: the mixer's clock.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Voices playing now (main clips and one-shots).</summary>
    public int VoiceCount
    {
        get
        {
            var n = 0;
            if (sources is not null)
                foreach (var s in sources)
                    n += s.VoiceCount;
            return n;
        }
    }

    /// <summary>Called by sources and listeners as they are enabled: the mixer reads the host's registries.</summary>
    internal void Bind(GameHost host)
    {
        sources ??= host.Registry<AudioSource>();
        listeners ??= host.Registry<AudioListener>();
        logger ??= host.Logger;
    }

    /// <summary>
    /// Mixes the next <c>interleaved.Length / 2</c> frames (left, right, left, ...) into
    /// <paramref name="interleaved"/>, overwriting it, and advances every voice. Values can pass ±1
    /// when many loud voices sum; a device output clamps them.
    /// </summary>
    public void Render(Span<float> interleaved)
    {
        if (interleaved.Length % Channels != 0)
            throw new ArgumentException("The buffer must hold whole stereo frames.", nameof(interleaved));
        interleaved.Clear();
        if (sources is null)
            return;

        var listener = CurrentListener();
        for (var i = 0; i < sources.Count; i++)
            if (sources[i].IsActiveAndEnabled && (!Paused || sources[i].IgnorePause))
                sources[i].MixInto(interleaved, listener, this);

        if (masterVolume != 1f)
            foreach (ref var s in interleaved)
                s *= masterVolume;
        if (!Paused)
            FramesRendered += interleaved.Length / Channels;
    }

    AudioListener? CurrentListener()
    {
        if (listeners is null)
            return null;
        foreach (var l in listeners)
            if (l.IsActiveAndEnabled)
                return l;
        return null;
    }

    internal void WarnNoListener(AudioSource source)
    {
        if (warnedNoListener)
            return;
        warnedNoListener = true;
        logger?.Write(LogLevel.Warning, $"Audio source '{source.Name}' is 3D but the scene has no enabled AudioListener; 3D sources are heard as 2D.");
    }

    /// <summary>
    /// Adds one voice to <paramref name="output"/>: the clip from frame position <paramref name="position"/>,
    /// stepping <paramref name="step"/> clip frames per output frame with linear interpolation, times the
    /// channel gains. Returns the new position; <paramref name="ended"/> when a non-looping clip ran out.
    /// </summary>
    internal static double MixVoice(AudioClip clip, double position, double step, bool loop, float gainLeft, float gainRight, Span<float> output, out bool ended)
    {
        var data = clip.Data;
        var frameCount = clip.FrameCount;
        var last = frameCount - 1;
        var frames = output.Length / 2;
        ended = false;
        if (frameCount == 0)
        {
            ended = true;
            return 0;
        }
        if (!(step > 0))
            return position;

        var i = 0;
        while (i < frames)
        {
            if (position >= frameCount)
            {
                if (!loop)
                {
                    ended = true;
                    return position;
                }
                position %= frameCount;
            }
            // Frames until the interpolation would read past the last sample: those need the wrap.
            var safe = position < last ? (int)System.Math.Min(frames - i, System.Math.Ceiling((last - position) / step)) : 0;
            if (clip.Channels == 1)
            {
                for (var k = 0; k < safe; k++, i++)
                {
                    var idx = (int)position;
                    if (idx >= last)
                        break;
                    var t = (float)(position - idx);
                    var a = data[idx];
                    var s = a + (data[idx + 1] - a) * t;
                    output[2 * i] += s * gainLeft;
                    output[2 * i + 1] += s * gainRight;
                    position += step;
                }
            }
            else
            {
                for (var k = 0; k < safe; k++, i++)
                {
                    var idx = (int)position;
                    if (idx >= last)
                        break;
                    var t = (float)(position - idx);
                    var j = 2 * idx;
                    var l = data[j];
                    var r = data[j + 1];
                    output[2 * i] += (l + (data[j + 2] - l) * t) * gainLeft;
                    output[2 * i + 1] += (r + (data[j + 3] - r) * t) * gainRight;
                    position += step;
                }
            }
            if (i >= frames || position >= frameCount)
                continue;
            if ((int)position >= last)
            {
                // The last frame: interpolate toward the first frame when looping, hold it otherwise.
                var idx = last;
                var t = (float)(position - idx);
                var next = loop ? 0 : idx;
                if (clip.Channels == 1)
                {
                    var s = data[idx] + (data[next] - data[idx]) * t;
                    output[2 * i] += s * gainLeft;
                    output[2 * i + 1] += s * gainRight;
                }
                else
                {
                    output[2 * i] += (data[2 * idx] + (data[2 * next] - data[2 * idx]) * t) * gainLeft;
                    output[2 * i + 1] += (data[2 * idx + 1] + (data[2 * next + 1] - data[2 * idx + 1]) * t) * gainRight;
                }
                position += step;
                i++;
            }
        }
        if (position >= frameCount)
        {
            if (loop)
                position %= frameCount;
            else
                ended = true;
        }
        return position;
    }

    /// <summary>Moves a voice on by <paramref name="frames"/> output frames without mixing it (a silent voice keeps time).</summary>
    internal static double AdvanceVoice(AudioClip clip, double position, double step, bool loop, int frames, out bool ended)
    {
        position += step * frames;
        ended = false;
        if (position >= clip.FrameCount)
        {
            if (loop && clip.FrameCount > 0)
                position %= clip.FrameCount;
            else
                ended = true;
        }
        return position;
    }
}
