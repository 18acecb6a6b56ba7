/*
 * Drives the loading overlay, the button that starts a level load and the boot sequence in a
 * headless host whose frames the tests step by hand. Overlay builds a small loading screen for the
 * first two tests, while the click test uses an ads rig and the boot test the registered game
 * scenes. MinimumAsyncLoadSeconds holds a load open long enough to look at the overlay, and the
 * tests then step on until the new scene is active. LoadingScreen.Instance is shared across
 * scenes, so it shows whether one overlay outlives a load.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.UI;
using Loft.Game.Ads;
using Loft.Game.Content;
using Loft.Game.SceneFlow;
using Loft.Game.Tests.Ads;

namespace Loft.Game.Tests.SceneFlow;

public sealed class LoadingScreenTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The component sits on the root and switches the child named Overlay, so it stays active
    /// itself while its canvas and label are hidden. The references are filled in through the
    /// AddComponent callback.
    /// </summary>
    static LoadingScreen Overlay(string name, bool dontDestroy = true, int maxPoints = 3)
    {
        var root = new SceneObject(name);
        var overlay = root.CreateChild("Overlay");
        overlay.AddComponent<Canvas>();
        var label = overlay.CreateChild("Label").AddComponent<UiLabel>();
        return root.AddComponent<LoadingScreen>(s =>
        {
            s.dontDestroy = dontDestroy;
            s.loadingScreen = overlay;
            s.loadingLabel = label;
            s.maxPoints = maxPoints;
        });
    }

    /// <summary>
    /// The label cycles through maxPoints + 1 texts: 3 gives one, two and three points, then none,
    /// then one again. With 1 it alternates, and with 0 it keeps the bare word.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "Loading.", "Loading..", "Loading...", "Loading", "Loading." })]
    [InlineData(1, new[] { "Loading.", "Loading", "Loading." })]
    [InlineData(0, new[] { "Loading", "Loading", "Loading" })]
    public void TheLabelGrowsAPointPerSecondWhileLoadingAndIsResetWhenTheLoadEnds(int maxPoints, string[] steps)
    {
        host.Scenes.Register("Next", _ => { });
        // A minimum of 1000 seconds keeps the load from ending while the label is being read.
        host.Scenes.MinimumAsyncLoadSeconds = 1000;
        LoadingScreen screen = null!;
        LoadLevelOnClickAsync button = null!;
        host.Load(_ =>
        {
            screen = Overlay("Loading Screen", maxPoints: maxPoints);
            button = new SceneObject("Button").AddComponent<LoadLevelOnClickAsync>(b => b.levelName = "Next");
        });
        host.Step();
        button.OnClick();
        // Thirty steps are half a second, so the 60-step samples below fall midway between two
        // label changes and do not hang on the exact frame of a change.
        host.Step(30);
        Assert.True(screen.isShown);
        Assert.True(screen.loadingScreen!.ActiveSelf);
        Assert.Equal("Loading", screen.loadingLabel!.Text);
        foreach (var expected in steps)
        {
            host.Step(60);
            Assert.Equal(expected, screen.loadingLabel.Text);
        }

        // Dropping the minimum releases the held load; two steps are then enough to activate the
        // scene and reset the overlay.
        host.Scenes.MinimumAsyncLoadSeconds = 0;
        host.Step(2);
        Assert.Equal("Next", host.Scenes.ActiveScene.Name);
        Assert.False(screen.isShown);
        Assert.False(screen.loadingScreen.ActiveSelf);
        Assert.Equal(0, screen.currentPoints);
        // Three more seconds would add points if the label's routine had outlived the load, and
        // the scheduler's count confirms that it ended.
        host.Step(180);
        Assert.Equal("Loading", screen.loadingLabel.Text);
        Assert.Equal(0, host.Scheduler.RunningRoutines);
    }

    /// <summary>
    /// Both scenes build their own overlay on loading, so going from A to B and back to A makes
    /// three. The one from the first load must stay the Instance, and the newest, made[^1], must be
    /// gone a step after its scene becomes active.
    /// </summary>
    [Fact]
    public void AKeptOverlayCoversConsecutiveLoadsAndLaterOnesGiveWay()
    {
        var made = new List<LoadingScreen>();
        host.Scenes.Register("A", _ => made.Add(Overlay("Loading Screen A")));
        host.Scenes.Register("B", _ => made.Add(Overlay("Loading Screen B")));
        host.Scenes.MinimumAsyncLoadSeconds = 0.5f;
        host.Scenes.LoadNow(host.Scenes.GetDefinition("A")!);
        host.Step();
        var first = made[0];

        foreach (var next in new[] { "B", "A" })
        {
            host.Scenes.LoadSceneAsync(next);
            host.Step();
            Assert.True(first.isShown);
            Assert.True(host.StepUntil(() => host.Scenes.ActiveScene.Name == next));
            host.Step();
            Assert.False(first.isShown);
            Assert.Same(first, LoadingScreen.Instance);
            Assert.True(first.IsAlive());
            Assert.False(made[^1].IsAlive());
            Assert.Single(EngineObject.FindObjectsOfType<LoadingScreen>());
        }
    }

    /// <summary>
    /// The empty name must leave the interstitial unspent as well as start no load, hence the
    /// opposite expectations for IsLoading and CanShowInterstitial after the click.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("Next", true)]
    public void AClickLoadsTheNamedLevelAndAsksForAnInterstitialButAnEmptyNameDoesNothing(string levelName, bool loads)
    {
        using var rig = new AdsRig();
        rig.Host.Scenes.Register("Next", _ => { });
        rig.Host.Scenes.MinimumAsyncLoadSeconds = 1;
        UiButton button = null!;
        rig.Build(more: _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var so = canvas.CreateChild("Load");
            button = so.AddComponent<UiButton>(b => b.Size = new Vector2(200, 60));
            var loader = so.AddComponent<LoadLevelOnClickAsync>(l => l.levelName = levelName);
            button.OnClick.AddListener(loader.OnClick);
        }).Start();
        Assert.True(AdsManager.CanShowInterstitial);

        rig.Click(button);

        Assert.Equal(loads, rig.Host.Scenes.IsLoading);
        Assert.Equal(!loads, AdsManager.CanShowInterstitial);
        // For the empty name this waits out the limit and must come back false, which also rules
        // out a load that starts late.
        Assert.True(rig.Until(() => rig.Host.Scenes.ActiveScene.Name == "Next", 120) == loads);
    }

    [Fact]
    public void TheGameBootsIntoTheMenuBehindTheAnimatedLoadingScreen()
    {
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadNow(host.Scenes.BuildList[0]);
        Assert.Equal("Boot", host.Scenes.ActiveScene.Name);
        var labels = new HashSet<string>();
        var shown = false;
        // The condition doubles as a probe: it collects the label texts seen while the overlay is
        // up. Seeing two points needs a load of about two seconds, at one point a second.
        Assert.True(host.StepUntil(() =>
        {
            if (LoadingScreen.Instance is { isShown: true } s)
            {
                shown = true;
                labels.Add(s.loadingLabel!.Text);
            }
            return host.Scenes.ActiveScene.Name == "Menu";
        }, 240));
        host.Step(60);

        Assert.True(shown);
        Assert.Contains("Loading.", labels);
        Assert.Contains("Loading..", labels);
        Assert.False(LoadingScreen.Instance!.isShown);
        var designer = EngineObject.FindObjectsOfType<LoadLevelOnClickAsync>().Single(l => l.levelName == "Designer").GetComponent<UiButton>()!;
        Assert.True(designer.Interactable);
        // A missing object counts as inactive here, so the check passes whether the notice is
        // absent or just hidden.
        Assert.False(SceneObject.Find("Coming Soon")?.ActiveInHierarchy ?? false);
        Assert.True(EngineObject.FindObjectsOfType<LoadLevelOnClickAsync>().Single(l => l.levelName == "Arena").GetComponent<UiButton>()!.Interactable);
        Assert.NotEmpty(EngineObject.FindObjectOfType<Loft.Game.Traffic.WaypointRoute>()!.itemList);

        // The arena button hands over behind the same overlay.
        var arena = EngineObject.FindObjectsOfType<LoadLevelOnClickAsync>().Single(l => l.levelName == "Arena").GetComponent<UiButton>()!;
        var r = arena.ScreenRect;
        // ScreenRect and Click count Y from opposite edges: on a screen 720 high, a centre at 500
        // is clicked at 220.
        host.Click(r.Center.X, host.ScreenHeight - r.Center.Y);
        Assert.True(LoadingScreen.Instance.isShown);
        Assert.True(host.StepUntil(() => host.Scenes.ActiveScene.Name == "Arena", 240));
        host.Step(2);
        Assert.False(LoadingScreen.Instance.isShown);
        Assert.DoesNotContain(host.Logger.Lines, l => l.Level == LogLevel.Error);
    }
}
