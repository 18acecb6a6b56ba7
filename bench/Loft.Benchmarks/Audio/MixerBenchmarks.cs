/*
 * Measures mixing by pulling one second of audio from a headless host's mixer on each call. Setup
 * loads a scene of looping sources that share two generated clips, and the benchmark then renders
 * into one reused buffer. The voices play on from call to call, so each call continues where the
 * last one stopped.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Benchmarks.Audio;

/// <summary>The mixer's cost for one second of audio (48,000 frames, pulled in device-sized blocks) with 32 voices playing.</summary>
[MemoryDiagnoser]
public class MixerBenchmarks : IDisposable
{
    const int Voices = 32;
    const int BlockFrames = 1024;

    readonly float[] block = new float[BlockFrames * Mixer.Channels];
    HeadlessHost host = null!;

    /// <summary>2D sources, or 3D sources around a listener (distance and pan per source).</summary>
    [Params(false, true)]
    public bool Spatial { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var mono = Tone("mono", 44100, 1, 2f);
        var stereo = Tone("stereo", 48000, 2, 1.5f);
        host.Load(_ =>
        {
            if (Spatial)
                new SceneObject("ears").AddComponent<AudioListener>();
            for (var i = 0; i < Voices; i++)
            {
                var so = new SceneObject("voice " + i);
                so.Transform.Position = new Vector3(MathF.Cos(i) * (2 + i), 0, MathF.Sin(i) * (2 + i));
                // The lambda captures a copy made per iteration, because a for loop's closures
                // share its one variable.
                var index = i;
                so.AddComponent<AudioSource>(s =>
                {
                    s.Clip = index % 2 == 0 ? mono : stereo;
                    s.Loop = true;
                    // With the clip choice this gives four cases in turn: mono and stereo at
                    // normal pitch, then mono and stereo shifted. Voice 2 gets 0.86 and voice 31
                    // gets 1.73.
                    s.Pitch = index % 4 < 2 ? 1f : 0.8f + 0.03f * index;
                    s.Volume = 0.5f;
                    s.SpatialBlend = Spatial ? 1f : 0f;
                });
            }
        });
        // A voice that failed to start would make the mixer look cheaper, so setup fails instead.
        if (host.Mixer.VoiceCount != Voices)
            throw new InvalidOperationException($"{host.Mixer.VoiceCount} voices play, not {Voices}.");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public float OneSecondOf32Voices()
    {
        var left = Mixer.SampleRate;
        while (left > 0)
        {
            // The last block is shorter: 48,000 frames make 46 blocks of 1,024 and one of 896.
            var frames = System.Math.Min(left, BlockFrames);
            host.Mixer.Render(block.AsSpan(0, frames * Mixer.Channels));
            left -= frames;
        }
        return block[0];
    }

    static AudioClip Tone(string name, int rate, int channels, float seconds)
    {
        var frames = (int)(rate * seconds);
        var samples = new float[frames * channels];
        // Samples are interleaved, with channel 0 at 220 Hz and channel 1 at 330 Hz. Both clip
        // lengths hold whole cycles, so the loop joins smoothly.
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < channels; c++)
                samples[f * channels + c] = 0.3f * MathF.Sin(2 * MathF.PI * (220 + 110 * c) * f / rate);
        return AudioClip.Create(name, samples, channels, rate);
    }
}
