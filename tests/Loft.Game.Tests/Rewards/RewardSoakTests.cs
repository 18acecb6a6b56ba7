/*
 * Plays ten thousand rewarded videos over a simulated network that fails loads and displays at
 * random, and checks that rewards granted and rewards paid agree. Each cycle picks a viewer who
 * watches to the end or closes early, subscribes one handler, and asks through the controller
 * until a video has been shown and its end reported. The network's statistics are compared as
 * differences within the cycle and again as totals after the loop. Both random sources have fixed
 * seeds, so the choices repeat from run to run.
 */
using System.Diagnostics;
using Loft.Engine.Core;
using Loft.Game.Ads;
using Loft.Game.Tests.Ads;
using Loft.Platform.Ads;
using Xunit.Abstractions;

namespace Loft.Game.Tests.Rewards;

public sealed class RewardSoakTests(ITestOutputHelper output) : IDisposable
{
    const int Cycles = 10_000;
    /// <summary>
    /// Longer than the 0.25 s video set below, which keeps the frames per cycle few.
    /// </summary>
    const float FrameSeconds = 0.3f;

    readonly AdsRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    [Trait("Category", "Soak")]
    public void TenThousandRewardAndDismissCyclesOverAFlakyNetworkLoseAndDoubleNothing()
    {
        rig.Build(new AdNetworkSettings
        {
            LoadFailureRate = 0.5,
            LoadFailureCodes = [(int)AdErrorCode.NoFill, (int)AdErrorCode.Timeout, (int)AdErrorCode.ServerError, 999],
            DisplayFailureRate = 0.2,
            RewardedVideoSeconds = 0.25f,
            Seed = 5,
        }, useLogging: false);
        var completions = 0;
        rig.Backend.OnRewardedAdComplete += () => completions++;
        Assert.True(rig.Until(() => AdsManager.IsInitialized, 100, FrameSeconds));

        var choices = new Random(11);
        // The handler compares against this thread, the one that runs the frames, to count
        // payments made elsewhere.
        var main = Environment.CurrentManagedThreadId;
        int paidTotal = 0, frames = 0, displayFailures = 0, offThread = 0;
        var clock = Stopwatch.StartNew();
        for (var cycle = 0; cycle < Cycles; cycle++)
        {
            var watches = choices.Next(2) == 0;
            rig.Network.Viewer = watches ? AdViewer.WatchToEnd : AdViewer.CloseEarly;
            var paid = 0;
            Action handler = () =>
            {
                paid++;
                if (Environment.CurrentManagedThreadId != main)
                    offThread++;
            };
            AdsManager.OnRewardedVideoShown += handler;
            // The network's counts run on over all cycles, so this cycle's share is the difference
            // from here.
            var before = rig.Network.Stats;
            var completionsBefore = completions;

            // Ask through the controller until a video has been shown and its end reported.
            var ended = false;
            for (var guard = 0; !ended; guard++)
            {
                Assert.True(guard < 2_000, $"cycle {cycle} did not end");
                // Asks only while no ad is showing, none has closed in this cycle and one is
                // loaded. Without the second test another video could start while the first one's
                // end is still being reported.
                if (rig.Network.ShowingFormat is null && rig.Network.Stats.AdsHidden == before.AdsHidden && AdsManager.IsRewardedAvailable())
                {
                    var failuresBefore = rig.Network.Stats.DisplayFailures;
                    rig.Controller.ShowVideoBanner();
                    // A failed display is counted before ShowVideoBanner returns. The handler must
                    // stay subscribed, or the next attempt would pay nobody.
                    if (rig.Network.Stats.DisplayFailures > failuresBefore)
                    {
                        displayFailures++;
                        Assert.Same(handler, AdsManager.OnRewardedVideoShown);
                    }
                }
                rig.Frames(1, FrameSeconds);
                frames++;
                var now = rig.Network.Stats;
                var rewarded = now.RewardsGranted > before.RewardsGranted;
                // A rewarded video reports completion twice and an early close once. Waiting for
                // the full number keeps a late report out of the next cycle.
                ended = now.AdsHidden > before.AdsHidden && completions - completionsBefore == (rewarded ? 2 : 1);
            }

            var stats = rig.Network.Stats;
            Assert.Equal(stats.RewardsGranted - before.RewardsGranted, paid);
            Assert.Equal(watches ? 1 : 0, paid);
            // A subscriber or callback left here would be paid by the next cycle's video.
            Assert.Null(AdsManager.OnRewardedVideoShown);
            Assert.Null(rig.Backend.currentRewardCallback);
            paidTotal += paid;
        }
        clock.Stop();

        var final = rig.Network.Stats;
        Assert.Equal(final.RewardsGranted, paidTotal);
        Assert.Equal(Cycles, final.AdsHidden);
        Assert.Equal(0, offThread);
        // Failed loads and displays are normal in this run, so they may be logged no higher than
        // Info.
        Assert.DoesNotContain(rig.Host.Logger.Lines, l => l.Level != LogLevel.Info);
        // The rate is set to 0.5; the band shows that the failures really took place.
        Assert.InRange(final.LoadsFailed / (double)final.LoadsRequested, 0.45, 0.55);
        output.WriteLine($"{Cycles} cycles in {clock.Elapsed.TotalSeconds:F1} s, {frames} frames of {FrameSeconds} s: " +
            $"{final.LoadsRequested} loads ({final.LoadsFailed} failed), {final.AdsDisplayed} videos shown, " +
            $"{final.DisplayFailures} display failures (rewarded {displayFailures}), {paidTotal} rewards paid, {final.AdsClosedEarly} closed early.");
    }
}
