/*
 * Checks how a lock item settles whether it is locked, and how a rewarded video or a payment in
 * coins unlocks it. The state is an integer stored under lockitem_ plus the item's index, 1 for
 * unlocked and 0 for locked, and the tests compare it with the item's flag and its overlay. Items
 * sit in a scene with the rewarded video controller, whose dialog offers the video and the
 * purchase. Build order matters: an item enabled before the controller exists has to wait for it.
 * The restart test runs two rigs on one folder, so that only stored data passes between them.
 */
using System.Globalization;
using Loft.Engine.Core;
using Loft.Game.Ads;
using Loft.Game.Content.Ads;
using Loft.Game.Rewards;
using Loft.Game.Tests.Ads;

namespace Loft.Game.Tests.Rewards;

public sealed class LockItemTests : IDisposable
{
    readonly AdsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// An item not locked on start ends available and stored as 1, even over a stored 0. A lockable
    /// one is available only if exactly 1 is stored; a missing value or a 2 is written back as 0.
    /// </summary>
    [Theory]
    [InlineData(false, null, true, 1, false)]
    [InlineData(false, 0, true, 1, false)]
    [InlineData(true, null, false, 0, true)]
    [InlineData(true, 2, false, 0, true)]
    // Lockable and stored as unlocked: the overlay keeps the state the scene gave it.
    [InlineData(true, 1, true, 1, true)]
    public void TheStoredStateDecidesAtEveryStart(bool lockOnStart, int? stored, bool available, int storedAfter, bool overlayShown)
    {
        if (stored is { } value)
            rig.Host.Settings.SetInt("lockitem_4", value);
        LockItem item = null!;
        SceneObject overlay = null!;
        rig.Host.Load(_ =>
        {
            // Built before the item, which would otherwise log a warning and put off its start.
            MonetisationContent.BuildRewardedVideo();
            var car = new SceneObject("Car");
            overlay = car.CreateChild("Overlay");
            item = car.AddComponent<LockItem>(i =>
            {
                i.lockOnStart = lockOnStart;
                // Makes the item use the overlay in lockUI instead of the controller's shared one,
                // so the test can watch its own object.
                i.useGlobalLock = false;
                i.itemIndex = 4;
                i.lockUI = overlay;
            });
        });
        Assert.Equal(available, item.available);
        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal(storedAfter, rig.Host.Settings.GetInt("lockitem_4", -1));
        Assert.Equal(overlayShown, overlay.ActiveSelf);
    }

    [Fact]
    public void AnUnlockByVideoSurvivesARestart()
    {
        var folder = Directory.CreateTempSubdirectory("loft-ads").FullName;
        try
        {
            // Disposed before the second rig is built, so the first run is over when its settings
            // are read again.
            using (var first = new AdsRig(folder))
            {
                SceneObject car = null!;
                LockItem item = null!;
                first.Build(more: _ =>
                {
                    car = new SceneObject("Car");
                    item = MonetisationContent.AddLockItem(car, 3);
                }).Start();
                var overlay = car.Transform.Find(MonetisationContent.LockOverlayName)!.SceneObject;
                Assert.True(overlay.ActiveSelf);

                // This button only opens the controller's dialog. The watch button there starts
                // the video, and the item becomes available some frames later, hence the wait.
                first.Click(AdsRig.ButtonIn(car, "Lock Overlay/Panel/Unlock"));
                Assert.True(first.Controller.lockDialogUI!.ActiveSelf);
                first.Click(AdsRig.ButtonIn(first.Controller.lockDialogUI, "Box/Watch"));
                Assert.True(first.Until(() => item.available));
                Assert.False(overlay.ActiveSelf);
            }

            using var second = new AdsRig(folder);
            LockItem again = null!;
            // No click or video follows: the stored 1 alone has to make the item available and
            // keep its overlay hidden.
            second.Build(more: _ => again = MonetisationContent.AddLockItem(new SceneObject("Car"), 3));
            Assert.True(again.available);
            Assert.False(again.lockUI!.ActiveSelf);
            Assert.Equal(1, second.Host.Settings.GetInt("lockitem_3"));
        }
        finally
        {
            AdsRig.DeleteFolder(folder);
        }
    }

    [Theory]
    [InlineData(600, 600, true, 0, "")]
    [InlineData(600, 599, false, 599, "Not enough coins: it costs 600, you have 599.")]
    [InlineData(600, 0, false, 0, "Not enough coins: it costs 600, you have 0.")]
    // Not for sale: no buy button, and the dialog's buy operation refuses.
    [InlineData(0, 900, false, 900, "This item cannot be bought with coins.")]
    public void TheLockDialogSellsTheItemForItsPrice(int price, int coins, bool bought, int left, string refusal)
    {
        rig.Host.Settings.SetInt(Coins.Key, coins);
        SceneObject car = null!;
        LockItem item = null!;
        rig.Build(more: _ =>
        {
            car = new SceneObject("Car");
            item = MonetisationContent.AddLockItem(car, 3, price: price);
        }).Start();
        rig.Click(AdsRig.ButtonIn(car, "Lock Overlay/Panel/Unlock"));
        var dialog = rig.Controller.lockDialogUI!;
        var buy = rig.Controller.lockBuyButton!;
        var message = rig.Controller.lockMessageLabel!;
        Assert.True(dialog.ActiveSelf);
        Assert.True(AdsRig.ButtonIn(dialog, "Box/Watch").SceneObject.ActiveSelf);
        Assert.Equal(price > 0, buy.SceneObject.ActiveSelf);
        // The text can be fixed because 600 is the only price above zero among the rows.
        if (price > 0)
            Assert.Equal("Buy: 600 coins", buy.Text);
        Assert.Equal("You have " + coins.ToString(CultureInfo.InvariantCulture) + " coins.", message.Text);

        // With a price of 0 there is no visible button to click, so the operation is called
        // directly to show that it refuses by itself.
        if (buy.SceneObject.ActiveSelf)
            rig.Click(buy);
        else
            rig.Controller.LockDialogBuy();
        Assert.Equal(bought, item.available);
        // Paying 600 of 600 leaves 0; a refusal takes nothing, so 599 stays 599.
        Assert.Equal(left, Coins.Balance);
        Assert.Equal(bought ? 1 : 0, rig.Host.Settings.GetInt("lockitem_3"));
        // A purchase closes the dialog and removes the overlay. After a refusal both stay, and the
        // dialog carries the reason.
        Assert.Equal(!bought, dialog.ActiveSelf);
        Assert.Equal(!bought, item.lockUI!.ActiveSelf);
        if (bought)
        {
            // Bought for good: the video it asked for no longer waits for it.
            Assert.DoesNotContain<Delegate>(new Action(item.Unlock), AdsManager.OnRewardedVideoShown?.GetInvocationList() ?? []);
            Assert.Equal(1, rig.Count(LogLevel.Info, "LockItem 3: bought for 600 coins; the balance is 0."));
        }
        else
        {
            Assert.Equal(refusal, message.Text);
        }
    }

    [Fact]
    public void AnItemEnabledBeforeTheControllerWaitsForItsStart()
    {
        LockItem item = null!;
        // The item is alone in the scene: it warns, stores nothing and leaves its overlay hidden,
        // since its state is not settled yet.
        rig.Host.Load(_ => item = MonetisationContent.AddLockItem(new SceneObject("Car"), 5));
        Assert.Equal(1, rig.Count(LogLevel.Warning, "RewardedVideoController not found!"));
        Assert.False(rig.Host.Settings.HasKey("lockitem_5"));
        Assert.False(item.lockUI!.ActiveSelf);

        MonetisationContent.BuildRewardedVideo();
        // One frame after the controller is built the item has caught up: locked, overlay shown
        // and 0 stored.
        rig.Host.Step();
        Assert.True(item.lockUI.ActiveSelf);
        Assert.Equal(0, rig.Host.Settings.GetInt("lockitem_5", -1));
    }

    [Fact]
    public void DisablingAnyItemHidesTheGlobalOverlayAndAMissingOwnOverlayIsReported()
    {
        RewardedVideoController controller = null!;
        LockItem local = null!;
        rig.Host.Load(_ =>
        {
            controller = MonetisationContent.BuildRewardedVideo();
            // Leaves useGlobalLock at its default, so this item shows the controller's shared
            // overlay.
            new SceneObject("Global").AddComponent<LockItem>(i =>
            {
                i.lockOnStart = true;
                i.itemIndex = 6;
            });
            // Asks for an overlay of its own but has none: it warns and still stores its locked
            // state.
            local = new SceneObject("Local").AddComponent<LockItem>(i =>
            {
                i.lockOnStart = true;
                i.useGlobalLock = false;
                i.itemIndex = 7;
            });
        });
        Assert.True(controller.lockUI!.ActiveSelf);
        Assert.Equal(1, rig.Count(LogLevel.Warning, "Item's local LockUI not found!"));
        Assert.Equal(0, rig.Host.Settings.GetInt("lockitem_7", -1));

        // The shared overlay was shown for the other item, yet disabling this one hides it: the
        // hiding does not depend on which item put it up.
        local.Enabled = false;
        Assert.False(controller.lockUI.ActiveSelf);
    }
}
