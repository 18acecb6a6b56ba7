using Loft.Game.Ads;
using Loft.Game.Rewards;
using Loft.Platform.Ads;

namespace Loft.Game.Content.Ads;

/// <summary>What <see cref="MonetisationContent.Build"/> made or found: the kept ad objects and the scene's controller.</summary>
public sealed record Monetisation(AdsManager Ads, AppLovinMediationManager? Backend, AdMediationSdk? Network, RewardedVideoController Controller);
