/*
 * Checks the free reward that becomes ready an hour after each claim: how the claim time is
 * stored, what the widget shows while waiting, and how a claim runs through the dialog and the
 * video. The wait is measured on a ManualClock two hours ahead of UTC, separate from the rig's
 * frame time. Frame moves both together, while the rig's own calls leave the wall clock still. The
 * stored claim and the clock are set before the scene is built, because the item works out its
 * state from them when it starts.
 */
using System.Globalization;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.UI;
using Loft.Game.Content.Ads;
using Loft.Game.Rewards;
using Loft.Game.Tests.Ads;
using Loft.Platform.Ads;

namespace Loft.Game.Tests.Rewards;

public sealed class TimeBasedItemTests : IDisposable
{
    /// <summary>
    /// The stored form of a claim at ExampleUtc, which is 02:00 in the zone two hours ahead.
    /// </summary>
    const string ExampleText = "-8584975396854775808";
    static readonly DateTimeOffset ExampleUtc = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    readonly AdsRig rig = new();
    /// <summary>
    /// Starts at the moment of the example claim, so advancing it by 600 puts the run ten minutes
    /// after that claim.
    /// </summary>
    readonly ManualClock clock = new(ExampleUtc, ManualClock.TwoHoursAhead);
    TimeBasedItem item = null!;

    public void Dispose() => rig.Dispose();

    /// <summary>A time-based item on a panel with the ads and the controller; <paramref name="available"/> is its scene state.</summary>
    TimeBasedItem Build(string? stored = null, bool available = false)
    {
        // Null leaves the key unset, and then the scene's own state decides whether the reward is
        // ready.
        if (stored is not null)
            rig.Host.Settings.SetString("timebaseditem_2", stored);
        rig.Build(more: _ =>
        {
            var panel = new SceneObject("Selection Panel");
            panel.AddComponent<Canvas>();
            item = MonetisationContent.AddTimeBasedItem(panel, 2, new Vector2(-20, 20));
            // Set while the scene is being loaded, so the item's first frame already reads the
            // manual clock.
            item.Clock = clock;
            item.available = available;
        });
        return item;
    }

    /// <summary>One frame, with the wall clock moving as much as the frame.</summary>
    void Frame(double seconds = 1.0 / 60)
    {
        // The clock moves first, so the frame that follows already sees the new time.
        clock.Advance(seconds);
        rig.Frames(1, (float)seconds);
    }

    /// <summary>
    /// The share of the wait that has passed: 600 s of 3,600 give 1/6.
    /// </summary>
    float Fill => item.timeIndicator!.FillAmount;
    string Countdown => item.timerLabel!.Text;
    bool EffectShown => item.availableEffect!.ActiveSelf;
    bool CountdownShown => item.timerLabel!.SceneObject.ActiveSelf;
    bool WaitShown => item.waitLabel!.SceneObject.ActiveSelf;

    [Fact]
    public void TheStoredFormRoundTripsTheDocumentedExampleAndMatchesTheRuntimeEncoding()
    {
        var claim = new DateTime(2024, 1, 1, 2, 0, 0);
        // 02:00 two hours ahead is midnight UTC, 638396640000000000 ticks. Setting the sign bit,
        // which takes off 2^63, marks a local time and gives the example's negative number.
        Assert.Equal(long.Parse(ExampleText, CultureInfo.InvariantCulture), LocalTimeCode.Encode(claim, ManualClock.TwoHoursAhead));
        Assert.True(LocalTimeCode.TryDecode(long.Parse(ExampleText, CultureInfo.InvariantCulture), ManualClock.TwoHoursAhead, out var back));
        Assert.Equal(claim, back);
        // The instant is what is kept: read in a zone at UTC it is midnight.
        Assert.True(LocalTimeCode.TryDecode(long.Parse(ExampleText, CultureInfo.InvariantCulture), TimeZoneInfo.Utc, out var atUtc));
        Assert.Equal(new DateTime(2024, 1, 1, 0, 0, 0), atUtc);

        // The last time lies half an hour into year 1. In a zone further ahead of UTC than that,
        // its UTC form falls before the earliest DateTime, so the encoding is tried at its lower
        // edge.
        foreach (var t in new[] { new DateTime(2024, 1, 1, 2, 0, 0), new DateTime(2031, 7, 15, 12, 34, 56, 789), new DateTime(1, 1, 1, 0, 30, 0) })
        {
            // ToBinary converts a local time with the machine's zone, so LocalTimeCode is given
            // TimeZoneInfo.Local to be comparable.
            var runtime = DateTime.SpecifyKind(t, DateTimeKind.Local).ToBinary();
            Assert.Equal(runtime, LocalTimeCode.Encode(t, TimeZoneInfo.Local));
            Assert.True(LocalTimeCode.TryDecode(runtime, TimeZoneInfo.Local, out var decoded));
            Assert.Equal(DateTime.FromBinary(runtime), decoded);
        }
    }

    /// <summary>
    /// Fractions are cut and not rounded, so 3599.98 gives 59:59 and 0.99 gives 0:00. Minutes run
    /// on past 60 without an hours part, and only the seconds are padded.
    /// </summary>
    [Theory]
    [InlineData(3600f, "60:00")]
    [InlineData(3599.98f, "59:59")]
    [InlineData(3000f, "50:00")]
    [InlineData(61f, "1:01")]
    [InlineData(9.5f, "0:09")]
    [InlineData(0.99f, "0:00")]
    [InlineData(7200f, "120:00")]
    public void CountdownTexts(float seconds, string text) => Assert.Equal(text, Helper.SecondsToTime(seconds));

    [Fact]
    public void ARestartTenMinutesAfterTheExampleClaimResumesTheWait()
    {
        // Ten of sixty minutes have passed: the fill is 1/6 and 3,000 s are left, shown as 50:00.
        clock.Advance(600);
        Build(ExampleText);
        rig.Frames(1);
        Assert.Equal(1f / 6, Fill, 1e-4f);
        Assert.Equal("50:00", Countdown);
        Assert.False(item.available);
        Assert.True(CountdownShown);
        Assert.False(EffectShown);
    }

    [Fact]
    public void AClaimOlderThanTheWaitIsAvailableAtOnce()
    {
        // Exactly the length of the wait: its last instant already counts as ready.
        clock.Advance(3600);
        Build(ExampleText);
        rig.Frames(1);
        Assert.True(item.available);
        Assert.Equal(1f, Fill);
        Assert.True(EffectShown);
        Assert.False(CountdownShown);
    }

    [Fact]
    public void AClaimStoredInTheFutureWaitsUntilItsTimePlusTheWait()
    {
        // The clock was set back an hour after the claim.
        clock.Advance(-3600);
        Build(ExampleText);
        rig.Frames(1);
        Assert.False(item.available);
        // The claim lies 3,600 s ahead and the wait adds 3,600 more, hence 120:00. The fill stops
        // at 0 instead of going negative.
        Assert.Equal(0f, Fill);
        Assert.Equal("120:00", Countdown);

        // Goes to one second before the end. The first half-second frame leaves 0.5 s, which reads
        // 0:00 but is not ready yet; the second reaches the end.
        clock.Advance(2 * 3600 - 1);
        Frame(0.5);
        Assert.Equal("0:00", Countdown);
        Assert.False(item.available);
        Frame(0.5);
        Assert.True(item.available);
        Assert.True(EffectShown);
    }

    /// <summary>
    /// The third text is the example's tick count without the sign bit of a local time, and the
    /// fourth is too large for a long. Both are refused like plain words.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("638396640000000000")]
    [InlineData("99999999999999999999")]
    public void AStoredTextThatIsNoClaimTimeCountsAsNoClaimWithOneWarning(string stored)
    {
        Build(stored);
        // Several frames, so that a warning repeated in each one would be counted.
        for (var i = 0; i < 10; i++)
            Frame();
        Assert.Equal(1, rig.Count(LogLevel.Warning, "the stored claim time under timebaseditem_2 is not a valid time"));
        // The scene's state holds: waiting, counted from this run's start.
        Assert.False(item.available);
        // Ten frames of 1/60 s leave about 3,599.8 s, which is cut to 59:59.
        Assert.Equal("59:59", Countdown);
        // The unusable text is left in the settings and not overwritten.
        Assert.Equal(stored, rig.Host.Settings.GetString("timebaseditem_2"));
    }

    /// <summary>
    /// An hour after 23:30 is 00:30 the next day, so the date is added. Eight days back leaves
    /// 691,200 + 3,600 = 694,800 s, or 11580 minutes, and the ready time is left out.
    /// </summary>
    [Theory]
    // Claim (local time), seconds since it, the text under the widget.
    [InlineData("2024-01-01 02:00:00", 600, "Ready in 50:00 (at 03:00)")]
    // Rounded up: at the time shown it is ready.
    [InlineData("2024-01-01 02:00:30", 600, "Ready in 50:00 (at 03:01)")]
    [InlineData("2024-01-01 23:30:00", 60, "Ready in 59:00 (at 00:30 on 2 Jan)")]
    // The clock set back an hour, then eight days: the time left, then no time in sight.
    [InlineData("2024-01-01 02:00:00", -3600, "Ready in 120:00 (at 03:00)")]
    [InlineData("2024-01-01 02:00:00", -8 * 86400, "Ready in 11580:00")]
    public void TheTapWhileWaitingSaysWhenItIsReady(string claim, double sinceClaim, string text)
    {
        var local = DateTime.Parse(claim, CultureInfo.InvariantCulture);
        // The claim is local time in the clock's zone, so it needs the two-hour offset to become
        // an instant before the seconds are added.
        clock.UtcNow = new DateTimeOffset(local, TimeSpan.FromHours(2)).AddSeconds(sinceClaim);
        Build(LocalTimeCode.Encode(local, clock.LocalTimeZone).ToString(CultureInfo.InvariantCulture));
        rig.Start();
        rig.Click(item.GetComponent<UiButton>()!);
        Assert.True(WaitShown);
        Assert.Equal(text, item.waitLabel!.Text);
    }

    /// <summary>The free reward with the balance beside it, in the content's own starting state.</summary>
    (TimeBasedItem Reward, CoinBalance Balance) BuildCorner(AdsRig on, AdViewer viewer = AdViewer.WatchToEnd)
    {
        TimeBasedItem reward = null!;
        CoinBalance balance = null!;
        on.Build(viewer: viewer, more: _ =>
        {
            var panel = new SceneObject("Menu UI");
            panel.AddComponent<Canvas>();
            reward = MonetisationContent.AddTimeBasedItem(panel, 2, new Vector2(-24, 24));
            reward.Clock = clock;
            balance = MonetisationContent.AddCoinBalance(panel, new Vector2(-270, 24));
        });
        return (reward, balance);
    }

    [Fact]
    public void ANewPlayerClaimsAtOnceAndTheWaitAndTheCoinsSurviveARestart()
    {
        var folder = Directory.CreateTempSubdirectory("loft-ads").FullName;
        try
        {
            using (var first = new AdsRig(folder))
            {
                // This viewer keeps the ad open until its close button is clicked, so the text on
                // it can be read.
                var (reward, balance) = BuildCorner(first, AdViewer.Person);
                first.Start();
                // Nothing is stored yet, so the state comes from AddTimeBasedItem: the first
                // reward needs no wait.
                Assert.True(reward.available);
                Assert.True(reward.availableEffect!.ActiveSelf);
                Assert.Equal(1f, reward.timeIndicator!.FillAmount);
                Assert.Equal("0 coins", balance.amountLabel!.Text);

                first.Click(reward.GetComponent<UiButton>()!);
                Assert.Equal("+300", first.Controller.rewardAmountLabel!.Text);
                first.Click(AdsRig.ButtonIn(first.Controller.rewardDialogUI!, "Box/Watch"));
                Assert.True(first.Until(() => !reward.available));
                // What the dialog promised, the video says and the balance gets.
                Assert.Equal("Reward granted: 300 coins", first.Network.CountdownLabel!.Text);
                // The coins are stored while the ad is still open; the label is read only after
                // the close, once it has had time to count up.
                Assert.Equal(300, first.Host.Settings.GetInt(Coins.Key));
                first.Click(first.Network.CloseButton!);
                Assert.True(first.Until(() => balance.Shown == 300));
                Assert.Equal("300 coins", balance.amountLabel.Text);
            }

            // The next start, ten minutes later: the wait goes on and the coins are there.
            clock.Advance(600);
            using var second = new AdsRig(folder);
            var (again, shown) = BuildCorner(second);
            second.Frames(1);
            Assert.False(again.available);
            Assert.Equal(1f / 6, again.timeIndicator!.FillAmount, 1e-4f);
            Assert.Equal("50:00", again.timerLabel!.Text);
            Assert.Equal("300 coins", shown.amountLabel!.Text);
            // A balance found at the start is no gain, so it is shown at once without a count-up.
            Assert.False(shown.Counting);
        }
        finally
        {
            AdsRig.DeleteFolder(folder);
        }
    }

    [Fact]
    public void AClaimThroughTheRewardDialogStoresItsTimeAndStartsTheWaitAgain()
    {
        Build(available: true);
        rig.Start();
        // The reward is ready by its scene state alone; the key appears only with a claim.
        Assert.False(rig.Host.Settings.HasKey("timebaseditem_2"));
        Assert.True(EffectShown);

        rig.Click(item.GetComponent<UiButton>()!);
        Assert.True(rig.Controller.rewardDialogUI!.ActiveSelf);
        rig.Click(AdsRig.ButtonIn(rig.Controller.rewardDialogUI, "Box/Watch"));
        Assert.True(rig.Until(() => !item.available));
        var claimed = item.LastClaim;
        // The stored text has to encode the item's own claim time in the clock's zone, or a
        // restart would resume a different wait.
        Assert.Equal(LocalTimeCode.Encode(claimed, clock.LocalTimeZone).ToString(CultureInfo.InvariantCulture), rig.Host.Settings.GetString("timebaseditem_2"));
        Assert.Equal(1, rig.Count(LogLevel.Info, "Reward granted: 300 coins; the balance is 300."));
        Assert.Equal(0, rig.Count(LogLevel.Error, ""));
        Assert.False(EffectShown);

        // The wall clock has stood still since the claim, so one frame of 1/60 s leaves 3,599.98
        // s, shown as 59:59.
        Frame();
        Assert.Equal("59:59", Countdown);
        Assert.True(CountdownShown);

        // A tap while waiting gives the deny sound and no dialog (once the success sound has ended).
        rig.Frames(60);
        // One frame is measured as silent first; otherwise the peak after the tap could be the
        // tail of the success sound.
        var start = rig.Host.Audio.FrameCount;
        rig.Frames(1);
        Assert.Equal(0f, rig.Host.Audio.Peak(start, rig.Host.Audio.FrameCount));
        start = rig.Host.Audio.FrameCount;
        Assert.False(WaitShown);
        rig.Click(item.GetComponent<UiButton>()!);
        Assert.False(rig.Controller.rewardDialogUI.ActiveSelf);
        Assert.True(rig.Host.Audio.Peak(start, rig.Host.Audio.FrameCount) > 0.01f);
        // ... and says under the widget when it is ready, for a few seconds of wall-clock time.
        Assert.True(WaitShown);
        Assert.Equal("Ready in 59:59 (at 03:00)", item.waitLabel!.Text);
        // The message is still up after 2.9 s and gone after 3.1 s.
        Frame(2.9);
        Assert.True(WaitShown);
        Frame(0.2);
        Assert.False(WaitShown);
        rig.Click(item.GetComponent<UiButton>()!);
        Assert.True(WaitShown);

        // Jumps to half a second before the end. DateTimeOffset refuses a local DateTime whose
        // offset differs from the machine's, so the kind is cleared before the two hours are
        // given.
        clock.UtcNow = new DateTimeOffset(DateTime.SpecifyKind(claimed, DateTimeKind.Unspecified), TimeSpan.FromHours(2)).AddSeconds(3599.5);
        // A frame of no length lets the item read the moved clock without adding time.
        Frame(0);
        Assert.Equal("0:00", Countdown);
        rig.Click(item.GetComponent<UiButton>()!);
        Assert.Equal("Ready in 0:00 (at 03:00)", item.waitLabel.Text);
        // Reaches exactly 3,600 s after the claim, well within the three seconds or so that the
        // new message would last.
        Frame(0.5);
        Assert.True(item.available);
        Assert.True(EffectShown);
        Assert.False(CountdownShown);
        // Ready before the message's time is up: it goes with the wait.
        Assert.False(WaitShown);
    }
}
