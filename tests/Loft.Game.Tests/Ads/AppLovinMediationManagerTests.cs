/*
 * Runs the real mediation backend behind the ad facade against the rig's simulated network, from
 * start-up through loading, showing, paying and closing ads. Start builds the scene, hooks the
 * completion counter and steps until the backend is registered and, where rewarded videos are on,
 * one is loaded. Requests go in through AdsManager, and the results are read from the network's
 * state, the backend's fields and the log. Network events need frames to arrive, so the tests step
 * with Frames or Until before they check an outcome.
 */
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Storage;
using Loft.Game.Ads;
using Loft.Platform.Ads;

namespace Loft.Game.Tests.Ads;

public sealed class AppLovinMediationManagerTests : IDisposable
{
    readonly AdsRig rig = new();
    /// <summary>
    /// Counts raises of OnRewardedAdComplete, which is not the number of ads: one watched to its
    /// end raises it twice, one closed early once.
    /// </summary>
    int completions;

    public void Dispose() => rig.Dispose();

    AdsRig Start(AdNetworkSettings? network = null, Action<AdsManager>? facade = null, AdViewer viewer = AdViewer.WatchToEnd)
    {
        rig.Build(network, facade, controller: false, viewer: viewer);
        // The backend exists only after Build, and hooking it before the first frame means no
        // completion goes uncounted.
        rig.Backend.OnRewardedAdComplete += () => completions++;
        return rig.Start();
    }

    [Theory]
    [InlineData(AdViewer.WatchToEnd, 1, 2)]
    [InlineData(AdViewer.CloseEarly, 0, 1)]
    public void ARewardedAdPaysItsSubscribersAtMostOnceOnTheMainThreadAndEmptiesThem(AdViewer viewer, int paid, int completed)
    {
        Start(viewer: viewer);
        Assert.Equal(1, rig.Count(LogLevel.Info, "AdsManager initialized!"));
        Assert.Equal(1, rig.Count(LogLevel.Info, "MAX SDK Initialized"));
        Assert.Equal(1, rig.Count(LogLevel.Info, "Rewarded ad loaded"));

        var runs = new List<int>();
        // The network has a worker of its own, so the thread id shows whether the payment was
        // brought over to the thread that steps the host.
        AdsManager.OnRewardedVideoShown += () => runs.Add(Environment.CurrentManagedThreadId);
        AdsManager.ShowRewarded();
        Assert.True(rig.Until(() => completions == completed));
        // Extra frames give a second payment or a surplus completion the chance to show up.
        rig.Frames(5);

        Assert.Equal(paid, runs.Count);
        Assert.All(runs, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        Assert.Equal(completed, completions);
        // Holds for the ad closed early too: its subscribers are dropped unpaid.
        Assert.Null(AdsManager.OnRewardedVideoShown);
        Assert.Null(rig.Backend.currentRewardCallback);
        Assert.Equal(1, rig.Count(LogLevel.Info, "Rewarded ad displayed"));
        Assert.Equal(1, rig.Count(LogLevel.Info, "Rewarded ad dismissed"));
        Assert.Equal(paid, rig.Count(LogLevel.Info, "Rewarded ad received reward"));
        // The next video is asked for at once.
        Assert.True(rig.Until(() => AdsManager.IsRewardedAvailable()));
    }

    [Fact]
    public void ADisplayFailureKeepsTheSubscribersForTheNextVideo()
    {
        Start(new AdNetworkSettings { DisplayFailureRate = 1, RewardedVideoSeconds = 0.1f });
        var paid = 0;
        // Kept in a variable for the identity check below. Adding to an empty delegate yields the
        // very same instance, so Assert.Same also shows that nothing else has subscribed.
        Action handler = () => paid++;
        AdsManager.OnRewardedVideoShown += handler;
        AdsManager.ShowRewarded();
        rig.Frames(3);
        Assert.Equal(1, rig.Count(LogLevel.Info, "Rewarded ad failed to display with error code: DisplayFailed"));
        Assert.Same(handler, AdsManager.OnRewardedVideoShown);
        Assert.Equal(0, completions);

        rig.Network.Network.DisplayFailureRate = 0;
        Assert.True(rig.Until(() => AdsManager.IsRewardedAvailable()));
        AdsManager.ShowRewarded();
        // Both completions belong to the second video, one for the reward and one for the close;
        // the failed display added none.
        Assert.True(rig.Until(() => completions == 2));
        Assert.Equal(1, paid);
        Assert.Null(AdsManager.OnRewardedVideoShown);
    }

    [Fact]
    public void FailedLoadsAreAskedForAgainEveryThreeSeconds()
    {
        var failures = new List<(string Line, double At)>();
        // Hooked before Build so that the first failures are timed as well.
        rig.Host.Logger.LineWritten += l =>
        {
            if (l.Message.Contains("failed to load", StringComparison.Ordinal))
                failures.Add((l.Message, rig.Host.Clock.GameTime));
        };
        // Start cannot be used here, because it waits for a loaded rewarded ad and a fill rate of
        // 0 never delivers one.
        rig.Build(new AdNetworkSettings { FillRate = 0 }, controller: false);
        Assert.True(rig.Until(() => AdsManager.IsInitialized));
        // 110 frames of 0.1 s make 11 s, room for failures near 0, 3, 6 and 9 s but not for a
        // fifth near 12 s.
        rig.Frames(110, 0.1f);

        // The banner fails just once in that time; unlike the other two kinds it is not asked for
        // again.
        Assert.Equal([$"Banner ad failed to load! {AdsRig.Banner}|NoFill"], failures.Where(f => f.Line.StartsWith("Banner", StringComparison.Ordinal)).Select(f => f.Line));
        foreach (var kind in new[] { "Interstitial", "Rewarded ad" })
        {
            var times = failures.Where(f => f.Line == kind + " failed to load with error code: NoFill").Select(f => f.At).ToArray();
            Assert.Equal(4, times.Length);
            // The range around 3 s leaves room for whole frames of 0.1 s.
            Assert.All(times.Zip(times.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 2.95, 3.25));
        }
        Assert.False(rig.Network.IsBannerShowing(AdsRig.Banner));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]
    public void AStoredNoAdsKeyOfAnyValueTurnsBannerAndInterstitialsOffButNotRewardedVideos(int? stored)
    {
        // Stored before the start, so the backend meets the key as it comes up. Even 0 switches
        // ads off: the key's presence decides, not its value.
        if (stored is { } value)
            rig.Host.Settings.SetInt("ApplovinNoAds", value);
        Start(viewer: AdViewer.Person);
        Assert.True(rig.Until(() => rig.Network.IsInterstitialReady(AdsRig.Interstitial)));
        rig.Frames(2);

        var adsOn = stored is null;
        Assert.Equal(!adsOn, rig.Backend.adsDisabled);
        // The banner is created either way; with ads off it is merely not shown.
        Assert.NotNull(rig.Network.BannerObject(AdsRig.Banner));
        Assert.Equal(adsOn, rig.Network.IsBannerShowing(AdsRig.Banner));
        Assert.Equal(new Color(0, 0, 0, 0), rig.Network.GetBannerBackgroundColor(AdsRig.Banner));

        AdsManager.ShowInterstitial(false);
        Assert.Equal(adsOn ? AdFormat.Interstitial : null, rig.Network.ShowingFormat);
        // The facade closes its gate on the request itself, even when the backend then shows
        // nothing.
        Assert.False(AdsManager.CanShowInterstitial);
        rig.Network.CloseAd();

        var paid = 0;
        AdsManager.OnRewardedVideoShown += () => paid++;
        AdsManager.ShowRewarded();
        Assert.Equal(AdFormat.Rewarded, rig.Network.ShowingFormat);
        // The video was opened for a person, who would have to act; switching the viewer lets it
        // play out and pay.
        rig.Network.Viewer = AdViewer.WatchToEnd;
        Assert.True(rig.Until(() => paid == 1));
    }

    [Fact]
    public void SwitchingAdvertisingOffStoresTheFlagAtOnceAndHidesTheBannerAtTheEndOfTheFrame()
    {
        Start();
        Assert.True(rig.Until(() => rig.Network.IsBannerShowing(AdsRig.Banner)));
        AdsManager.DisableAds();
        // No frame has run since DisableAds, so the stored flag is immediate while the banner
        // waits for the end of the frame.
        Assert.Equal(1, Prefs.GetInt("ApplovinNoAds"));
        Assert.True(rig.Backend.isBannerShowing);
        rig.Frames(1);
        Assert.False(rig.Backend.isBannerShowing);
        Assert.False(rig.Network.IsBannerShowing(AdsRig.Banner));
        Assert.Equal(1, rig.Count(LogLevel.Info, "AppLovin RemoveAds!"));

        // A banner that loads again later stays hidden.
        rig.Network.CreateBanner(AdsRig.Banner, BannerPosition.BottomCenter);
        rig.Frames(3);
        Assert.False(rig.Network.IsBannerShowing(AdsRig.Banner));
    }

    [Fact]
    public void ALevelLoadAsksForATimedInterstitialWhoseCloseIsReported()
    {
        Start(viewer: AdViewer.Person);
        Assert.True(rig.Until(() => rig.Network.IsInterstitialReady(AdsRig.Interstitial)));
        var played = 0;
        AdsManager.ShowInterstitial(false, () => played++);
        Assert.Equal(AdFormat.Interstitial, rig.Network.ShowingFormat);
        rig.Frames(1);
        rig.Click(rig.Network.CloseButton!);
        // The close has to travel from the network back to the main thread before the callback
        // runs.
        rig.Frames(2);
        Assert.Null(rig.Network.ShowingFormat);
        Assert.Equal(1, played);
        Assert.Equal(1, rig.Count(LogLevel.Info, "Interstitial dismissed"));
        // Waiting for the next ad to be ready makes the closed gate, not a missing ad, the reason
        // nothing shows below.
        Assert.True(rig.Until(() => rig.Network.IsInterstitialReady(AdsRig.Interstitial)));

        // Within the interval the next load shows nothing.
        AdsManager.ShowInterstitial(false);
        Assert.Null(rig.Network.ShowingFormat);
    }

    [Fact]
    public void WithRewardedVideosOffNoRewardedAdIsEverLoaded()
    {
        // Set while the scene is being built, before the first frame could request a rewarded ad.
        // Start then waits for registration only.
        Start(facade: a => a.useRewardBasedVideo = false);
        rig.Frames(30);
        Assert.False(AdsManager.IsRewardedAvailable());
        AdsManager.ShowRewarded();
        Assert.Null(rig.Network.ShowingFormat);
        Assert.Equal(0, rig.Count(LogLevel.Info, "Rewarded ad"));
    }
}
