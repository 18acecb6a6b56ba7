using System.Numerics;
using Loft.Game.Designer;
using Loft.Game.Designer.Geometry;
using Loft.Game.Designer.Osm;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer.Osm;

/// <summary>Ways made into the designer's nodes, roads and blocks: junctions, curves, widths and the mends of what the designer would refuse.</summary>
public sealed class OsmPlanTests
{
    /// <summary>
    /// Runs reader and planner, and requires both to succeed. Passing the error text as the
    /// assertion message makes a failing test show why the map was turned down.
    /// </summary>
    internal static OsmPlan Plan(OsmXml osm, float nodeSize = 6f)
    {
        var data = OsmReader.TryRead(new MemoryStream(osm.Bytes()), out var error);
        Assert.True(data is not null, error);
        var outcome = OsmPlan.Make(data, new OsmPlan.Options(NodeSize: nodeSize));
        Assert.True(outcome.Plan is not null, outcome.Error);
        return outcome.Plan;
    }

    /// <summary>
    /// The height callback returns 0 everywhere, so every node lies at y = 0 and distances are
    /// purely horizontal.
    /// </summary>
    static NetworkDocument Document(OsmXml osm) => Plan(osm).ToDocument((_, _) => 0f);

    /// <summary>
    /// The reverse of Plan: the reader must accept the file, so the returned text is known to come
    /// from the planning stage and not from parsing.
    /// </summary>
    static string Refusal(OsmXml osm)
    {
        var data = OsmReader.TryRead(new MemoryStream(osm.Bytes()), out var error)!;
        Assert.NotNull(data);
        var outcome = OsmPlan.Make(data, new OsmPlan.Options());
        Assert.Null(outcome.Plan);
        return outcome.Error;
    }

    [Fact]
    public void AGridWithSharedCrossingsGivesEveryJunctionAndBlock()
    {
        var plan = Plan(OsmXml.Grid(100));
        var doc = plan.ToDocument((_, _) => 0f);
        // Three streets each way, cut at their crossings, give 3 x 3 = 9 nodes, 6 x 2 = 12 roads
        // and 2 x 2 = 4 enclosed blocks.
        Assert.Equal((9, 12, 4), (doc.nodes.Count, doc.roads.Count, doc.cells.Count));
        Assert.Equal("imported 9 nodes, 12 roads, 4 cells; dropped 0 ways; mended 0 junctions", plan.Summary(doc.cells.Count));
        // Projected around the data's centre, north on +z: the grid's corners are 100 m from it.
        var xs = doc.nodes.Select(n => n.position.X).ToList();
        var zs = doc.nodes.Select(n => n.position.Z).ToList();
        Assert.Equal(-100, xs.Min(), 0.05);
        Assert.Equal(100, zs.Max(), 0.05);
        Assert.All(doc.cells, c => Assert.Equal(KeloCell.BuildingType.Residential, c.buildingType));
    }

    [Fact]
    public void ACurvedWayKeepsItsNodesAsAControlCurveWithinHalfAMetre()
    {
        var osm = new OsmXml();
        // A quarter circle of 150 m through 15 nodes, then on to a junction.
        var arc = Enumerable.Range(0, 16).Select(k => (150 * Math.Cos(Math.PI / 2 * k / 15), 150 * Math.Sin(Math.PI / 2 * k / 15))).ToArray();
        // The 16 points lie 6° apart, so the chords are about 15.7 m long and stray from the true
        // circle by only some 0.2 m.
        osm.Street("residential", arc);
        var doc = Document(osm);
        // The way is compared in the coordinates it was drawn with, so the plan's origin has to
        // coincide with the one OsmXml measures from.
        var line = arc.Select(p => new Vector2((float)p.Item1, (float)p.Item2)).ToList();
        Assert.All(doc.roads, r =>
        {
            // Samples the road's curve from its control points and measures each sample against
            // the way's straight segments, not against the ideal circle.
            var curve = KeloUtils.CreateBezier(r.cpPoints, 1);
            foreach (var p in curve)
                Assert.True(DistanceToPolyline(new Vector2(p.X, p.Z), line) <= OsmPlan.CurveTolerance, "the curve strays at " + p);
        });
        // The arc bends 90°: one curve cannot hold it, so it is split at bends into a few roads.
        Assert.InRange(doc.roads.Count, 1, 8);
    }

    [Fact]
    public void WaysSplitAtEveryNodeTheyShare()
    {
        var osm = new OsmXml();
        // Both ways use the node m itself. A second node at the same place would have another id
        // and would not be shared.
        var (w, m, e) = (osm.Node(-100, 0), osm.Node(0, 0), osm.Node(100, 0));
        osm.Way([w, m, e], "highway=primary");
        // The second way passes through the first's middle node: a crossing.
        osm.Way([osm.Node(0, -100), m, osm.Node(0, 100)], "highway=secondary");
        var doc = Document(osm);
        Assert.Equal((5, 4), (doc.nodes.Count, doc.roads.Count));
        // The crossing lies at the origin, which singles it out. Roads name their end nodes in a
        // and b, so all four halves must have this name at one end.
        var centre = doc.nodes.Single(n => n.position.Length() < 0.1f);
        Assert.Equal(4, doc.roads.Count(r => r.a == centre.name || r.b == centre.name));
    }

    [Fact]
    public void AWayThatCrossesAnotherWithoutASharedNodeIsLeftOutAndTheBridgeGoesFirst()
    {
        var osm = new OsmXml();
        osm.Street("residential", (-100, 0), (100, 0));
        // A motorway bridge over it: more important, but off the ground, so it gives way.
        osm.Way([osm.Node(0, -100), osm.Node(0, 100)], "highway=motorway", "bridge=yes");
        var plan = Plan(osm);
        var doc = plan.ToDocument((_, _) => 0f);
        var road = Assert.Single(doc.roads);
        // Width tells which road survived: 7 m is the residential class, 16 m the motorway.
        Assert.Equal(7f, road.width);
        Assert.Equal(1, plan.Crossings);
        // No block is enclosed by a single road, hence 0 cells. The dropped crossing counts as a
        // mend, and one is written in the singular.
        Assert.EndsWith("mended 1 junction", plan.Summary(0));

        // On the ground, the more important road stays.
        var level = new OsmXml();
        level.Street("residential", (-100, 0), (100, 0));
        level.Street("motorway", (0, -100), (0, 100));
        Assert.Equal(16f, Assert.Single(Document(level).roads).width);
    }

    [Fact]
    public void FootwaysAndTheOtherLeftOutWaysAreCounted()
    {
        var osm = OsmXml.Grid();
        // These two footways cross at the origin without a shared node. The summary still reports
        // 0 mended junctions, so left-out ways must be gone before crossings are looked for.
        osm.Street("footway", (-50, -50), (50, 50));
        osm.Street("footway", (-50, 50), (50, -50));
        osm.Street("cycleway", (-150, 10), (-150, 90));
        osm.Street("path", (150, 10), (150, 90));
        osm.Street("steps", (10, 150), (10, 160));
        osm.Street("track", (10, -150), (90, -150));
        osm.Street("construction", (-90, 150), (-10, 150));
        osm.Way([osm.Node(160, 160), osm.Node(180, 160), osm.Node(180, 180), osm.Node(160, 160)], "highway=service", "area=yes");
        osm.Street("bus_stop", (170, -170), (175, -175));
        // A building is no street: not counted at all.
        osm.Way([osm.Node(30, 30), osm.Node(40, 30), osm.Node(40, 40)], "building=yes");
        // The closed service way counts as an area although its class would import, and bus_stop
        // falls under "other": 2 + 1 + 1 + 1 + 1 + 1 + 1 + 1 = 9.
        var plan = Plan(osm);
        Assert.Equal(
            "imported 9 nodes, 12 roads, 4 cells; dropped 9 ways (2 footways, 1 cycleway, 1 path, 1 step, 1 track, 1 area, 1 under construction, 1 other); mended 0 junctions",
            plan.Summary(4));
    }

    [Fact]
    public void AReferenceToANodeTheFileDoesNotHoldRefusesTheImport()
    {
        var osm = OsmXml.Grid();
        osm.Way([1, 999], "highway=residential");
        Assert.Equal("Way 7 refers to node 999, which the file does not hold (a cut-off extract?): nothing was imported.", Refusal(osm));
    }

    [Fact]
    public void AFileWithoutStreetsIsRefused()
    {
        var osm = new OsmXml();
        osm.Street("footway", (0, 0), (50, 0));
        Assert.StartsWith("The file has no streets", Refusal(osm));
    }

    [Fact]
    public void JunctionsCloserThanTheNodeSizeOrARoadsWidthAreMerged()
    {
        var osm = OsmXml.Grid(100);
        // A dead end on east from a junction 4 m east of the east middle node: within the node size.
        osm.Street("residential", (104, 0), (170, 0));
        // From the north-east corner, 11 m to a junction of two ways: too short for a 7 m wide road.
        var corner = 9L;
        // The corner is at (100, 100), so this node is about 11.3 m away, beyond the 6 m node size
        // but short of twice the 7 m width, 14 m.
        var near = osm.Node(108, 108);
        osm.Way([corner, near], "highway=residential");
        osm.Way([near, osm.Node(108, 200)], "highway=residential");
        var plan = Plan(osm);
        var doc = plan.ToDocument((_, _) => 0f);
        Assert.Equal(2, plan.Merged);
        // The grid's 9 nodes and 12 roads gain only the two far ends and the roads leading to
        // them. The node at (104, 0), the one at (108, 108) and the short link between junctions
        // disappear.
        Assert.Equal((11, 14), (doc.nodes.Count, doc.roads.Count));
        // The busier junction stays where it was; the road beyond now starts there.
        var far = doc.roads.Single(r => MathF.Abs(r.cpPoints[^1].Z - 200) < 0.1f || MathF.Abs(r.cpPoints[0].Z - 200) < 0.1f);
        // A road may run either way along its control points, so the end that is not at z = 200 is
        // picked by its value.
        var start = far.cpPoints[0].Z > 150 ? far.cpPoints[^1] : far.cpPoints[0];
        Assert.Equal(new Vector2(100, 100), new Vector2(start.X, start.Z), new Near(0.05f));
        // The rule the merge keeps: the ends of a road lie more than twice its width apart, 14 m
        // for a residential street.
        Assert.All(doc.roads, r =>
        {
            var a = doc.nodes.Single(n => n.name == r.a).position;
            var b = doc.nodes.Single(n => n.name == r.b).position;
            Assert.True(Vector3.Distance(a, b) > 2 * r.width);
        });
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors within the tolerance. The constant hash keeps the
    /// comparer's contract, as two vectors that count as equal must hash alike. Closeness does not
    /// carry over from pair to pair, so use it for single comparisons, not as a key.
    /// </summary>
    sealed class Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector2 obj) => 0;
    }

    [Fact]
    public void RoadsTooCloseInAngleLoseTheShorterOne()
    {
        var osm = new OsmXml();
        var hub = osm.Node(0, 0);
        osm.Way([hub, osm.Node(200, 0)], "highway=residential");
        // 10° off the first, and shorter.
        osm.Way([hub, osm.Node(100 * Math.Cos(0.1745), 100 * Math.Sin(0.1745))], "highway=residential");
        osm.Way([hub, osm.Node(0, 150)], "highway=residential");
        var plan = Plan(osm);
        var doc = plan.ToDocument((_, _) => 0f);
        Assert.Equal(1, plan.AngleDrops);
        Assert.Equal(2, doc.roads.Count);
        // 0.1745 rad is 10°, so the short road would end at x ≈ 98.5; the two that stay end at x =
        // 200 and x = 0.
        Assert.DoesNotContain(doc.roads, r => r.cpPoints[^1].X is > 90 and < 110);
    }

    [Fact]
    public void ALoopWithOneJunctionBecomesARingOfRoadsAndABlock()
    {
        var osm = new OsmXml();
        // 24 nodes, 15° apart on a 60 m radius. Repeating the first one below closes the ring, and
        // that node, where the spur starts, is its only junction.
        var ring = Enumerable.Range(0, 24).Select(k => osm.Node(60 * Math.Cos(2 * Math.PI * k / 24), 60 * Math.Sin(2 * Math.PI * k / 24))).ToArray();
        osm.Way([.. ring, ring[0]], "highway=residential", "junction=roundabout");
        osm.Way([ring[0], osm.Node(200, 0)], "highway=residential");
        var doc = Document(osm);
        // One road for the spur leaves at least three for the ring.
        Assert.True(doc.roads.Count >= 4);
        Assert.Single(doc.cells);
    }

    [Fact]
    public void AWayOfTheMostNodesWigglingTooTightlyToFollowStaysWithinTheControlPointLimit()
    {
        // Each step moves 0.5 m along and 3 m across, so the direction nearly reverses at every
        // node. MaxWayRefs makes this the longest way the reader takes.
        var osm = new OsmXml();
        // 2 000 nodes half a metre apart, zigzagging 1.5 m to each side: no road can be split at them.
        osm.Street("residential", Enumerable.Range(0, OsmReader.MaxWayRefs).Select(k => (-500 + k * 0.5, k % 2 == 0 ? 1.5 : -1.5)).ToArray());
        var plan = Plan(osm);
        var doc = plan.ToDocument((_, _) => 0f);
        Assert.NotEmpty(doc.roads);
        Assert.All(doc.roads, r => Assert.InRange(r.cpPoints.Count, 2, NetworkIO.MaxControlPoints));
        // The import goes through even so, and the plan reports curves of this kind through
        // LooseCurves instead of refusing the file.
        Assert.True(plan.LooseCurves > 0);
    }

    /// <summary>
    /// The rows show the order of precedence. A usable width wins (9.5 over the 7 that 2 lanes
    /// would give), and a unit such as "8 m" is accepted. Next come lanes at 3.5 m each (4 give
    /// 14), then the class. Text that is no number, and values out of range such as 40 lanes or 0.5
    /// m, fall back to the class. A motorway_link has a width of its own, 7 m rather than the
    /// motorway's 16.
    /// </summary>
    [Theory]
    [InlineData("residential", null, null, 7f)]
    [InlineData("primary", null, null, 12f)]
    [InlineData("service", null, null, 5f)]
    [InlineData("motorway_link", null, null, 7f)]
    [InlineData("residential", "4", null, 14f)]
    [InlineData("residential", "2", "9.5", 9.5f)]
    [InlineData("residential", null, "8 m", 8f)]
    [InlineData("residential", "many", "wide", 7f)]
    [InlineData("residential", "40", "0.5", 7f)]
    public void WidthsComeFromTheWidthOrLanesTagsElseTheClass(string highway, string? lanes, string? width, float expected) =>
        Assert.Equal(expected, RoadClass.WidthOf(new OsmWay(1, [1, 2], highway, Lanes: lanes, Width: width)));

    [Fact]
    public void StreetsPastTheLargestTerrainAreLeftOutAroundTheCentre()
    {
        var osm = new OsmXml();
        // 6 km of road east to west through the centre, with junctions every 500 m.
        var refs = Enumerable.Range(-6, 13).Select(k => osm.Node(k * 500, 0)).ToArray();
        // One way per 500 m stretch, each starting at the node where the last one ended: 12 roads
        // from -3000 to 3000 m.
        for (var k = 0; k < refs.Length - 1; k++)
            osm.Way([refs[k], refs[k + 1]], "highway=primary");
        var plan = Plan(osm);
        // Kept: the six roads within 1.5 km; the three each side reaching past 1.96 km are not.
        Assert.Equal(6, plan.Outside);
        // The kept roads span 3000 m, from -1500 to 1500, and the side adds 100 m to that.
        Assert.Equal(3_100f, plan.Side);
        Assert.All(plan.ToDocument((_, _) => 0f).nodes, n => Assert.InRange(n.position.X, -OsmPlan.MaxSide / 2, OsmPlan.MaxSide / 2));
    }

    [Fact]
    public void BoundsThatMissTheStreetsAreIgnoredForTheCentre()
    {
        var osm = OsmXml.Grid(100);
        // Keeps the builder from writing bounds, so the ones inserted below, which lie far from
        // the grid, are the only ones in the file.
        osm.WithBounds = false;
        var text = osm.Text().Replace("<osm version=\"0.6\">", "<osm version=\"0.6\"><bounds minlat=\"40\" minlon=\"40\" maxlat=\"41\" maxlon=\"41\"/>", StringComparison.Ordinal);
        var data = OsmReader.TryRead(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text)), out var error);
        Assert.True(data is not null, error);
        var doc = OsmPlan.Make(data, new OsmPlan.Options()).Plan!.ToDocument((_, _) => 0f);
        Assert.Equal(9, doc.nodes.Count);
        // The grid's middle node lands on the origin only if the centre was taken from the
        // streets; centred on the stray bounds, it would lie far off.
        Assert.Contains(doc.nodes, n => n.position.Length() < 0.1f);
    }

    [Fact]
    public void TheSideFitsTheStreetsWithAMargin()
    {
        // The streets span 200 m, from -100 to 100, and the same 100 m is added.
        var plan = Plan(OsmXml.Grid(100));
        Assert.Equal(300f, plan.Side);
    }

    /// <summary>
    /// Shortest distance from p to the segments of the line. Consecutive points must differ, since
    /// a segment of zero length divides by zero; a line with fewer than two points gives
    /// float.MaxValue.
    /// </summary>
    static float DistanceToPolyline(Vector2 p, List<Vector2> line)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < line.Count; i++)
        {
            var (a, b) = (line[i], line[i + 1]);
            // Clamping keeps the foot of the perpendicular on the segment. For a = (0, 0), b =
            // (10, 0) and p = (12, 0), t is 120 / 100 = 1.2, cut to 1, so the distance is 2 and
            // not 0.
            var t = Math.Clamp(Vector2.Dot(p - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + t * (b - a)));
        }
        return best;
    }
}
