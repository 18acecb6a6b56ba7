/*
 * Checks CommandLine.Parse, which turns the argument array into either Options or an Error text,
 * with separate flags for help and version. The tests cover a line with all the options they know,
 * a set of bad lines, and the defaults of an empty line.
 */
using Loft.Engine.Hosting;

namespace Loft.Engine.Tests.Core;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionIsParsed()
    {
        // The seed is negative on purpose: "-5" must be taken as a value, while "--headless" after
        // "--scene" must not.
        var r = CommandLine.Parse(["--scene", "Arena", "--frames", "600", "--headless", "--screenshot", "/tmp/a.png",
            "--width", "800", "--height", "600", "--settings", "/tmp/s.db", "--seed", "-5"]);
        Assert.Null(r.Error);
        var o = r.Options!;
        Assert.Equal(("Arena", 600, true, "/tmp/a.png", 800, 600, "/tmp/s.db", -5),
            (o.Scene, o.Frames, o.Headless, o.ScreenshotPath, o.Width, o.Height, o.SettingsPath, o.Seed));
    }

    [Theory]
    [InlineData("--frames", "Unknown option")]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--frames x", "whole number")]
    [InlineData("--frames 0", "greater than 0")]
    [InlineData("--width -3", "greater than 0")]
    [InlineData("--scene", "needs a value")]
    [InlineData("--scene --headless", "needs a value")]
    public void BadOptionsGiveAClearError(string line, string expected)
    {
        // The "--frames" row stands for a valid option followed by a stray word, which the parser
        // reports as unknown. The other rows are split at spaces.
        var args = line == "--frames" ? ["--frames", "5", "extra"] : line.Split(' ');
        var r = CommandLine.Parse(args);
        Assert.Null(r.Options);
        Assert.Contains(expected, r.Error);
    }

    [Fact]
    public void HelpVersionAndDefaults()
    {
        Assert.True(CommandLine.Parse(["--help"]).Help);
        Assert.True(CommandLine.Parse(["--version"]).Version);
        var o = CommandLine.Parse([]).Options!;
        // Frames stays null when it is not given, which differs from any number, as 0 is refused.
        Assert.Equal((1280, 720, false, (int?)null), (o.Width, o.Height, o.Headless, o.Frames));
    }
}
