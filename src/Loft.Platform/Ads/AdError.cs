using System.Globalization;

namespace Loft.Platform.Ads;

/// <summary>The error record of a failed load or display: a code (see <see cref="AdErrorCode"/>) and a message.</summary>
public readonly record struct AdError(int Code, string Message)
{
    public AdError(AdErrorCode code)
        : this((int)code, DescribeCode((int)code))
    {
    }

    /// <summary>The code's symbolic name (<c>NoFill</c> for 204), or its decimal number when it has none.</summary>
    public string CodeName => NameOf(Code);

    public static string NameOf(int code) =>
        Enum.IsDefined(typeof(AdErrorCode), code) ? ((AdErrorCode)code).ToString() : code.ToString(CultureInfo.InvariantCulture);

    internal static AdError FromCode(int code) => new(code, DescribeCode(code));

    static string DescribeCode(int code) => code switch
    {
        (int)AdErrorCode.NoFill => "No ad is available for this request.",
        (int)AdErrorCode.InvalidAdUnit => "The ad-unit identifier is not valid.",
        (int)AdErrorCode.InvalidSdkKey => "The SDK key is not valid.",
        (int)AdErrorCode.Timeout => "The ad server did not answer in time.",
        (int)AdErrorCode.ServerError => "The ad server reported an error.",
        (int)AdErrorCode.NetworkUnavailable => "The network is not reachable.",
        (int)AdErrorCode.NotInitialized => "The SDK has not finished initialising.",
        (int)AdErrorCode.AdNotReady => "No ad of this unit is loaded.",
        (int)AdErrorCode.AdAlreadyShowing => "Another full-screen ad is on screen.",
        (int)AdErrorCode.DisplayFailed => "The ad could not be played.",
        _ => "The request failed.",
    };
}
