namespace Loft.Platform.Ads;

/// <summary>
/// The named error codes of the simulated ad network. An <see cref="AdError"/> may carry a code
/// outside this set (a network can be configured to fail with any number).
/// </summary>
public enum AdErrorCode
{
    Unspecified = -1,

    /// <summary>The network had no ad to offer for the request.</summary>
    NoFill = 204,

    /// <summary>The ad-unit identifier is not 16 lowercase hexadecimal digits.</summary>
    InvalidAdUnit = 400,

    /// <summary>The SDK key is missing or not 86 characters of the URL-safe base64 alphabet.</summary>
    InvalidSdkKey = 401,

    Timeout = 408,
    ServerError = 500,
    NetworkUnavailable = 503,

    /// <summary>A load or show was asked for before initialisation finished.</summary>
    NotInitialized = 1001,

    /// <summary>A show was asked for while no ad of that unit is loaded.</summary>
    AdNotReady = 1002,

    /// <summary>A full-screen ad was asked for while another one is on screen.</summary>
    AdAlreadyShowing = 1003,

    /// <summary>The loaded ad could not be played.</summary>
    DisplayFailed = 1004,
}
