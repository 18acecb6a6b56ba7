/*
 * Checks a carousel that shows one item at a time and swaps a selection panel for a game panel on
 * loading. Make builds a scene in the shared host, and calling it twice in a test stands for a
 * reload, so the index remembered by Load can be seen in the new carousel. xUnit creates the class
 * anew for each test, so each starts with its own host.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Game.Arena;

namespace Loft.Game.Tests.Arena;

public sealed class LoftSelectTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    LoftSelect Make(int count, out SceneObject select, out SceneObject game)
    {
        // A lambda cannot capture out parameters, so the scene objects go into locals and are
        // copied out afterwards.
        LoftSelect s = null!;
        SceneObject a = null!, b = null!;
        host.Load(_ =>
        {
            a = new SceneObject("Select");
            b = new SceneObject("Game");
            var items = Enumerable.Range(0, count).Select(i =>
            {
                var item = new SceneObject("item" + i);
                item.SetActive(false);
                return item;
            }).ToArray();
            s = new SceneObject("Carousel").AddComponent<LoftSelect>();
            s.items = items;
            s.selectContainer = a;
            s.gameContainer = b;
        });
        host.Step();
        (select, game) = (a, b);
        return s;
    }

    /// <summary>
    /// Gives the first active item, or -1 when none is shown.
    /// </summary>
    static int Shown(LoftSelect s) => Array.FindIndex(s.items, i => i.ActiveSelf);

    [Fact]
    public void StepsWrapBothWaysAndShowOneItem()
    {
        var s = Make(3, out var select, out var game);
        Assert.Equal(2, s.maxIndex);
        Assert.True(select.ActiveSelf);
        Assert.False(game.ActiveSelf);
        Assert.Equal(0, Shown(s));
        s.SwitchLeft();
        Assert.Equal((2, 2), (s.levelIndex, Shown(s)));
        s.SwitchRight();
        Assert.Equal((0, 0), (s.levelIndex, Shown(s)));
        // Three steps right pass 1 and 2 and wrap to 0, a whole lap.
        s.SwitchRight();
        s.SwitchRight();
        s.SwitchRight();
        Assert.Equal(0, s.levelIndex);
        Assert.Single(s.items, i => i.ActiveSelf);
    }

    [Fact]
    public void ASingleItemStaysVisible()
    {
        var s = Make(1, out _, out _);
        // With one item the old and the new index are both 0, so hiding the old one must not leave
        // the new one hidden.
        s.SwitchLeft();
        s.SwitchRight();
        Assert.True(s.items[0].ActiveSelf);
    }

    [Fact]
    public void LoadingSwapsThePanelsAndKeepsTheIndexForAReturn()
    {
        var s = Make(4, out var select, out var game);
        s.SwitchRight();
        s.Load();
        Assert.False(select.ActiveSelf);
        Assert.True(game.ActiveSelf);
        s.ShowSelect();
        Assert.Equal((1, 1), (s.levelIndex, Shown(s)));
        Assert.True(select.ActiveSelf);
    }

    [Fact]
    public void AReloadedCarouselShowsTheCarLastLoadedAndAnIndexNoLongerThereFallsBackToTheFirst()
    {
        var s = Make(4, out _, out _);
        Assert.Equal(0, Shown(s));
        s.SwitchLeft();
        s.Load();
        s = Make(4, out _, out _);
        Assert.Equal((3, 3), (s.levelIndex, Shown(s)));
        s.SwitchRight();
        Assert.Equal((0, 0), (s.levelIndex, Shown(s)));
        s.Load();
        // These two steps are not followed by Load, so the index to remember stays 0.
        s.SwitchLeft();
        s.SwitchLeft();
        s = Make(2, out _, out _);
        Assert.Equal((0, 0), (s.levelIndex, Shown(s)));
        // Index 1 is loaded here, but the next carousel has only index 0, which forces the
        // fallback.
        s.SwitchRight();
        s.Load();
        s = Make(1, out _, out _);
        Assert.Equal((0, 0), (s.levelIndex, Shown(s)));
        Assert.Single(s.items, i => i.ActiveSelf);
    }
}
