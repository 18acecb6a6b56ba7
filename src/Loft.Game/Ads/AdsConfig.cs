using Loft.Platform.Ads;

namespace Loft.Game.Ads;

/// <summary>
/// The deployment's advertising settings: the SDK key, the three ad-unit identifiers, the
/// interstitial interval and how the (simulated) network behaves. <see cref="ToString"/> never
/// shows the key, nor an ad-unit id that is not valid (it may be the key in the wrong field).
/// </summary>
public sealed class AdsConfig
{
    public string SdkKey { get; init; } = "";
    public string BannerAdUnitId { get; init; } = "";
    public string InterstitialAdUnitId { get; init; } = "";
    public string RewardedAdUnitId { get; init; } = "";

    /// <summary>Minimum seconds between two timed interstitials.</summary>
    public float InterstitialIntervalSeconds { get; init; } = 60;

    public AdNetworkSettings Network { get; init; } = new();

    public override string ToString() =>
        $"AdsConfig {{ SdkKey = {(SdkKey.Length == 0 ? "(none)" : "(set)")}, Banner = {AdMediationSdk.Shown(BannerAdUnitId)}, Interstitial = {AdMediationSdk.Shown(InterstitialAdUnitId)}, Rewarded = {AdMediationSdk.Shown(RewardedAdUnitId)} }}";
}
