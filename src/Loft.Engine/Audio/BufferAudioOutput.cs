using Loft.Engine.Hosting;

namespace Loft.Engine.Audio;

/// <summary>
/// The headless sound output: each frame it mixes as many frames as the frame lasted (the fraction
/// carried on, so 60 frames of 1/60 s make exactly one second) and keeps them so tests can read the
/// mix. Frame indices count from the first frame mixed (or the last <see cref="Clear"/>). Only the
/// last <see cref="MaxFrames"/> frames are kept, so a long headless run does not grow without end.
/// </summary>
public sealed class BufferAudioOutput : IAudioOutput
{
    float[] buffer = new float[Mixer.SampleRate * Mixer.Channels];
    int keptFrames;
    double mixedSeconds;

    /// <summary>How many frames are kept at most (the oldest go first); one minute by default.</summary>
    public int MaxFrames { get; set; } = Mixer.SampleRate * 60;

    /// <summary>Frames mixed since the start or the last <see cref="Clear"/>.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The frame index of the first kept frame (0 unless old frames were dropped).</summary>
    public long FirstKeptFrame => FrameCount - keptFrames;

    /// <summary>The kept frames, interleaved left, right.</summary>
    public ReadOnlySpan<float> Samples => buffer.AsSpan(0, keptFrames * Mixer.Channels);

    public float Left(long frame) => Sample(frame, 0);

    public float Right(long frame) => Sample(frame, 1);

    /// <summary>The largest absolute sample of either channel over frames [from, to).</summary>
    public float Peak(long fromFrame, long toFrame) => System.Math.Max(ChannelPeak(0, fromFrame, toFrame), ChannelPeak(1, fromFrame, toFrame));

    /// <summary>The largest absolute sample of one channel (0 left, 1 right) over frames [from, to).</summary>
    public float ChannelPeak(int channel, long fromFrame, long toFrame)
    {
        var (from, to) = Kept(fromFrame, toFrame);
        var peak = 0f;
        for (var f = from; f < to; f++)
            peak = MathF.Max(peak, MathF.Abs(buffer[f * Mixer.Channels + channel]));
        return peak;
    }

    /// <summary>True when no sample over frames [from, to) reaches <paramref name="threshold"/>.</summary>
    public bool IsSilent(long fromFrame, long toFrame, float threshold = 1e-5f) => Peak(fromFrame, toFrame) < threshold;

    /// <summary>Forgets the kept frames; frame indices start again at 0.</summary>
    public void Clear()
    {
        keptFrames = 0;
        FrameCount = 0;
    }

    public void Pump(Mixer mixer, float unscaledDeltaTime)
    {
        if (!(unscaledDeltaTime > 0) || !float.IsFinite(unscaledDeltaTime))
            return;
        var before = (long)System.Math.Round(mixedSeconds * Mixer.SampleRate);
        mixedSeconds += unscaledDeltaTime;
        var frames = (int)((long)System.Math.Round(mixedSeconds * Mixer.SampleRate) - before);
        if (frames <= 0)
            return;
        MakeRoom(frames);
        mixer.Render(buffer.AsSpan(keptFrames * Mixer.Channels, frames * Mixer.Channels));
        keptFrames += frames;
        FrameCount += frames;
    }

    public void Dispose()
    {
    }

    void MakeRoom(int frames)
    {
        var max = System.Math.Max(MaxFrames, frames);
        if (keptFrames + frames > max)
        {
            // Drop the oldest frames, down to half the limit, so this happens rarely.
            var keep = System.Math.Max(0, System.Math.Min(keptFrames, max / 2 - frames));
            Array.Copy(buffer, (keptFrames - keep) * Mixer.Channels, buffer, 0, keep * Mixer.Channels);
            keptFrames = keep;
        }
        var needed = (keptFrames + frames) * Mixer.Channels;
        if (needed > buffer.Length)
            Array.Resize(ref buffer, System.Math.Max(needed, (int)System.Math.Min((long)buffer.Length * 2, (long)max * Mixer.Channels)));
    }

    float Sample(long frame, int channel)
    {
        var f = frame - FirstKeptFrame;
        return f >= 0 && f < keptFrames ? buffer[f * Mixer.Channels + channel] : 0f;
    }

    (long From, long To) Kept(long fromFrame, long toFrame)
    {
        var first = FirstKeptFrame;
        var from = System.Math.Max(fromFrame, first) - first;
        var to = System.Math.Min(toFrame, FrameCount) - first;
        return (from, System.Math.Max(from, to));
    }
}
