using System.Globalization;

namespace Loft.Game.Designer.Osm;

/// <summary>
/// The OpenStreetMap <c>highway</c> values the import makes roads of, in order of importance (the
/// rank: where two roads cannot both be kept, the more important one stays), with the width a road
/// of that class gets when its tags give none; and the reason every other way is left out.
/// </summary>
public static class RoadClass
{
    /// <summary>Metres a lane of a road with a <c>lanes</c> tag is given.</summary>
    public const float LaneWidth = 3.5f;

    /// <summary>Narrowest and widest a <c>width</c> tag may make a road, in metres; other widths are ignored.</summary>
    public const float MinWidth = 2f, MaxWidth = 40f;

    /// <summary>Most lanes a <c>lanes</c> tag may give; more are ignored.</summary>
    public const int MaxLanes = 10;

    /// <summary>Rank and default width (metres) of each car-road class; links share their road's rank.</summary>
    public static readonly IReadOnlyDictionary<string, (int Rank, float Width)> Classes = new Dictionary<string, (int, float)>(StringComparer.Ordinal)
    {
        ["motorway"] = (0, 16f),
        ["motorway_link"] = (0, 7f),
        ["trunk"] = (1, 14f),
        ["trunk_link"] = (1, 7f),
        ["primary"] = (2, 12f),
        ["primary_link"] = (2, 7f),
        ["secondary"] = (3, 10f),
        ["secondary_link"] = (3, 6f),
        ["tertiary"] = (4, 9f),
        ["tertiary_link"] = (4, 6f),
        ["unclassified"] = (5, 7f),
        ["residential"] = (6, 7f),
        ["living_street"] = (7, 6f),
        ["service"] = (8, 5f),
    };

    /// <summary>The groups left-out ways are counted in, in the order the report lists them.</summary>
    public static readonly string[] DropGroups = ["footways", "cycleways", "paths", "steps", "tracks", "areas", "under construction", "other"];

    /// <summary>
    /// Null when <paramref name="way"/> is a car road, else the index in <see cref="DropGroups"/> of
    /// why it is left out; ways with no <c>highway</c> tag at all are no streets and give -1.
    /// </summary>
    public static int? DropGroup(OsmWay way)
    {
        ArgumentNullException.ThrowIfNull(way);
        if (way.Highway is not { } h)
            return -1;
        if (h is "construction" or "proposed" || !string.IsNullOrEmpty(way.Construction) && way.Construction != "no")
            return 6;
        if (way.Area == "yes")
            return 5;
        if (Classes.ContainsKey(h))
            return null;
        return h switch
        {
            "footway" or "pedestrian" or "corridor" => 0,
            "cycleway" => 1,
            "path" or "bridleway" => 2,
            "steps" => 3,
            "track" => 4,
            _ => 7,
        };
    }

    /// <summary>
    /// The designer's kind for a car-road class: motorways and trunk roads are Highways, primary
    /// and secondary roads Avenues, service roads and living streets Lanes, the rest Streets (their
    /// links with them). The width stays the one <see cref="WidthOf"/> gives.
    /// </summary>
    public static RoadKind KindOf(string highway)
    {
        ArgumentNullException.ThrowIfNull(highway);
        return (highway.EndsWith("_link", StringComparison.Ordinal) ? highway[..^5] : highway) switch
        {
            "motorway" or "trunk" => RoadKind.Highway,
            "primary" or "secondary" => RoadKind.Avenue,
            "service" or "living_street" => RoadKind.Lane,
            _ => RoadKind.Street,
        };
    }

    /// <summary>
    /// The width of a car road: its <c>width</c> tag (metres, "7", "7.5 m") when within
    /// <see cref="MinWidth"/> … <see cref="MaxWidth"/>, else its <c>lanes</c> tag times
    /// <see cref="LaneWidth"/>, else its class's width.
    /// </summary>
    public static float WidthOf(OsmWay way)
    {
        ArgumentNullException.ThrowIfNull(way);
        var text = way.Width?.Trim();
        if (text is not null && text.EndsWith('m'))
            text = text[..^1].TrimEnd();
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var w) && w >= MinWidth && w <= MaxWidth)
            return w;
        if (int.TryParse(way.Lanes?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var lanes) && lanes >= 1 && lanes <= MaxLanes)
            return lanes * LaneWidth;
        return Classes[way.Highway!].Width;
    }
}
