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
        // The lock file that lets only one process rotate stays for the next rotation.
        Assert.Equal(["loft.log", "loft.log.1", "loft.log.2", "loft.log.3", "loft.log.lock"], files);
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

    const string FullDisk = "No space left on device";
    const string FullDiskProblem = "The log cannot be written (No space left on device); it goes to the console only.";

    /// <summary>A real log file behind a switch that makes opens or appends fail as a full disk does.</summary>
    sealed class FaultyDisk
    {
        public bool OpenFails;
        public bool AppendFails;
        // An append that fails writes this many bytes first (a write cut short by the disk filling).
        public int CutAfter;
        public int Opens;
        public int Appends;

        public ILogFile Open(string path)
        {
            Opens++;
            if (OpenFails)
                throw new IOException(FullDisk);
            return new File(this, LogFile.Open(path));
        }

        sealed class File(FaultyDisk disk, ILogFile real) : ILogFile
        {
            public long Length => real.Length;
            public bool IsAtPath => real.IsAtPath;
            public void Dispose() => real.Dispose();

            public void Append(ReadOnlySpan<byte> bytes)
            {
                disk.Appends++;
                if (!disk.AppendFails)
                {
                    real.Append(bytes);
                    return;
                }
                var cut = System.Math.Min(disk.CutAfter, bytes.Length);
                if (cut == 0)
                    throw new IOException(FullDisk);
                real.Append(bytes[..cut]);
                throw new LogWriteException(FullDisk, cut);
            }
        }
    }

    public static TheoryData<string> Faults => new() { "open", "append", "append cut short" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFullDiskIsSaidOnceAndTheLinesWaitForTheFileToComeBack(string fault)
    {
        var path = temp.File("loft.log");
        var disk = new FaultyDisk { OpenFails = fault == "open", AppendFails = fault != "open", CutAfter = fault == "append cut short" ? 30 : 0 };
        var logger = new Logger { Clock = clock, OpenLogFile = disk.Open };
        var heard = new List<LogEntry>();
        logger.LineWritten += heard.Add;
        logger.OpenFile(path);
        for (var i = 0; i < 200; i++)
        {
            logger.Write(LogLevel.Info, $"line {i:000}");
            clock.Advance(TimeSpan.FromMilliseconds(10));
        }

        // Nothing thrown; every line kept; the problem said once, with the reason.
        Assert.Equal(FullDiskProblem, logger.FileProblem);
        Assert.Equal(1, logger.Count(LogLevel.Warning, "The log cannot be written"));
        Assert.Single(heard, e => e.Message == FullDiskProblem);
        Assert.Equal(200, logger.Count(LogLevel.Info, "line "));
        // The file is tried again only every few seconds, not on every line.
        Assert.InRange(disk.Opens + disk.Appends, 1, 2);

        disk.OpenFails = disk.AppendFails = false;
        clock.Advance(Logger.RetryInterval);
        logger.Write(LogLevel.Info, "space again");
        logger.Dispose();

        // Every line in the file once, whole and in order, with the warning where it was said.
        var written = Written(path);
        Assert.Equal(202, written.Length);
        Assert.Equal("[Warning] " + FullDiskProblem, written[fault == "open" ? 0 : 1]);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"[Info] line {i:000}").Append("[Info] space again"),
            written.Where(l => !l.StartsWith("[Warning]", StringComparison.Ordinal)));
        Assert.Equal(1, logger.Count(LogLevel.Warning, "The log cannot be written"));
    }

    [Fact]
    public void LinesPastWhatCanBeHeldAreCountedInTheFile()
    {
        var path = temp.File("loft.log");
        var disk = new FaultyDisk { AppendFails = true };
        var logger = new Logger { Clock = clock, OpenLogFile = disk.Open };
        logger.OpenFile(path);
        var text = new string('x', 1000);
        var count = Logger.MaxHeldBytes / 1000 * 2;
        for (var i = 0; i < count; i++)
            logger.Write(LogLevel.Info, $"{i:00000} {text}");
        disk.AppendFails = false;
        clock.Advance(Logger.RetryInterval);
        logger.Write(LogLevel.Info, "space again");
        logger.Dispose();

        var written = Written(path);
        var note = Assert.Single(written, l => l.Contains("log lines could not be written to this file", StringComparison.Ordinal));
        var dropped = int.Parse(note.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // The newest lines are kept; the dropped ones are exactly those not in the file.
        var kept = written.Where(l => l.Contains(text, StringComparison.Ordinal)).Select(l => int.Parse(l[7..12], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Enumerable.Range(count - kept.Length, kept.Length), kept);
        // The warning about the file was held among the oldest and dropped with them.
        Assert.Equal(count + 1, dropped + kept.Length);
        Assert.InRange(kept.Length * 1000, Logger.MaxHeldBytes / 2, Logger.MaxHeldBytes);
        Assert.Equal("[Info] space again", written[^1]);
    }

    [SkippableFact]
    public void ARealFullDiskIsSaidWithTheSystemsReasonAndLoggingResumesWhenSpaceComesBack()
    {
        using var disk = SmallDisk.Mount(temp.File("disk"));
        disk.Fill();
        var path = Path.Combine(disk.Path, "loft", "loft.log");
        var logger = NewLogger(path);
        for (var i = 0; i < 50; i++)
            logger.Write(LogLevel.Info, $"line {i:000}");
        Assert.Equal(FullDiskProblem, logger.FileProblem);

        disk.Free();
        clock.Advance(Logger.RetryInterval);
        logger.Write(LogLevel.Info, "space again");
        logger.Dispose();
        var written = Written(path);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"[Info] line {i:000}").Append("[Info] space again"),
            written.Where(l => !l.StartsWith("[Warning]", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFileRemovedMidRunIsMadeAgainAndGetsTheNextLines()
    {
        var path = temp.File("loft.log");
        var logger = NewLogger(path);
        logger.Write(LogLevel.Info, "before");
        File.Delete(path);
        logger.Write(LogLevel.Info, "after");
        logger.Dispose();
        Assert.Equal(["[Info] after"], Written(path));
        Assert.Null(logger.FileProblem);
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsSaidAndLoggingResumesWhenItIsGone()
    {
        var path = temp.File("loft.log");
        var logger = NewLogger(path);
        logger.Write(LogLevel.Info, "before");
        File.Delete(path);
        Directory.CreateDirectory(path);
        logger.Write(LogLevel.Info, "while a folder");
        Assert.StartsWith("The log cannot be written (", logger.FileProblem);
        Directory.Delete(path);
        clock.Advance(Logger.RetryInterval);
        logger.Write(LogLevel.Info, "after");
        logger.Dispose();
        Assert.Equal(["[Info] while a folder", "[Warning] " + logger.FileProblem, "[Info] after"], Written(path));
    }

    // Two writers on one file: separate Loggers, each with its own open file, on their own
    // threads, as two games on one data folder are; with a small limit they rotate under each other.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoWritersOnOneFileLoseAndCutNoLine(bool rotate)
    {
        const int PerWriter = 3000;
        var folder = temp.File("shared");
        var path = Path.Combine(folder, "loft.log");
        var writers = Enumerable.Range(0, 2).Select(_ =>
        {
            var logger = new Logger { MaxFileBytes = rotate ? 32 * 1024 : 1L << 30, KeptFiles = 1000 };
            logger.OpenFile(path);
            return logger;
        }).ToArray();
        using var start = new Barrier(writers.Length);
        var threads = writers.Select((logger, w) => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < PerWriter; i++)
                logger.Write(LogLevel.Info, $"writer {w} line {i:0000} " + new string((char)('a' + w), 40));
            logger.Dispose();
        })).ToArray();
        foreach (var t in threads)
            t.Start();
        foreach (var t in threads)
            t.Join();

        var files = Directory.GetFiles(folder, "loft.log*").Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)).ToArray();
        var written = files.SelectMany(Written).ToArray();
        var expected = Enumerable.Range(0, 2).SelectMany(w => Enumerable.Range(0, PerWriter)
            .Select(i => $"[Info] writer {w} line {i:0000} " + new string((char)('a' + w), 40)));
        Assert.Equal(expected.Order(StringComparer.Ordinal), written.Order(StringComparer.Ordinal));
        Assert.All(writers, l => Assert.Null(l.FileProblem));
        if (rotate)
        {
            Assert.True(files.Length > 10, $"{files.Length} files");
            // Each writer's lines keep their order across the files, oldest file first.
            var ordered = files.OrderByDescending(f => f == path ? 0 : int.Parse(f[(path.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture)).SelectMany(Written);
            foreach (var w in new[] { "writer 0", "writer 1" })
            {
                var numbers = ordered.Where(l => l.Contains(w, StringComparison.Ordinal)).Select(l => int.Parse(l[21..25], System.Globalization.CultureInfo.InvariantCulture));
                Assert.Equal(Enumerable.Range(0, PerWriter), numbers);
            }
            // No file grew far past the limit (a line or two from the other writer at most).
            Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 32 * 1024 + 4 * 100));
        }
    }
}
