/*
 * Checks that a log file that cannot be opened is reported on screen, once and without cutting off
 * another message. FillTheDisk makes the logger's open call throw, and the tests then step the
 * host through the display times of the shell's messages. One test breaks the log before the shell
 * is installed, the other while the shell is already showing something.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Tests.Storage;
using Loft.Game.Shell;

namespace Loft.Game.Tests.Shell;

/// <summary>
/// The tests dispose their host with using before the folder is deleted here, so the settings file
/// is released first.
/// </summary>
public sealed class LogWarningTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    HeadlessHost NewHost() => new(new HostOptions { SettingsPath = temp.File("settings.db"), Seed = 1 });

    /// <summary>
    /// The part in brackets is the message of the exception thrown in FillTheDisk, so the two texts
    /// must change together.
    /// </summary>
    const string Problem = "The log cannot be written (No space left on device); it goes to the console only.";

    static void FillTheDisk(GameHost host, string path)
    {
        // Replaced before OpenFile so that the first attempt already fails, and left in place so
        // that later attempts fail too.
        host.Logger.OpenLogFile = _ => throw new IOException("No space left on device");
        host.Logger.OpenFile(path);
    }

    [Fact]
    public void ALogThatCannotBeOpenedAtStartIsSaidOnceOnScreen()
    {
        using var host = NewHost();
        FillTheDisk(host, temp.File("loft.log"));
        host.Load(_ => { });
        var shell = GameShell.Install(host);
        host.Step();
        Assert.Equal(Problem, shell.Message);
        // The host runs 60 steps a second: a display time of 5 seconds would give 302 steps, the
        // last two being a margin past the end.
        host.Step((int)(GameShell.NotSavedSeconds * 60) + 2);
        Assert.Null(shell.Message);
        // The file is tried again and fails again: nothing more on screen or in the log.
        for (var i = 0; i < 10; i++)
        {
            host.Logger.Write(LogLevel.Info, $"line {i}");
            host.Step(60);
        }
        Assert.Null(shell.Message);
        Assert.Single(host.Logger.Lines, l => l.Level == LogLevel.Warning && l.Message == Problem);
    }

    [Fact]
    public void ALogThatFailsMidRunIsSaidWhenTheMessageOnScreenEnds()
    {
        using var host = NewHost();
        host.Load(_ => { });
        var shell = GameShell.Install(host);
        host.Step();
        Assert.Null(shell.Message);
        shell.ShowMessage("Screenshot saved to somewhere");
        host.Step();

        // The failure comes while the screenshot message is up, so the warning has to wait for its
        // turn and then get its own full time.
        FillTheDisk(host, temp.File("loft.log"));
        host.Step();
        Assert.Equal("Screenshot saved to somewhere", shell.Message);
        host.Step((int)(GameShell.MessageSeconds * 60) + 2);
        Assert.Equal(Problem, shell.Message);
        host.Step((int)(GameShell.NotSavedSeconds * 60) + 2);
        Assert.Null(shell.Message);
    }
}
