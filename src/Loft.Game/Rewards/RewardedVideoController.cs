using System.Globalization;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.UI;
using Loft.Game.Ads;

namespace Loft.Game.Rewards;

/// <summary>
/// The scene's coordinator of rewarded videos: it owns the global lock overlay, the lock dialog,
/// the reward dialog and their sounds, remembers the lockable and the time-based item that asked
/// last, adds their reward handlers to <see cref="AdsManager.OnRewardedVideoShown"/>, and asks the
/// facade for a video when a dialog is confirmed. The dialogs' buttons call the parameterless
/// operations. Items enabled before it exists are told through <see cref="OnRewardedVideoControllerLoad"/>,
/// raised before its first frame. Main thread only.
/// </summary>
public class RewardedVideoController : Behaviour
{
    public static RewardedVideoController? Instance;

    public int videoRewardAmount = 300;
    public LockItem? currentLockItem;
    public TimeBasedItem? currentTimeBasedItem;
    public SceneObject? lockUI;
    public SceneObject? lockDialogUI;
    public SceneObject? rewardDialogUI;
    public UiLabel? rewardAmountLabel;
    public AudioClip? successSound;
    public AudioClip? denySound;
    [NonSerialized] public AudioSource? aSource;

    /// <summary>Raised before the controller's first frame; not emptied afterwards.</summary>
    public static event RVLoadedEvent? OnRewardedVideoControllerLoad;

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

    protected override void Start() => OnRewardedVideoControllerLoad?.Invoke();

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

    public void ShowLockDialog() => SetShown(lockDialogUI, true, nameof(lockDialogUI));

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

    /// <summary>The reward hook of time-based items; it grants nothing yet.</summary>
    public void VideoReward() => Log.Error("Uncomments strings under this Log!");

    static void SetShown(SceneObject? target, bool shown, string field)
    {
        if (target.IsAlive())
            target!.SetActive(shown);
        else
            Log.Warning($"RewardedVideoController: {field} is not set.");
    }

    /// <summary>Puts the static state back to program start (tests).</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        OnRewardedVideoControllerLoad = null;
    }
}
