/*
 * Drives the ad SDK component through loading, showing and closing ads, and checks the events it
 * raises, the state it reports and the overlay and banner it draws. Start builds a scene with the
 * component, records its events, sets the key and, unless told not to, initialises it. Answers
 * come from a worker thread, so a test waits for that worker to be idle before it relies on them.
 * In the scenes Start builds, load latency runs on a fake clock that moves when a test advances
 * it, while the video countdown runs on host frames.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.UI;
using Loft.Platform.Ads;
using Microsoft.Extensions.Time.Testing;

namespace Loft.Platform.Tests.Ads;

public sealed class AdMediationSdkTests : IDisposable
{
    const string Unit = "0123456789abcdef";
    /// <summary>
    /// Six characters fifteen times make 90, cut to the length the SDK asks for, which its error
    /// message gives as 86.
    /// </summary>
    static readonly string Key = string.Concat(Enumerable.Repeat("Ab3-_x", 15))[..AdMediationSdk.SdkKeyLength];

    readonly HeadlessHost host = new();
    readonly FakeTimeProvider clock = new();
    /// <summary>
    /// Filled from the network thread and read from the test thread, hence a concurrent queue. Each
    /// entry also keeps the raising thread and whether a current host was visible there.
    /// </summary>
    readonly ConcurrentQueue<(string Name, int Thread, bool HostVisible)> events = new();
    AdMediationSdk sdk = null!;

    public void Dispose() => host.Dispose();

    AdMediationSdk Start(AdNetworkSettings? network = null, string? key = null, bool initialise = true)
    {
        host.Load(_ => sdk = new SceneObject("Ads").AddComponent<AdMediationSdk>(s =>
        {
            s.Network = network ?? new AdNetworkSettings();
            s.TimeProvider = clock;
        }));
        // Subscribes before the SDK is initialised, or the first event could be missed.
        Record(sdk);
        sdk.SetSdkKey(key ?? Key);
        if (initialise)
        {
            sdk.InitializeSdk();
            Assert.True(sdk.WaitForIdle());
        }
        return sdk;
    }

    void Record(AdMediationSdk s)
    {
        void Add(string name) => events.Enqueue((name, Environment.CurrentManagedThreadId, GameHost.Current is not null));
        s.SdkInitialized += _ => Add("initialised");
        s.RewardedAdLoaded += _ => Add("loaded");
        s.RewardedAdLoadFailed += (_, e) => Add($"load failed {e.Code} {e.CodeName}");
        s.RewardedAdDisplayed += _ => Add("displayed");
        s.RewardedAdDisplayFailed += (_, e) => Add($"display failed {e.CodeName}");
        s.RewardedAdClicked += _ => Add("clicked");
        s.RewardedAdReceivedReward += (_, r) => Add($"reward {r.Amount} {r.Label}");
        s.RewardedAdHidden += _ => Add("hidden");
        s.InterstitialDisplayed += _ => Add("interstitial displayed");
        s.InterstitialHidden += _ => Add("interstitial hidden");
        s.BannerLoaded += _ => Add("banner loaded");
        s.BannerLoadFailed += (_, e) => Add($"banner failed {e.CodeName}");
    }

    string[] Names() => events.Select(e => e.Name).ToArray();

    void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            // The worker is settled before each frame and after the last, so that which frame sees
            // an answer does not hang on thread timing.
            Assert.True(sdk.WaitForIdle());
            host.Step(1, dt);
        }
        Assert.True(sdk.WaitForIdle());
    }

    void LoadRewarded()
    {
        sdk.LoadRewardedAd(Unit);
        Assert.True(sdk.WaitForIdle());
    }

    /// <summary>
    /// Screen rectangles measure y down from the top, clicks measure it up from the bottom of the
    /// 720-pixel screen: a centre at y = 695 becomes 25.
    /// </summary>
    static Vector2 BottomLeftCentre(Rect r) => new(r.Center.X, 720 - r.Center.Y);

    [Fact]
    public void EventsArriveOnTheNetworkThreadInTheOrderOfTheAd()
    {
        Start(new AdNetworkSettings { RewardedVideoSeconds = 0.1f, RewardLabel = "gems", RewardAmount = 5 });
        sdk.Viewer = AdViewer.WatchToEnd;
        LoadRewarded();
        Assert.True(sdk.IsRewardedAdReady(Unit));

        sdk.ShowRewardedAd(Unit);
        // The call itself uses the loaded ad up, with no wait for the worker.
        Assert.False(sdk.IsRewardedAdReady(Unit));
        // Ten frames are 0.17 s, enough for the 0.1 s video; the viewer set above then closes the
        // ad without a click.
        Frames(10);

        Assert.Equal(["initialised", "loaded", "displayed", "reward 5 gems", "hidden"], Names());
        var main = Environment.CurrentManagedThreadId;
        Assert.All(events, e => Assert.NotEqual(main, e.Thread));
        Assert.All(events, e => Assert.False(e.HostVisible));
        Assert.Equal(new AdNetworkStats(1, 0, 1, 0, 1, 1, 0), sdk.Stats);
    }

    /// <summary>
    /// Rates of 0 and 1 leave nothing to chance. Code 999 has no name, so its number is used as
    /// one; the last unit is refused for its capital letters.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 0, true, Unit, "load failed 204 NoFill")]
    [InlineData(1.0, 1.0, 408, true, Unit, "load failed 408 Timeout")]
    [InlineData(1.0, 1.0, 999, true, Unit, "load failed 999 999")]
    [InlineData(1.0, 0.0, 0, false, Unit, "load failed 401 InvalidSdkKey")]
    [InlineData(1.0, 0.0, 0, true, "0123456789ABCDEF", "load failed 400 InvalidAdUnit")]
    public void LoadsFailWithTheirCodeAndItsName(double fillRate, double failureRate, int failureCode, bool validKey, string unit, string expected)
    {
        Start(new AdNetworkSettings { FillRate = fillRate, LoadFailureRate = failureRate, LoadFailureCodes = [failureCode] }, validKey ? Key : "short");
        sdk.LoadRewardedAd(unit);
        Assert.True(sdk.WaitForIdle());
        Assert.Equal(["initialised", expected], Names());
        Assert.False(sdk.IsRewardedAdReady(unit));
        // A bad key is logged as an error but does not hold back the 'initialised' event; it is
        // the load that fails, with 401. The check after this one makes sure the log does not
        // repeat the key.
        Assert.Equal(!validKey, host.Logger.Contains(LogLevel.Error, "SDK key is missing or is not 86 characters"));
        Assert.DoesNotContain(host.Logger.Lines, l => l.Message.Contains("short", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadsBeforeInitialisationFailAndLatencyDelaysTheAnswer()
    {
        Start(new AdNetworkSettings { LoadLatencySeconds = 0.3 }, initialise: false);
        LoadRewarded();
        // The failure arrives although the clock has not moved, so it does not wait for the 0.3 s
        // latency.
        Assert.Equal(["load failed 1001 NotInitialized"], Names());

        sdk.InitializeSdk();
        Assert.True(sdk.WaitForIdle());
        sdk.LoadRewardedAd(Unit);
        // The answer is not due yet: waiting for the worker returns with the ad still loading.
        Assert.True(sdk.WaitForIdle());
        Assert.False(sdk.IsRewardedAdReady(Unit));
        clock.Advance(TimeSpan.FromSeconds(0.29));
        Assert.True(sdk.WaitForIdle());
        Assert.False(sdk.IsRewardedAdReady(Unit));
        // 0.29 + 0.01 s reaches the latency exactly, and an answer due at that instant must be
        // given.
        clock.Advance(TimeSpan.FromSeconds(0.01));
        Assert.True(sdk.WaitForIdle());
        Assert.True(sdk.IsRewardedAdReady(Unit));

        // The clock the answers were timed on stays the network's clock.
        Assert.Throws<InvalidOperationException>(() => sdk.TimeProvider = TimeProvider.System);
        // Setting the clock already in use is accepted, unlike the different one above.
        sdk.TimeProvider = clock;
    }

    [Fact]
    public void TheFillRateIsHonouredAndASeedRepeatsTheRun()
    {
        List<bool> Run()
        {
            // Each run has its own host and SDK, so the second starts again from the seed and not
            // from where the first left the random sequence.
            using var h = new HeadlessHost();
            AdMediationSdk s = null!;
            h.Load(_ => s = new SceneObject("Ads").AddComponent<AdMediationSdk>(x => x.Network = new AdNetworkSettings { FillRate = 0.3, Seed = 7 }));
            var fills = new List<bool>();
            s.RewardedAdLoaded += _ => fills.Add(true);
            s.RewardedAdLoadFailed += (_, _) => fills.Add(false);
            s.SetSdkKey(Key);
            s.InitializeSdk();
            Assert.True(s.WaitForIdle());
            for (var i = 0; i < 400; i++)
            {
                s.LoadRewardedAd(Unit);
                // Waiting for each answer before the next load keeps the list in order, so that
                // two runs can be compared entry by entry.
                Assert.True(s.WaitForIdle());
                // Use the ad up so that the next load is a fresh request.
                if (s.IsRewardedAdReady(Unit))
                {
                    s.ShowRewardedAd(Unit);
                    s.CloseAd();
                }
            }
            Assert.True(s.WaitForIdle());
            return fills;
        }

        var first = Run();
        Assert.Equal(400, first.Count);
        // A rate of 0.3 over 400 loads gives 120 fills on average with a standard deviation of
        // about 9, so the range allows some three deviations each way.
        Assert.InRange(first.Count(f => f), 90, 150);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void ShowsFailWhenNothingIsLoadedWhenTheNetworkFailsOrWhileAnotherAdShows()
    {
        Start(new AdNetworkSettings { DisplayFailureRate = 1 });
        sdk.ShowRewardedAd(Unit);
        LoadRewarded();
        sdk.ShowRewardedAd(Unit);
        Assert.True(sdk.WaitForIdle());
        // A failed display uses the ad up.
        Assert.False(sdk.IsRewardedAdReady(Unit));

        // The settings are read while the SDK runs, so the new rate applies to the shows that
        // follow.
        sdk.Network.DisplayFailureRate = 0;
        sdk.LoadInterstitial(Unit);
        LoadRewarded();
        sdk.ShowInterstitial(Unit);
        sdk.ShowRewardedAd(Unit);
        Assert.True(sdk.WaitForIdle());

        // The interstitial's own load leaves no entry, since Record does not subscribe to it.
        Assert.Equal(["initialised", "display failed AdNotReady", "loaded", "display failed DisplayFailed", "loaded", "interstitial displayed", "display failed AdAlreadyShowing"], Names());
        Assert.Equal(AdFormat.Interstitial, sdk.ShowingFormat);
    }

    [Fact]
    public void APersonSeesTheCountdownAndGetsNoRewardForClosingEarly()
    {
        Start(new AdNetworkSettings { RewardedVideoSeconds = 5 });
        LoadRewarded();
        sdk.ShowRewardedAd(Unit);
        Frames(1);
        Assert.True(sdk.Overlay!.ActiveInHierarchy);
        // The label is not rounded down: one frame in, about 4.98 s are left and it says 5; after
        // 61 frames about 3.98 s are left and it says 4.
        Assert.Equal("Reward in 5 s", sdk.CountdownLabel!.Text);
        Frames(60);
        Assert.Equal("Reward in 4 s", sdk.CountdownLabel.Text);
        Assert.Equal("Skip (no reward)", sdk.CloseButton!.Text);

        // The overlay covers the screen and its close button takes the click.
        Assert.Equal(new Rect(0, 0, 1280, 720), sdk.Overlay.Transform.GetChild(0).SceneObject.GetComponent<UiPanel>()!.ScreenRect);
        var close = BottomLeftCentre(sdk.CloseButton.ScreenRect);
        host.Click(close.X, close.Y);
        Assert.True(sdk.WaitForIdle());
        Assert.False(sdk.Overlay.ActiveInHierarchy);
        Assert.Equal(["initialised", "loaded", "displayed", "hidden"], Names());
        Assert.Equal(1, sdk.Stats.AdsClosedEarly);

        // Watched to the end, the reward comes before the close.
        LoadRewarded();
        sdk.ShowRewardedAd(Unit);
        // One frame more than the 300 of the video. The ad then stays up until it is closed, so
        // the clicks below still reach it.
        Frames(5 * 60 + 1);
        Assert.Equal("Reward granted: 1 coins", sdk.CountdownLabel.Text);
        var learnMore = BottomLeftCentre(sdk.LearnMoreButton!.ScreenRect);
        host.Click(learnMore.X, learnMore.Y);
        host.Click(close.X, close.Y);
        Assert.True(sdk.WaitForIdle());
        // The last four entries leave out the first ad's events and the second ad's load.
        Assert.Equal(["displayed", "reward 1 coins", "clicked", "hidden"], Names()[^4..]);
    }

    [Fact]
    public void TheBannerIsAStripAtTheBottomCentreOnceLoadedAndShown()
    {
        Start(new AdNetworkSettings { LoadLatencySeconds = 0.2 });
        sdk.CreateBanner(Unit, BannerPosition.BottomCenter);
        sdk.SetBannerBackgroundColor(Unit, new Color(0, 0, 0, 0));
        sdk.ShowBanner(Unit);
        Frames(1);
        // ShowBanner came before the ad had loaded. The request is kept, and the banner appears
        // once the latency has passed, without another call.
        Assert.False(sdk.IsBannerShowing(Unit));
        Assert.False(sdk.BannerObject(Unit)!.ActiveInHierarchy);

        clock.Advance(TimeSpan.FromSeconds(0.2));
        Frames(1);
        Assert.True(sdk.IsBannerShowing(Unit));
        var banner = sdk.BannerObject(Unit)!;
        Assert.True(banner.ActiveInHierarchy);
        var strip = banner.Transform.Find("Strip")!.SceneObject.GetComponent<UiPanel>()!;
        var ad = banner.Transform.Find("Strip/Ad")!.SceneObject.GetComponent<UiPanel>()!;
        // On a 1280 by 720 screen the 50-pixel strip starts at 720 − 50 = 670, and the 320-pixel
        // ad is centred in it at (1280 − 320) / 2 = 480.
        Assert.Equal(new Rect(0, 670, 1280, 50), strip.ScreenRect);
        Assert.Equal(new Rect(480, 670, 320, 50), ad.ScreenRect);
        Assert.Equal(new Color(0, 0, 0, 0), strip.Color);

        sdk.HideBanner(Unit);
        Frames(1);
        Assert.False(banner.ActiveInHierarchy);

        sdk.Network.FillRate = 0;
        sdk.CreateBanner("fedcba9876543210", BannerPosition.BottomCenter);
        sdk.ShowBanner("fedcba9876543210");
        clock.Advance(TimeSpan.FromSeconds(0.2));
        Frames(1);
        Assert.False(sdk.IsBannerShowing("fedcba9876543210"));
        Assert.Equal(["initialised", "banner loaded", "banner failed NoFill"], Names());
    }

    [Fact]
    public void NothingIsRaisedOnceTheNetworkIsDestroyed()
    {
        Start(new AdNetworkSettings { LoadLatencySeconds = 0.1 });
        sdk.LoadRewardedAd(Unit);
        // Destroyed with the load still pending: reaching its due time must then raise neither a
        // load nor a failure, and waiting for the worker still succeeds.
        EngineObject.DestroyImmediate(sdk.SceneObject);
        clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(sdk.WaitForIdle());
        Assert.Equal(["initialised"], Names());
    }
}
