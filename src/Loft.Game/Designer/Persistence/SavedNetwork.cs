namespace Loft.Game.Designer.Persistence;

/// <summary>One file in the network folder: its name as the user gave it and when it was last written (UTC).</summary>
public sealed record SavedNetwork(string Name, DateTime SavedUtc, long Bytes);
