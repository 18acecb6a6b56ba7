/*
 * Selects which events, load state and on-screen treatment an ad request gets.
 */
namespace Loft.Platform.Ads;

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}
