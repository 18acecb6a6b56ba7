/*
 * Feeds raw RGBA frames to a ReplayGif and checks the file it leaves behind. A gif takes frames
 * through Add, then Finish or Cancel ends its input; the result appears later, so the tests poll
 * IsDone through WaitDone before they read Failure, Encoded or the disk. Frame paints pictures
 * whose colour tells their order and whose white band tells their direction. The files go into one
 * temporary folder, which Dispose removes after the test.
 */
using Loft.Game.Arena.Replay;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Loft.Game.Tests.Arena.Replay;

public sealed class ReplayGifTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so tests do not see one another's files.
    /// </summary>
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("loft-gif");

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>A frame of one colour, with a white band along its top rows (so upside down shows).</summary>
    static byte[] Frame(int width, int height, byte shade)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            // Integer division gives the row: at 1280 by 720 the band is rows 0 to 89, which
            // become rows 0 to 44 once halved to 640 by 360. That is why row 5 is read as white
            // below and row 300 as the shade.
            var top = i / width < height / 8;
            rgba[i * 4] = top ? (byte)255 : shade;
            rgba[i * 4 + 1] = top ? (byte)255 : (byte)0;
            rgba[i * 4 + 2] = top ? (byte)255 : (byte)(255 - shade);
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    static bool WaitDone(ReplayGif gif)
    {
        // Gives up after 600 sleeps of 20 ms, about 12 seconds, so a stuck encoder fails the
        // assertion instead of hanging the run.
        for (var i = 0; i < 600 && !gif.IsDone; i++)
            Thread.Sleep(20);
        return gif.IsDone;
    }

    [Fact]
    public void CapturedFramesBecomeALooping640PixelGifAt20FramesASecond()
    {
        // Nothing here creates the "pictures" folder, so the gif has to make it.
        var path = Path.Combine(folder.FullName, "pictures", "replay.gif");
        using var gif = new ReplayGif(path, frames: 4);
        // Six frames are offered against a limit of four, so only shades 0, 60, 120 and 180 may
        // reach the file.
        for (var k = 0; k < 6; k++)
            gif.Add(1280, 720, Frame(1280, 720, (byte)(60 * k)));
        // A frame of the wrong size for its pixels is not taken.
        gif.Add(1280, 720, new byte[16]);
        gif.Finish();
        Assert.True(WaitDone(gif));
        Assert.Null(gif.Failure);
        Assert.Equal(4, gif.Encoded);
        Assert.False(File.Exists(path + ".part"));

        using var written = Image.Load<Rgba32>(path);
        Assert.Equal((640, 360), (written.Width, written.Height));
        Assert.Equal(4, written.Frames.Count);
        Assert.Equal(0, written.Metadata.GetGifMetadata().RepeatCount);
        // GIF delays count hundredths of a second: 5 is 50 ms, or 20 frames a second. The repeat
        // count of 0 above means loop without end.
        Assert.All(Enumerable.Range(0, 4), k => Assert.Equal(5, written.Frames[k].Metadata.GetGifMetadata().FrameDelay));
        // The frames in order, the right way up.
        Assert.True(written.Frames[0][320, 5].R > 240 && written.Frames[0][320, 5].B > 240);
        // Frame 3 has shade 180; the margin allows for scaling and the GIF palette.
        Assert.InRange(written.Frames[3][320, 300].R, 170, 190);
        Assert.InRange(written.Frames[0][320, 300].B, 245, 255);
    }

    [Fact]
    public void ACancelledOrEmptyGifWritesNothingAndSaysWhy()
    {
        var cancelled = Path.Combine(folder.FullName, "cancelled.gif");
        using (var gif = new ReplayGif(cancelled, 10))
        {
            gif.Add(64, 36, Frame(64, 36, 10));
            // One good frame is already in, so the missing file is due to the cancel and not to a
            // lack of frames.
            gif.Cancel();
            Assert.True(WaitDone(gif));
            Assert.NotNull(gif.Failure);
        }
        Assert.False(File.Exists(cancelled));

        using var empty = new ReplayGif(Path.Combine(folder.FullName, "empty.gif"), 10);
        empty.Finish();
        Assert.True(WaitDone(empty));
        Assert.Equal("no frame was captured", empty.Failure);

        // A folder in the way of the file: refused, with the reason.
        var blocked = Path.Combine(folder.FullName, "taken.gif");
        Directory.CreateDirectory(blocked);
        using var clash = new ReplayGif(blocked, 1);
        clash.Add(64, 36, Frame(64, 36, 10));
        clash.Finish();
        Assert.True(WaitDone(clash));
        Assert.NotNull(clash.Failure);
        Assert.True(Directory.Exists(blocked));
    }

    [Fact]
    public void ASecondGifInTheSameSecondGetsANameOfItsOwn()
    {
        var now = new DateTime(2027, 1, 3, 9, 41, 16);
        var first = ReplayGif.NewPath(folder.FullName, now);
        Assert.Equal(Path.Combine(folder.FullName, "loft-replay-20270103-094116.gif"), first);
        File.WriteAllBytes(first, [1]);
        var second = ReplayGif.NewPath(folder.FullName, now);
        Assert.EndsWith("loft-replay-20270103-094116-2.gif", second, StringComparison.Ordinal);
        // One still being written counts as taken.
        File.WriteAllBytes(second + ".part", [1]);
        // Only the ".part" file of the second name exists, yet the number moves on to 3.
        Assert.EndsWith("-3.gif", ReplayGif.NewPath(folder.FullName, now), StringComparison.Ordinal);
    }

    [Fact]
    public void AReplayLongerThanTheLimitIsCut()
    {
        using var gif = new ReplayGif(Path.Combine(folder.FullName, "long.gif"), 10_000);
        Assert.Equal(ReplayGif.MaxFrames, gif.Frames);
    }
}
