using System.Globalization;
using Loft.Engine.Core;
using Loft.Engine.UI;

namespace Loft.Game.Rewards;

/// <summary>
/// Shows the <see cref="Coins"/> balance on <see cref="amountLabel"/>. When the balance grows the
/// number counts up to it over <see cref="countUpSeconds"/> of unscaled time (so it runs while the
/// game is paused) and <see cref="gainLabel"/> shows the gain meanwhile; a smaller balance shows
/// at once. While <see cref="hold"/> says so (e.g. a full-screen ad covers the screen) a gain
/// waits, so the count-up is seen. Enabling shows the stored balance without counting. Main thread only.
/// </summary>
public class CoinBalance : Behaviour
{
    public UiLabel? amountLabel;
    public UiLabel? gainLabel;
    public float countUpSeconds = 0.8f;

    /// <summary>While this returns true, a grown balance is not counted up yet; null never holds.</summary>
    public Func<bool>? hold;

    int shown;
    int from;
    int countStart;
    int target;
    float elapsed;
    bool counting;
    bool changed;

    /// <summary>The number on screen now.</summary>
    public int Shown => shown;

    /// <summary>True while the number counts up to a grown balance.</summary>
    public bool Counting => counting;

    /// <summary>The text for an amount, e.g. "1,200 coins".</summary>
    public static string Text(int coins) => coins.ToString("N0", CultureInfo.InvariantCulture) + " coins";

    protected override void OnEnable()
    {
        Coins.Changed += OnChanged;
        changed = false;
        counting = false;
        shown = target = Coins.Balance;
        Show();
    }

    protected override void OnDisable() => Coins.Changed -= OnChanged;

    // The balance is read again in this object's own frame.
    void OnChanged() => changed = true;

    protected override void Update()
    {
        if (hold?.Invoke() == true)
            return;
        if (changed)
        {
            changed = false;
            Retarget(Coins.Balance);
        }
        if (!counting)
            return;
        elapsed += Time.UnscaledDeltaTime;
        var t = countUpSeconds > 0 ? System.Math.Clamp(elapsed / countUpSeconds, 0f, 1f) : 1f;
        // Fast at first, settling on the new balance.
        var eased = 1 - (1 - t) * (1 - t);
        shown = (int)(from + (long)System.Math.Round((double)((long)target - from) * eased));
        if (t >= 1)
        {
            shown = target;
            counting = false;
        }
        Show();
    }

    void Retarget(int balance)
    {
        if (balance <= shown)
        {
            shown = target = balance;
            counting = false;
            Show();
            return;
        }
        // A second gain while counting carries on from the number on screen; the gain shown adds up.
        if (!counting)
            countStart = shown;
        from = shown;
        var gain = (long)balance - countStart;
        target = balance;
        elapsed = 0;
        counting = true;
        if (gainLabel.IsAlive())
            gainLabel!.Text = "+" + gain.ToString("N0", CultureInfo.InvariantCulture);
        Show();
    }

    void Show()
    {
        if (amountLabel.IsAlive())
            amountLabel!.Text = Text(shown);
        if (gainLabel.IsAlive())
            gainLabel!.SceneObject.SetActive(counting);
    }
}
