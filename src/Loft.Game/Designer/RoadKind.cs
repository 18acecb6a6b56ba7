namespace Loft.Game.Designer;

/// <summary>
/// What a road is, which sets its width and what the blocks beside it build: a Street has one lane
/// each way, an Avenue two each way with a median, a Lane is narrow, and a Highway has no side walk
/// and no lots along it.
/// </summary>
public enum RoadKind
{
    Street = 0,
    Avenue = 1,
    Lane = 2,
    Highway = 3,
}

/// <summary>The widths of the road kinds.</summary>
public static class RoadKinds
{
    /// <summary>The kinds in the order the panel cycles through them.</summary>
    public static readonly RoadKind[] All = [RoadKind.Street, RoadKind.Avenue, RoadKind.Lane, RoadKind.Highway];

    /// <summary>How far from a Highway's centre line a block builds no lot, in metres beyond its half width.</summary>
    public const float HighwayVerge = 15f;

    /// <summary>
    /// The width a road of <paramref name="kind"/> gets, in metres: a Street 10 (two 3.5 m lanes and
    /// their edges), an Avenue 18 (four lanes and a 2 m median), a Lane 6, a Highway 16.
    /// </summary>
    public static float Width(RoadKind kind) => kind switch
    {
        RoadKind.Avenue => 18f,
        RoadKind.Lane => 6f,
        RoadKind.Highway => 16f,
        _ => 10f,
    };

    /// <summary>The kind after <paramref name="kind"/> in <see cref="All"/>, round again after the last.</summary>
    public static RoadKind Next(RoadKind kind) => All[(Array.IndexOf(All, kind) + 1) % All.Length];
}
