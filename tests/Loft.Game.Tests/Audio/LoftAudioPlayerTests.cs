/*
 * Runs a LoftAudioPlayer on a headless host and checks which clips reach its audio sources, what
 * it logs and how loud the rendered output is. The constructor puts a one-shot source, a loop
 * source and the player on one scene object and steps a frame; xUnit builds a new instance per
 * test, so no test sees another's sounds. Tests call the player directly, move time on with
 * host.Step, then read source state, log counts or audio peaks. The clips come from the player's
 * own sounds table, so the names used here must exist in the assets.
 */
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Game.Audio;

namespace Loft.Game.Tests.Audio;

public sealed class LoftAudioPlayerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LoftAudioPlayer player;
    readonly AudioSource oneShots, loop;

    public LoftAudioPlayerTests()
    {
        // Readonly fields can't be assigned inside a lambda, so the load callback fills these
        // locals and they are copied to the fields once Load has returned.
        LoftAudioPlayer p = null!;
        AudioSource a = null!, b = null!;
        host.Load(_ =>
        {
            var o = new SceneObject("Audio");
            a = o.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
            b = o.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
            p = o.AddComponent<LoftAudioPlayer>();
            // The sources are wired by hand after AddComponent returns and before the first Step.
            // The mute test expects both of them to be reached, and a loop object's own source not
            // to be.
            p.oneShotSoundsSource = a;
            p.loopSoundSource = b;
            p.sources = [a, b];
        });
        (player, oneShots, loop) = (p, a, b);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    AudioClip Clip(string name) => player.sounds[name];

    [Fact]
    public void LoadsTheSoundsFolderAndOverlapsOneShots()
    {
        Assert.Same(player, LoftAudioPlayer.Instance);
        Assert.Contains("nuke", player.sounds.Keys);
        // Audio is rendered by Step, so a FrameCount reading on each side of one Step limits Peak
        // to what that step produced.
        var start = host.Audio.FrameCount;
        player.PlaySound(Clip("shot_pistol"));
        host.Step();
        var single = host.Audio.Peak(start, host.Audio.FrameCount);
        player.PlaySound(Clip("shot_pistol"));
        player.PlaySound(Clip("shot_pistol"));
        start = host.Audio.FrameCount;
        host.Step();
        Assert.True(single > 0.1f);
        // Two copies started together add up to roughly twice one copy's peak, while a restart of
        // the same source would stay near the single peak. A single peak of 0.2 therefore needs
        // more than 0.3 here.
        Assert.True(host.Audio.Peak(start, host.Audio.FrameCount) > single * 1.5f);
    }

    [Fact]
    public void MissingClipsAreWarnedAndChangeNothing()
    {
        player.PlaySound(null);
        // This clip is a valid object, but its name is no key in the sounds table, which is what
        // gets it refused. The null clip above takes the other warning.
        player.PlayLoopSound(AudioClip.Create("not-in-folder", new float[100], 1, 48000), 3f, "");
        Assert.True(host.Logger.Contains(LogLevel.Warning, "Audioclip not attached to script"));
        Assert.True(host.Logger.Contains(LogLevel.Warning, "Can't find audioclip with name : not-in-folder"));
        Assert.False(player.canStop);
        Assert.False(oneShots.IsPlaying);
    }

    [Fact]
    public void AClipMissingOnEveryShotIsWarnedOncePerClip()
    {
        var stray = AudioClip.Create("not-in-folder", new float[100], 1, 48000);
        for (var shot = 0; shot < 50; shot++)
        {
            player.PlaySound(null);
            player.PlaySound(stray);
            // A new clip object is made on each pass, so one warning in 50 shots is only possible
            // if repeats are recognised by name and not by reference.
            player.PlaySound(AudioClip.Create("also-missing", new float[100], 1, 48000));
        }
        Assert.Equal(1, host.Logger.Count(LogLevel.Warning, "Audioclip not attached to script"));
        Assert.Equal(1, host.Logger.Count(LogLevel.Warning, "Can't find audioclip with name : not-in-folder"));
        Assert.Equal(1, host.Logger.Count(LogLevel.Warning, "Can't find audioclip with name : also-missing"));
    }

    [Fact]
    public void AnEmptySoundsFolderIsWarnedOnce()
    {
        var root = Directory.CreateTempSubdirectory("loft-assets");
        try
        {
            // The folder exists but is empty, so the case under test is "no clips found" and not a
            // missing directory.
            Directory.CreateDirectory(Path.Combine(root.FullName, "Resources", "Sounds"));
            // Declared inside the try block, so this host is disposed before the finally block
            // deletes the folder it was given.
            using var bare = new HeadlessHost(new HostOptions { AssetsPath = root.FullName });
            var p = new SceneObject("a").AddComponent<LoftAudioPlayer>();
            Assert.Empty(p.sounds);
            Assert.Equal(1, bare.Logger.Count(LogLevel.Warning, "Can't find sounds in dir _assets/Resources/Sounds_!"));
        }
        finally
        {
            root.Delete(true);
        }
    }

    [Fact]
    public void TheMainLoopIsNeverSwitchedWhilePlaying()
    {
        player.PlayLoopSound(Clip("nuke"), 0, "");
        // A request made while the main loop is playing is dropped, not queued: nuke stays until
        // StopLoopSound with an empty postfix stops the source and clears its clip.
        player.PlayLoopSound(Clip("deform"), 0, "");
        Assert.Equal("nuke", loop.Clip!.Name);
        Assert.True(loop.Loop && loop.IsPlaying);
        player.StopLoopSound("");
        Assert.Null(loop.Clip);
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void ADelayedLoopPlaysOnTheMainSourceAfterScaledTime()
    {
        // With a positive delay the postfix has no effect: the clip ends up on the main loop
        // source and no loop object is created, as the empty list below confirms.
        player.PlayLoopSound(Clip("reward"), 2f, "ignored");
        host.Clock.TimeScale = 0;
        // 200 steps of 0.02 s are 4 s, twice the delay, yet nothing starts because the countdown
        // runs on scaled time.
        host.Step(200, 0.02f);
        Assert.False(loop.IsPlaying);
        host.Clock.TimeScale = 1;
        // 99 steps make 1.98 s, just short of the 2 s delay. The two steps below reach 2.02 s,
        // which leaves one frame to spare for float rounding.
        host.Step(99, 0.02f);
        Assert.False(loop.IsPlaying);
        host.Step(2, 0.02f);
        Assert.Equal("reward", loop.Clip!.Name);
        Assert.True(loop.IsPlaying);
        Assert.Empty(player.loopObjectsList);
        Assert.True(player.canStop);
    }

    [Fact]
    public void ANegativeDelayNeverStarts()
    {
        player.PlayLoopSound(Clip("reward"), -1f, "");
        // Six seconds pass and the delay still reads -1, so a negative value is not counted down
        // at all.
        host.Step(300, 0.02f);
        Assert.False(loop.IsPlaying);
        Assert.Equal(-1f, player.delayedLoopPlay);
        player.StopDelayedSound();
        Assert.Null(player.delayedLoopClip);
    }

    [Fact]
    public void LoopObjectsByPostfixAndWhatMuteVolumeAndPitchReach()
    {
        player.PlayLoopSound(Clip("deform"), 0, "engine");
        player.PlayLoopSound(Clip("nuke"), 0, "");
        // A non-empty postfix with zero delay gives the loop its own child object, keyed by the
        // postfix, so it can play beside the main loop.
        var obj = player.loopObjectsList["engine"];
        Assert.Equal("LoopSoundObject_engine", obj.Name);
        Assert.Same(player.Transform, obj.Transform.Parent);
        var source = obj.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying && source.Loop);

        player.MuteSounds(true);
        Assert.True(loop.Mute && oneShots.Mute);
        Assert.False(source.Mute);

        player.SetLoopPitch(1.5f);
        Assert.Equal(1f, source.Pitch);
        player.SetLoopVolume(0);
        var start = host.Audio.FrameCount;
        // Unmuting first makes the silence below prove the volume change. The engine source was
        // not muted and still plays, so volume must reach loop objects too, unlike mute and pitch.
        player.MuteSounds(false);
        host.Step(5);
        Assert.True(host.Audio.IsSilent(start, host.Audio.FrameCount));

        // An unknown postfix is ignored and leaves the existing loop objects alone.
        player.StopLoopSound("no-such-postfix");
        Assert.Single(player.loopObjectsList);
        player.StopLoopSound("engine");
        // The object is checked only after a frame, which gives its destruction time to take
        // effect.
        host.Step();
        Assert.False(obj.IsAlive());
        Assert.Empty(player.loopObjectsList);
    }
}
