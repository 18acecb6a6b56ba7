/*
 * Checks how UserFiles reads files a user names: which kinds of path it accepts, how it applies
 * the size limit, and how it prints names. Make sets up one kind of path in a temporary folder,
 * and the tests then compare the result, the bytes and the refusal text of TryReadAllBytes. The
 * expected texts are compared in full, so rewording a refusal in UserFiles means changing the data
 * here too.
 */
using Loft.Engine.Storage;

namespace Loft.Engine.Tests.Storage;

public class UserFilesTests
{
    /// <summary>Makes the named kind of thing at <paramref name="path"/>: a file, links, a pipe, a folder.</summary>
    static void Make(string kind, string path, TempFolder folder)
    {
        // The kind "nothing" has no case, so the path is left absent; a misspelt kind would do the
        // same without any error.
        switch (kind)
        {
            case "file":
                File.WriteAllBytes(path, [1, 2, 3]);
                break;
            case "link to a file":
                File.WriteAllBytes(folder.File("target"), [1, 2, 3]);
                File.CreateSymbolicLink(path, folder.File("target"));
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to a link to /dev/zero":
                // Two hops, so that looking only at the first link's target, which is itself a
                // link, is not enough to find the device.
                File.CreateSymbolicLink(folder.File("zero"), "/dev/zero");
                File.CreateSymbolicLink(path, folder.File("zero"));
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, folder.File("gone"));
                break;
            case "named pipe":
                NamedPipe.Make(path);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }
    }

    [SkippableTheory]
    [InlineData("file", null)]
    [InlineData("link to a file", null)]
    [InlineData("link to /dev/zero", "it is a device, not a file")]
    [InlineData("link to a link to /dev/zero", "it is a device, not a file")]
    [InlineData("dangling link", "it is a link to nothing")]
    [InlineData("named pipe", "it is a named pipe, not a file")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("nothing", "there is no such file")]
    public void OnlyRegularFilesAreReadAndTheRestAreRefusedAtOnce(string kind, string? why)
    {
        Skip.If(OperatingSystem.IsWindows(), "links, pipes and /dev/zero are set up for Unix");
        using var folder = new TempFolder();
        var path = folder.File("car.glb");
        Make(kind, path, folder);

        // A pipe with no writer would block an open for ever: the refusal must come before any open.
        var read = Task.Run(() => (UserFiles.TryReadAllBytes(path, 1024, out var bytes, out var reason), bytes, reason));
        // The read runs on another task so that a blocked open fails this assertion after 20
        // seconds instead of hanging the whole run.
        Assert.True(read.Wait(TimeSpan.FromSeconds(20)), $"reading a {kind} did not return");
        var (ok, bytes, reason) = read.Result;

        // NotRegular gives null for a file that may be read, and otherwise the same words that
        // TryReadAllBytes hands back as its reason.
        Assert.Equal(why, UserFiles.NotRegular(path));
        Assert.Equal(why is null, ok);
        if (why is null)
            Assert.Equal(new byte[] { 1, 2, 3 }, bytes);
        else
            Assert.Equal(why, reason);
    }

    /// <summary>
    /// The limit is inclusive: 100 bytes pass at a limit of 100 and 101 do not. The refusal of 5000
    /// bytes also gives the size, 5000 / 1024 = 4.88, printed as 4.9 KB. On success the reason is
    /// an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, "")]
    [InlineData(101, 100, false, "it is too large (over the limit of 100 bytes)")]
    [InlineData(5000, 100, false, "it is too large (4.9 KB; the limit is 100 bytes)")]
    [InlineData(0, 0, true, "")]
    public void TheLimitIsExactAndItsRefusalNamesIt(int size, long limit, bool ok, string why)
    {
        using var folder = new TempFolder();
        var path = folder.File("network.json");
        File.WriteAllBytes(path, new byte[size]);

        Assert.Equal(ok, UserFiles.TryReadAllBytes(path, limit, out var bytes, out var reason));
        Assert.Equal(why, reason);
        // A refusal still sets the bytes to an empty array, so callers can read Length without a
        // null check.
        Assert.Equal(ok ? size : 0, bytes.Length);
    }

    [SkippableFact]
    public void AFileWhoseClaimedSizeIsWrongIsReadWholeOrStoppedAtTheLimit()
    {
        // Files under /proc claim to be empty and are not: what counts is what is read.
        const string path = "/proc/self/maps";
        Skip.IfNot(File.Exists(path), "needs Linux's /proc");
        // Confirms the premise: the reported length is 0 although reading yields text, so a buffer
        // sized from it would come back empty.
        Assert.Equal(0, new FileInfo(path).Length);

        Assert.True(UserFiles.TryReadAllBytes(path, 1 << 24, out var bytes, out _));
        // The stack's entry comes well after the first lines of the map, so finding it shows that
        // reading went on past the start.
        Assert.Contains("[stack]", System.Text.Encoding.ASCII.GetString(bytes), StringComparison.Ordinal);
        Assert.True(bytes.Length > 100);
        // The limit has to be applied to the bytes as they arrive, since the claimed size of 0
        // would pass any check made beforehand.
        Assert.False(UserFiles.TryReadAllBytes(path, 100, out var cut, out var why));
        Assert.Empty(cut);
        Assert.Equal("it is too large (over the limit of 100 bytes)", why);
    }

    [Theory]
    [InlineData("my car", "my car")]
    [InlineData("two\nlines", "two\\nlines")]
    [InlineData("tab\there\r", "tab\\there\\r")]
    [InlineData("\u001b[31mred", "\\e[31mred")]
    [InlineData("bell\u0007 del\u007f c1\u009b", "bell\\u0007 del\\u007F c1\\u009B")]
    [InlineData("evil\u202Egnp.exe", "evil\\u202Egnp.exe")]
    [InlineData("Straße 汽车", "Straße 汽车")]
    public void NamesArePrintedWithTheirControlCharactersQuoted(string name, string printed)
    {
        Assert.Equal(printed, UserFiles.Printable(name));
    }
}
