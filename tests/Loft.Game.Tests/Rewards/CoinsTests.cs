/*
 * Checks the coin balance kept in the settings and the label that shows it. One test seeds a
 * stored balance, runs a single add or spend through the static Coins class, and compares the
 * result, the warnings and the change events. The other puts a coin balance on a canvas and steps
 * frames of 0.1 s to follow its count-up. Both work on the settings of the headless host made for
 * the test, so a stored balance has to be in place before the first read.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.UI;
using Loft.Game.Content.Ads;
using Loft.Game.Rewards;

namespace Loft.Game.Tests.Rewards;

public sealed class CoinsTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(null, "add", 300, true, 300)]
    [InlineData("100", "add", 0, true, 100)]
    [InlineData("2147483600", "add", 300, true, int.MaxValue)]
    [InlineData("100", "add", -5, false, 100)]
    // An edited file: a negative or unreadable balance counts as none.
    [InlineData("-50", "add", 10, true, 10)]
    [InlineData("lots", "add", 10, true, 10)]
    [InlineData("600", "spend", 600, true, 0)]
    [InlineData("599", "spend", 600, false, 599)]
    [InlineData("100", "spend", -1, false, 100)]
    [InlineData("-50", "spend", 0, true, 0)]
    public void TheBalanceNeverGoesBelowNothingNorPastTheTop(string? stored, string operation, int amount, bool done, int after)
    {
        // A null leaves the key unset, as for a player with no balance yet. A text that is no
        // integer is stored as a string, so the read meets a value of the wrong form.
        if (stored is not null)
        {
            if (int.TryParse(stored, out var value))
                host.Settings.SetInt(Coins.Key, value);
            else
                host.Settings.SetString(Coins.Key, stored);
        }
        var changes = 0;
        Coins.Changed += () => changes++;
        // Read through Coins after the seeding, so a stored -50 is already 0 here and spending 0
        // expects no change event.
        var before = Coins.Balance;
        if (operation == "add")
        {
            Assert.Equal(after, Coins.Add(amount));
            // A negative amount is refused with a warning. Adding 0 is accepted silently, and
            // 2147483600 + 300 stops at int.MaxValue instead of wrapping round.
            Assert.Equal(done ? 0 : 1, host.Logger.Count(LogLevel.Warning, "refused to pay in a negative amount"));
        }
        else
        {
            Assert.Equal(done, Coins.TrySpend(amount));
        }
        Assert.Equal(after, Coins.Balance);
        // The event goes with a real change: a refused spend or an added 0 raises none.
        Assert.Equal(after != before ? 1 : 0, changes);
    }

    [Fact]
    public void TheBalanceCountsUpWhenItGrowsEvenWhilePausedAndDropsAtOnce()
    {
        host.Settings.SetInt(Coins.Key, 100);
        CoinBalance balance = null!;
        host.Load(_ =>
        {
            var canvas = new SceneObject("Menu UI");
            canvas.AddComponent<Canvas>();
            balance = MonetisationContent.AddCoinBalance(canvas, new Vector2(-270, 24));
        });
        host.Step();
        Assert.Equal("100 coins", balance.amountLabel!.Text);
        Assert.False(balance.Counting);
        Assert.False(balance.gainLabel!.SceneObject.ActiveSelf);

        // Scaled time stands still from here, so the count-up can pass only if it runs on unscaled
        // time.
        Time.TimeScale = 0;
        Coins.Add(300);
        var seen = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            host.Step(1, 0.1f);
            seen.Add(balance.Shown);
            if (balance.Counting)
            {
                Assert.True(balance.gainLabel.SceneObject.ActiveSelf);
                Assert.Equal("+300", balance.gainLabel.Text);
            }
        }
        // Rising every frame from the old balance to the new one within the count-up time, then holding.
        Assert.All(seen.Zip(seen.Skip(1)).Take(7), p => Assert.True(p.Second > p.First, $"{p.First} then {p.Second}"));
        Assert.InRange(seen[0], 101, 399);
        // Index 7 is the eighth frame, so the count ends within 0.8 s; the seven pairs above reach
        // from index 0 to here.
        Assert.Equal(400, seen[7]);
        Assert.Equal([400, 400], seen[8..]);
        Assert.Equal("400 coins", balance.amountLabel.Text);
        Assert.False(balance.gainLabel.SceneObject.ActiveSelf);

        // A second gain while counting adds to the gain shown and ends on the sum.
        Coins.Add(1000);
        host.Step(1, 0.1f);
        // Comes one frame into the first count-up: the gain becomes 1,000 + 600 and the total 400
        // + 1,600.
        Coins.Add(600);
        host.Step(1, 0.1f);
        Assert.Equal("+1,600", balance.gainLabel.Text);
        host.Step(10, 0.1f);
        Assert.Equal("2,000 coins", balance.amountLabel.Text);

        // While something covers the screen the gain waits, so that its count-up is seen.
        var covered = true;
        balance.hold = () => covered;
        Coins.Add(100);
        // Ten frames make 1 s, longer than the whole count-up above, so an unchanged text means
        // waiting and not slowness.
        host.Step(10, 0.1f);
        Assert.Equal("2,000 coins", balance.amountLabel.Text);
        Assert.False(balance.Counting);
        covered = false;
        host.Step(1, 0.1f);
        Assert.True(balance.Counting);
        Assert.Equal("+100", balance.gainLabel.Text);
        host.Step(10, 0.1f);
        Assert.Equal("2,100 coins", balance.amountLabel.Text);

        // A loss skips the counting: 2,100 - 1,600 is shown after one frame.
        Assert.True(Coins.TrySpend(1600));
        host.Step();
        Assert.Equal("500 coins", balance.amountLabel.Text);
        Assert.False(balance.Counting);
    }
}
