namespace Loft.Platform.Ads;

/// <summary>Counts of what a simulated ad network did so far (a snapshot).</summary>
public readonly record struct AdNetworkStats(
    int LoadsRequested,
    int LoadsFailed,
    int AdsDisplayed,
    int DisplayFailures,
    int RewardsGranted,
    int AdsHidden,
    int AdsClosedEarly);
