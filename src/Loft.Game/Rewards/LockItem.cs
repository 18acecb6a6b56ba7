using System.Globalization;
using Loft.Engine.Core;
using Loft.Engine.Storage;
using Loft.Game.Ads;
using Loft.Game.Ui;

namespace Loft.Game.Rewards;

/// <summary>
/// Content behind a lock that a rewarded video removes. The lock state is stored under
/// "lockitem_" + <see cref="itemIndex"/> (1 unlocked, anything else locked) and re-read at every
/// enabling. While locked, an overlay covers the content: the item's own <see cref="lockUI"/>, or
/// the controller's global one with <see cref="useGlobalLock"/>. An item with a <see cref="price"/>
/// can also be bought with coins (<see cref="Buy"/>), which unlocks it for good like the video.
/// Main thread only.
/// </summary>
public class LockItem : Component
{
    public const string KeyPrefix = "lockitem_";

    public bool lockOnStart;
    public bool available;
    public bool useGlobalLock = true;
    public int itemIndex;

    /// <summary>Coins that buy the unlock; 0 or less: not for sale, the video only.</summary>
    public int price;

    public SceneObject? lockUI;

    /// <summary>What a video that unlocks this item says it gave ("Car unlocked: Roadster"); null: the network's reward.</summary>
    public string? rewardText;

    /// <summary>Shown for a moment when a video or a purchase unlocks the item ("Unlocked!"); may be null.</summary>
    public TimedNotice? unlockedNotice;

    [NonSerialized] RewardedVideoController? vc;

    public string StoredKey => KeyPrefix + itemIndex.ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        if (RewardedVideoController.Instance.IsAlive())
        {
            InitLockItem();
            return;
        }
        Log.Warning("RewardedVideoController not found!");
        RewardedVideoController.OnRewardedVideoControllerLoad += InitLockItem;
    }

    protected override void OnDisable()
    {
        RewardedVideoController.OnRewardedVideoControllerLoad -= InitLockItem;
        if (vc.IsAlive())
            vc!.CloseLockUI();
        AdsManager.OnRewardedVideoShown -= Unlock;
    }

    /// <summary>Opens the controller's lock dialog for this item (a button target).</summary>
    public void ShowLockDialog()
    {
        if (!vc.IsAlive())
            return;
        vc!.SetLockItem(this);
        vc.ShowLockDialog();
    }

    /// <summary>Unlocks and stores it; also the item's reward handler. Unlocking a locked item shows <see cref="unlockedNotice"/>.</summary>
    public void Unlock()
    {
        if (!available)
        {
            Log.Info($"LockItem {itemIndex.ToString(CultureInfo.InvariantCulture)}: unlocked.");
            if (unlockedNotice.IsAlive())
                unlockedNotice!.Show();
        }
        SetUnlocked();
    }

    void SetUnlocked()
    {
        available = true;
        Prefs.SetInt(StoredKey, 1);
        UpdateLockUI(true);
        AdsManager.OnRewardedVideoShown -= Unlock;
    }

    /// <summary>
    /// Pays <see cref="price"/> coins and unlocks for good; false, with nothing spent, when the item
    /// is not for sale or the balance is short. An item already unlocked costs nothing (true).
    /// </summary>
    public bool Buy()
    {
        if (available)
            return true;
        if (price <= 0 || !Coins.TrySpend(price))
            return false;
        Unlock();
        Log.Info($"LockItem {itemIndex.ToString(CultureInfo.InvariantCulture)}: bought for {price.ToString(CultureInfo.InvariantCulture)} coins; the balance is {Coins.Balance.ToString(CultureInfo.InvariantCulture)}.");
        return true;
    }

    public void Lock()
    {
        available = false;
        Prefs.SetInt(StoredKey, 0);
        UpdateLockUI(false);
    }

    internal void InitLockItem()
    {
        vc = RewardedVideoController.Instance;
        if (!vc.IsAlive())
            return;
        if (useGlobalLock)
            vc!.SetLockItem(this);
        var stored = Prefs.GetInt(StoredKey, 0);
        available = stored == 1;
        if (!lockOnStart)
            SetUnlocked();
        else if (stored != 1)
            Lock();
    }

    internal void UpdateLockUI(bool flag)
    {
        if (useGlobalLock)
        {
            if (vc.IsAlive())
                vc!.UpdateLockUI(flag);
            return;
        }
        if (lockUI.IsAlive())
            lockUI!.SetActive(!flag);
        else
            Log.Warning("Item's local LockUI not found!");
    }
}
