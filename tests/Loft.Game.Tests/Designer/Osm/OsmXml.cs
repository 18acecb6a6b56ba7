using System.Globalization;
using System.IO.Compression;
using System.Text;
using ICSharpCode.SharpZipLib.BZip2;

namespace Loft.Game.Tests.Designer.Osm;

/// <summary>
/// Writes small OpenStreetMap XML fixtures from places given in metres east (x) and north (z) of
/// an invented centre, so the tests say where the streets are rather than which degrees they sit at.
/// </summary>
sealed class OsmXml
{
    /// <summary>The invented centre; no real place.</summary>
    public const double Lat0 = -12.5, Lon0 = 33.25;

    // Metres a degree of latitude and of longitude spans at the centre, on the WGS 84 ellipsoid.
    static readonly double E2 = 1 / 298.257223563 * (2 - 1 / 298.257223563);
    static readonly double Sin0 = Math.Sin(Lat0 * Math.PI / 180);
    static readonly double LatMetres = Math.PI / 180 * 6_378_137.0 * (1 - E2) / Math.Pow(1 - E2 * Sin0 * Sin0, 1.5);
    static readonly double LonMetres = Math.PI / 180 * 6_378_137.0 * Math.Cos(Lat0 * Math.PI / 180) / Math.Sqrt(1 - E2 * Sin0 * Sin0);

    /// <summary>Whether the file gives bounds centred on the centre (so the import projects around it).</summary>
    public bool WithBounds { get; set; } = true;

    readonly StringBuilder nodes = new();
    readonly StringBuilder ways = new();
    long nextNode = 1, nextWay = 1;

    /// <summary>A node at (x, z) metres from the centre; its id.</summary>
    public long Node(double x, double z)
    {
        var lat = Lat0 + z / LatMetres;
        var lon = Lon0 + x / LonMetres;
        return RawNode(lat.ToString("R", CultureInfo.InvariantCulture), lon.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>A node with its latitude and longitude as written.</summary>
    public long RawNode(string lat, string lon)
    {
        var id = nextNode++;
        nodes.Append(CultureInfo.InvariantCulture, $"  <node id=\"{id}\" lat=\"{lat}\" lon=\"{lon}\"/>\n");
        return id;
    }

    /// <summary>A way through <paramref name="refs"/> with tags given as "key=value".</summary>
    public long Way(long[] refs, params string[] tags)
    {
        var id = nextWay++;
        ways.Append(CultureInfo.InvariantCulture, $"  <way id=\"{id}\">\n");
        foreach (var r in refs)
            ways.Append(CultureInfo.InvariantCulture, $"    <nd ref=\"{r}\"/>\n");
        foreach (var t in tags)
        {
            var eq = t.IndexOf('=', StringComparison.Ordinal);
            ways.Append(CultureInfo.InvariantCulture, $"    <tag k=\"{t[..eq]}\" v=\"{t[(eq + 1)..]}\"/>\n");
        }
        ways.Append("  </way>\n");
        return id;
    }

    /// <summary>A street of <paramref name="highway"/> through new nodes at the given places.</summary>
    public long Street(string highway, params (double X, double Z)[] points) =>
        Way(points.Select(p => Node(p.X, p.Z)).ToArray(), "highway=" + highway);

    public string Text() =>
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<osm version=\"0.6\">\n"
        + (WithBounds ? string.Create(CultureInfo.InvariantCulture, $"  <bounds minlat=\"{Lat0 - 0.01}\" minlon=\"{Lon0 - 0.01}\" maxlat=\"{Lat0 + 0.01}\" maxlon=\"{Lon0 + 0.01}\"/>\n") : "")
        + nodes + ways + "</osm>\n";

    public byte[] Bytes() => Encoding.UTF8.GetBytes(Text());

    public static byte[] Gzip(byte[] raw)
    {
        using var packed = new MemoryStream();
        using (var gz = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            gz.Write(raw);
        return packed.ToArray();
    }

    public static byte[] Bzip2(byte[] raw)
    {
        using var packed = new MemoryStream();
        using (var bz = new BZip2OutputStream(packed) { IsStreamOwner = false })
            bz.Write(raw);
        return packed.ToArray();
    }

    /// <summary>
    /// A 3 × 3 grid of junctions <paramref name="spacing"/> apart, centred on the origin: three
    /// streets each way, every crossing a shared node, so four blocks.
    /// </summary>
    public static OsmXml Grid(double spacing = 100)
    {
        var osm = new OsmXml();
        var ids = new long[3, 3];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                ids[i, j] = osm.Node((i - 1) * spacing, (j - 1) * spacing);
        for (var k = 0; k < 3; k++)
        {
            osm.Way([ids[0, k], ids[1, k], ids[2, k]], "highway=residential");
            osm.Way([ids[k, 0], ids[k, 1], ids[k, 2]], "highway=residential");
        }
        return osm;
    }

    /// <summary>
    /// An invented small town: a <paramref name="blocks"/>² grid of streets (one way per block
    /// side, some bent through three inner nodes), a curved primary road, a ring road with arms, a
    /// roundabout-like loop on the east arm, service roads into the blocks, a bridge that meets no
    /// street, and footways, cycleways, steps, a track, a pedestrian area and a street under construction.
    /// </summary>
    public static OsmXml Town(int blocks = 8, double spacing = 80, int seed = 3)
    {
        var rng = new Random(seed);
        var osm = new OsmXml();
        var places = new Dictionary<long, (double X, double Z)>();
        long At(double x, double z)
        {
            var id = osm.Node(x, z);
            places[id] = (x, z);
            return id;
        }
        var half = blocks * spacing / 2;
        var grid = new long[blocks + 1, blocks + 1];
        for (var i = 0; i <= blocks; i++)
            for (var j = 0; j <= blocks; j++)
                grid[i, j] = At(-half + i * spacing + rng.NextDouble() * 6 - 3, -half + j * spacing + rng.NextDouble() * 6 - 3);
        long[] Side(long a, long b, double bend)
        {
            var (pa, pb) = (places[a], places[b]);
            var (dx, dz) = (pb.X - pa.X, pb.Z - pa.Z);
            var length = Math.Sqrt(dx * dx + dz * dz);
            var inner = new long[3];
            for (var k = 1; k <= 3; k++)
            {
                var s = k / 4.0;
                var off = bend * Math.Sin(Math.PI * s);
                inner[k - 1] = At(pa.X + dx * s - dz / length * off, pa.Z + dz * s + dx / length * off);
            }
            return inner;
        }
        var mid = blocks / 2;
        double[] bends = [0, 0, 0, 6, -6, 10];
        for (var j = 0; j <= blocks; j++)
            for (var i = 0; i < blocks; i++)
            {
                var (a, b) = (grid[i, j], grid[i + 1, j]);
                var inner = Side(a, b, j == mid ? (i % 2 == 0 ? -8 : 8) : bends[rng.Next(bends.Length)]);
                osm.Way([a, .. inner, b], j == mid ? "highway=primary" : "highway=residential");
                if (j < blocks && j != mid && rng.NextDouble() < 0.35)
                {
                    var p = places[inner[1]];
                    osm.Way([inner[1], At(p.X + 1, p.Z + spacing * 0.4)], "highway=service");
                }
            }
        for (var i = 0; i <= blocks; i++)
            for (var j = 0; j < blocks; j++)
            {
                var (a, b) = (grid[i, j], grid[i, j + 1]);
                osm.Way([a, .. Side(a, b, rng.Next(3) == 0 ? 5 : 0), b], i == mid ? "highway=tertiary" : "highway=residential");
            }
        var radius = half * 1.45;
        var ring = Enumerable.Range(0, 48).Select(k => At(radius * Math.Cos(2 * Math.PI * k / 48), radius * Math.Sin(2 * Math.PI * k / 48))).ToArray();
        osm.Way(ring[..25], "highway=secondary");
        osm.Way([.. ring[24..], ring[0]], "highway=secondary");
        osm.Way([grid[0, mid], ring[24]], "highway=primary");
        osm.Way([grid[mid, blocks], ring[12]], "highway=tertiary");
        osm.Way([grid[mid, 0], ring[36]], "highway=tertiary");
        var cx = (half + radius) / 2;
        var loop = Enumerable.Range(0, 16).Select(k => At(cx + 20 * Math.Cos(2 * Math.PI * k / 16), 20 * Math.Sin(2 * Math.PI * k / 16))).ToArray();
        osm.Way([.. loop, loop[0]], "highway=primary", "junction=roundabout");
        osm.Way([grid[blocks, mid], loop[8]], "highway=primary");
        osm.Way([loop[0], ring[0]], "highway=primary");
        osm.Way([loop[4], At(cx, 90)], "highway=unclassified");
        osm.Way([loop[12], At(cx, -90)], "highway=unclassified");
        osm.Way([At(-radius - 60, -half * 0.7), At(0, -half * 0.6), At(radius + 60, -half * 0.4)], "highway=motorway", "lanes=3", "bridge=yes", "layer=1");
        for (var k = 0; k < blocks * 2; k++)
        {
            var p = places[grid[rng.Next(blocks), rng.Next(blocks)]];
            osm.Street("footway", (p.X + 10, p.Z + 10), (p.X + spacing - 10, p.Z + spacing - 10));
        }
        for (var k = 0; k < blocks / 2; k++)
        {
            var p = places[grid[k, 0]];
            osm.Street("cycleway", (p.X + 5, p.Z - 12), (p.X + spacing - 5, p.Z - 12));
        }
        osm.Street("steps", (-20, -20), (-20, -30));
        osm.Street("track", (-half - 30, half), (-half - 80, half + 40));
        var square = new[] { osm.Node(-10, 10), osm.Node(10, 10), osm.Node(10, 30), osm.Node(-10, 30) };
        osm.Way([.. square, square[0]], "highway=pedestrian", "area=yes");
        osm.Way([osm.Node(half + 30, -half), osm.Node(half + 90, -half - 30)], "highway=construction", "construction=residential");
        return osm;
    }
}
