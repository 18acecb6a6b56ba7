namespace Loft.Game.Designer.Persistence;

/// <summary>
/// One file in the network folder: its name as the user gave it and when it was last written (UTC);
/// for an OpenStreetMap file to import, <see cref="OsmFile"/> is its whole file name (extension included).
/// </summary>
public sealed record SavedNetwork(string Name, DateTime SavedUtc, long Bytes, string? OsmFile = null);
