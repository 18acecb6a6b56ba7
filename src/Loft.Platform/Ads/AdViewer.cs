namespace Loft.Platform.Ads;

/// <summary>Who watches the full-screen ads of an <see cref="AdMediationSdk"/>.</summary>
public enum AdViewer
{
    /// <summary>A person at the window: an ad stays until its close button is clicked (or <see cref="AdMediationSdk.CloseAd"/> runs).</summary>
    Person,

    /// <summary>A simulated viewer who watches a rewarded video to the end, then closes it; interstitials are closed at once.</summary>
    WatchToEnd,

    /// <summary>A simulated viewer who closes every ad in its first frame, before a rewarded video has ended.</summary>
    CloseEarly,
}
