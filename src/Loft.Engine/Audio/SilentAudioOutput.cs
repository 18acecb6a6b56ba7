using Loft.Engine.Hosting;

namespace Loft.Engine.Audio;

/// <summary>
/// A sound output that hears nothing: for a host without an audio device. It still runs the mixer
/// in time with the frames, so sources end, <see cref="AudioSource.IsPlaying"/> turns false and
/// one-shots do not pile up, just as with a sound card.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    readonly float[] scratch = new float[1024 * Mixer.Channels];
    double mixedSeconds;
    long mixedFrames;

    public void Pump(Mixer mixer, float unscaledDeltaTime)
    {
        if (!(unscaledDeltaTime > 0) || !float.IsFinite(unscaledDeltaTime))
            return;
        mixedSeconds += unscaledDeltaTime;
        var target = (long)System.Math.Round(mixedSeconds * Mixer.SampleRate);
        while (mixedFrames < target)
        {
            var frames = (int)System.Math.Min(target - mixedFrames, scratch.Length / Mixer.Channels);
            mixer.Render(scratch.AsSpan(0, frames * Mixer.Channels));
            mixedFrames += frames;
        }
    }

    public void Dispose()
    {
    }
}
