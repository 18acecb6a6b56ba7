/*
 * Checks scene loading through the host's Scenes: requests by name and by index, refused requests,
 * and which objects live through a load. The tests share a small build list made by WithBuildList,
 * ask for a scene and then step the host, because the change happens during a frame and not in the
 * call.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Registration order gives the build index, so Boot is 0 and Menu is 1; the tests depend on
    /// both numbers. The caller disposes the host.
    /// </summary>
    static HeadlessHost WithBuildList()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("Boot", s => _ = new SceneObject("boot-thing"));
        host.Scenes.Register("Menu", s =>
        {
            var title = new SceneObject("Title") { Tag = "Finish" };
            title.CreateChild("Subtitle");
            new SceneObject("Hidden").SetActive(false);
        });
        return host;
    }

    [Fact]
    public void LoadsByNameOrIndexAtTheNextFrame()
    {
        using var host = WithBuildList();
        host.Scenes.LoadScene("Menu");
        Assert.Equal("Empty", host.Scenes.ActiveScene.Name);
        host.Step();
        Assert.Equal("Menu", host.Scenes.ActiveScene.Name);
        Assert.Equal(1, host.Scenes.ActiveScene.BuildIndex);
        Assert.NotNull(SceneObject.Find("Title"));
        Assert.NotNull(SceneObject.Find("Title/Subtitle"));
        Assert.NotNull(SceneObject.Find("Subtitle"));
        // Find skips inactive objects, so Hidden is not returned although the scene created it.
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Equal("Title", SceneObject.FindWithTag("Finish")!.Name);

        host.Scenes.LoadScene(0);
        host.Step();
        Assert.Equal("Boot", host.Scenes.ActiveScene.Name);
        Assert.Null(SceneObject.Find("Title"));
    }

    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    public void AnUnknownSceneIsLoggedAndChangesNothing(string? name, int index)
    {
        using var host = WithBuildList();
        host.Scenes.LoadScene("Menu");
        host.Step();
        // A null name selects the case by index: 7 lies past the two registered scenes. The async
        // call by name reports refusal by returning null.
        if (name is not null)
            Assert.Null(host.Scenes.LoadSceneAsync(name));
        else
            host.Scenes.LoadScene(index);
        host.Step(2);
        Assert.Equal("Menu", host.Scenes.ActiveScene.Name);
        Assert.False(host.Scenes.IsLoading);
        Assert.Single(host.Logger.Lines, l => l.Level == Loft.Engine.Core.LogLevel.Error && l.Message.Contains("build list"));
    }

    [Fact]
    public void KeptObjectsSurviveLoadsAndOthersAreDestroyed()
    {
        using var host = WithBuildList();
        var journal = new List<string>();
        var kept = new SceneObject("overlay");
        kept.AddComponent<Probe>(p => { p.journal = journal; p.label = "kept"; });
        EngineObject.DontDestroyOnLoad(kept);
        var gone = new SceneObject("gone");
        gone.AddComponent<Probe>(p => { p.journal = journal; p.label = "gone"; });

        var op = host.Scenes.LoadSceneAsync("Menu")!;
        // Ten steps of 0.02 s give 0.2 s, short of this minimum, so the load is still pending.
        // Twenty more bring the total to 0.6 s and let it finish.
        host.Scenes.MinimumAsyncLoadSeconds = 0.5f;
        host.Step(10, 0.02f);
        Assert.True(host.Scenes.IsLoading);
        Assert.False(op.IsDone);
        host.Step(20, 0.02f);
        Assert.True(op.IsDone);
        Assert.True(kept.IsAlive());
        Assert.False(gone.IsAlive());
        Assert.Contains("gone.OnDestroy", journal);
        Assert.DoesNotContain("kept.OnDestroy", journal);
        // Looks only at entries from the destruction onwards, which shows that the kept probe went
        // on updating after the load. The earlier Contains check guarantees that IndexOf finds its
        // entry.
        Assert.Contains("kept.Update", journal.Skip(journal.IndexOf("gone.OnDestroy")));
        Assert.Same(kept.GetComponent<Probe>(), EngineObject.FindObjectOfType<Probe>());
    }
}
