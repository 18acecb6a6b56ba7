using Loft.Engine.Core;
using Loft.Engine.Tests.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Loft.Engine.Tests.Core;

public sealed class LoggerTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly FakeTimeProvider clock = new();

    public void Dispose() => temp.Dispose();

    Logger NewLogger(string path, long maxBytes = 1 << 20, int keptFiles = 3)
    {
        var logger = new Logger { Clock = clock, MaxFileBytes = maxBytes, KeptFiles = keptFiles };
        logger.OpenFile(path);
        return logger;
    }

    // The file's lines without their time stamps.
    static string[] Written(string path) => File.ReadAllLines(path).Select(l => l[24..]).ToArray();

    [Fact]
    public void ALineRepeatedWithinASecondIsWrittenOnceWithItsCount()
    {
        var path = temp.File("loft.log");
        var logger = NewLogger(path);
        for (var i = 0; i < 5; i++)
        {
            logger.Write(LogLevel.Warning, "Resource 'Sounds/none' was not found.");
            clock.Advance(TimeSpan.FromMilliseconds(150));
        }
        // The same text at another level is another line; so is a line between two equal ones.
        logger.Write(LogLevel.Error, "Resource 'Sounds/none' was not found.");
        logger.Write(LogLevel.Info, "a");
        logger.Write(LogLevel.Info, "b");
        logger.Write(LogLevel.Info, "a");
        // A steady stream: one line, then its count about once a second.
        for (var i = 0; i < 130; i++)
        {
            logger.Write(LogLevel.Warning, "shot");
            clock.Advance(TimeSpan.FromMilliseconds(20));
        }
        logger.Write(LogLevel.Warning, "shot");
        logger.Dispose();

        Assert.Equal(
        [
            "[Warning] Resource 'Sounds/none' was not found.",
            "[Warning] Resource 'Sounds/none' was not found. (repeated 4 more times)",
            "[Error] Resource 'Sounds/none' was not found.",
            "[Info] a",
            "[Info] b",
            "[Info] a",
            "[Warning] shot",
            "[Warning] shot (repeated 50 more times)",
            "[Warning] shot (repeated 50 more times)",
            "[Warning] shot (repeated 30 more times)",
        ], Written(path));
        // The kept lines (what tests and the headless summary read) have every one.
        Assert.Equal(5 + 4 + 131, logger.Lines.Count);
    }

    [Fact]
    public void TheFileIsRotatedAtItsLimitAndOnlyTheLastFewAreKept()
    {
        var path = temp.File("logs/loft.log");
        Directory.CreateDirectory(temp.File("logs"));
        File.WriteAllText(temp.File("logs/loft.log.3"), "from an earlier run\n");
        var logger = NewLogger(path, maxBytes: 1000, keptFiles: 2);
        for (var i = 0; i < 100; i++)
            logger.Write(LogLevel.Info, $"line {i:000} " + new string('x', 30));
        logger.Dispose();

        var files = Directory.GetFiles(temp.File("logs")).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal(["loft.log", "loft.log.1", "loft.log.2", "loft.log.3"], files);
        // A rotated file is full up to the last line that fitted (these lines are 71 bytes).
        foreach (var f in new[] { path + ".1", path + ".2" })
            Assert.InRange(new FileInfo(f).Length, 1000 - 71, 1000);
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        // Oldest to newest across the kept files: consecutive lines ending with the last one written.
        var kept = Written(path + ".2").Concat(Written(path + ".1")).Concat(Written(path)).Select(l => int.Parse(l[12..15], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(99, kept[^1]);
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
        // A file past the kept count is not this logger's to touch.
        Assert.Equal("from an earlier run\n", File.ReadAllText(temp.File("logs/loft.log.3")));
    }
}
