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
}
