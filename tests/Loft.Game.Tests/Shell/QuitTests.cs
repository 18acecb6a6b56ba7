/*
 * Drives the game's real menu scene in a headless host to check how quitting behaves. The
 * constructor loads the menu, installs the shell on it and adds a probe that counts quit hooks;
 * the tests then send keys and clicks and read the result from the host, the probe and the
 * settings file. Frames must be stepped after a key for the game to see it.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.Storage;
using Loft.Game.Content;
using Loft.Game.Shell;

namespace Loft.Game.Tests.Shell;

/// <summary>Quitting from the real menu content: the Quit button, and Escape's "Quit?" dialog.</summary>
public sealed class QuitTests : IDisposable
{
    readonly string path = Path.Combine(Path.GetTempPath(), $"loft-quit-{Guid.NewGuid():N}.db");
    readonly HeadlessHost host;
    readonly GameShell shell;
    readonly QuitHookProbe probe;

    public QuitTests()
    {
        host = new HeadlessHost(new HostOptions { SettingsPath = path, Seed = 1 });
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadScene("Menu");
        // The menu is given three frames to load before the shell is installed on top of it.
        host.Step(3);
        shell = GameShell.Install(host);
        probe = new SceneObject("Probe").AddComponent<QuitHookProbe>();
        host.Step();
    }

    public void Dispose()
    {
        // The host goes first so that the database is closed before its files, side files
        // included, are deleted.
        host.Dispose();
        foreach (var f in new[] { path, path + "-wal", path + "-shm" })
            File.Delete(f);
    }

    sealed class QuitHookProbe : Behaviour
    {
        public int Calls;

        protected override void OnApplicationQuit() => Calls++;
    }

    void Escape()
    {
        // Press and release get a frame apiece, so a second call counts as a new key press.
        host.PressKey(KeyCode.Escape);
        host.Step();
        host.ReleaseKey(KeyCode.Escape);
        host.Step();
    }

    bool Asking => QuitController.Of(host)!.IsAsking;

    [Fact]
    public void EscapeAsksQuitAndNoOrEscapeAgainKeepsPlaying()
    {
        Assert.False(Asking);
        Escape();
        Assert.True(Asking);
        // The dialog takes the clicks: the menu's buttons under it do nothing.
        host.ClickButton("Quit No");
        Assert.False(Asking);
        Escape();
        Escape();
        Assert.False(Asking);

        // With the settings open, Escape closes them first.
        shell.Panel.Open();
        Escape();
        Assert.False(shell.Panel.IsOpen);
        Assert.False(Asking);
        // Ten more frames give a delayed quit time to show up.
        host.Step(10);
        Assert.False(host.HasQuit);
        Assert.Equal(0, probe.Calls);
    }

    [Theory]
    [InlineData("Quit Yes")]
    [InlineData("Quit Button")]
    public void QuittingRunsTheQuitHooksAndTheSettingsAreStored(string button)
    {
        shell.Change(s => s.MasterVolume = 30);
        // Lost from the file behind the shell's back: the quit hook writes it again.
        host.Settings.DeleteKey(GameSettings.MasterVolumeKey.Key);
        // "Quit Yes" exists to be clicked only once the dialog is up; "Quit Button" is the menu's
        // own.
        if (button == "Quit Yes")
            Escape();
        host.ClickButton(button);

        Assert.True(host.HasQuit);
        Assert.Equal(1, probe.Calls);
        Assert.True(host.Logger.Contains(LogLevel.Info, "Quit from the menu."));
        // Read through a second store on the same path, so 30 must have reached the file.
        using var stored = new StoredSettings(path);
        Assert.Equal(30, stored.GetInt(GameSettings.MasterVolumeKey.Key));
    }
}
