/*
 * Plays through the arena scene by pressing its buttons by name, then reads the select screen,
 * game, lock dialog and coin balance to see what each press did. The constructor loads the
 * registered scene and steps it three frames, so a test starts on the carousel with no car open.
 * The tests cover loading a free car, being refused a locked one, and buying that car with coins.
 */
using Loft.Engine.Hosting;
using Loft.Game.Arena;
using Loft.Game.Content;
using Loft.Game.Content.Arena;
using Loft.Game.Rewards;

namespace Loft.Game.Tests.Content.Arena;

/// <summary>The real arena content, driven through its buttons.</summary>
public sealed class ArenaSceneTests : IDisposable
{
    readonly HeadlessHost host = new();

    public ArenaSceneTests()
    {
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadScene("Arena");
        host.Step(3);
    }

    public void Dispose() => host.Dispose();

    void Press(string buttonName) => host.ClickButton(buttonName);

    [Fact]
    public void TheCarouselShowsCarsAndLoadsTheOneOnShow()
    {
        var select = LoftSelect.Instance!;
        Assert.True(select.items.Length >= 6);
        Assert.Single(select.items, i => i.ActiveSelf);
        Press("Right");
        Assert.Equal(1, select.levelIndex);
        Press("Load");
        var game = LoftGame.Instance!;
        // Carousel items and game cars share their indices, so item 1 must open cars[1].
        Assert.Same(game.cars[1], game.activeCar);
        Assert.True(game.activeCar!.ActiveInHierarchy);
        Assert.True(game.activeGun!.ActiveInHierarchy);
        Assert.False(select.selectContainer!.ActiveSelf);
        Assert.True(game.shootingButton!.ActiveInHierarchy);
        Press("Shoot");
        Assert.True(game.isShooting);
        Press("Next Gun");
        Assert.Equal(1, game.gunIndex);
    }

    [Fact]
    public void ALockedCarOpensItsLockDialogInsteadOfTheArena()
    {
        Press("Left");
        // The index is read back after the press, not assumed, so the test holds for any number of
        // cars as long as Left leads to a locked one.
        var item = LoftSelect.Instance!.items[LoftSelect.Instance.levelIndex].GetComponent<LockItem>();
        Assert.NotNull(item);
        Assert.False(item.available);
        Press("Load");
        Assert.Null(LoftGame.Instance!.activeCar);
        Assert.True(RewardedVideoController.Instance!.lockDialogUI!.ActiveInHierarchy);
    }

    [Fact]
    public void ANewPlayerCanClaimTheRewardAtOnceAndCoinsBuyALockedCar()
    {
        var reward = Engine.Core.EngineObject.FindObjectOfType<TimeBasedItem>()!;
        var balance = Engine.Core.EngineObject.FindObjectOfType<CoinBalance>()!;
        Assert.True(reward.available);
        Assert.True(reward.availableEffect!.ActiveInHierarchy);
        Assert.Equal("0 coins", balance.amountLabel!.Text);
        // Beside the reward, on the same row.
        var (r, b) = (reward.GetComponent<Engine.UI.UiButton>()!.ScreenRect, balance.GetComponent<Engine.UI.UiPanel>()!.ScreenRect);
        // The balance panel must end at or before the reward button's left edge and have exactly
        // the same top.
        Assert.True(b.X + b.Width <= r.X && b.Y == r.Y, $"{b} beside {r}");

        Press("Left");
        var car = LoftSelect.Instance!.levelIndex;
        var item = LoftSelect.Instance.items[car].GetComponent<LockItem>()!;
        var controller = RewardedVideoController.Instance!;
        Press("Load");
        Assert.Equal("Buy: " + ArenaScene.LockedCarPrice + " coins", controller.lockBuyButton!.Text);
        Press("Buy");
        // The price is written out here and in the balance text below, while the button text uses
        // the constant, so a change of LockedCarPrice means editing these strings too.
        Assert.Equal("Not enough coins: it costs 600, you have 0.", controller.lockMessageLabel!.Text);
        Assert.False(item.available);
        Press("Cancel");

        Coins.Add(ArenaScene.LockedCarPrice);
        // The label is given 60 frames to catch up with the balance before its text is read.
        host.Step(60);
        Assert.Equal("600 coins", balance.amountLabel.Text);
        Press("Load");
        Press("Buy");
        Assert.True(item.available);
        Assert.False(controller.lockDialogUI!.ActiveInHierarchy);
        // The purchase takes the whole price: 600 - 600 = 0.
        Assert.Equal(0, Coins.Balance);
        // The unlock is saved under the car's index, so reordering the cars would attach saved
        // purchases to different ones.
        Assert.Equal(1, host.Settings.GetInt("lockitem_" + car));
        host.Step(60);
        Assert.Equal("0 coins", balance.amountLabel.Text);
        Press("Load");
        // The same Load press that brought up the dialog now opens the car.
        Assert.Same(LoftGame.Instance!.cars[car], LoftGame.Instance.activeCar);
    }
}
