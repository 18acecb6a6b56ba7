namespace Loft.Platform.Ads;

/// <summary>
/// How the simulated ad network behaves. Rates are probabilities from 0 to 1, drawn from a
/// generator seeded with <see cref="Seed"/> in the order requests arrive, so a run is repeatable.
/// Latencies are seconds of the network's clock (<see cref="AdMediationSdk.TimeProvider"/>, the
/// system clock unless set): the network answers on its worker thread after that long.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Share of loads that get an ad; the others fail with <see cref="AdErrorCode.NoFill"/>.</summary>
    public double FillRate { get; set; } = 1;

    /// <summary>Share of loads that fail before the fill is decided, with one of <see cref="LoadFailureCodes"/>.</summary>
    public double LoadFailureRate { get; set; }

    /// <summary>Codes a failing load picks from at random; empty means <see cref="AdErrorCode.Unspecified"/>.</summary>
    public int[] LoadFailureCodes { get; set; } = [(int)AdErrorCode.Timeout];

    /// <summary>Share of shows of a loaded ad that fail with <see cref="DisplayFailureCode"/>; the ad is used up either way.</summary>
    public double DisplayFailureRate { get; set; }

    public int DisplayFailureCode { get; set; } = (int)AdErrorCode.DisplayFailed;

    public double LoadLatencySeconds { get; set; }

    public double InitLatencySeconds { get; set; }

    /// <summary>Length of a rewarded video; the reward is granted when this much unscaled time has been watched.</summary>
    public float RewardedVideoSeconds { get; set; } = 5;

    public string RewardLabel { get; set; } = "coins";

    public int RewardAmount { get; set; } = 1;

    /// <summary>A loaded banner loads a fresh ad this often (raising the loaded event again); 0 never refreshes.</summary>
    public double BannerRefreshSeconds { get; set; }

    public int Seed { get; set; }
}
