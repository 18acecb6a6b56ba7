using Loft.Engine.Hosting;
using Loft.Game.Arena;
using Loft.Game.Content;
using Loft.Game.Rewards;

namespace Loft.Game.Tests.Content.Arena;

/// <summary>The real arena content, driven through its buttons.</summary>
[Collection(GameCollection.Name)]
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
        var item = LoftSelect.Instance!.items[LoftSelect.Instance.levelIndex].GetComponent<LockItem>();
        Assert.NotNull(item);
        Assert.False(item.available);
        Press("Load");
        Assert.Null(LoftGame.Instance!.activeCar);
        Assert.True(RewardedVideoController.Instance!.lockDialogUI!.ActiveInHierarchy);
    }
}
