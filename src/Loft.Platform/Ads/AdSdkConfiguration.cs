namespace Loft.Platform.Ads;

/// <summary>What the network reports when initialisation has finished.</summary>
public sealed record AdSdkConfiguration(bool IsTestMode, string CountryCode);
