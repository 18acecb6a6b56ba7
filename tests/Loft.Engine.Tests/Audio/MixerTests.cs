/*
 * Plays sounds through a headless host and checks the exact samples its mixer writes to a buffer.
 * A test places sources in a scene with host.Load, advances with host.Step, which mixes the audio
 * for the time stepped, and then reads levels over ranges of frames counted from the start of the
 * output. Clips of one constant level make the expected mix simple arithmetic: gains multiply it
 * and overlapping voices add up.
 */
using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Tests.Audio;

public sealed class MixerTests : IDisposable
{
    /// <summary>
    /// A default step lasts a sixtieth of a second. The literal frame numbers below rest on 800
    /// frames per step, that is 48000 per second: 15 steps make 12000.
    /// </summary>
    const int FramesPerStep = Mixer.SampleRate / 60;
    const float Level = 0.25f;

    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    BufferAudioOutput Out => host.Audio;

    /// <summary>A clip that holds one level throughout, so every sounding frame of the mix is exact.</summary>
    static AudioClip Flat(float seconds, int rate = Mixer.SampleRate, float level = Level) =>
        AudioClip.Create("flat", Enumerable.Repeat(level, (int)System.Math.Round(seconds * rate)).ToArray(), 1, rate);

    /// <summary>
    /// The source is returned straight after Load, which must therefore have run the callback by
    /// then. Settings go through init, so that a clip given there is in place when the source
    /// starts by itself.
    /// </summary>
    AudioSource MakeSource(Action<AudioSource>? init = null, Vector3 position = default)
    {
        AudioSource? source = null;
        host.Load(_ =>
        {
            var so = new SceneObject("speaker");
            so.Transform.Position = position;
            source = so.AddComponent<AudioSource>(s => init?.Invoke(s));
        });
        return source!;
    }

    /// <summary>
    /// The quietest sample of either channel in [from, to). Unlike a peak, it reveals gaps: one
    /// silent frame brings it to 0. An empty range gives float.MaxValue, which no expected level
    /// matches.
    /// </summary>
    float MinAbs(long from, long to)
    {
        var min = float.MaxValue;
        for (var f = from; f < to; f++)
            min = MathF.Min(min, MathF.Min(MathF.Abs(Out.Left(f)), MathF.Abs(Out.Right(f))));
        return min;
    }

    /// <summary>
    /// Searches backwards through the left channel only, which is enough for the unpanned clips
    /// used with it; -1 means nothing sounded.
    /// </summary>
    long LastAudibleFrame()
    {
        for (var f = Out.FrameCount - 1; f >= 0; f--)
            if (MathF.Abs(Out.Left(f)) > 1e-6f)
                return f;
        return -1;
    }

    [Fact]
    public void APausedMixerHoldsEveryVoiceButThoseOfSourcesThatIgnoreThePause()
    {
        AudioSource held = null!, panel = null!;
        host.Load(_ =>
        {
            held = new SceneObject("game").AddComponent<AudioSource>(s => (s.Clip, s.Loop) = (Flat(1f), true));
            panel = new SceneObject("panel").AddComponent<AudioSource>(s => (s.PlayOnAwake, s.IgnorePause) = (false, true));
        });
        host.Step(3);
        var heldAt = held.Time;
        host.Mixer.Paused = true;
        var from = Out.FrameCount;
        host.Step(5);
        Assert.True(Out.IsSilent(from, Out.FrameCount));
        panel.PlayOneShot(Flat(0.5f, level: 0.5f));
        from = Out.FrameCount;
        host.Step(5);
        // The first step after PlayOneShot is skipped. Had the held source leaked through, the
        // level would be 0.5 + 0.25 = 0.75.
        Assert.Equal(0.5f, MinAbs(from + FramesPerStep, Out.FrameCount), 5); // the panel's alone
        Assert.Equal(heldAt, held.Time, 5);
        host.Mixer.Paused = false;
        host.Step();
        Assert.True(held.Time > heldAt);
    }

    [Fact]
    public void APlayingSourceSoundsFromItsFirstFrameAndStopSilencesItOneShotsIncluded()
    {
        var source = MakeSource(s => { s.Clip = Flat(1f); s.Loop = true; });

        host.Step(10);
        Assert.True(source.IsPlaying);
        Assert.Equal(Level, Out.Peak(0, Out.FrameCount), 5);
        Assert.Equal(Level, MinAbs(0, Out.FrameCount), 5);

        // The loop has no end and this one-shot lasts 2 seconds, so silence during the next 5
        // steps can only come from Stop.
        source.PlayOneShot(Flat(2f));
        host.Step();
        source.Stop();
        Assert.False(source.IsPlaying);
        var stoppedAt = Out.FrameCount;
        host.Step(5);
        Assert.True(Out.IsSilent(stoppedAt, Out.FrameCount));
    }

    [Theory]
    [InlineData(false, 1f, Level)]
    [InlineData(false, 0.5f, Level / 2)]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 1f, 0f)]
    public void VolumeAndMuteScaleTheSource(bool mute, float volume, float expectedPeak)
    {
        var source = MakeSource(s => { s.Clip = Flat(1f); s.Volume = volume; s.Mute = mute; });

        host.Step(6);

        Assert.Equal(expectedPeak, Out.Peak(0, Out.FrameCount), 5);
        // A source that is muted or at volume 0 still counts as playing; only its output is scaled
        // away.
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData(48000, 1f, 0.5)]
    [InlineData(48000, 2f, 0.25)]
    [InlineData(24000, 1f, 0.5)]
    [InlineData(22050, 1f, 0.5)]
    [InlineData(96000, 0.5f, 1.0)]
    public void AClipPlaysForItsLengthDividedByPitchWhateverItsRate(int rate, float pitch, double seconds)
    {
        var source = MakeSource(s => { s.Clip = Flat(0.5f, rate); s.Pitch = pitch; });
        var endFrame = (long)System.Math.Round(seconds * Mixer.SampleRate);

        // Stops one step short of the end. At pitch 2 the end is frame 12000, so 14 steps run and
        // Time, counted in clip seconds, is about 14 / 60 * 2 = 0.467 of 0.5.
        host.Step((int)(endFrame / FramesPerStep) - 1);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.5f - pitch * 2f / 60, 0.5f);
        host.Step(3);

        Assert.False(source.IsPlaying);
        Assert.InRange(LastAudibleFrame(), endFrame - 2, endFrame);
        Assert.Equal(Level, MinAbs(0, endFrame - 2), 5);
    }

    [Fact]
    public void OneShotsOnOneSourceOverlap()
    {
        var source = MakeSource();
        var clip = Flat(0.5f);

        source.PlayOneShot(clip);
        host.Step(15);
        Assert.Equal(12000, Out.FrameCount);
        source.PlayOneShot(clip);
        host.Step(45);

        Assert.Equal(Level, Out.Peak(0, 12000), 5);
        // Each shot lasts 24000 frames: the first covers 0 to 24000, the second 12000 to 36000,
        // and their levels add up where they overlap.
        Assert.Equal(2 * Level, MinAbs(12000, 24000), 5);
        Assert.Equal(Level, Out.Peak(24000, 36000), 5);
        Assert.True(Out.IsSilent(36000, 48000));
        Assert.False(source.IsPlaying);

        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 0.5f);
        host.Step(2);
        Assert.Equal(1.5f * Level, Out.Peak(48000, Out.FrameCount), 5);
    }

    [Fact]
    public void ALoopKeepsSoundingWithoutGapsAndIgnoresTheTimeScale()
    {
        // The clip lasts 4800 mixed frames, so 60 steps play it ten times and the minimum below
        // would catch a gap at any seam, even with a rate that needs resampling.
        var clip = Flat(0.1f, 44100);
        var source = MakeSource(s => { s.Clip = clip; s.Loop = true; });
        host.Clock.TimeScale = 0f;

        host.Step(60);

        Assert.True(source.IsPlaying);
        Assert.Equal(Mixer.SampleRate, Out.FrameCount);
        Assert.Equal(Level, MinAbs(0, Out.FrameCount), 5);
        Assert.InRange(source.Time, 0f, clip.Length);
    }

    [Fact]
    public void ResamplesLinearlyAndKeepsStereoSides()
    {
        // Left and right samples alternate. At 24000 Hz a clip frame spans two mixed frames, so
        // mixed frame 3 lies midway between 0.2 and 0.4 and must read 0.3.
        float[] ramp = [0f, 0f, 0.2f, -0.2f, 0.4f, -0.4f, 0.6f, -0.6f, 0.8f, -0.8f];
        MakeSource(s => s.Clip = AudioClip.Create("ramp", ramp, 2, 24000));

        host.Step();

        for (var f = 0; f < 8; f++)
        {
            Assert.Equal(0.1f * f, Out.Left(f), 5);
            Assert.Equal(-0.1f * f, Out.Right(f), 5);
        }
    }

    [Fact]
    public void TheBufferMixesAsManyFramesAsTheFramesLast()
    {
        host.Step(3, 1f / 144);
        // One frame of 1/144 s is 333.33 samples long. The fraction has to carry over: cutting it
        // off each time would give 999.
        Assert.Equal(1000, Out.FrameCount);
        host.Step(7, 0.0123f);
        Assert.InRange(Out.FrameCount, 1000 + 7 * 590, 1000 + 7 * 591);
    }

    /// <summary>
    /// Full blend divides the level by the distance here: 0.25 / 10 = 0.025. Half blend lies midway
    /// to the unattenuated level, (0.25 + 0.025) / 2 = 0.1375, and turning the listener by 180
    /// degrees swaps the sides.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0.25f, 0.25f)]
    [InlineData(0f, 0f, 10f, 1f, 0f, 0.025f, 0.025f)]
    [InlineData(0f, 0f, 10f, 0f, 0f, 0.25f, 0.25f)]
    [InlineData(0f, 0f, 10f, 0.5f, 0f, 0.1375f, 0.1375f)]
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f, 0.05f)]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0.05f, 0f)]
    [InlineData(5f, 0f, 0f, 1f, 180f, 0.05f, 0f)]
    public void SpatialBlendAttenuatesWithDistanceAndPansToTheListenersSides(float x, float y, float z, float blend, float listenerYaw, float left, float right)
    {
        host.Load(_ =>
        {
            var ears = new SceneObject("ears");
            ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, listenerYaw * MathF.PI / 180f);
            ears.AddComponent<AudioListener>();
            var speaker = new SceneObject("speaker");
            speaker.Transform.Position = new Vector3(x, y, z);
            speaker.AddComponent<AudioSource>(s => { s.Clip = Flat(1f); s.SpatialBlend = blend; });
        });

        host.Step(3);

        Assert.Equal(left, Out.ChannelPeak(0, 0, Out.FrameCount), 4);
        Assert.Equal(right, Out.ChannelPeak(1, 0, Out.FrameCount), 4);
        Assert.DoesNotContain(host.Logger.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void LinearRolloffIsSilentFromTheMaximumDistance()
    {
        host.Load(_ =>
        {
            new SceneObject("ears").AddComponent<AudioListener>();
            var near = new SceneObject("near");
            near.Transform.Position = new Vector3(0, 0, 30);
            near.AddComponent<AudioSource>(s => { s.Clip = Flat(1f); s.SpatialBlend = 1; s.RolloffMode = AudioRolloffMode.Linear; s.MaxDistance = 50; s.MinDistance = 10; });
            var far = new SceneObject("far");
            far.Transform.Position = new Vector3(0, 0, 60);
            far.AddComponent<AudioSource>(s => { s.Clip = Flat(1f); s.SpatialBlend = 1; s.RolloffMode = AudioRolloffMode.Linear; s.MaxDistance = 50; });
        });

        host.Step(2);

        // The near source is halfway between its distances, (50 - 30) / (50 - 10) = 0.5; the far
        // one, past its maximum of 50, must add nothing.
        Assert.Equal(Level / 2, Out.Peak(0, Out.FrameCount), 4);
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("deactivate object")]
    [InlineData("disable source")]
    [InlineData("clear clip")]
    public void SoundEndsWhenItsSourceGoesAwayOrLosesItsClip(string action)
    {
        var source = MakeSource(s => { s.Clip = Flat(5f); s.Loop = true; });
        // Clearing the clip is tested without a one-shot, so that case expects one voice and the
        // others two. All sounds outlast the steps run here, so none ends by itself.
        if (action != "clear clip")
            source.PlayOneShot(Flat(5f));
        host.Step(2);
        Assert.Equal(action == "clear clip" ? 1 : 2, host.Mixer.VoiceCount);

        switch (action)
        {
            case "destroy object": EngineObject.Destroy(source.SceneObject); break;
            case "destroy component": EngineObject.Destroy(source); break;
            case "deactivate object": source.SceneObject.SetActive(false); break;
            case "disable source": source.Enabled = false; break;
            case "clear clip": source.Clip = null; break;
        }
        // Destruction happens at the end of the frame, before that frame's audio is mixed.
        host.Step();
        // Reaches back over the step just run, so the sound must already be gone from the audio of
        // the frame in which the action took effect.
        var from = Out.FrameCount - FramesPerStep;
        host.Step(3);

        Assert.True(Out.IsSilent(from, Out.FrameCount));
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.Mixer.VoiceCount);
    }
}
