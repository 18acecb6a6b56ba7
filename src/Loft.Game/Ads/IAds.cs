using Loft.Engine.Core;

namespace Loft.Game.Ads;

/// <summary>
/// The contract of an ad backend behind <see cref="AdsManager"/>. A backend registers itself with
/// <see cref="AdsManager.InitAds"/> once its network is ready, raises <see cref="OnInterstitialPlayed"/>
/// when an interstitial has been played and <see cref="OnRewardedAdComplete"/> whenever a rewarded
/// ad ends (after the reward and after the dismissal). All calls are made on the main thread.
/// </summary>
public abstract class IAds : Behaviour
{
    [NonSerialized] public Action? OnRewardedAdComplete;

    /// <summary>Raised by the backend when an interstitial has been played.</summary>
    [field: NonSerialized] public event Action? OnInterstitialPlayed;

    public abstract void InitAds();

    public abstract void ShowBanner();

    public abstract void HideBanner();

    public abstract void ShowInterstitial();

    /// <summary>Shows a rewarded video; <paramref name="rewardCallback"/> (may be null) runs when the viewer earns the reward.</summary>
    public abstract void ShowRewarded(Action? rewardCallback);

    /// <summary>Switches advertising off persistently (banner and interstitials; rewarded videos stay).</summary>
    public abstract void DisableAds();

    public abstract bool IsRewardedAvailable();

    public void OnInterstitialPlayedInvoke() => OnInterstitialPlayed?.Invoke();

    public void RewardedAdCompleteEvent() => OnRewardedAdComplete?.Invoke();

    public bool OnRewardedAdCompleteIsNull() => OnRewardedAdComplete is null;
}
