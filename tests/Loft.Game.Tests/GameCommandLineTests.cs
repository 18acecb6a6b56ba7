namespace Loft.Game.Tests;

public class GameCommandLineTests
{
    [Fact]
    public void EveryOptionIsParsed()
    {
        var r = GameCommandLine.Parse(["--scene", "Arena", "--frames", "600", "--headless", "--screenshot", "/tmp/a.png",
            "--width", "800", "--height", "600", "--settings", "/tmp/s.db", "--seed", "-5"]);
        Assert.Null(r.Error);
        var o = r.Options!;
        Assert.Equal(("Arena", 600, true, "/tmp/a.png", 800, 600, "/tmp/s.db", -5),
            (o.Scene, o.Frames, o.Headless, o.ScreenshotPath, o.Width, o.Height, o.SettingsPath, o.Seed));
    }

    [Theory]
    [InlineData("--frames 5 extra", "Unknown option 'extra'.")]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--frames x", "--frames needs a whole number, not 'x'.")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'.")]
    [InlineData("--frames 99999999999", "--frames 99999999999 is out of range (a whole number from -2147483648 to 2147483647).")]
    [InlineData("--seed -99999999999999999999999", "--seed -99999999999999999999999 is out of range")]
    [InlineData("--frames 0", "greater than 0")]
    [InlineData("--width -3", "greater than 0")]
    [InlineData("--scene", "needs a value")]
    [InlineData("--scene --headless", "needs a value")]
    public void BadOptionsGiveAClearError(string line, string expected)
    {
        var r = GameCommandLine.Parse(line.Split(' '));
        Assert.Null(r.Options);
        Assert.Contains(expected, r.Error);
    }

    [Fact]
    public void HelpVersionAndDefaults()
    {
        Assert.True(GameCommandLine.Parse(["--help"]).Help);
        Assert.True(GameCommandLine.Parse(["--version"]).Version);
        var o = GameCommandLine.Parse([]).Options!;
        Assert.Equal((1280, 720, false, (int?)null), (o.Width, o.Height, o.Headless, o.Frames));
    }

    [Theory]
    [InlineData("--bogus", 2, "", "loft: Unknown option '--bogus'.|Run with --help")]
    [InlineData("--frames", 2, "", "loft: --frames needs a number.|Run with --help")]
    [InlineData("--headless --scene Nowhere", 2, "", "loft: there is no scene 'Nowhere'. Scenes: Boot, Menu, Arena, Designer")]
    [InlineData("--version", 0, "Loft 0.1.0", "")]
    [InlineData("--help", 0, "--list-scenes", "")]
    [InlineData("--list-scenes", 0, "Boot|Menu|Arena|Designer|Sandbox|RoadDemo", "")]
    public void TheProgramAnswersWithItsExitCodeAndItsOwnWords(string line, int code, string output, string error)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(code, GameRunner.RunCommandLine(line.Split(' '), stdout, stderr));
        foreach (var part in output.Split('|', StringSplitOptions.RemoveEmptyEntries))
            Assert.Contains(part, stdout.ToString());
        foreach (var part in error.Split('|', StringSplitOptions.RemoveEmptyEntries))
            Assert.Contains(part, stderr.ToString());
        if (error.Length == 0)
            Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void NoDisplayIsExitCodeThreeWithTheVirtualDisplayHintOnce()
    {
        var stderr = new StringWriter();
        Assert.Equal(3, ExitCodes.ReportNoDisplay(stderr, "there is no display"));
        var text = stderr.ToString();
        Assert.Contains("there is no display", text);
        Assert.Equal(1, text.Split("xvfb-run").Length - 1);
        Assert.Contains("--headless", text);
    }
}
