using System.Globalization;
using Loft.Engine.Core;
using Loft.Engine.Storage;
using Loft.Game.Ads;

namespace Loft.Game.Rewards;

/// <summary>
/// Content behind a lock that a rewarded video removes. The lock state is stored under
/// "lockitem_" + <see cref="itemIndex"/> (1 unlocked, anything else locked) and re-read at every
/// enabling. While locked, an overlay covers the content: the item's own <see cref="lockUI"/>, or
/// the controller's global one with <see cref="useGlobalLock"/>. Main thread only.
/// </summary>
public class LockItem : Component
{
    public const string KeyPrefix = "lockitem_";

    public bool lockOnStart;
    public bool available;
    public bool useGlobalLock = true;
    public int itemIndex;
    public SceneObject? lockUI;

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

    /// <summary>Unlocks and stores it; also the item's reward handler.</summary>
    public void Unlock()
    {
        available = true;
        Prefs.SetInt(StoredKey, 1);
        UpdateLockUI(true);
        AdsManager.OnRewardedVideoShown -= Unlock;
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
            Unlock();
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
