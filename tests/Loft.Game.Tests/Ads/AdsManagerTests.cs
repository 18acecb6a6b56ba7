/*
 * Checks the ad facade's static entry points against a backend that only records calls. The
 * constructor loads a scene with both on one object and runs a frame, but leaves the backend
 * unregistered, so a test calls backend.InitAds() at the moment it wants requests to pass through.
 * Requests then go from AdsManager to RecordingAds, and the tests play the network's part by
 * running the stored reward callback or raising the backend's events. The gate and the subscribers
 * are reached through static members, so two tests follow the facade's state across scene loads.
 */
using Loft.Engine.Core;
using Loft.Game.Ads;

namespace Loft.Game.Tests.Ads;

public sealed class AdsManagerTests : IDisposable
{
    readonly AdsRig rig = new();
    AdsManager facade = null!;
    RecordingAds backend = null!;

    public AdsManagerTests()
    {
        rig.Host.Load(_ =>
        {
            var so = new SceneObject("Ads");
            facade = so.AddComponent<AdsManager>(a =>
            {
                // The tests count the facade's log lines, so logging has to be on; the interval of
                // one second is what the Seconds calls below are measured against.
                a.useLogging = true;
                a.timeBetweenIntBanner = 1;
            });
            backend = so.AddComponent<RecordingAds>();
        });
        rig.Host.Step();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>A backend that records what the facade asks of it.</summary>
    sealed class RecordingAds : IAds
    {
        /// <summary>
        /// Banners is a balance, not a total: a show adds one and a hide takes one away.
        /// </summary>
        public int Banners, Interstitials, Rewardeds, Disables;
        public Action? LastRewardCallback;

        public override void InitAds() => AdsManager.InitAds(this);
        public override void ShowBanner() => Banners++;
        public override void HideBanner() => Banners--;
        public override void ShowInterstitial() => Interstitials++;

        /// <summary>
        /// Holds the callback instead of running it, so a test decides when, and how often, the
        /// reward is earned.
        /// </summary>
        public override void ShowRewarded(Action? rewardCallback)
        {
            Rewardeds++;
            LastRewardCallback = rewardCallback;
        }

        public override void DisableAds() => Disables++;
        /// <summary>
        /// Constant, so a False from the facade in the first test comes from the missing
        /// registration.
        /// </summary>
        public override bool IsRewardedAvailable() => true;
    }

    /// <summary>
    /// Steps in frames of 0.1 s, so 1.9 s is 19 frames. Rounding keeps a quotient that lands just
    /// under a whole number from losing a frame.
    /// </summary>
    void Seconds(float seconds) => rig.Host.Step((int)MathF.Round(seconds / 0.1f), 0.1f);

    [Fact]
    public void RequestsBeforeABackendRegistersDoNothingAndWriteNothing()
    {
        var ran = 0;
        AdsManager.ShowBanner();
        AdsManager.ShowInterstitial(false, () => ran++);
        AdsManager.ShowRewarded();
        AdsManager.ShowRewarded(() => ran++);
        Assert.False(AdsManager.IsRewardedAvailable());
        Assert.Equal((0, 0, 0, 0), (backend.Banners, backend.Interstitials, backend.Rewardeds, ran));
        // A dropped request must leave the gate open, or the first real interstitial would be
        // refused.
        Assert.True(AdsManager.CanShowInterstitial);
        Assert.DoesNotContain(rig.Host.Logger.Lines, l => l.Message.StartsWith("AdsManager", StringComparison.Ordinal));

        backend.InitAds();
        Assert.True(AdsManager.IsRewardedAvailable());
        Assert.Equal(1, rig.Count(LogLevel.Info, "AdsManager initialized!"));
        // The availability was asked for twice, but the call made before registration wrote no
        // line.
        Assert.Equal(1, rig.Count(LogLevel.Info, "AdsManager IsRewardedAvailable: True"));
    }

    [Fact]
    public void TheGatePassesOneTimedInterstitialPerIntervalAndInstantOnesLeaveItAlone()
    {
        backend.InitAds();
        AdsManager.ShowInterstitial(false);
        // Refused, because the request above has just closed the gate.
        AdsManager.ShowInterstitial(false);
        Assert.Equal(1, backend.Interstitials);
        Assert.False(AdsManager.CanShowInterstitial);

        Seconds(0.5f);
        AdsManager.ShowInterstitial(true);
        Assert.Equal(2, backend.Interstitials);
        Assert.Equal(1, rig.Count(LogLevel.Info, "AdsManager ShowInterstitial! Instant!"));

        // The instant request neither restarted nor cancelled the timer of the first one.
        Seconds(0.4f);
        Assert.False(AdsManager.CanShowInterstitial);
        // 0.5 + 0.4 + 0.1 s completes the one-second interval of the first request; had the
        // instant one restarted it, the gate would open only at 1.5 s.
        Seconds(0.1f);
        Assert.True(AdsManager.CanShowInterstitial);
        Assert.Equal(1, rig.Count(LogLevel.Info, "AdsManager Can Show Interstitial!"));
        AdsManager.ShowInterstitial(false);
        Assert.Equal(3, backend.Interstitials);
        // Comparing whole messages leaves out the instant line, which begins with the same text.
        // Two of the three timed requests got through.
        Assert.Equal(2, rig.Host.Logger.Lines.Count(l => l.Message == "AdsManager ShowInterstitial!"));
    }

    [Fact]
    public void ARewardedVideoWithItsOwnCallbackRunsItEarlyUnderAutoUseAndRestartsTheGate()
    {
        facade.autoUseRewardEvents = true;
        var ran = 0;
        // With autoUseRewardEvents on, the callback runs even though no backend can show a video.
        AdsManager.ShowRewarded(() => ran++);
        Assert.Equal(1, ran);
        Assert.Equal(0, backend.Rewardeds);

        backend.InitAds();
        AdsManager.ShowRewarded(() => ran++);
        Assert.Equal(2, ran);
        // Closed by the rewarded video alone, as no interstitial has been asked for.
        Assert.False(AdsManager.CanShowInterstitial);
        Assert.Equal(1, rig.Count(LogLevel.Info, "AdsManager Restart Interstitial Timer!"));
        // The backend runs it again when the reward is earned.
        backend.LastRewardCallback!();
        Assert.Equal(3, ran);
        Seconds(1);
        Assert.True(AdsManager.CanShowInterstitial);
    }

    [Fact]
    public void SubscribersAreTakenAsTheyStandAndEmptiedWhenARewardedAdEnds()
    {
        backend.InitAds();
        AdsManager.ShowRewarded();
        Assert.Equal(1, backend.Rewardeds);
        // With neither a callback nor a subscriber the video is still requested, only with nothing
        // to pay.
        Assert.Null(backend.LastRewardCallback);

        int a = 0, b = 0, locks = 0;
        AdsManager.OnRewardedVideoShown_Lock = () => locks++;
        AdsManager.OnRewardedVideoShown += () => a++;
        AdsManager.ShowRewarded();
        // Delegates are immutable: adding b builds a new one, so the callback already handed to
        // the backend still holds a alone.
        AdsManager.OnRewardedVideoShown += () => b++;
        backend.LastRewardCallback!();
        Assert.Equal((1, 0), (a, b));

        // The end of the ad drops b as well, although it was never paid.
        backend.RewardedAdCompleteEvent();
        Assert.Null(AdsManager.OnRewardedVideoShown);
        Assert.Equal(1, locks);
        Assert.True(AdsManager.CanShowInterstitial);
    }

    [Fact]
    public void AdvertisingOffAskedForEarlyTakesEffectOnceWhenABackendRegisters()
    {
        AdsManager.DisableAds();
        Assert.Equal(0, backend.Disables);
        backend.InitAds();
        Assert.Equal(1, backend.Disables);
        // The early request is used up by the first registration; a second one must not replay it.
        backend.InitAds();
        Assert.Equal(1, backend.Disables);
        Assert.Equal(1, rig.Count(LogLevel.Info, "AdsManager Delayed DisableAds!"));

        AdsManager.DisableAds();
        Assert.Equal(2, backend.Disables);
    }

    [Fact]
    public void InterstitialCallbacksRunInOrderAtTheNextPlayedReport()
    {
        backend.InitAds();
        var order = new List<int>();
        // Instant requests, so the closed gate cannot hold back the second callback.
        AdsManager.ShowInterstitial(true, () => order.Add(1));
        AdsManager.ShowInterstitial(true, () => order.Add(2));
        backend.OnInterstitialPlayedInvoke();
        // The second report finds the queue empty; otherwise the list would read 1, 2, 1, 2.
        backend.OnInterstitialPlayedInvoke();
        Assert.Equal([1, 2], order);
    }

    [Fact]
    public void ThePlayedEventKeepsEverySubscriptionUnderConcurrentChanges()
    {
        var count = 0;
        var handlers = Enumerable.Range(0, 8).Select(_ => new Action(() => Interlocked.Increment(ref count))).ToArray();
        Parallel.For(0, handlers.Length, i =>
        {
            for (var n = 0; n < 300; n++)
            {
                // Each round adds two and removes one, a net gain of one, so 8 handlers × 300
                // rounds leave 2400 calls. An update lost between threads would change that total.
                backend.OnInterstitialPlayed += handlers[i];
                backend.OnInterstitialPlayed += handlers[i];
                backend.OnInterstitialPlayed -= handlers[i];
            }
        });
        backend.OnInterstitialPlayedInvoke();
        Assert.Equal(handlers.Length * 300, count);
    }

    [Fact]
    public void ALaterKeptFacadeDestroysItselfAndTheFirstKeepsItsState()
    {
        AdsManager first = null!, second = null!;
        RecordingAds kept = null!;
        // This load also destroys the constructor's facade, which is not marked to be kept.
        rig.Host.Load(_ =>
        {
            var so = new SceneObject("Ads");
            first = so.AddComponent<AdsManager>(a => a.dntDestroyOnLoad = true);
            kept = so.AddComponent<RecordingAds>();
        });
        kept.InitAds();
        AdsManager.ShowInterstitial(false);
        rig.Host.Load(_ => second = new SceneObject("Ads again").AddComponent<AdsManager>(a => a.dntDestroyOnLoad = true));
        rig.Host.Step();
        Assert.True(first.IsAlive());
        Assert.False(second.IsAlive());
        Assert.Same(first, AdsManager.Instance);
        Assert.True(AdsManager.IsInitialized);
        Assert.False(AdsManager.CanShowInterstitial);
        // One timed and one instant request make two, both received by the backend that survived
        // the load.
        AdsManager.ShowInterstitial(true);
        Assert.Equal(2, kept.Interstitials);
    }

    [Fact]
    public void AGateLeftClosedByADestroyedFacadeReopensUnderTheNextOne()
    {
        backend.InitAds();
        AdsManager.ShowInterstitial(false);
        // The old facade's timer goes with it while the gate stays closed. The new facade counts
        // its own full interval of 2 s, so the gate is shut at 1.9 s and open at 2.0 s.
        rig.Host.Load(_ => new SceneObject("Ads").AddComponent<AdsManager>(a => a.timeBetweenIntBanner = 2));
        Assert.False(facade.IsAlive());
        Seconds(1.9f);
        Assert.False(AdsManager.CanShowInterstitial);
        Seconds(0.1f);
        Assert.True(AdsManager.CanShowInterstitial);
    }
}
