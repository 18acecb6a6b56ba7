namespace Loft.Game.Designer.Osm;

/// <summary>
/// What an OpenStreetMap file holds that the import uses: every node's place, and every way with
/// its node references and the few tags that decide whether and how it becomes a road.
/// </summary>
public sealed class OsmData
{
    /// <summary>Each node's latitude and longitude in degrees, by its id.</summary>
    public Dictionary<long, (double Lat, double Lon)> Nodes { get; } = new();

    /// <summary>In file order.</summary>
    public List<OsmWay> Ways { get; } = new();

    /// <summary>The file's own bounding box (minimum and maximum latitude and longitude), when it gives one.</summary>
    public (double MinLat, double MinLon, double MaxLat, double MaxLon)? Bounds { get; set; }
}

/// <summary>One way: its id, its node references in order, and the tags the import reads (null when absent).</summary>
public sealed record OsmWay(long Id, long[] Refs, string? Highway, string? Area = null, string? Lanes = null, string? Width = null,
    string? Construction = null, string? Bridge = null, string? Tunnel = null, string? Layer = null)
{
    /// <summary>The tags kept from a way, in the order of the record's fields; every other tag is skipped as it is read.</summary>
    public static readonly string[] KeptTags = ["highway", "area", "lanes", "width", "construction", "bridge", "tunnel", "layer"];

    /// <summary>A bridge, a tunnel, or a way on another layer: it may pass over or under other ways without meeting them.</summary>
    public bool OffGround =>
        Bridge is { } b && b != "no" || Tunnel is { } t && t != "no" || Layer is { } l && l.Trim() is not ("0" or "");
}
