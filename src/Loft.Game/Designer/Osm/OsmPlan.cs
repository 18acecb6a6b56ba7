using System.Globalization;
using System.Numerics;
using Loft.Game.Designer.Geometry;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Designer.Osm;

/// <summary>
/// The streets of an <see cref="OsmData"/> laid out in plan view as the designer's rules allow:
/// the car roads projected onto a local tangent plane around the data's centre (x east, z north, in
/// metres), split at every node two ways share, junctions closer than the node size merged, the
/// nodes between junctions kept as each road's control points (split further where one curve
/// through them would stray more than <see cref="CurveTolerance"/> from the line), and every road
/// the designer would refuse mended: a road too short for its width merges its two junctions, and
/// of two roads too close in angle, between the same junctions or crossing without a shared node,
/// the less important (then the shorter) one is left out. <see cref="ToDocument"/> makes the
/// network, with a block for every closed loop. Costs are linear in the data (a junction looks only at
/// its near neighbours; the roads are tested for crossings through a <see cref="CrossingIndex"/>).
/// </summary>
public sealed class OsmPlan
{
    /// <summary>Most a road's curve may stray from its way, in metres, where the way can be split to keep it so.</summary>
    public const float CurveTolerance = 0.5f;

    /// <summary>Widest network kept, in metres a side: the largest terrain the import grows to.</summary>
    public const float MaxSide = 4_000f;

    /// <summary>Ground kept clear around the network when the terrain is sized to it, in metres.</summary>
    public const float Margin = 40f;

    /// <summary>The designer's rules and sizes a plan follows.</summary>
    public sealed record Options(float NodeSize = 6f, float AngleLimit = 20f, int SegmentLength = 6, int FlattenAmount = 4, float NodeScale = 6f);

    /// <summary>A plan, or the reason there is none.</summary>
    public readonly record struct Outcome(OsmPlan? Plan, string Error);

    sealed class Junction
    {
        public Vector2 P;
        public int Parent;
        public List<int> Roads = new(4);
    }

    sealed class Street
    {
        public int A, B;
        public List<Vector2> Inner = new();
        public float Width;
        public int Rank;
        public RoadKind Kind;
        public bool Alive = true;
        public List<Vector2>? Control;
    }

    readonly List<Junction> junctions = new();
    readonly List<Street> streets = new();
    readonly List<Street> kept = new();
    readonly List<List<int>> blocks = new();
    readonly Options options;

    OsmPlan(Options options) => this.options = options;

    /// <summary>Car roads in the data (ways kept).</summary>
    public int Ways { get; private set; }

    /// <summary>Ways left out, by <see cref="RoadClass.DropGroups"/>.</summary>
    public int[] Dropped { get; } = new int[RoadClass.DropGroups.Length];

    /// <summary>Junctions merged into one because they were closer than the node size or their road too short.</summary>
    public int Merged { get; private set; }

    /// <summary>Roads left out because of the designer's angle limit at a junction.</summary>
    public int AngleDrops { get; private set; }

    /// <summary>Roads left out because another ran between the same junctions (or a loop could not be split).</summary>
    public int Duplicates { get; private set; }

    /// <summary>Roads left out because they were still too short for their width where they stand on the ground.</summary>
    public int ShortDrops { get; private set; }

    // Repeated roads and loops left out before the roads are checked in order.
    int repeats;

    /// <summary>Roads left out because they crossed a kept road without a shared node (bridges, tunnels).</summary>
    public int Crossings { get; private set; }

    /// <summary>Roads outside the <see cref="MaxSide"/> square around the centre, left out.</summary>
    public int Outside { get; private set; }

    /// <summary>Roads whose curve strays more than <see cref="CurveTolerance"/> from their way (too short to split further).</summary>
    public int LooseCurves { get; private set; }

    /// <summary>Every mend: merged junctions and roads left out by the designer's rules.</summary>
    public int Mended => Merged + AngleDrops + Duplicates + Crossings + ShortDrops;

    /// <summary>The nodes and roads of the network.</summary>
    public int NodeCount => kept.SelectMany(s => new[] { s.A, s.B }).Distinct().Count();

    public int RoadCount => kept.Count;

    /// <summary>The side of the square terrain, centred on the origin, that holds the network with <see cref="Margin"/> to spare.</summary>
    public float Side { get; private set; }

    /// <summary>Lays out the streets of <paramref name="data"/>, or says why it cannot.</summary>
    public static Outcome Make(OsmData data, Options options)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(options);
        var plan = new OsmPlan(options);
        var error = plan.Build(data);
        return new Outcome(error is null ? plan : null, error ?? "");
    }

    string? Build(OsmData data)
    {
        var ways = new List<OsmWay>();
        foreach (var w in data.Ways)
        {
            var group = RoadClass.DropGroup(w);
            if (group is null)
                ways.Add(w);
            else if (group >= 0)
                Dropped[group.Value]++;
        }
        foreach (var w in ways)
            foreach (var r in w.Refs)
                if (!data.Nodes.ContainsKey(r))
                    return "Way " + Text(w.Id) + " refers to node " + Text(r) + ", which the file does not hold (a cut-off extract?): nothing was imported.";
        // A way must reach from one node to another.
        ways.RemoveAll(w =>
        {
            var degenerate = w.Refs.Distinct().Count() < 2;
            if (degenerate)
                Dropped[^1]++;
            return degenerate;
        });
        Ways = ways.Count;
        if (ways.Count == 0)
            return "The file has no streets: no way is tagged highway with a car-road value (" + string.Join(", ", RoadClass.Classes.Keys) + ").";

        var projection = Projection.Around(data, ways);
        Split(ways, data, projection);
        Contract();
        SplitRepeats();
        FitCurves();
        Accept(static (_, _) => 0f);
        if (kept.Count == 0)
            return "None of the file's streets could be made into roads.";
        if (NodeCount > NetworkIO.MaxNodes || kept.Count > NetworkIO.MaxRoads)
            return "The streets make " + Text(NodeCount) + " junctions and " + Text(kept.Count) + " roads; the designer holds at most " + Text(NetworkIO.MaxNodes) + " and " + Text(NetworkIO.MaxRoads) + ": export a smaller area.";
        var reach = 0f;
        foreach (var s in streets.Where(s => s.Alive))
            foreach (var p in s.Control!)
                reach = MathF.Max(reach, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        Side = MathF.Min(MaxSide, MathF.Ceiling((2f * (reach + Margin)) / 100f) * 100f);
        return null;
    }

    // ---- Projection and splitting -----------------------------------------------------------

    /// <summary>
    /// Places on the tangent plane at the data's centre (its bounds' middle when the middle of the
    /// streets' nodes lies within them, else that middle): exact east and north offsets on the
    /// WGS 84 ellipsoid.
    /// </summary>
    readonly struct Projection
    {
        const double A = 6_378_137.0, F = 1 / 298.257223563, E2 = F * (2 - F);
        readonly double sinLat, cosLat, sinLon, cosLon;
        readonly (double X, double Y, double Z) origin;

        Projection(double lat, double lon)
        {
            var φ = lat * Math.PI / 180;
            var λ = lon * Math.PI / 180;
            (sinLat, cosLat, sinLon, cosLon) = (Math.Sin(φ), Math.Cos(φ), Math.Sin(λ), Math.Cos(λ));
            origin = Ecef(lat, lon);
        }

        public static Projection Around(OsmData data, List<OsmWay> ways)
        {
            double minLat = 90, maxLat = -90, minLon = 180, maxLon = -180;
            foreach (var w in ways)
                foreach (var r in w.Refs)
                {
                    var (lat, lon) = data.Nodes[r];
                    minLat = Math.Min(minLat, lat);
                    maxLat = Math.Max(maxLat, lat);
                    minLon = Math.Min(minLon, lon);
                    maxLon = Math.Max(maxLon, lon);
                }
            var (lat0, lon0) = ((minLat + maxLat) / 2, (minLon + maxLon) / 2);
            // The area the file was cut to, when the streets' own middle lies in it (bounds that miss the streets are ignored).
            if (data.Bounds is { } b && lat0 >= b.MinLat && lat0 <= b.MaxLat && lon0 >= b.MinLon && lon0 <= b.MaxLon)
                return new Projection((b.MinLat + b.MaxLat) / 2, (b.MinLon + b.MaxLon) / 2);
            return new Projection(lat0, lon0);
        }

        static (double X, double Y, double Z) Ecef(double lat, double lon)
        {
            var φ = lat * Math.PI / 180;
            var λ = lon * Math.PI / 180;
            var n = A / Math.Sqrt(1 - E2 * Math.Sin(φ) * Math.Sin(φ));
            return (n * Math.Cos(φ) * Math.Cos(λ), n * Math.Cos(φ) * Math.Sin(λ), n * (1 - E2) * Math.Sin(φ));
        }

        /// <summary>East (X) and north (Y) of the centre, in metres.</summary>
        public Vector2 Of(double lat, double lon)
        {
            var (x, y, z) = Ecef(lat, lon);
            var (dx, dy, dz) = (x - origin.X, y - origin.Y, z - origin.Z);
            var east = -sinLon * dx + cosLon * dy;
            var north = -sinLat * cosLon * dx - sinLat * sinLon * dy + cosLat * dz;
            return new Vector2((float)east, (float)north);
        }
    }

    /// <summary>
    /// The ways cut into streets at every node two ways share (or one way passes twice) and at their
    /// ends; junctions closer than the node size become one, at their mean place. Streets reaching
    /// past the <see cref="MaxSide"/> square are left out.
    /// </summary>
    void Split(List<OsmWay> ways, OsmData data, Projection projection)
    {
        var uses = new Dictionary<long, int>();
        foreach (var w in ways)
        {
            foreach (var r in w.Refs)
                uses[r] = uses.GetValueOrDefault(r) + 1;
            // The ends are junctions whatever else passes them.
            uses[w.Refs[0]] += 2;
            uses[w.Refs[^1]] += 2;
        }
        var places = new Dictionary<long, Vector2>(uses.Count);
        foreach (var id in uses.Keys)
        {
            var (lat, lon) = data.Nodes[id];
            places[id] = projection.Of(lat, lon);
        }
        // Junctions closer than the node size are one: each looks for its neighbours in a grid of that size.
        var index = new Dictionary<long, int>();
        var grid = new Dictionary<(int, int), List<int>>();
        var size = MathF.Max(options.NodeSize, 0.01f);
        foreach (var (id, count) in uses)
        {
            if (count < 2)
                continue;
            var p = places[id];
            var i = junctions.Count;
            junctions.Add(new Junction { P = p, Parent = i });
            index[id] = i;
            var (cx, cy) = ((int)MathF.Floor(p.X / size), (int)MathF.Floor(p.Y / size));
            for (var gx = cx - 1; gx <= cx + 1; gx++)
                for (var gy = cy - 1; gy <= cy + 1; gy++)
                    if (grid.TryGetValue((gx, gy), out var near))
                        foreach (var j in near)
                            if (Vector2.Distance(junctions[j].P, p) < size && Root(j) != Root(i))
                            {
                                junctions[Root(i)].Parent = Root(j);
                                Merged++;
                            }
            if (!grid.TryGetValue((cx, cy), out var cell))
                grid[(cx, cy)] = cell = new List<int>(2);
            cell.Add(i);
        }
        // Each merged junction stands at the mean of the ones it holds.
        var sums = new Dictionary<int, (Vector2 Sum, int Count)>();
        for (var i = 0; i < junctions.Count; i++)
        {
            var root = Root(i);
            var (sum, n) = sums.GetValueOrDefault(root);
            sums[root] = (sum + junctions[i].P, n + 1);
        }
        foreach (var (root, (sum, n)) in sums)
            junctions[root].P = sum / n;

        var half = MaxSide / 2 - Margin;
        foreach (var w in ways)
        {
            var (rank, _) = RoadClass.Classes[w.Highway!];
            // Bridges and tunnels come after every road on the ground: of two roads that cross
            // without meeting, the one passing over or under is left out.
            if (w.OffGround)
                rank += RoadClass.Classes.Count;
            var width = RoadClass.WidthOf(w);
            var kind = RoadClass.KindOf(w.Highway!);
            Street? street = null;
            var inside = true;
            for (var k = 0; k < w.Refs.Length; k++)
            {
                var id = w.Refs[k];
                var p = places[id];
                inside &= MathF.Abs(p.X) <= half && MathF.Abs(p.Y) <= half;
                if (!index.TryGetValue(id, out var j))
                {
                    street!.Inner.Add(p);
                    continue;
                }
                if (street is not null)
                {
                    street.B = Root(j);
                    if (inside)
                        AddStreet(street);
                    else
                        Outside++;
                }
                street = new Street { A = Root(j), Width = width, Rank = rank, Kind = kind };
                inside = MathF.Abs(p.X) <= half && MathF.Abs(p.Y) <= half;
            }
        }
    }

    void AddStreet(Street s)
    {
        // Points that repeat their neighbour (a way passing one node twice in a row) are left out.
        s.Inner = Simplified(junctions[s.A].P, s.Inner, junctions[s.B].P);
        streets.Add(s);
        junctions[s.A].Roads.Add(streets.Count - 1);
        if (s.B != s.A)
            junctions[s.B].Roads.Add(streets.Count - 1);
    }

    int Root(int i)
    {
        while (junctions[i].Parent != i)
        {
            junctions[i].Parent = junctions[junctions[i].Parent].Parent;
            i = junctions[i].Parent;
        }
        return i;
    }

    // ---- Mending ------------------------------------------------------------------------------

    /// <summary>The shortest a road of <paramref name="width"/> may be, with a small margin over the designer's rule.</summary>
    static float MinLength(float width) => 2f * width + 0.05f;

    float Chord(Street s) => Vector2.Distance(junctions[Root(s.A)].P, junctions[Root(s.B)].P);

    /// <summary>
    /// Roads too short for their width: split at a bend when both halves are long enough (a road
    /// that bends back), else their two junctions merge into one (and the road is gone). The
    /// junction with more roads stays where it is and takes the other's roads, which are looked at
    /// again (both sets when the two are alike and meet halfway); every merge removes a junction,
    /// so this ends, and as a road moves only to a junction at least twice as busy, each is looked
    /// at again a logarithmic number of times.
    /// </summary>
    void Contract()
    {
        var queue = new Queue<int>(Enumerable.Range(0, streets.Count));
        while (queue.Count > 0)
        {
            var i = queue.Dequeue();
            var s = streets[i];
            if (!s.Alive)
                continue;
            s.A = Root(s.A);
            s.B = Root(s.B);
            if (s.A == s.B || Chord(s) > MinLength(s.Width))
                continue;
            if (Promote(i, (p, q) => Vector2.Distance(p, q) > MinLength(s.Width)) is { } parts)
            {
                queue.Enqueue(parts.First);
                queue.Enqueue(parts.Second);
                continue;
            }
            s.Alive = false;
            var (keep, gone) = junctions[s.A].Roads.Count >= junctions[s.B].Roads.Count ? (s.A, s.B) : (s.B, s.A);
            var (a, b) = (junctions[keep], junctions[gone]);
            var moved = new List<int>(b.Roads);
            if (a.Roads.Count == b.Roads.Count)
            {
                a.P = (a.P + b.P) / 2;
                moved.AddRange(a.Roads);
            }
            b.Parent = keep;
            a.Roads.AddRange(b.Roads);
            b.Roads.Clear();
            Merged++;
            foreach (var r in moved)
                queue.Enqueue(r);
        }
    }

    /// <summary>
    /// Loops (a road back to its own junction) and second roads between the same two junctions:
    /// split at their farthest point when that gives roads long enough, else left out.
    /// </summary>
    void SplitRepeats()
    {
        var pairs = new HashSet<(int, int)>();
        for (var i = 0; i < streets.Count; i++)
        {
            var s = streets[i];
            if (!s.Alive)
                continue;
            s.A = Root(s.A);
            s.B = Root(s.B);
            if (s.A != s.B && pairs.Add((Math.Min(s.A, s.B), Math.Max(s.A, s.B))))
                continue;
            // The parts are appended, so the loop reaches them (a loop splits into two repeats, then a triangle).
            if (Promote(i, (p, q) => Vector2.Distance(p, q) > MinLength(s.Width)) is null)
            {
                s.Alive = false;
                repeats++;
            }
        }
    }

    /// <summary>
    /// Splits street <paramref name="i"/> into two at the inner point farthest from both its ends
    /// (of those where <paramref name="fits"/> holds for both halves' chords); the new streets'
    /// indices, or null when no point will do. The point becomes a junction.
    /// </summary>
    (int First, int Second)? Promote(int i, Func<Vector2, Vector2, bool> fits)
    {
        var s = streets[i];
        var (a, b) = (junctions[Root(s.A)].P, junctions[Root(s.B)].P);
        var best = -1;
        var bestScore = 0f;
        for (var k = 0; k < s.Inner.Count; k++)
        {
            var p = s.Inner[k];
            if (!fits(a, p) || !fits(p, b))
                continue;
            var score = MathF.Min(Vector2.Distance(a, p), Vector2.Distance(p, b)) + DistanceToSegment(p, a, b);
            if (score > bestScore)
                (best, bestScore) = (k, score);
        }
        return best < 0 ? null : SplitAt(i, best);
    }

    (int First, int Second) SplitAt(int i, int k)
    {
        var s = streets[i];
        s.Alive = false;
        var j = junctions.Count;
        junctions.Add(new Junction { P = s.Inner[k], Parent = j });
        var first = new Street { A = Root(s.A), B = j, Width = s.Width, Rank = s.Rank, Kind = s.Kind, Inner = s.Inner.GetRange(0, k) };
        var second = new Street { A = j, B = Root(s.B), Width = s.Width, Rank = s.Rank, Kind = s.Kind, Inner = s.Inner.GetRange(k + 1, s.Inner.Count - k - 1) };
        foreach (var part in new[] { first, second })
        {
            streets.Add(part);
            junctions[part.A].Roads.Add(streets.Count - 1);
            junctions[part.B].Roads.Add(streets.Count - 1);
        }
        return (streets.Count - 2, streets.Count - 1);
    }

    /// <summary>
    /// Every road's control points: the way's own points when the curve through them keeps within
    /// <see cref="CurveTolerance"/>, else (after the road is split at its farthest bend, as long as
    /// both parts stay long enough) the points repeated to pull the curve closer, the closest kept.
    /// </summary>
    void FitCurves()
    {
        for (var i = 0; i < streets.Count; i++)
        {
            var s = streets[i];
            if (!s.Alive)
                continue;
            var (a, b) = (junctions[Root(s.A)].P, junctions[Root(s.B)].P);
            if (s.Inner.Count == 0)
            {
                s.Control = Straight(a, b);
                continue;
            }
            var line = new List<Vector2>(s.Inner.Count + 2) { a };
            line.AddRange(s.Inner);
            line.Add(b);
            var control = line;
            var deviation = Deviation(control, line);
            if (deviation <= CurveTolerance)
            {
                s.Control = control;
                continue;
            }
            // Split where the way is farthest from its chord (the parts are appended and fitted in turn).
            var far = -1;
            var farthest = 0f;
            for (var k = 0; k < s.Inner.Count; k++)
            {
                var p = s.Inner[k];
                var d = DistanceToSegment(p, a, b);
                if (d > farthest && Vector2.Distance(a, p) > MinLength(s.Width) && Vector2.Distance(p, b) > MinLength(s.Width))
                    (far, farthest) = (k, d);
            }
            if (far >= 0)
            {
                SplitAt(i, far);
                continue;
            }
            if (line.Count <= MaxFittedPoints && Fitted(line) is { } fitted && Deviation(fitted, line) is var fit && fit < deviation)
                (control, deviation) = (fitted, fit);
            for (var repeat = 2; repeat <= 4 && deviation > CurveTolerance && line.Count * repeat <= NetworkIO.MaxControlPoints; repeat++)
            {
                var pulled = Repeated(line, repeat);
                var d = Deviation(pulled, line);
                if (d < deviation)
                    (control, deviation) = (pulled, d);
            }
            if (deviation > CurveTolerance)
                LooseCurves++;
            s.Control = control.Count <= NetworkIO.MaxControlPoints ? control : Thinned(control, NetworkIO.MaxControlPoints);
        }
    }

    /// <summary>
    /// The roads in order of importance, then length, each kept when the designer allows it beside
    /// those kept before it (the same rules, in the same order, as a loaded network is checked by).
    /// </summary>
    void Accept(Func<float, float, float> height)
    {
        kept.Clear();
        (AngleDrops, Crossings, ShortDrops, Duplicates) = (0, 0, 0, repeats);
        var order = streets.Where(s => s.Alive).OrderBy(s => s.Rank).ThenByDescending(PathLength).ToList();
        var nodes = new Dictionary<int, KeloNode>();
        KeloNode NodeOf(int j) =>
            nodes.TryGetValue(j, out var n) ? n : nodes[j] = new KeloNode("V" + Text(j), j, Ground(junctions[j].P, height), null);
        var crossings = new CrossingIndex();
        var pairs = new HashSet<(int, int)>();
        foreach (var s in order)
        {
            s.A = Root(s.A);
            s.B = Root(s.B);
            var (a, b) = (NodeOf(s.A), NodeOf(s.B));
            if (s.A == s.B || !pairs.Add((Math.Min(s.A, s.B), Math.Max(s.A, s.B))))
            {
                Duplicates++;
                continue;
            }
            if (Vector3.Distance(a.position, b.position) <= 2f * s.Width)
            {
                pairs.Remove((Math.Min(s.A, s.B), Math.Max(s.A, s.B)));
                ShortDrops++;
                continue;
            }
            if (!AnglesAllow(a, b) || !AnglesAllow(b, a))
            {
                pairs.Remove((Math.Min(s.A, s.B), Math.Max(s.A, s.B)));
                AngleDrops++;
                continue;
            }
            if (crossings.CrossesAny(a.position, b.position, out _))
            {
                pairs.Remove((Math.Min(s.A, s.B), Math.Max(s.A, s.B)));
                Crossings++;
                continue;
            }
            a.AddNeighbour(b);
            b.AddNeighbour(a);
            crossings.Add(new KeloEdge(a, b));
            kept.Add(s);
        }
    }

    bool AnglesAllow(KeloNode at, KeloNode to)
    {
        foreach (var n in at.adjacentNodes)
            if (KeloGeometry.AngleAt(at.position, n.position, to.position) < options.AngleLimit)
                return false;
        return true;
    }

    /// <summary>The closed loops of the kept roads, each the boundary of one block (as the designer finds them).</summary>
    void FindBlocks()
    {
        blocks.Clear();
        var ids = kept.SelectMany(s => new[] { s.A, s.B }).Distinct().ToList();
        var at = new Dictionary<int, int>(ids.Count);
        for (var i = 0; i < ids.Count; i++)
            at[ids[i]] = i;
        var adjacency = ids.Select(_ => new List<int>()).ToList();
        foreach (var s in kept)
        {
            adjacency[at[s.A]].Add(at[s.B]);
            adjacency[at[s.B]].Add(at[s.A]);
        }
        var positions = ids.Select(j => junctions[j].P).ToList();
        foreach (var cycle in PlanarCycles.Find(positions, adjacency.Select(l => (IReadOnlyList<int>)l).ToList()).Cycles)
            blocks.Add(cycle.Select(i => ids[i]).ToList());
    }

    float PathLength(Street s)
    {
        var length = 0f;
        var prev = junctions[Root(s.A)].P;
        foreach (var p in s.Inner)
        {
            length += Vector2.Distance(prev, p);
            prev = p;
        }
        return length + Vector2.Distance(prev, junctions[Root(s.B)].P);
    }

    // ---- The network ------------------------------------------------------------------------

    /// <summary>
    /// The plan as a network document: nodes and control points on the ground that
    /// <paramref name="height"/> gives for a plan place (x, z), a block of
    /// <paramref name="blockType"/> for every loop the designer can build (one too large, or past
    /// the limit on lots, is left as open ground), the graph's new cells of that type too.
    /// </summary>
    public NetworkDocument ToDocument(Func<float, float, float> height, KeloCell.BuildingType blockType = KeloCell.BuildingType.Residential)
    {
        ArgumentNullException.ThrowIfNull(height);
        // The rules see the nodes on the ground, as the designer will.
        Accept(height);
        FindBlocks();
        var doc = new NetworkDocument { buildingType = (KeloGraph.BuildingType)(int)blockType, nodeScale = options.NodeScale };
        var used = kept.SelectMany(s => new[] { s.A, s.B }).Distinct().Order().ToList();
        foreach (var j in used)
            doc.nodes.Add(new NodeRecord { name = "V" + Text(j), number = j, position = Ground(junctions[j].P, height) });
        doc.nodeCount = used.Count == 0 ? 0 : used[^1] + 1;
        var roads = new Dictionary<(int, int), RoadRecord>();
        foreach (var s in kept)
        {
            var a = "V" + Text(s.A);
            var b = "V" + Text(s.B);
            var record = new RoadRecord
            {
                name = s.A < s.B ? a + b : b + a,
                a = a,
                b = b,
                cpPoints = s.Control!.Select(p => Ground(p, height)).ToList(),
                width = s.Width,
                segmentLength = options.SegmentLength,
                flattenAmount = options.FlattenAmount,
                kind = s.Kind,
            };
            doc.roads.Add(record);
            roads[(Math.Min(s.A, s.B), Math.Max(s.A, s.B))] = record;
        }
        var objects = 0.0;
        foreach (var cycle in blocks)
        {
            var names = cycle.Select(j => "V" + Text(j)).ToList();
            var edges = new List<RoadRecord>(cycle.Count);
            for (var i = 0; i < cycle.Count; i++)
            {
                var (p, q) = (cycle[i], cycle[(i + 1) % cycle.Count]);
                if (roads.TryGetValue((Math.Min(p, q), Math.Max(p, q)), out var road))
                    edges.Add(road);
            }
            if (edges.Count < cycle.Count)
                continue;
            var before = objects;
            if (NetworkIO.CellSizeProblem(string.Concat(names), edges, blockType, ref objects) is not null)
            {
                objects = before;
                continue;
            }
            var cell = NetworkIO.RecordOf(new KeloCell { buildingType = blockType, seedValue = doc.cells.Count + 1 });
            cell.cycle = names;
            cell.cellInt = doc.cells.Count;
            doc.cells.Add(cell);
        }
        return doc;
    }

    /// <summary>
    /// The one line an import ends with: "imported N nodes, M roads, K cells; dropped D ways (F
    /// footways, …); mended X junctions".
    /// </summary>
    public string Summary(int cells)
    {
        var dropped = Dropped.Sum();
        var groups = new List<string>();
        for (var i = 0; i < Dropped.Length; i++)
            if (Dropped[i] > 0)
                groups.Add(Text(Dropped[i]) + " " + (Dropped[i] == 1 ? Singular(RoadClass.DropGroups[i]) : RoadClass.DropGroups[i]));
        var list = groups.Count == 0 ? "" : " (" + string.Join(", ", groups) + ")";
        return "imported " + Text(NodeCount) + " nodes, " + Text(RoadCount) + " roads, " + Text(cells) + " cells; dropped "
            + Text(dropped) + (dropped == 1 ? " way" : " ways") + list + "; mended " + Text(Mended) + (Mended == 1 ? " junction" : " junctions");
    }

    /// <summary>What the mends were, for the log.</summary>
    public string MendDetail() =>
        Text(Merged) + " junctions merged, " + Text(AngleDrops) + " roads left out at too sharp an angle, " + Text(Duplicates)
        + " repeated roads or loops left out, " + Text(ShortDrops) + " roads too short on the ground left out, " + Text(Crossings) + " roads left out crossing another without a junction, "
        + Text(Outside) + " roads outside the " + Text((long)MaxSide) + " m square, " + Text(LooseCurves) + " curves looser than "
        + CurveTolerance.ToString(CultureInfo.InvariantCulture) + " m";

    static string Singular(string group) => group switch
    {
        "under construction" or "other" => group,
        _ => group[..^1],
    };

    // ---- Geometry -----------------------------------------------------------------------------

    static Vector3 Plan(Vector2 p) => new(p.X, 0f, p.Y);

    static Vector3 Ground(Vector2 p, Func<float, float, float> height) => new(p.X, height(p.X, p.Y), p.Y);

    static List<Vector2> Straight(Vector2 a, Vector2 b)
    {
        var m = (a + b) / 2f;
        return [a, (a + m) / 2f, (m + b) / 2f, b];
    }

    /// <summary>The inner points with those that add nothing left out (within 5 cm of the line through their neighbours).</summary>
    static List<Vector2> Simplified(Vector2 a, List<Vector2> inner, Vector2 b)
    {
        var result = new List<Vector2>(inner.Count);
        var prev = a;
        for (var k = 0; k < inner.Count; k++)
        {
            var next = k + 1 < inner.Count ? inner[k + 1] : b;
            var p = inner[k];
            if (Vector2.Distance(p, prev) < 0.05f || DistanceToSegment(p, prev, next) < 0.05f && Vector2.Dot(p - prev, next - p) > 0)
                continue;
            result.Add(p);
            prev = p;
        }
        return result;
    }

    /// <summary>Most points of a way whose control points are moved to bring the curve onto them (each round costs their square).</summary>
    const int MaxFittedPoints = 24;

    /// <summary>
    /// Control points whose curve passes (nearly) through the way's points: each inner control point
    /// is moved, a few rounds over, by what the curve misses its point by, at the point's share of
    /// the way's length. Null when the rounds do not settle.
    /// </summary>
    static List<Vector2>? Fitted(List<Vector2> line)
    {
        var n = line.Count;
        var t = new float[n];
        for (var k = 1; k < n; k++)
            t[k] = t[k - 1] + Vector2.Distance(line[k - 1], line[k]);
        if (!(t[^1] > 0f))
            return null;
        for (var k = 1; k < n; k++)
            t[k] /= t[^1];
        var control = new List<Vector2>(line);
        var work = new Vector2[n];
        for (var round = 0; round < 40; round++)
        {
            var worst = 0f;
            for (var k = 1; k < n - 1; k++)
            {
                var miss = line[k] - Casteljau(control, t[k], work);
                control[k] += miss;
                worst = MathF.Max(worst, miss.Length());
            }
            if (!float.IsFinite(worst))
                return null;
            if (worst < 0.02f)
                break;
        }
        return control;
    }

    static Vector2 Casteljau(List<Vector2> control, float t, Vector2[] work)
    {
        var n = control.Count;
        for (var k = 0; k < n; k++)
            work[k] = control[k];
        for (var level = n - 1; level > 0; level--)
            for (var k = 0; k < level; k++)
                work[k] = Vector2.Lerp(work[k], work[k + 1], t);
        return work[0];
    }

    /// <summary>At most <paramref name="most"/> of the points, evenly taken, the ends kept.</summary>
    static List<Vector2> Thinned(List<Vector2> points, int most)
    {
        var result = new List<Vector2>(most);
        for (var k = 0; k < most; k++)
            result.Add(points[(int)((long)k * (points.Count - 1) / (most - 1))]);
        return result;
    }

    static List<Vector2> Repeated(List<Vector2> line, int times)
    {
        var result = new List<Vector2>(line.Count * times) { line[0] };
        for (var k = 1; k < line.Count - 1; k++)
            for (var t = 0; t < times; t++)
                result.Add(line[k]);
        result.Add(line[^1]);
        return result;
    }

    /// <summary>
    /// How far the curve through <paramref name="control"/> strays from <paramref name="line"/>: the
    /// farther of its samples' distance to the line and the line's points' distance to the curve.
    /// Each point looks along the other polyline from where the last one matched, so the cost is
    /// linear in the points and samples.
    /// </summary>
    internal static float Deviation(List<Vector2> control, List<Vector2> line)
    {
        var curve = KeloUtils.CreateBezier(control.Select(Plan).ToList(), 1).Select(p => new Vector2(p.X, p.Z)).ToList();
        return MathF.Max(OneWay(curve, line), OneWay(line, curve));
    }

    static float OneWay(List<Vector2> from, List<Vector2> to)
    {
        if (to.Count < 2)
            return 0f;
        var worst = 0f;
        var j = 0;
        foreach (var p in from)
        {
            // Walk on while the next piece is no farther, then take the best of a few beyond;
            // the walk only goes forward, so all points together cost the length of both lines.
            var best = DistanceToSegment(p, to[j], to[j + 1]);
            while (j + 2 < to.Count && DistanceToSegment(p, to[j + 1], to[j + 2]) is var next && next <= best)
                (best, j) = (next, j + 1);
            var bestJ = j;
            for (var k = j + 1; k < to.Count - 1 && k <= j + 8; k++)
            {
                var d = DistanceToSegment(p, to[k], to[k + 1]);
                if (d < best)
                    (best, bestJ) = (d, k);
            }
            j = bestJ;
            worst = MathF.Max(worst, best);
        }
        return worst;
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b) => KeloGeometry.DistanceToSegment(p, a, b);

    static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);
}
