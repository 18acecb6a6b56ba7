/*
 * Checks which links UrlOpener passes on, how it normalises them, and what it tells the log and
 * the caller when a link cannot be opened. Open takes no host, so it works on the current one,
 * here the headless host each test creates first.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Platform;

namespace Loft.Platform.Tests;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://loft-game.example/store?id=7&ref=menu", "https://loft-game.example/store?id=7&ref=menu")]
    [InlineData("  HTTP://Example.com/a b  ", "http://example.com/a%20b")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.com/file", null)]
    [InlineData("mailto:someone@example.com", null)]
    [InlineData("example.com/store", null)]
    [InlineData("https://", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void OnlyWebLinksAreOpenedAndTheRestAreRefusedWithAWarning(string? url, string? opened)
    {
        using var host = new HeadlessHost();

        var result = UrlOpener.Open(url);

        Assert.Equal(opened is not null, result);
        Assert.Equal(opened is null ? [] : new[] { opened }, UrlOpener.Requests(host));
        Assert.Equal(opened is null ? 1 : 0, host.Logger.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void ALinkWithNoOpenerOrAFailingOneIsReportedWithItsAddress()
    {
        const string link = "https://loft-game.example/store";
        using var host = new HeadlessHost();
        var said = new List<string>();

        UrlOpener.UseOpener(host, "loft-no-such-opener");
        // The command cannot be started, so the failure is known within the call, which returns
        // false.
        Assert.False(UrlOpener.Open(link, said.Add));
        Assert.Equal([$"Could not open {link}: no web browser was found."], said);
        Assert.Single(host.Logger.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(link, StringComparison.Ordinal));

        // An opener that starts and then gives up (as xdg-open does without a browser) is reported in a later frame.
        said.Clear();
        // On Unix systems 'false' starts and then exits with code 1, so Open returns true first.
        UrlOpener.UseOpener(host, "false");
        Assert.True(UrlOpener.Open(link, said.Add));
        Assert.True(host.StepUntil(() =>
        {
            // Gives the process real time to end: 2000 frames of 5 ms are about 10 s.
            Thread.Sleep(5);
            return said.Count > 0;
        }, maxFrames: 2000), "the failing opener was not reported");
        Assert.Equal([$"Could not open {link}: false gave up (exit code 1)."], said);
        Assert.Equal(2, host.Logger.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(link, StringComparison.Ordinal)));

        // Refused links say so too, without the address.
        said.Clear();
        Assert.False(UrlOpener.Open("javascript:alert(1)", said.Add));
        Assert.Equal(["That link could not be opened: it is not a web address."], said);
        Assert.Empty(UrlOpener.Requests(host));
    }
}
