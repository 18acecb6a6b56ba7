using System.Globalization;
using Loft.Engine.Core;
using Loft.Engine.Storage;

namespace Loft.Game.Rewards;

/// <summary>
/// The player's coin balance, kept in the stored settings under "coins" (a missing key is 0).
/// Rewards pay into it and locked items can be bought from it. The balance never goes below 0
/// and stops at <see cref="int.MaxValue"/>; a stored negative value (an edited file) counts as 0.
/// Main thread only.
/// </summary>
public static class Coins
{
    public const string Key = "coins";

    sealed class ChangedKey;

    /// <summary>Raised after every change of the stored balance (on the main thread, inside the call that changed it), to the current host's subscribers.</summary>
    public static event Action? Changed
    {
        add => HostSlot<ChangedKey, Action>.Value += value;
        remove => HostSlot<ChangedKey, Action>.Value -= value;
    }

    public static int Balance => System.Math.Max(Prefs.GetInt(Key, 0), 0);

    /// <summary>Pays <paramref name="amount"/> coins in and returns the new balance; a negative amount is refused with a warning.</summary>
    public static int Add(int amount)
    {
        var balance = Balance;
        if (amount < 0)
        {
            Log.Warning($"Coins: refused to pay in a negative amount ({amount.ToString(CultureInfo.InvariantCulture)}).");
            return balance;
        }
        if (amount == 0)
            return balance;
        var after = (int)System.Math.Min((long)balance + amount, int.MaxValue);
        Store(after);
        return after;
    }

    /// <summary>
    /// Takes <paramref name="price"/> coins when the balance holds them and returns true; otherwise
    /// changes nothing and returns false. A negative price is refused (false).
    /// </summary>
    public static bool TrySpend(int price)
    {
        if (price < 0)
            return false;
        var balance = Balance;
        if (balance < price)
            return false;
        if (price > 0)
            Store(balance - price);
        return true;
    }

    static void Store(int balance)
    {
        Prefs.SetInt(Key, balance);
        HostSlot<ChangedKey, Action>.Value?.Invoke();
    }
}
