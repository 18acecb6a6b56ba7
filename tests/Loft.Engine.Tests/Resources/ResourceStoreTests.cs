/*
 * Checks that resources are found by path, both from files under assets/Resources and from objects
 * registered in code, and that failures are logged once and not repeated. The constructor writes
 * the files first and then creates the host that points at them; the static Assets calls are
 * served through this host. xUnit creates a new instance of the class for each test, so files,
 * remembered failures and log lines do not carry over. The tests check the log as closely as the
 * returned objects.
 */
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;
using Loft.Engine.Resources;
using Loft.Engine.Tests.Audio;
using Loft.Engine.Tests.Storage;

namespace Loft.Engine.Tests.Resources;

public sealed class ResourceStoreTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly HeadlessHost host;

    public ResourceStoreTests()
    {
        var res = temp.File("assets/Resources");
        TestWav.Write(Path.Combine(res, "Sounds/shot.wav"), [0.1f, 0.2f]);
        TestWav.Write(Path.Combine(res, "Sounds/boom.wav"), [0.3f]);
        TestWav.Write(Path.Combine(res, "Sounds/Sub/deep.wav"), [0.4f]);
        // LoadAll must pass over this file without a log line. It is written after the sounds
        // because File.WriteAllText needs the folder to exist.
        File.WriteAllText(Path.Combine(res, "Sounds/readme.txt"), "not an asset");
        Directory.CreateDirectory(Path.Combine(res, "Textures"));
        // Ends soon after the width of 64 and height of 32 that the load test reads back. It holds
        // no pixel data, so loading must manage with the size alone.
        File.WriteAllBytes(Path.Combine(res, "Textures/logo.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 64, 0, 0, 0, 32]);
        host = new HeadlessHost(new HostOptions { Headless = true, Seed = 1, AssetsPath = temp.File("assets") });
    }

    public void Dispose()
    {
        // The host goes first because it works on files in the folder that is deleted next.
        host.Dispose();
        temp.Dispose();
    }

    [Fact]
    public void LoadsFilesAndRegisteredAssetsByPath()
    {
        var road = new Material("Road");
        var node = SceneObject.CreateTemplate("NodePrefab");
        var louder = AudioClip.Create("boom", [0.9f], 1, 48000);
        // The setup creates no KeloResources folder, so only the registration can answer for these
        // paths.
        Assets.Register("KeloResources/Road", road);
        Assets.Register("KeloResources/NodePrefab", node);
        // Uses the path of boom.wav on purpose, to show which of the two wins.
        Assets.Register("Sounds/boom", louder);

        var shot = Assets.Load<AudioClip>("Sounds/shot");
        Assert.NotNull(shot);
        Assert.Equal("shot", shot.Name);
        Assert.Equal(2, shot.FrameCount);
        // Paths ignore case, and a second load returns the same object instead of reading the file
        // again.
        Assert.Same(shot, Assets.Load<AudioClip>("sounds/SHOT"));
        var logo = Assets.Load<Texture>("Textures/logo");
        Assert.Equal((64, 32), (logo!.Width, logo.Height));
        Assert.Same(road, Assets.Load<Material>("KeloResources/Road"));
        Assert.Same(node, Assets.Load<SceneObject>("KeloResources/NodePrefab"));
        // Registered wins over the file of the same path.
        Assert.Same(louder, Assets.Load<AudioClip>("Sounds/boom"));

        var sounds = Assets.LoadAll<AudioClip>("Sounds");
        // Clips directly in the folder come first, by name, and those of subfolders follow. The
        // name boom appears once because the registered clip takes the place of the file.
        Assert.Equal(["boom", "shot", "deep"], sounds.Select(c => c.Name));
        Assert.Same(louder, sounds[0]);
        Assert.Same(shot, sounds[1]);
        // The road material lies under the same path but is of another type, so it is left out
        // without a warning.
        Assert.Equal([node], Assets.LoadAll<SceneObject>("KeloResources"));
        // An unknown folder gives an empty result, and the log check below shows that this causes
        // no warning, unlike an unknown single path.
        Assert.Empty(Assets.LoadAll<AudioClip>("HitClips"));
        Assert.DoesNotContain(host.Logger.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// The cases are a missing file, a file of another type, a path that leaves the root with ".."
    /// although it leads back to an existing sound, and a folder instead of a file.
    /// </summary>
    [Theory]
    [InlineData("Sounds/missing", "was not found")]
    [InlineData("Textures/logo", "holds a Texture, not the AudioClip asked for")]
    [InlineData("../assets/Resources/Sounds/shot", "not a valid resource path")]
    [InlineData("Sounds", "was not found")]
    public void AnUnknownResourceGivesOneWarningAndNull(string path, string expected)
    {
        Assert.Null(Assets.Load<AudioClip>(path));
        var line = Assert.Single(host.Logger.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(expected, line.Message);
    }

    [Fact]
    public void AFailedLoadIsRememberedAndReportedOnce()
    {
        File.WriteAllText(temp.File("assets/Resources/Sounds/broken.wav"), "garbage");
        // Repeats the same failures five times. The spelling in capitals counts as the same path,
        // so three distinct failures leave three log lines in all.
        for (var i = 0; i < 5; i++)
        {
            Assert.Null(Assets.Load<AudioClip>("Sounds/broken"));
            Assert.Null(Assets.Load<AudioClip>("Sounds/none"));
            Assert.Null(Assets.Load<AudioClip>("sounds/NONE"));
            Assert.Null(Assets.Load<AudioClip>("Textures/logo"));
            // The folder contains the broken file too, yet listing it adds no second error.
            Assert.Equal(["boom", "shot", "deep"], Assets.LoadAll<AudioClip>("Sounds").Select(c => c.Name));
        }
        Assert.Single(host.Logger.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken.wav"));
        Assert.Single(host.Logger.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Sounds/none' was not found"));
        Assert.Single(host.Logger.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not the AudioClip asked for"));
        Assert.Equal(3, host.Logger.Lines.Count);

        // Something registered under a path that was missing is found from then on.
        var made = AudioClip.Create("none", [0.5f], 1, 48000);
        // Registering must override the remembered miss, or the load below would still give null.
        Assets.Register("Sounds/none", made);
        Assert.Same(made, Assets.Load<AudioClip>("Sounds/none"));
        host.Resources.Unregister("Sounds/none");
        Assert.Null(Assets.Load<AudioClip>("Sounds/none"));
        // Unregistering makes the path missing anew, so it is reported a second time.
        Assert.Equal(2, host.Logger.Count(LogLevel.Warning, "'Sounds/none' was not found"));
    }

    [Fact]
    public void ABrokenFileInAFolderIsLeftOutWithItsLoaderError()
    {
        File.WriteAllText(temp.File("assets/Resources/Sounds/broken.wav"), "garbage");

        // No single load comes before this, so the error must be reported by the folder listing
        // itself.
        var sounds = host.Resources.LoadAll<AudioClip>("Sounds");

        Assert.Equal(["boom", "shot", "deep"], sounds.Select(c => c.Name));
        Assert.Single(host.Logger.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken.wav"));
    }
}
