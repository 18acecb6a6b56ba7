/*
 * Checks the controller that stands between the items that want a rewarded video and AdsManager.
 * Opening an item's dialog subscribes the item to AdsManager.OnRewardedVideoShown, confirming the
 * dialog starts the video, and a finished video calls the subscribers. The tests read that
 * delegate to see who still waits, and the settings and the log to see who was paid or unlocked.
 * They also cover the controller's load event, its sound and the texts shown during and after an
 * unlocking video.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Game.Ads;
using Loft.Game.Content.Ads;
using Loft.Game.Rewards;
using Loft.Game.Tests.Ads;
using Loft.Platform.Ads;

namespace Loft.Game.Tests.Rewards;

public sealed class RewardedVideoControllerTests : IDisposable
{
    readonly AdsRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void WithoutRewardedVideosTheControllerSwitchesItselfOffAndStillAnswers()
    {
        var loads = 0;
        RewardedVideoController.OnRewardedVideoControllerLoad += () => loads++;
        // With rewarded videos off the controller deactivates its own object and raises no load
        // event, but Instance and its labels still answer.
        rig.Build(facade: a => a.useRewardBasedVideo = false);
        rig.Frames(3);
        Assert.False(rig.Controller.SceneObject.ActiveSelf);
        Assert.Same(rig.Controller, RewardedVideoController.Instance);
        Assert.Equal(0, loads);
        Assert.Equal("+300", rig.Controller.rewardAmountLabel!.Text);

        // With them on, the same scene raises it before the controller's first frame.
        using var on = new AdsRig();
        // Subscribed again because each host keeps its own game state: the first handler stays
        // with the first rig, so one load brings the count to 1, not 2.
        RewardedVideoController.OnRewardedVideoControllerLoad += () => loads++;
        on.Build();
        on.Frames(1);
        Assert.Equal(1, loads);
        Assert.True(on.Controller.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ConfirmingTheLockDialogPlaysTheSuccessSoundEvenWithoutAVideo()
    {
        RewardedVideoController controller = null!;
        // Only the controller is loaded, with no ads set up, so the sound has to come from the
        // confirmation and not from a finished video.
        rig.Host.Load(_ => controller = MonetisationContent.BuildRewardedVideo());
        rig.Host.Step();
        controller.ShowLockDialog();
        Assert.True(controller.lockDialogUI!.ActiveSelf);
        // Taken before the confirmation, so the peak below covers only the sound made from here
        // on.
        var start = rig.Host.Audio.FrameCount;
        controller.LockDialogYes();
        rig.Host.Step();
        Assert.False(controller.lockDialogUI.ActiveSelf);
        Assert.Equal(1, rig.Count(LogLevel.Info, "Video Show"));
        Assert.True(rig.Host.Audio.Peak(start, rig.Host.Audio.FrameCount) > 0.05f);
    }

    [Fact]
    public void OneVideoFromTheLockDialogUnlocksEveryWaitingLockItemAndNotThePendingReward()
    {
        LockItem first = null!, second = null!;
        TimeBasedItem reward = null!;
        rig.Build(more: _ =>
        {
            first = MonetisationContent.AddLockItem(new SceneObject("Car 1"), 1);
            second = MonetisationContent.AddLockItem(new SceneObject("Car 2"), 2);
            var canvas = new SceneObject("Panel");
            canvas.AddComponent<Loft.Engine.UI.Canvas>();
            reward = MonetisationContent.AddTimeBasedItem(canvas, 0, Vector2.Zero);
            // Ready from the start, so its dialog opens and subscribes it; a waiting item would
            // only say when it is ready.
            reward.available = true;
        }).Start();

        // A reward dialog closed without a video leaves its item waiting among the subscribers.
        reward.ShowUserDialog();
        rig.Controller.CloseRewardDialog();
        // Delegates are equal when target and method are, so a new Action over the same method
        // finds the subscribed one.
        Assert.Contains<Delegate>(new Action(reward.OnVideoShown), AdsManager.OnRewardedVideoShown!.GetInvocationList());

        // Both cars subscribe before the one confirmation, so the end of a single video has to
        // reach both.
        first.ShowLockDialog();
        second.ShowLockDialog();
        rig.Controller.LockDialogYes();
        // The controller holds no reward item by now, although one was still subscribed before the
        // lock dialog opened. That keeps the car's video from paying it.
        Assert.Null(rig.Controller.currentTimeBasedItem);
        Assert.True(rig.Until(() => first.available && second.available));
        rig.Frames(2);
        // Nobody is left waiting: the pending reward was dropped without being paid and stays
        // available.
        Assert.Null(AdsManager.OnRewardedVideoShown);
        Assert.True(reward.available);
        // The unlocking video pays no coins.
        Assert.False(rig.Host.Settings.HasKey(Coins.Key));
        Assert.Equal(0, rig.Count(LogLevel.Info, "Reward granted"));
        Assert.Equal((1, 1), (rig.Host.Settings.GetInt("lockitem_1"), rig.Host.Settings.GetInt("lockitem_2")));
    }

    [Fact]
    public void AnItemThatAsksTwiceIsPaidOnce()
    {
        TimeBasedItem reward = null!;
        rig.Build(more: _ =>
        {
            var canvas = new SceneObject("Panel");
            canvas.AddComponent<Loft.Engine.UI.Canvas>();
            reward = MonetisationContent.AddTimeBasedItem(canvas, 0, Vector2.Zero);
            reward.available = true;
        }).Start();

        reward.ShowUserDialog();
        rig.Controller.CloseRewardDialog();
        // Asks for the same item again. A second entry in the list would make one video pay 2 x
        // 300 coins.
        reward.ShowUserDialog();
        Assert.Single(AdsManager.OnRewardedVideoShown!.GetInvocationList());
        rig.Controller.RewardDialogYes();
        Assert.True(rig.Until(() => !reward.available));
        // Gives a second payment time to show up before the counts are read.
        rig.Frames(3);
        Assert.Equal(1, rig.Count(LogLevel.Info, "Reward granted: 300 coins; the balance is 300."));
        Assert.Equal(0, rig.Count(LogLevel.Error, ""));
        Assert.Equal(300, rig.Host.Settings.GetInt(Coins.Key));
        Assert.Null(AdsManager.OnRewardedVideoShown);
    }

    [Fact]
    public void AnUnlockingVideoSaysWhichCarItUnlockedAndTheCarShowsUnlockedForAMoment()
    {
        LockItem car = null!, bought = null!;
        rig.Build(more: _ =>
        {
            car = MonetisationContent.AddLockItem(new SceneObject("Car 4"), 4, carName: "Roadster");
            bought = MonetisationContent.AddLockItem(new SceneObject("Car 5"), 5, price: 100, carName: "Van");
        }, viewer: AdViewer.Person).Start();
        var notice = car.unlockedNotice!;
        Assert.False(notice.SceneObject.ActiveSelf);

        car.ShowLockDialog();
        rig.Controller.LockDialogYes();
        // The label is null while no ad is up and has other text before the reward, so the wait
        // accepts both as not yet.
        Assert.True(rig.Until(() => rig.Network.CountdownLabel?.Text.StartsWith("Car unlocked", StringComparison.Ordinal) == true));
        Assert.Equal("Car unlocked: Roadster", rig.Network.CountdownLabel!.Text);
        Assert.True(rig.Until(() => car.available));
        // This viewer leaves the ad open until told, so the car is already unlocked behind it. The
        // notice is checked once the screen is free.
        rig.Network.CloseAd();
        Assert.True(notice.SceneObject.ActiveSelf);
        // The text belongs to this one video; left in place, it would name the Roadster in the
        // next.
        Assert.Null(AdsManager.NextRewardText);
        Assert.True(rig.Until(() => !notice.SceneObject.ActiveSelf, maxFrames: 200));

        Assert.False(bought.unlockedNotice!.SceneObject.ActiveSelf);
        // Exactly the price: the first purchase empties the balance, so the second Buy can succeed
        // only because the van is already unlocked.
        Coins.Add(100);
        Assert.True(bought.Buy());
        Assert.True(bought.unlockedNotice.SceneObject.ActiveSelf);
        // Buying what is already unlocked shows nothing again.
        rig.Frames(120);
        // The frames before this let the first notice run out, so a notice seen now would be a new
        // one.
        Assert.True(bought.Buy());
        Assert.False(bought.unlockedNotice.SceneObject.ActiveSelf);
    }
}
