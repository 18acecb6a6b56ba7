using System.Globalization;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.UI;
using Loft.Game.Ads;

namespace Loft.Game.Rewards;

/// <summary>
/// The scene's coordinator of rewarded videos: it owns the global lock overlay, the lock dialog,
/// the reward dialog and their sounds, remembers the lockable and the time-based item that asked
/// last, adds their reward handlers to <see cref="AdsManager.OnRewardedVideoShown"/>, and asks the
/// facade for a video when a dialog is confirmed. A granted time-based reward pays
/// <see cref="videoRewardAmount"/> into the <see cref="Coins"/> balance; the lock dialog also
/// offers the current item for its price in coins. The dialogs' buttons call the parameterless
/// operations. Items enabled before it exists are told through <see cref="OnRewardedVideoControllerLoad"/>,
/// raised before its first frame. Main thread only.
/// </summary>
public class RewardedVideoController : Behaviour
{
    /// <summary>The current host's RewardedVideoController (kept by the host: each host has its own).</summary>
    public static RewardedVideoController? Instance { get => HostSlot<RewardedVideoController, RewardedVideoController>.Value; set => HostSlot<RewardedVideoController, RewardedVideoController>.Value = value; }

    static readonly Color RefusalColor = new(1f, 0.45f, 0.4f, 1f);

    public int videoRewardAmount = 300;
    public LockItem? currentLockItem;
    public TimeBasedItem? currentTimeBasedItem;
    public SceneObject? lockUI;
    public SceneObject? lockDialogUI;
    public SceneObject? rewardDialogUI;
    public UiLabel? rewardAmountLabel;
    public UiButton? lockBuyButton;
    public UiLabel? lockMessageLabel;
    public AudioClip? successSound;
    public AudioClip? denySound;
    [NonSerialized] public AudioSource? aSource;

    sealed class LoadKey;

    /// <summary>Raised before the controller's first frame, to the current host's subscribers; not emptied afterwards.</summary>
    public static event RVLoadedEvent? OnRewardedVideoControllerLoad
    {
        add => HostSlot<LoadKey, RVLoadedEvent>.Value += value;
        remove => HostSlot<LoadKey, RVLoadedEvent>.Value -= value;
    }

    protected override void Awake()
    {
        Instance = this;
        if (rewardAmountLabel is not null)
            rewardAmountLabel.Text = "+" + videoRewardAmount.ToString(CultureInfo.InvariantCulture);
        else
            Log.Error("RewardedVideoController: rewardAmountLabel is not set.");
        // Without rewarded videos there is nothing to coordinate.
        if (AdsManager.Instance is { IsDestroyed: false, useRewardBasedVideo: false })
            SceneObject.SetActive(false);
        aSource = SceneObject.AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.SpatialBlend = 0;
        });
    }

    protected override void Start() => HostSlot<LoadKey, RVLoadedEvent>.Value?.Invoke();

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>The global lock overlay shows while <paramref name="flag"/> (unlocked) is false.</summary>
    public void UpdateLockUI(bool flag) => SetShown(lockUI, !flag, nameof(lockUI));

    public void CloseLockUI() => SetShown(lockUI, false, nameof(lockUI));

    /// <summary>Makes the item the current lockable item and adds its <see cref="LockItem.Unlock"/> to the reward subscribers.</summary>
    public void SetLockItem(LockItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        currentLockItem = item;
        SubscribeOnce(item.Unlock);
    }

    /// <summary>Makes the item the current time-based item and adds its <see cref="TimeBasedItem.OnVideoShown"/> to the reward subscribers.</summary>
    public void SetTimeBasedItem(TimeBasedItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        currentTimeBasedItem = item;
        SubscribeOnce(item.OnVideoShown);
    }

    // A handler that is already waiting is not added again: one video pays it once.
    static void SubscribeOnce(Action handler)
    {
        if (AdsManager.OnRewardedVideoShown?.GetInvocationList().Contains(handler) != true)
            AdsManager.OnRewardedVideoShown += handler;
    }

    /// <summary>Shows the lock dialog with the current item's price on its buy button (hidden when the item is not for sale) and the balance.</summary>
    public void ShowLockDialog()
    {
        SetShown(lockDialogUI, true, nameof(lockDialogUI));
        var price = currentLockItem?.price ?? 0;
        if (lockBuyButton.IsAlive())
        {
            lockBuyButton!.SceneObject.SetActive(price > 0);
            lockBuyButton.Text = "Buy: " + Amount(price) + " coins";
        }
        if (lockMessageLabel.IsAlive())
        {
            lockMessageLabel!.Text = "You have " + Amount(Coins.Balance) + " coins.";
            lockMessageLabel.Color = Color.White;
        }
    }

    public void CloseLockDialog() => SetShown(lockDialogUI, false, nameof(lockDialogUI));

    public void ShowRewardDialog() => SetShown(rewardDialogUI, true, nameof(rewardDialogUI));

    public void CloseRewardDialog() => SetShown(rewardDialogUI, false, nameof(rewardDialogUI));

    /// <summary>The lock dialog's confirm button: the coming video unlocks, it does not pay the pending time-based item.</summary>
    public void LockDialogYes()
    {
        if (currentTimeBasedItem is not null)
        {
            AdsManager.OnRewardedVideoShown -= currentTimeBasedItem.OnVideoShown;
            currentTimeBasedItem = null;
        }
        CloseLockDialog();
        // The video says what it gives: the item, not the coins a time-based reward pays.
        if (currentLockItem?.rewardText is { Length: > 0 } text)
            AdsManager.NextRewardText = text;
        ShowVideoBanner();
        PlaySound(successSound);
    }

    /// <summary>The reward dialog's confirm button: the coming video pays the reward, it does not unlock the pending lockable item.</summary>
    public void RewardDialogYes()
    {
        if (currentLockItem is not null)
        {
            AdsManager.OnRewardedVideoShown -= currentLockItem.Unlock;
            currentLockItem = null;
        }
        CloseRewardDialog();
        ShowVideoBanner();
    }

    /// <summary>
    /// The lock dialog's buy button: the current item is bought with coins and the dialog closes;
    /// with too few coins the dialog stays open and says how many are missing.
    /// </summary>
    public void LockDialogBuy()
    {
        if (currentLockItem is not { } item)
        {
            Log.Warning("RewardedVideoController: there is no locked item to buy.");
            return;
        }
        if (item.Buy())
        {
            CloseLockDialog();
            PlaySound(successSound);
            return;
        }
        PlaySound(denySound);
        var balance = Coins.Balance;
        var message = item.price <= 0
            ? "This item cannot be bought with coins."
            : "Not enough coins: it costs " + Amount(item.price) + ", you have " + Amount(balance) + ".";
        Log.Info("RewardedVideoController: " + message);
        if (lockMessageLabel.IsAlive())
        {
            lockMessageLabel!.Text = message;
            lockMessageLabel.Color = RefusalColor;
        }
    }

    public void ShowVideoBanner()
    {
        if (AdsManager.Instance.IsAlive())
            AdsManager.ShowRewarded();
        else
            Log.Info("Video Show");
    }

    public void PlaySound(AudioClip? clip)
    {
        if (clip is null)
        {
            Log.Warning("RewardedVideoController: a sound clip is not set.");
            return;
        }
        aSource?.PlayOneShot(clip);
    }

    /// <summary>The reward of time-based items: pays <see cref="videoRewardAmount"/> coins into the stored balance.</summary>
    public void VideoReward()
    {
        if (videoRewardAmount < 0)
        {
            Log.Warning($"RewardedVideoController: the reward amount {videoRewardAmount.ToString(CultureInfo.InvariantCulture)} is negative; nothing was paid.");
            return;
        }
        var balance = Coins.Add(videoRewardAmount);
        Log.Info($"Reward granted: {Amount(videoRewardAmount)} coins; the balance is {Amount(balance)}.");
    }

    static string Amount(int coins) => coins.ToString("N0", CultureInfo.InvariantCulture);

    static void SetShown(SceneObject? target, bool shown, string field)
    {
        if (target.IsAlive())
            target!.SetActive(shown);
        else
            Log.Warning($"RewardedVideoController: {field} is not set.");
    }
}
