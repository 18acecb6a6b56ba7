/*
 * Tells banner, interstitial and rewarded ads apart; an unset value is Banner.
 */
namespace Loft.Engine.Platform.Ads;

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}
