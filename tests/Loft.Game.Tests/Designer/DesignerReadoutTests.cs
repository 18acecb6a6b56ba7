/*
 * Loads the designer scene with the shell on a private settings file and counts the texts
 * containing " fps" in the overlay, expecting none until the setting is switched on and exactly
 * one a frame later.
 */
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;
using Loft.Game.Content;
using Loft.Game.Shell;

namespace Loft.Game.Tests.Designer;

/// <summary>The designer scene's frame-time readout follows the player's setting, as every other scene's does.</summary>
public sealed class DesignerReadoutTests : IDisposable
{
    readonly string path = Path.Combine(Path.GetTempPath(), $"loft-readout-{Guid.NewGuid():N}.db");

    public void Dispose()
    {
        // SQLite may leave its write-ahead log and shared-memory files beside the database;
        // File.Delete does not mind when one is missing.
        foreach (var f in new[] { path, path + "-wal", path + "-shm" })
            File.Delete(f);
    }

    [Fact]
    public void TheReadoutShowsOnlyWithTheFrameTimeReadoutSettingOn()
    {
        using var host = new HeadlessHost(new HostOptions { SettingsPath = path, Seed = 1 });
        GameScenes.Register(host.Scenes);
        var shell = GameShell.Install(host);
        host.Scenes.LoadScene("Designer");
        host.Step(3);
        // Counts instead of looking for one, so a second readout drawn by the scene itself would
        // fail too.
        int Readouts() => host.Frame.Overlay.Commands.Count(c => c.Kind == Draw2DKind.Text && c.Text!.Contains(" fps", StringComparison.Ordinal));

        Assert.False(shell.Settings.FrameTimeReadout);
        Assert.Equal(0, Readouts());
        shell.Change(s => s.FrameTimeReadout = true);
        host.Step();
        Assert.Equal(1, Readouts());
    }
}
