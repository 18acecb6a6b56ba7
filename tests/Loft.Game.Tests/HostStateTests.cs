/*
 * Checks that state which looks static, such as TrafficRegistry.Instance, the AdsManager facade,
 * the Coins balance and its Changed event, is kept per host. Making a host, calling MakeCurrent or
 * stepping it makes it the current one, and the static members then answer for that host. The
 * tests switch between two hosts on one thread, run four side by side on tasks, and use a thread
 * that has none.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Game.Ads;
using Loft.Game.Rewards;
using TrafficRegistry = Loft.Game.Traffic.Traffic;

namespace Loft.Game.Tests;

/// <summary>The game's single instances, ad facade state and static events belong to the running host.</summary>
public sealed class HostStateTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each gets its own
    /// host here and gives it up in Dispose.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A backend that only counts interstitials, so a test can see whether a call on the static
    /// facade reached this host's backend.
    /// </summary>
    sealed class CountingAds : IAds
    {
        public int Interstitials;

        public override void InitAds() => AdsManager.InitAds(this);
        public override void ShowBanner() { }
        public override void HideBanner() { }
        public override void ShowInterstitial() => Interstitials++;
        public override void ShowRewarded(Action? rewardCallback) { }
        public override void DisableAds() { }
        public override bool IsRewardedAvailable() => false;
    }

    // Every game test makes its host in its constructor and relies on it being the one its body reaches.
    [Fact]
    public void AHostMadeInTheConstructorIsCurrentInTheTestBody() => Assert.Same(host, GameHost.Current);

    [Fact]
    public void TwoHostsKeepTheirOwnInstancesFacadeStateAndSubscribers()
    {
        TrafficRegistry first = null!;
        CountingAds ads = null!;
        host.Load(_ =>
        {
            first = new SceneObject("Traffic").AddComponent<TrafficRegistry>();
            var so = new SceneObject("Ads");
            // The long interval keeps the gate shut after the first interstitial for the rest of
            // the test.
            so.AddComponent<AdsManager>(a => a.timeBetweenIntBanner = 60);
            ads = so.AddComponent<CountingAds>();
        });
        ads.InitAds();
        // Reaches the backend, so Interstitials is 1 from here on, and closes the gate.
        AdsManager.ShowInterstitial(false);
        var changes = 0;
        Coins.Changed += () => changes++;
        Assert.Same(first, TrafficRegistry.Instance);
        Assert.True(AdsManager.IsInitialized);
        Assert.False(AdsManager.CanShowInterstitial);

        using (var other = new HeadlessHost())
        {
            // A new host starts clean: no instances, the facade unregistered with its gate open, no subscribers.
            Assert.Null(TrafficRegistry.Instance);
            Assert.Null(AdsManager.Instance);
            Assert.False(AdsManager.IsInitialized);
            Assert.True(AdsManager.CanShowInterstitial);
            Assert.Null(AdsManager.OnRewardedVideoShown);
            // Raised while the other host is current, so the first host's subscriber must not hear
            // it.
            Coins.Add(5);
            Assert.Equal(0, changes);

            TrafficRegistry second = null!;
            other.Load(_ => second = new SceneObject("Traffic").AddComponent<TrafficRegistry>());
            Assert.Same(second, TrafficRegistry.Instance);
            // This host's facade has no backend: the first host's is not reached.
            AdsManager.ShowInterstitial(true);
            Assert.Equal(1, ads.Interstitials);

            // Switches back without running a frame; the first host's closed gate and its
            // subscriber are as they were left.
            host.MakeCurrent();
            Assert.Same(first, TrafficRegistry.Instance);
            Assert.False(AdsManager.CanShowInterstitial);
            Coins.Add(5);
            Assert.Equal(1, changes);
            // Stepping a host makes it current too, with no call to MakeCurrent.
            other.Step();
            Assert.Same(second, TrafficRegistry.Instance);
        }
        // The other host is disposed by now, and a step is enough to bring the first one back.
        host.Step();
        Assert.Same(first, TrafficRegistry.Instance);
    }

    [Fact]
    public async Task HostsRunningSideBySideOnTheirOwnThreadsSeeOnlyTheirOwnGame()
    {
        const int Rounds = 50;

        // Each round loads a new registry, which must take over Instance from the last one. Coins
        // lie outside the scene, so 50 rounds of one coin leave 50 changes and a balance of 50; a
        // leak between hosts would raise either number in some run.
        static (int Wrong, int Changes, int Balance) Run()
        {
            using var mine = new HeadlessHost();
            var changes = 0;
            Coins.Changed += () => changes++;
            var wrong = 0;
            for (var i = 0; i < Rounds; i++)
            {
                TrafficRegistry traffic = null!;
                mine.Load(_ => traffic = new SceneObject("Traffic").AddComponent<TrafficRegistry>());
                mine.Step(2);
                Coins.Add(1);
                if (TrafficRegistry.Instance != traffic)
                    wrong++;
            }
            return (wrong, changes, Coins.Balance);
        }

        var results = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(Run)));
        Assert.All(results, r => Assert.Equal((0, Rounds, Rounds), r));
    }

    [Fact]
    public void WithoutAHostThereIsNoInstanceAndSettingOneIsRefused()
    {
        TrafficRegistry traffic = null!;
        host.Load(_ => traffic = new SceneObject("Traffic").AddComponent<TrafficRegistry>());
        // An exception left uncaught on a plain thread would end the process, so it is carried
        // over and checked on the test's own thread.
        Exception? failure = null;
        // A thread started without the caller's context has no host.
        var thread = new Thread(() =>
        {
            try
            {
                Assert.Null(GameHost.Current);
                Assert.Null(TrafficRegistry.Instance);
                // Clearing is allowed without a host; only setting a real instance or adding a
                // subscriber throws.
                TrafficRegistry.Instance = null;
                Assert.Throws<InvalidOperationException>(() => TrafficRegistry.Instance = traffic);
                Assert.Throws<InvalidOperationException>(() => Coins.Changed += () => { });
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        // UnsafeStart does not pass on the caller's execution context, which Start would do, host
        // included. Join then makes sure failure is written before it is read.
        thread.UnsafeStart();
        thread.Join();
        Assert.Null(failure);
        // The refused assignment has left this host's own instance in place.
        Assert.Same(traffic, TrafficRegistry.Instance);
    }
}
