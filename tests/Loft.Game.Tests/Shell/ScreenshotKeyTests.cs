/*
 * Checks that F12 requests a screenshot under a timestamped name in the pictures folder, and that
 * the player is told the path. The folder comes from an environment variable, which the test
 * points at a temporary directory before it creates the host and restores at the end.
 */
using System.Text.RegularExpressions;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Game.Shell;

namespace Loft.Game.Tests.Shell;

[Collection(GameCollection.Name)]
public sealed partial class ScreenshotKeyTests
{
    /// <summary>
    /// Eight digits, a dash and six digits; the anchors rule out any extra text around them.
    /// </summary>
    [GeneratedRegex(@"^loft-\d{8}-\d{6}\.png$")]
    private static partial Regex ShotName();

    [Fact]
    public void F12AsksForAScreenshotInThePicturesFolderAndSaysWhere()
    {
        var pictures = Path.Combine(Path.GetTempPath(), $"loft-pictures-{Guid.NewGuid():N}");
        var before = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        // The variable belongs to the whole process, so the finally block must put the old value
        // back even when an assertion fails.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder that holds its database.
            using var host = new HeadlessHost(new HostOptions { SettingsPath = Path.Combine(pictures, "settings.db") });
            host.Load(_ => { });
            var shell = GameShell.Install(host);
            host.Step();
            Assert.Null(host.PendingScreenshot);

            host.PressKey(KeyCode.F12);
            host.Step();
            host.ReleaseKey(KeyCode.F12);
            var shot = host.PendingScreenshot;
            Assert.NotNull(shot);
            Assert.Equal(pictures, Path.GetDirectoryName(shot));
            Assert.Matches(ShotName(), Path.GetFileName(shot));
            // The message comes a frame later, so it is not in the picture, then goes away.
            Assert.Null(shell.Message);
            host.Step();
            Assert.Contains(shot, shell.Message);
            // Two frames more than the display time, as a margin for rounding and for the frame in
            // which the message appeared.
            host.Step((int)(GameShell.MessageSeconds * 60) + 2);
            Assert.Null(shell.Message);

        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", before);
            if (Directory.Exists(pictures))
                Directory.Delete(pictures, true);
        }
    }
}
