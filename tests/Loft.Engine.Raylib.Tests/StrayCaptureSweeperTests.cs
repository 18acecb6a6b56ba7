/*
 * Checks StrayCaptureSweeper, which deletes the numbered screenshots that the library writes by
 * itself when F12 is pressed. Each test works with real files in its own temporary folder. The
 * order of steps matters: files written before the sweeper is constructed count as the user's,
 * later ones may be removed, and AfterFrame stands for the end of one frame.
 */
namespace Loft.Engine.Raylib.Tests;

public sealed class StrayCaptureSweeperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's files.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("loft-sweeper-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string Write(string name)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
        return path;
    }

    [Fact]
    public void AfterF12OnlyTheLibrarysNewCapturesAreRemoved()
    {
        var earlier = Write("screenshot000.png");
        var sweeper = new StrayCaptureSweeper(folder);
        var stray = Write("screenshot001.png");
        // Near misses of the pattern "screenshot", three digits, ".png": two or four digits, a
        // capital letter, other endings, a prefix, and letters for digits.
        string[] others =
        [
            Write("screenshot01.png"), Write("screenshot0002.png"), Write("Screenshot003.png"),
            Write("screenshot004.jpg"), Write("screenshot005.png.txt"), Write("my-screenshot006.png"),
            Write("screenshotabc.png"),
        ];

        sweeper.AfterFrame(f12Pressed: true);

        Assert.False(File.Exists(stray));
        Assert.True(File.Exists(earlier));
        Assert.All(others, p => Assert.True(File.Exists(p), p));
    }

    [Fact]
    public void WithoutF12NothingIsRemoved()
    {
        var sweeper = new StrayCaptureSweeper(folder);
        var capture = Write("screenshot001.png");

        for (var i = 0; i < 5; i++)
            sweeper.AfterFrame(f12Pressed: false);

        Assert.True(File.Exists(capture));
    }

    [Fact]
    public void KeepsSweepingForThreeFramesAfterEachPress()
    {
        var sweeper = new StrayCaptureSweeper(folder);
        // The frame of the press is the first of the three, so the two calls below are the last
        // that sweep.
        sweeper.AfterFrame(f12Pressed: true);

        // The library may write its file a frame or two after the key went down.
        var second = Write("screenshot001.png");
        sweeper.AfterFrame(false);
        var third = Write("screenshot002.png");
        sweeper.AfterFrame(false);
        Assert.False(File.Exists(second));
        Assert.False(File.Exists(third));

        var late = Write("screenshot003.png");
        sweeper.AfterFrame(false);
        Assert.True(File.Exists(late));

        // A new press opens the window again and also removes a file left over since the last one.
        sweeper.AfterFrame(f12Pressed: true);
        Assert.False(File.Exists(late));
    }

    [Fact]
    public void FilesFromBeforeTheSessionSurviveEvenWhenRewrittenOrCopiedIn()
    {
        var earlier = Write("screenshot000.png");
        var sweeper = new StrayCaptureSweeper(folder);
        // Now its write time is later than the sweeper's start, so only its presence at the start
        // can protect it.
        File.WriteAllBytes(earlier, [1, 2, 3]);
        var copiedIn = Write("screenshot007.png");
        // The reverse case: the name is new to the folder, but the write time is an hour before
        // the session.
        File.SetLastWriteTimeUtc(copiedIn, DateTime.UtcNow.AddHours(-1));

        sweeper.AfterFrame(f12Pressed: true);

        Assert.True(File.Exists(earlier));
        Assert.True(File.Exists(copiedIn));
    }

    [Fact]
    public void AMissingFolderIsNoError()
    {
        var missing = Path.Combine(folder, "gone");
        var sweeper = new StrayCaptureSweeper(missing);

        var error = Record.Exception(() => sweeper.AfterFrame(f12Pressed: true));

        Assert.Null(error);
    }
}
