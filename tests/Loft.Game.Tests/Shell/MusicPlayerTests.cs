/*
 * Checks which music loop plays in a scene, how the settings and explosions change its volume, and
 * that the clips themselves fit their purpose. The constructor installs the shell, Open switches
 * scenes, and the tests then read the shell's music player after stepping the host. Changes to
 * settings go through shell.Change and are read a step later, when the player has taken them up.
 */
using Loft.Engine.Audio;
using Loft.Engine.Hosting;
using Loft.Engine.Resources;
using Loft.Game.Content;
using Loft.Game.Shell;

namespace Loft.Game.Tests.Shell;

public sealed class MusicPlayerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly GameShell shell;

    public MusicPlayerTests()
    {
        GameScenes.Register(host.Scenes);
        shell = GameShell.Install(host);
    }

    public void Dispose() => host.Dispose();

    void Open(string scene)
    {
        host.Scenes.LoadScene(scene);
        host.Step(2);
    }

    [Fact]
    public void EachModeHasItsLoopAndTheSameLoopGoesOnAcrossALoad()
    {
        Open("Menu");
        Assert.Equal("menu", shell.Music.Playing);
        Open("Arena");
        Assert.Equal("arena", shell.Music.Playing);
        // The music is the shell's one looping source; the click source does not loop.
        var source = shell.SceneObject.GetComponents<AudioSource>().Single(s => s.Loop);
        host.Step(30);
        // Half a second has played, hence the 0.3 bound. That is far below the shortest loop
        // allowed, 4 seconds, so a smaller time after the next load can only mean a restart and
        // not a wrap.
        var at = source.Time;
        Assert.True(at > 0.3f, $"at {at}");
        Open("Sandbox");
        Assert.Equal("arena", shell.Music.Playing);
        Assert.True(source.Time >= at, "the loop started again");
        var from = host.Mixer.FramesRendered;
        Open("Designer");
        Assert.Equal("designer", shell.Music.Playing);
        host.Step(10);
        Assert.False(host.Audio.IsSilent(from, host.Mixer.FramesRendered), "nothing was heard");
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("arena")]
    [InlineData("designer")]
    public void TheLoopsAreShortSmallAndNotSilent(string mode)
    {
        var clip = Assets.Load<AudioClip>($"{MusicPlayer.Folder}/{mode}")!;
        Assert.InRange(clip.Length, 4f, 16f);
        // This is the number of samples a second over all channels: 22050 in mono passes, while
        // the same rate in stereo makes 44100 and fails.
        Assert.InRange(clip.SampleRate * clip.Channels, 8000, 24000);
        var samples = clip.Samples.ToArray();
        Assert.True(samples.Max(MathF.Abs) > 0.3f);
        // A loop joins without a jump: the last sample runs into the first.
        Assert.True(MathF.Abs(samples[^1] - samples[0]) < 0.1f);
    }

    [Fact]
    public void TheVolumeSettingAndMuteRuleTheMusic()
    {
        Open("Menu");
        shell.Change(s => s.MusicVolume = 30);
        host.Step();
        // The setting is a percentage, so 30 becomes 0.3. Muting and a volume of 0 both stop
        // playback, which shows as a null Playing.
        Assert.Equal(0.3f, shell.Music.CurrentVolume, 3);
        shell.Change(s => s.Mute = true);
        host.Step();
        Assert.Null(shell.Music.Playing);
        shell.Change(s => s.Mute = false);
        host.Step();
        Assert.Equal("menu", shell.Music.Playing);
        shell.Change(s => s.MusicVolume = 0);
        host.Step();
        Assert.Null(shell.Music.Playing);
    }

    [Fact]
    public void AnExplosionDucksTheMusicAndItComesBack()
    {
        Open("Menu");
        // At 100 the setting contributes a factor of 1, so CurrentVolume shows the ducking alone.
        shell.Change(s => s.MusicVolume = 100);
        host.Step();
        shell.Music.Duck();
        host.Step();
        Assert.Equal(MusicPlayer.DuckedLevel, shell.Music.CurrentVolume, 3);
        host.Step(60); // 1 s: on the way back
        Assert.InRange(shell.Music.CurrentVolume, MusicPlayer.DuckedLevel + 0.05f, 0.99f);
        // Three seconds after the duck the level must be fully back at 1.
        host.Step(120);
        Assert.Equal(1f, shell.Music.CurrentVolume, 3);
    }

    [Fact]
    public void TheCarBlowingUpDucksTheArenaMusic()
    {
        Open("Arena");
        host.ClickButton("Load");
        shell.Change(s => s.MusicVolume = 100);
        host.Step();
        Assert.Equal(1f, shell.Music.CurrentVolume, 3);
        var game = Loft.Game.Arena.LoftGame.Instance!;
        game.healthPoint = 0;
        // Stops at the first step that sees the death, because the level climbs back with time;
        // one more step lets the player apply the duck.
        Assert.True(host.StepUntil(() => game.isDead, 10));
        host.Step();
        Assert.Equal(MusicPlayer.DuckedLevel, shell.Music.CurrentVolume, 3);
    }
}
