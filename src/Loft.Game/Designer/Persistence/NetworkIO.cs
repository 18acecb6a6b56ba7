using System.Globalization;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Storage;
using Loft.Engine.Terrain;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Designer.Persistence;

/// <summary>
/// Turns a live <see cref="KeloGraph"/> into a <see cref="NetworkDocument"/> and back. A document is
/// restored through the graph's own operations (nodes with their stored names and numbers,
/// connections, replotted control points, cells with their parameters), so every rule of the graph
/// holds for the result. A document that would break a rule is refused before the graph is touched.
/// </summary>
public static class NetworkIO
{
    /// <summary>Largest height a saved point may have, in metres (the plan-view bound is the world's reach).</summary>
    public const float MaxCoordinate = 1_000_000f;

    /// <summary>
    /// How far from the origin, in x and in z, a point of a network may lie when neither the document
    /// nor the designer has a terrain to bound it, in metres. A network on a terrain may reach as far
    /// as that terrain's size (so any terrain with the origin on it holds its network), up to this.
    /// </summary>
    public const float MaxWorldReach = 20_000f;

    /// <summary>Most a cell may measure across, in x and in z, in metres (its roads' control points included).</summary>
    public const float MaxCellSpan = 2_000f;

    /// <summary>Longest the roads around one cell may be together, in metres (the street furniture follows them).</summary>
    public const float MaxCellPerimeter = 16_000f;

    /// <summary>
    /// Most lots and pieces of street furniture the cells of a network may build together, as
    /// estimated from each cell's size (<see cref="CellSizeProblem"/>): each is a scene object.
    /// </summary>
    public const int MaxCellObjects = 300_000;

    /// <summary>Most nodes a network may have.</summary>
    public const int MaxNodes = 20_000;

    /// <summary>Most roads a network may have.</summary>
    public const int MaxRoads = 40_000;

    /// <summary>Most cells a network may have.</summary>
    public const int MaxCells = 20_000;

    /// <summary>Most control points a road may have.</summary>
    public const int MaxControlPoints = 1024;

    /// <summary>Most samples a road's centre line may have (its control polyline's length over its segment length).</summary>
    public const int MaxSamplesPerRoad = 10_000;

    /// <summary>Most samples all roads of a network may have together.</summary>
    public const int MaxSamples = 1_000_000;

    /// <summary>The network of <paramref name="graph"/> as it stands, with the heights of <paramref name="ground"/> when given.</summary>
    public static NetworkDocument Capture(KeloGraph graph, Terrain? ground = null)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var doc = new NetworkDocument
        {
            nodeCount = graph.nodeCount,
            nodeCount2 = graph.nodeCount2,
            buildingType = graph.buildingType,
            terrain = ground?.TerrainData is { } data ? TerrainRecord.Of(data) : null,
        };
        foreach (var n in graph.masterGraph)
        {
            doc.nodes.Add(RecordOf(n));
            if (doc.nodes.Count == 1 && n.Graphic is { } g)
                doc.nodeScale = g.LocalScale.X;
        }
        foreach (var obj in graph.roads)
            if (obj.IsAlive() && obj.GetComponent<KeloRoad>() is { nodeA: not null, nodeB: not null } road)
                doc.roads.Add(RecordOf(road, obj.Name));
        foreach (var c in graph.cells)
            if (c.IsAlive())
                doc.cells.Add(RecordOf(c));
        return doc;
    }

    /// <summary>
    /// Replaces the network of <paramref name="graph"/> with the one in <paramref name="doc"/>. When
    /// the document is unreadable or breaks a rule of the graph, nothing changes, false is returned
    /// and <paramref name="error"/> says why. Node graphics get <paramref name="nodeScale"/>, or the
    /// document's own scale when none is given. When the document carries its ground and
    /// <paramref name="ground"/> is given, that terrain takes the saved heights first (a saved ground
    /// of another resolution or size is left out, with a warning: the network goes onto the
    /// terrain as it is, as a version 1 document does).
    /// </summary>
    public static bool TryRestore(KeloGraph graph, NetworkDocument doc, out string error, float? nodeScale = null, Terrain? ground = null)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var problem = Validate(doc, graph.intersectionAngleLimit, ground);
        if (problem is not null)
        {
            error = problem;
            return false;
        }
        float[,]? heights = null;
        var data = ground?.TerrainData;
        if (doc!.terrain is { } saved && data is not null)
        {
            heights = saved.TryDecode(out var bad);
            if (heights is null)
            {
                error = bad;
                return false;
            }
            if (saved.resolution != data.HeightmapResolution || saved.size != data.Size)
            {
                Log.Warning("The saved ground (" + Text(saved.resolution) + " samples a side) does not fit this terrain (" + Text(data.HeightmapResolution) + "); the network goes onto the terrain as it is.");
                heights = null;
            }
        }
        var scale = nodeScale ?? doc.nodeScale;
        var previous = Capture(graph);
        float[,]? previousHeights = null;
        if (heights is not null)
        {
            previousHeights = data!.GetHeights(0, 0, data.HeightmapResolution, data.HeightmapResolution);
            data.SetHeights(0, 0, heights);
        }
        var failure = Build(graph, doc, scale);
        if (failure is null)
        {
            // The rays that laid the roads left the colliders they reshaped for later: bring
            // them in now, in the frame that built them, not in the next one.
            Loft.Engine.Physics.Physics.SyncTransforms();
            error = "";
            return true;
        }
        // The checks above follow the graph's rules; should the graph still refuse, put back what was there.
        Log.Warning("Restoring a network failed part way (" + failure + "); the previous network is rebuilt.");
        if (previousHeights is not null)
            data!.SetHeights(0, 0, previousHeights);
        Build(graph, previous, scale);
        error = failure;
        return false;
    }

    /// <summary>
    /// Why the document cannot be restored, or null when it can: version, names, values, the world
    /// its points must lie in (see <see cref="WorldOf"/>; <paramref name="ground"/> is the terrain it
    /// would go onto), the graph's connection rules, and cells that are the blocks the graph's own
    /// cycle finder makes, each within <see cref="MaxCellSpan"/> and <see cref="MaxCellPerimeter"/>,
    /// building at most <see cref="MaxCellObjects"/> together.
    /// </summary>
    public static string? Validate(NetworkDocument? doc, float intersectionAngleLimit = 20f, Terrain? ground = null)
    {
        if (doc is null)
            return "The file holds no network.";
        if (doc.version > NetworkDocument.CurrentVersion)
            return Newer(doc.version);
        if (doc.version < 1)
            return "The network has an unknown version " + Text(doc.version) + ".";
        if (doc.nodes is null || doc.roads is null || doc.cells is null)
            return "The network is damaged: its node, road or cell list is missing.";
        if (doc.nodeCount < 0 || doc.nodeCount2 < 0)
            return "The network is damaged: a node counter is negative.";
        if (doc.nodeCount > KeloGraph.MaxNodeNumber || doc.nodeCount2 > KeloGraph.MaxNodeNumber)
            return "The network's node counter is past the largest node number " + Text(KeloGraph.MaxNodeNumber) + ".";
        if (doc.nodes.Count > MaxNodes)
            return "The network has " + Text(doc.nodes.Count) + " nodes; at most " + Text(MaxNodes) + " can be loaded.";
        if (doc.roads.Count > MaxRoads)
            return "The network has " + Text(doc.roads.Count) + " roads; at most " + Text(MaxRoads) + " can be loaded.";
        if (doc.cells.Count > MaxCells)
            return "The network has " + Text(doc.cells.Count) + " cells; at most " + Text(MaxCells) + " can be loaded.";
        if (!Enum.IsDefined(doc.buildingType))
            return "The network is damaged: unknown building type " + Text((int)doc.buildingType) + ".";
        if (!float.IsFinite(doc.nodeScale) || doc.nodeScale <= 0f)
            return "The network is damaged: bad node scale.";

        var (reach, reachWhy) = WorldOf(doc, ground);
        var nodes = new Dictionary<string, KeloNode>(StringComparer.Ordinal);
        var order = new List<KeloNode>(doc.nodes.Count);
        var numbers = new HashSet<int>();
        foreach (var n in doc.nodes)
        {
            if (n is null || n.name is null)
                return "The network is damaged: a node has no name.";
            var expected = "V" + Text(n.number);
            if (n.number < 0 || n.name != expected)
                return "Node " + Shown(n.name) + " is not named after its number " + Text(n.number) + ".";
            if (n.number >= doc.nodeCount)
                return "Node " + n.name + " has a number the node counter (" + Text(doc.nodeCount) + ") has not reached.";
            if (!numbers.Add(n.number) || nodes.ContainsKey(n.name))
                return "Two nodes are named " + n.name + ".";
            if (!Sane(n.position))
                return "Node " + n.name + " has a bad position.";
            if (!Inside(n.position, reach))
                return "Node " + n.name + " lies outside the world: at " + Text(n.position) + ", more than " + Text(reach) + " m from the origin in x or z (" + reachWhy + ").";
            var node = new KeloNode(n.name, n.number, n.position, null);
            nodes.Add(n.name, node);
            order.Add(node);
        }

        // The connection rules of KeloGraph.ConnectNodes, run in the rebuild order on plain node records.
        var edges = new CrossingIndex();
        var roadsByName = new Dictionary<string, RoadRecord>(StringComparer.Ordinal);
        if (SamplingLimit(doc.roads) is { } tooMuch)
            return tooMuch;
        foreach (var r in doc.roads)
        {
            if (r is null)
                return "The network is damaged: an empty road entry.";
            if (r.a is null || r.b is null || !nodes.TryGetValue(r.a, out var a) || !nodes.TryGetValue(r.b, out var b))
                return "Road " + Shown(r.name) + " ends at an unknown node (" + Shown(r.a) + ", " + Shown(r.b) + ").";
            if (a == b)
                return "Road " + Shown(r.name) + " starts and ends at " + r.a + ".";
            var edge = new KeloEdge(a, b);
            if (!string.IsNullOrEmpty(r.name) && r.name != edge.name)
                return "Road " + Shown(r.name) + " does not join " + r.a + " and " + r.b + ".";
            if (!float.IsFinite(r.width) || r.width <= 0f || r.width > 1000f)
                return "Road " + edge.name + " has a bad width.";
            if (r.segmentLength < 1 || r.segmentLength > 10_000 || r.flattenAmount < 0 || r.flattenAmount > 10_000)
                return "Road " + edge.name + " has a bad segment length or flatten amount.";
            if (!Enum.IsDefined(r.kind))
                return "Road " + edge.name + " has an unknown kind.";
            if (r.cpPoints is null || r.cpPoints.Count < 2 || !r.cpPoints.All(Sane))
                return "Road " + edge.name + " has bad control points.";
            foreach (var p in r.cpPoints)
                if (!Inside(p, reach))
                    return "Road " + edge.name + " has a control point outside the world: at " + Text(p) + ", more than " + Text(reach) + " m from the origin in x or z (" + reachWhy + ").";

            if (!roadsByName.TryAdd(edge.name, r))
                return "Road " + edge.name + ": " + KeloGraph.DuplicateEdge;
            if (Vector3.Distance(a.position, b.position) <= 2f * r.width)
                return "Road " + edge.name + ": " + KeloGraph.TooClose;
            if (!AnglesAllow(a, b, intersectionAngleLimit) || !AnglesAllow(b, a, intersectionAngleLimit))
                return "Road " + edge.name + ": " + KeloGraph.AngleTestFailed;
            if (edges.CrossesAny(a.position, b.position, out var crossed))
                return "Road " + edge.name + " would cross road " + crossed!.name + ".";
            a.AddNeighbour(b);
            b.AddNeighbour(a);
            edges.Add(edge);
        }

        if (doc.cells.Count == 0)
            return null;
        var blocks = Blocks(order);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Each road borders at most two cells, so the cycles together pass at most twice as many roads.
        var cycleLength = 0L;
        var cellObjects = 0.0;
        foreach (var c in doc.cells)
        {
            if (c is null || c.cycle is null || c.cycle.Count < 3)
                return "The network is damaged: a cell has fewer than three nodes.";
            cycleLength += c.cycle.Count;
            if (cycleLength > 2L * doc.roads.Count)
                return "The cells of the network pass more roads than it has (each road borders at most two cells).";
            foreach (var name in c.cycle)
                if (name is null || !nodes.ContainsKey(name))
                    return "A cell names an unknown node " + Shown(name) + ".";
            var label = string.Concat(c.cycle);
            if (c.cycle.Distinct(StringComparer.Ordinal).Count() != c.cycle.Count)
                return "Cell " + label + " passes a node twice.";
            var cellRoads = new List<RoadRecord>(c.cycle.Count);
            for (var i = 0; i < c.cycle.Count; i++)
            {
                var name = KeloEdge.NameOf(nodes[c.cycle[i]], nodes[c.cycle[(i + 1) % c.cycle.Count]]);
                if (!roadsByName.TryGetValue(name, out var road))
                    return "Cell " + label + " is not closed by roads: there is no road " + name + ".";
                cellRoads.Add(road);
            }
            // The nodes of a cycle are distinct here, so two cycles are the same loop exactly when
            // one is a rotation of the other, in the same winding or the other.
            var key = CycleKey(c.cycle);
            if (!seen.Add(key))
                return "Two cells have the cycle " + label + " (the same loop, in one winding or the other).";
            if (!blocks.Contains(key))
                return "Cell " + label + " is not a block of the network: other roads lie inside its loop (a cell is the ground inside one loop of roads with none inside it).";
            if (CellSizeProblem(label, cellRoads, c.buildingType, ref cellObjects) is { } tooLarge)
                return tooLarge;
            if (!Enum.IsDefined(c.buildingType))
                return "Cell " + label + " has an unknown building type.";
            if (!float.IsFinite(c.growthRate) || !float.IsFinite(c.roadWidth) || !float.IsFinite(c.minSegmentSize)
                || !float.IsFinite(c.maxSegmentSize) || !float.IsFinite(c.snapSize) || !float.IsFinite(c.connectivity))
                return "Cell " + label + " has a bad parameter.";
        }
        return null;
    }

    /// <summary>
    /// The limits on the roads' sampling, checked over all roads before any other rule (a road that is
    /// malformed otherwise is left to those rules): sampling costs in proportion to what is checked here.
    /// </summary>
    static string? SamplingLimit(List<RoadRecord> roads)
    {
        var samples = 0.0;
        foreach (var r in roads)
        {
            if (r?.cpPoints is not { } points || r.segmentLength < 1)
                continue;
            var name = Shown(r.a + r.b);
            if (points.Count > MaxControlPoints)
                return "Road " + name + " has " + Text(points.Count) + " control points; at most " + Text(MaxControlPoints) + " can be loaded.";
            var length = 0.0;
            for (var i = 1; i < points.Count; i++)
                length += Vector3.Distance(points[i - 1], points[i]);
            var roadSamples = length / r.segmentLength;
            if (roadSamples > MaxSamplesPerRoad)
                return "Road " + name + " is too long for its segment length: it would have more than " + Text(MaxSamplesPerRoad) + " samples.";
            samples += roadSamples;
            if (samples > MaxSamples)
                return "The roads of the network would have more than " + Text(MaxSamples) + " samples together.";
        }
        return null;
    }

    /// <summary>
    /// The keys (<see cref="CycleKey"/>) of the blocks the graph's cycle finder makes of these nodes
    /// and their roads (as <see cref="KeloGraph.FindCycles"/> does): the loops with no road inside.
    /// </summary>
    static HashSet<string> Blocks(List<KeloNode> order)
    {
        var index = new Dictionary<KeloNode, int>(order.Count);
        var positions = new List<Vector2>(order.Count);
        foreach (var n in order)
        {
            index[n] = positions.Count;
            positions.Add(new Vector2(n.position.X, n.position.Z));
        }
        var adjacency = order.Select(n => (IReadOnlyList<int>)n.adjacentNodes.Select(a => index[a]).ToList()).ToList();
        var blocks = new HashSet<string>(StringComparer.Ordinal);
        foreach (var cycle in PlanarCycles.Find(positions, adjacency).Cycles)
            blocks.Add(CycleKey(cycle.Select(i => order[i].name).ToList()));
        return blocks;
    }

    /// <summary>
    /// One text for a loop of distinct names whichever node it starts at and whichever way it runs:
    /// read from its smallest name towards the smaller of that name's two neighbours.
    /// </summary>
    static string CycleKey(List<string> names)
    {
        var n = names.Count;
        var start = 0;
        for (var i = 1; i < n; i++)
            if (string.CompareOrdinal(names[i], names[start]) < 0)
                start = i;
        var step = string.CompareOrdinal(names[(start + 1) % n], names[(start - 1 + n) % n]) <= 0 ? 1 : n - 1;
        var key = new System.Text.StringBuilder();
        for (var i = 0; i < n; i++)
            key.Append(names[(start + i * step) % n]).Append('\n');
        return key.ToString();
    }

    /// <summary>
    /// Why the cell with these roads would be too large to build, or null: it measures more than
    /// <see cref="MaxCellSpan"/> across (over its roads' control points, which hold their curves),
    /// or its roads are longer than <see cref="MaxCellPerimeter"/> together (their control polylines,
    /// which are at least as long as the curves). A cell's lots are at most <see cref="KeloCell.MaxLots"/>
    /// and its street furniture follows its roads, so these bound what one cell builds. What it
    /// builds (its plan box over the lot size of its <paramref name="type"/>, at most that many lots,
    /// and a piece of furniture every <see cref="KeloCell.FurnitureSpacing"/> of its roads) is added
    /// to <paramref name="objects"/>, which may not pass <see cref="MaxCellObjects"/>.
    /// </summary>
    internal static string? CellSizeProblem(string label, List<RoadRecord> roads, KeloCell.BuildingType type, ref double objects)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        var length = 0.0;
        foreach (var r in roads)
        {
            for (var i = 0; i < r.cpPoints.Count; i++)
            {
                var p = r.cpPoints[i];
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z);
                maxZ = MathF.Max(maxZ, p.Z);
                if (i > 0)
                    length += Vector3.Distance(r.cpPoints[i - 1], p);
            }
        }
        var across = MathF.Max(maxX - minX, maxZ - minZ);
        if (across > MaxCellSpan)
            return "Cell " + label + " is too large to build: it is " + Text(across) + " m across; a cell may be at most " + Text(MaxCellSpan) + " m across.";
        if (length > MaxCellPerimeter)
            return "Cell " + label + " is too large to build: its roads are " + Text((float)length) + " m long together; a cell's roads may be at most " + Text(MaxCellPerimeter) + " m long.";
        var lots = MathF.Ceiling((maxX - minX) * (maxZ - minZ) / KeloCell.TargetLotAreaOf(Enum.IsDefined(type) ? type : default));
        objects += MathF.Min(lots, KeloCell.MaxLots) + length / KeloCell.FurnitureSpacing;
        if (objects > MaxCellObjects)
            return "The cells of the network would build more than " + Text(MaxCellObjects) + " lots and pieces of street furniture together (cell " + label + " passes the limit).";
        return null;
    }

    /// <summary>
    /// How far from the origin, in x and z, the points of <paramref name="doc"/> may lie, and what
    /// sets it: the size of the terrain the document was made on, else that of <paramref name="ground"/>
    /// (the terrain it goes onto), else <see cref="MaxWorldReach"/>; never more than that.
    /// </summary>
    static (float Reach, string Why) WorldOf(NetworkDocument doc, Terrain? ground)
    {
        if (doc.terrain?.size is { } saved && PlanSize(saved) is { } savedSize)
            return (MathF.Min(savedSize, MaxWorldReach), "the size of the network's terrain");
        if (ground?.TerrainData?.Size is { } live && PlanSize(live) is { } liveSize)
            return (MathF.Min(liveSize, MaxWorldReach), "the size of the designer's terrain");
        return (MaxWorldReach, "the largest world a network may have");
    }

    static float? PlanSize(Vector3 size) =>
        float.IsFinite(size.X) && float.IsFinite(size.Z) && size.X > 0f && size.Z > 0f ? MathF.Max(size.X, size.Z) : null;

    static bool Inside(Vector3 p, float reach) => MathF.Abs(p.X) <= reach && MathF.Abs(p.Z) <= reach;

    /// <summary>A name read from a document as it may be printed: control characters quoted, cut to <see cref="NetworkStore.MaxNameLength"/> characters.</summary>
    static string Shown(string? name) =>
        name is null ? "(none)" : UserFiles.Printable(name.Length > NetworkStore.MaxNameLength ? name[..NetworkStore.MaxNameLength] + "…" : name);

    static string Text(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    static string Text(Vector3 p) => "(" + Text(p.X) + ", " + Text(p.Y) + ", " + Text(p.Z) + ")";

    /// <summary>The message for a document from a newer game.</summary>
    public static string Newer(int version) =>
        "The network was made by a newer version " + Text(version) + " of the game (this one reads version " + Text(NetworkDocument.CurrentVersion) + ").";

    static bool AnglesAllow(KeloNode at, KeloNode to, float limit)
    {
        foreach (var n in at.adjacentNodes)
            if (KeloGeometry.AngleAt(at.position, n.position, to.position) < limit)
                return false;
        return true;
    }

    static bool Sane(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
        && MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate;

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Clears the graph and rebuilds the (checked) document; the refusal of a connection, or null.</summary>
    static string? Build(KeloGraph graph, NetworkDocument doc, float scale) =>
        // The buildings, street furniture and stop signs of the network taken down are used again.
        graph.Copies.During(() => BuildAnew(graph, doc, scale));

    static string? BuildAnew(KeloGraph graph, NetworkDocument doc, float scale)
    {
        graph.ClearGraph();
        var byName = new Dictionary<string, KeloNode>(doc.nodes.Count, StringComparer.Ordinal);
        // The road strips are made once all roads stand; the cells after them build on the strips.
        var refused = graph.BuildRoadMeshesAfter(() => BuildRoads(graph, doc, scale, byName));
        if (refused is not null)
            return refused;

        if (doc.cells.Count > 0)
        {
            graph.FindCycles();
            var cycles = new List<List<KeloNode>>(doc.cells.Count);
            var records = new Dictionary<List<KeloNode>, CellRecord>(ReferenceEqualityComparer.Instance);
            foreach (var c in doc.cells)
            {
                var cycle = c.cycle.Select(name => byName[name]).ToList();
                cycles.Add(cycle);
                records[cycle] = c;
            }
            var made = new List<(KeloCell Cell, CellRecord Record)>(cycles.Count);
            graph.UpdateCells(cycles, (cell, cycle) =>
            {
                Apply(records[cycle], cell);
                made.Add((cell, records[cycle]));
            });
            // Cells keep their number from when they were made, which the graph's cycle list may since have moved on from.
            foreach (var (cell, record) in made)
                cell.cellInt = record.cellInt;
        }
        graph.buildingType = doc.buildingType;
        return null;
    }

    /// <summary>The nodes and roads of a checked document; the refusal of a connection, or null.</summary>
    static string? BuildRoads(KeloGraph graph, NetworkDocument doc, float scale, Dictionary<string, KeloNode> byName)
    {
        foreach (var n in doc.nodes)
        {
            graph.nodeCount = n.number;
            byName[n.name] = graph.NewMasterNode(n.position, scale);
        }
        graph.nodeCount = doc.nodeCount;
        graph.nodeCount2 = doc.nodeCount2;

        var replotted = new List<KeloRoad>();
        // The roads are tested for crossings against those near them only.
        var crossings = new CrossingIndex();
        foreach (var e in graph.graphEdges)
            crossings.Add(e);
        foreach (var r in doc.roads)
        {
            var a = byName[r.a];
            var b = byName[r.b];
            if (!graph.ConnectNodes(a, b, r.width, r.segmentLength, r.flattenAmount, crossings))
                return "The graph refused the road " + KeloEdge.NameOf(a, b) + ".";
            var road = graph.roads[^1].GetComponent<KeloRoad>()!;
            road.kind = r.kind;
            // A road that keeps the path the connection made needs no second sampling.
            if (!road.cpPoints.SequenceEqual(r.cpPoints))
            {
                road.ReplotRoad(new List<Vector3>(r.cpPoints));
                replotted.Add(road);
            }
        }
        foreach (var road in replotted)
            road.UpdateRoadNodes();
        return null;
    }

    internal static NodeRecord RecordOf(KeloNode n) => new() { name = n.name, number = n.nodeNumber, position = n.position };

    internal static RoadRecord RecordOf(KeloRoad road, string name) => new()
    {
        name = name,
        a = road.nodeA?.name ?? "",
        b = road.nodeB?.name ?? "",
        cpPoints = new List<Vector3>(road.cpPoints),
        width = road.width,
        segmentLength = road.segmentLength,
        flattenAmount = road.flattenAmount,
        kind = road.kind,
    };

    internal static CellRecord RecordOf(KeloCell c) => new()
    {
        cycle = c.cycleNodes.Select(n => n.name).ToList(),
        cellInt = c.cellInt,
        growthRate = c.growthRate,
        roadWidth = c.roadWidth,
        seedValue = c.seedValue,
        minDegree = c.minDegree,
        maxDegree = c.maxDegree,
        minSegmentSize = c.minSegmentSize,
        maxSegmentSize = c.maxSegmentSize,
        snapSize = c.snapSize,
        connectivity = c.connectivity,
        buildingType = c.buildingType,
        lotsUseRoadHeight = c.lotsUseRoadHeight,
        park = c.park,
    };

    /// <summary>The record's parameters onto the cell (not its number).</summary>
    internal static void Apply(CellRecord r, KeloCell cell)
    {
        cell.growthRate = r.growthRate;
        cell.roadWidth = r.roadWidth;
        cell.seedValue = r.seedValue;
        cell.minDegree = r.minDegree;
        cell.maxDegree = r.maxDegree;
        cell.minSegmentSize = r.minSegmentSize;
        cell.maxSegmentSize = r.maxSegmentSize;
        cell.snapSize = r.snapSize;
        cell.connectivity = r.connectivity;
        cell.buildingType = r.buildingType;
        cell.lotsUseRoadHeight = r.lotsUseRoadHeight;
        cell.park = r.park;
    }
}
