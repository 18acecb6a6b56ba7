/*
 * Follows one screenshot from the F12 key to the message on screen, for a picture that is saved
 * and for one that fails. The key leaves a pending path on the host, the test reports the outcome
 * in the renderer's place, and the shell then shows the message for a limited time. The pictures
 * folder is redirected through an environment variable that the whole process shares, so the old
 * value is put back at the end.
 */
using System.Text.RegularExpressions;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Game.Shell;

namespace Loft.Game.Tests.Shell;

[Collection(ProcessEnvironmentCollection.Name)]
public sealed partial class ScreenshotKeyTests
{
    /// <summary>
    /// Matches names such as loft-12345678-123456.png: eight digits, then six.
    /// </summary>
    [GeneratedRegex(@"^loft-\d{8}-\d{6}\.png$")]
    private static partial Regex ShotName();

    [Theory]
    [InlineData(null, "Screenshot saved to {0}")]
    [InlineData("No space left on device", "Screenshot could not be saved to {0}: No space left on device")]
    public void F12AsksForAScreenshotInThePicturesFolderAndSaysWhatBecameOfIt(string? failure, string said)
    {
        var pictures = Path.Combine(Path.GetTempPath(), $"loft-pictures-{Guid.NewGuid():N}");
        var before = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        try
        {
            // The settings file lives in the same folder, so one recursive delete clears up both.
            // The host is disposed on leaving the try block, before that delete runs.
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
            // Nothing is said until the renderer has written the picture (or failed to), so the
            // message is never in it; what it says is what became of the picture.
            host.Step();
            Assert.Null(shell.Message);
            // A null failure reports success; any other text ends up in the message.
            host.ReportScreenshot(shot, failure);
            host.Step();
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, said, shot), shell.Message);
            host.Step((int)(GameShell.MessageSeconds * 60) + 2);
            Assert.Null(shell.Message);

        }
        finally
        {
            // If the variable was not set before, the null removes it again.
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", before);
            if (Directory.Exists(pictures))
                Directory.Delete(pictures, true);
        }
    }
}
