namespace Loft.Platform.Ads;

/// <summary>What a rewarded ad grants when it was watched to the end, as the network labels it.</summary>
public readonly record struct AdReward(string Label, int Amount);
