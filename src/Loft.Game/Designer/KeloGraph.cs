using System.Globalization;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Resources;
using Loft.Engine.Terrain;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Designer;

/// <summary>
/// The road graph of a designer scene: nodes joined by roads, and the cells made from its
/// closed loops. Every operation runs on the main thread and has created or destroyed its scene
/// objects when it returns. A refused request logs why and changes nothing.
/// </summary>
public sealed partial class KeloGraph : Component
{
    public enum BuildingType
    {
        Downtown = 0,
        Industrial = 1,
        Residential = 2,
    }

    public enum HeightSample
    {
        EvenElevation = 0,
        MinElevationDiff = 1,
        MinElevation = 2,
    }

    public const string NodePrefabPath = "KeloResources/NodePrefab";
    public const string SideWalkMaterialPath = "KeloResources/SideWalk";
    public const string DowntownFolder = "Prefabs";
    public const string IndustrialFolder = "KeloResources/IndustrialPrefabs";
    public const string ResidentialFolder = "KeloResources/ResidentialPrefabs";
    public const string CellsHolderName = "CellsHolder";
    public const string RoadHolderName = "RoadHolder";
    public const string SecondaryRoadsName = "SecondaryRoads";
    public const string NodeHolderName = "NodeHolder";

    public const string DuplicateEdge = "Duplicate Edge!";
    public const string TooClose = "Nodes are closer than roadWidth will Allow.";
    public const string AngleTestFailed = "Angle Test Failed";
    public const string MoveAngle = "Cannot Move Node as this exceeds Angle Limits";
    public const string MoveTooCloseTo = "Node Is too Close to ";
    public const string MoveTooClose = "Cannot Move Node New Position Too Close with other Graph Nodes";
    public const string MoveCrossing = "Cannot Move Node to new position as this will cause road intersections";
    public const string MoveCrossing2 = "Cannot Move Node to new position as this will cause road intersections 2 =";
    public const string MoveNewRoadsCross = "Cannot Move Node New Roads Will Cause Intersection";
    public const string RoadWouldCross = "Road would cross ";

    /// <summary>The graph of the running designer scene.</summary>
    public static KeloGraph? Instance { get => HostSlot<KeloGraph, KeloGraph>.Value; set => HostSlot<KeloGraph, KeloGraph>.Value = value; }

    public string terrainTag = "Terrain";
    public string cellTag = "Cell";
    public string roadTag = "Road";
    public string nodeTag = "Node";
    public LayerMask roadMask;
    public LayerMask roadMask2;
    public LayerMask cellMask;
    public SceneObject? nodePrefab;
    public Component? designer;
    public List<KeloNode> masterGraph = new();
    public List<KeloEdge> graphEdges = new();
    public List<SceneObject> roads = new();
    public List<List<KeloNode>> cycles = new();
    public List<List<KeloNode>> filaments = new();
    public List<List<KeloNode>> runtimeCycles = new();
    public List<KeloCell> cells = new();

    /// <summary>The node counter stops here: no node gets a larger number, so names and counters never wrap.</summary>
    public const int MaxNodeNumber = 1_000_000_000;

    public int nodeCount;

    /// <summary>Why the last refused connection or node move was refused (as logged).</summary>
    public string lastRefusal = "";

    /// <summary>The same refusal in plain words with its figures, for the user ("Too close to node V12: 27 m, at least 50 m").</summary>
    public string lastRefusalInWords = "";
    public int nodeCount2;
    public float nodeSpacing = 50f;
    public float intersectionAngleLimit = 20f;
    public SceneObject? cellsHolder;
    public SceneObject? boundaryHolder;
    public SceneObject? secondaryRdHolder;
    public SceneObject? nodeHolder;
    public SceneObject[] downtownPrefabs = [];
    public SceneObject[] industrialPrefabs = [];
    public SceneObject[] residentialPrefabs = [];
    public BuildingType buildingType = BuildingType.Downtown;

    /// <summary>The kind new roads are given.</summary>
    public RoadKind newRoadKind = RoadKind.Street;
    public Terrain? terrain;

    public float radius = 11f;
    public float zBuffer = 0.08f;
    public float edgeOffset = 4f;
    public float smoothBorder = 6f;
    public HeightSample sampleType = HeightSample.EvenElevation;
    public float dSample = 20f;
    public float fovRange = 2.5f;
    public int nSample = 20;
    public float devAngle = 45f;
    public float dSnap = 5f;
    public float slopeHeight = 1000f;
    public float lotDeviance = 0.5f;

    [NonSerialized] Material? roadMaterial;

    [NonSerialized] CopyRecycler? copies;

    /// <summary>The copies of templates (buildings, street furniture, stop signs) the cells and roads stand up, kept for reuse while a rebuild runs.</summary>
    public CopyRecycler Copies => copies ??= new CopyRecycler();

    /// <summary>The road surface material of the strips.</summary>
    public Material? RoadMaterial => roadMaterial ??= Assets.Load<Material>(KeloRoad.RoadMaterialPath);

    /// <summary>
    /// The road surface of the intersections and dead ends: the strips' own, pulled a step further
    /// forward in the depth test, so where a strip's end and its intersection overlap the two never
    /// share a depth (which would let the cells' tint over them come and go from frame to frame).
    /// </summary>
    public Material? IntersectionMaterial => intersectionMaterial ??= RoadMaterial?.Copy() is { } m
        ? SetDepth(m, m.DepthOffset * 1.25f)
        : null;

    static Material SetDepth(Material m, float offset)
    {
        m.DepthOffset = offset;
        return m;
    }

    [NonSerialized] Material? intersectionMaterial;

    [NonSerialized] bool initialised;

    protected override void Awake() => EnsureInitialised();

    /// <summary>
    /// The creation work (instance, masks, holders, templates, terrain). Awake runs it; the
    /// operations run it too, so a graph used by scene-building code before its Awake works.
    /// </summary>
    void EnsureInitialised()
    {
        if (initialised)
            return;
        initialised = true;
        Instance = this;
        masterGraph = new List<KeloNode>();
        roadMask = LayerMask.GetMask(terrainTag);
        roadMask2 = LayerMask.GetMask(roadTag);
        cellMask = LayerMask.GetMask(cellTag);
        if (SceneObject.Find(RoadHolderName) is null)
        {
            cellsHolder = Holder(CellsHolderName);
            boundaryHolder = Holder(RoadHolderName);
            secondaryRdHolder = Holder(SecondaryRoadsName);
            nodeHolder = Holder(NodeHolderName);
            nodePrefab = Assets.Load<SceneObject>(NodePrefabPath);
        }
        else
        {
            cellsHolder = SceneObject.Find(CellsHolderName);
            boundaryHolder = SceneObject.Find(RoadHolderName);
            secondaryRdHolder = SceneObject.Find(SecondaryRoadsName);
            nodeHolder = SceneObject.Find(NodeHolderName);
            nodePrefab ??= Assets.Load<SceneObject>(NodePrefabPath);
        }
        if (downtownPrefabs.Length == 0)
        {
            downtownPrefabs = Assets.LoadAll<SceneObject>(DowntownFolder);
            // The cells take their downtown buildings from their own folder; use it when the general one is empty.
            if (downtownPrefabs.Length == 0)
                downtownPrefabs = Assets.LoadAll<SceneObject>(KeloCell.DowntownFolder);
        }
        if (industrialPrefabs.Length == 0)
            industrialPrefabs = Assets.LoadAll<SceneObject>(IndustrialFolder);
        if (residentialPrefabs.Length == 0)
            residentialPrefabs = Assets.LoadAll<SceneObject>(ResidentialFolder);
        terrain = Terrain.Active;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    SceneObject Holder(string name)
    {
        var h = SceneObject.CreateChild(name);
        h.Transform.Position = Transform.Position;
        return h;
    }

    static int LayerOf(string name)
    {
        var layer = LayerMask.NameToLayer(name);
        return layer >= 0 ? layer : 0;
    }

    [NonSerialized] HashSet<KeloRoad>? deferredRoadMeshes;

    /// <summary>
    /// Runs <paramref name="build"/> with the intersections and road strips (meshes, colliders,
    /// stop signs) left until it is done, then builds each waiting intersection and strip once from
    /// the final network. Every strip made adds a collider, and the next terrain ray then brings the
    /// whole physics world up to date; a bulk rebuild (a load, an undo) would pay that for every
    /// road, and rebuild each intersection once for every road that joins it.
    /// </summary>
    public T BuildRoadMeshesAfter<T>(Func<T> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (deferredRoadMeshes is not null)
            return build();
        var waiting = new HashSet<KeloRoad>();
        var waitingNodes = new HashSet<KeloNode>();
        deferredRoadMeshes = waiting;
        deferredIntersections = waitingNodes;
        try
        {
            return build();
        }
        finally
        {
            // Each waiting intersection once, from the final roads (their strips still wait), then each strip once.
            deferredIntersections = null;
            foreach (var node in masterGraph)
                if (waitingNodes.Contains(node))
                    node.RebuildIntersection();
            deferredRoadMeshes = null;
            foreach (var road in roads)
                if (road.IsAlive() && road.GetComponent<KeloRoad>() is { } r && waiting.Contains(r))
                    r.BuildMesh();
        }
    }

    [NonSerialized] HashSet<KeloNode>? deferredIntersections;

    /// <summary>True when <paramref name="road"/>'s strip waits for the end of a bulk rebuild.</summary>
    internal bool DeferRoadMesh(KeloRoad road) => deferredRoadMeshes?.Add(road) is not null;

    /// <summary>True when <paramref name="node"/>'s intersection waits for the end of a bulk rebuild.</summary>
    internal bool DeferIntersection(KeloNode node) => deferredIntersections?.Add(node) is not null;

    /// <summary>Shown when the node counter has reached <see cref="MaxNodeNumber"/>.</summary>
    public const string NodeNumbersUsedUp = "No more nodes can be placed: the node counter has reached its limit. Clear the graph to start again.";

    /// <summary>True when <paramref name="count"/> more nodes can be numbered without passing <see cref="MaxNodeNumber"/>.</summary>
    public bool CanNumberNodes(int count) => count >= 0 && nodeCount <= MaxNodeNumber - count;

    /// <summary>
    /// Places a node (nodes may sit anywhere, also on one another). Only refused when the node
    /// counter has reached <see cref="MaxNodeNumber"/> (see <see cref="CanNumberNodes"/>), which
    /// throws instead of letting the numbers wrap.
    /// </summary>
    public KeloNode NewMasterNode(Vector3 position, float scale)
    {
        if (!CanNumberNodes(1))
            throw new InvalidOperationException(NodeNumbersUsedUp);
        EnsureInitialised();
        var name = "V" + nodeCount.ToString(CultureInfo.InvariantCulture);
        SceneObject obj;
        if (nodePrefab is not null)
        {
            obj = EngineObject.Instantiate(nodePrefab, position, Quaternion.Identity);
        }
        else
        {
            obj = new SceneObject(name);
            obj.Transform.Position = position;
        }
        obj.Name = name;
        var node = new KeloNode(name, nodeCount, position, this) { nodeObject = obj };
        node.RebuildIntersection();
        masterGraph.Add(node);
        if (nodeHolder.IsAlive())
            obj.Transform.SetParent(nodeHolder!.Transform, true);
        if (node.Graphic is { } g)
        {
            g.LocalScale = new Vector3(scale);
            g.SceneObject.Tag = nodeTag;
            g.SceneObject.Layer = LayerOf(nodeTag);
        }
        nodeCount++;
        return node;
    }

    /// <summary>
    /// Makes a road between two nodes. Refused (false, nothing changed) for an existing edge,
    /// nodes closer than twice the width, a road meeting another at a node at less than
    /// <see cref="intersectionAngleLimit"/>, or one crossing another road in plan view.
    /// </summary>
    public bool ConnectNodes(KeloNode nodeA, KeloNode nodeB, float roadWidth, int roadSegmentLength, int flattenAmount) =>
        ConnectNodes(nodeA, nodeB, roadWidth, roadSegmentLength, flattenAmount, null);

    /// <summary>
    /// <see cref="ConnectNodes(KeloNode, KeloNode, float, int, int)"/> for one of many new roads:
    /// the crossing test asks <paramref name="crossings"/>, which holds exactly the graph's edges
    /// in the order of <see cref="graphEdges"/> (the new road's edge is added to it).
    /// </summary>
    internal bool ConnectNodes(KeloNode nodeA, KeloNode nodeB, float roadWidth, int roadSegmentLength, int flattenAmount, CrossingIndex? crossings)
    {
        EnsureInitialised();
        ArgumentNullException.ThrowIfNull(nodeA);
        ArgumentNullException.ThrowIfNull(nodeB);
        var edge = new KeloEdge(nodeA, nodeB);
        if (FindEdge(edge.name) is not null)
        {
            return RefuseConnection(DuplicateEdge, $"{nodeA.name} and {nodeB.name} are joined already.");
        }
        var apart = Vector3.Distance(nodeA.position, nodeB.position);
        if (apart <= 2f * roadWidth)
        {
            return RefuseConnection(TooClose, Words($"Too short: the road would be {apart:0} m, it needs more than {2f * roadWidth:0} m (twice its width)."));
        }
        if ((SharpestAngle(nodeA, nodeB) ?? SharpestAngle(nodeB, nodeA)) is { } sharp)
        {
            return RefuseConnection(AngleTestFailed, Words($"The road would meet road {sharp.Road} at {sharp.Angle:0}°, at least {intersectionAngleLimit:0}°."));
        }
        var crosses = crossings is null
            ? KeloGeometry.CrossesAny(nodeA.position, nodeB.position, graphEdges, out var crossed)
            : crossings.CrossesAny(nodeA.position, nodeB.position, out crossed);
        if (crosses)
        {
            return RefuseConnection(RoadWouldCross + crossed!.name, $"The road would cross road {crossed.name}.");
        }

        RegisterEdge(edge);
        crossings?.Add(edge);
        var path = Path(nodeA.position, nodeB.position);
        var obj = new SceneObject(edge.name) { Tag = roadTag, Layer = LayerOf(roadTag) };
        if (boundaryHolder.IsAlive())
            obj.Transform.SetParent(boundaryHolder!.Transform, false);
        var road = obj.AddComponent<KeloRoad>();
        road.kind = newRoadKind;
        road.Initialise(path, roadWidth, roadSegmentLength, flattenAmount, nodeA, nodeB, boundaryHolder ?? obj, this);
        AddRoad(obj);
        return true;
    }

    /// <summary>Whether a new road from <paramref name="at"/> to <paramref name="to"/> keeps the angle limit against the roads already at <paramref name="at"/>.</summary>
    /// <summary>The first road at <paramref name="at"/> that a road to <paramref name="to"/> would meet too sharply, with the angle; null when none.</summary>
    (string Road, float Angle)? SharpestAngle(KeloNode at, KeloNode to)
    {
        foreach (var n in at.adjacentNodes)
            if (KeloGeometry.AngleAt(at.position, n.position, to.position) is var angle && angle < intersectionAngleLimit)
                return (new KeloEdge(at, n).name, angle);
        return null;
    }

    static string Words(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    void RegisterEdge(KeloEdge edge)
    {
        if (FindEdge(edge.name) is not null)
            return;
        edge.v1.AddNeighbour(edge.v2);
        edge.v2.AddNeighbour(edge.v1);
        AddEdge(edge);
    }

    /// <summary>The four-point control path a, (3a + b)/4, (a + 3b)/4, b.</summary>
    public static List<Vector3> Path(Vector3 a, Vector3 b)
    {
        var m = (a + b) / 2f;
        return [a, (a + m) / 2f, (m + b) / 2f, b];
    }

    public KeloEdge? FindEdge(string name)
    {
        if (!EdgeIndex().TryGetValue(name, out var edge))
            return null;
        return edge.name == name ? edge : graphEdges.Find(e => e.name == name);
    }

    /// <summary>The first living road of that name in <see cref="roads"/>, or null.</summary>
    public SceneObject? FindRoad(string name)
    {
        if (RoadIndex().TryGetValue(name, out var road) && road.IsAlive() && road.Name == name)
            return road;
        // A road that died or was renamed since it was indexed: the list is the authority.
        return roads.Find(r => r.IsAlive() && r.Name == name);
    }

    // Name lookups over the edge and road lists, kept up by the operations below that change the
    // lists and made again from the lists when these were changed from outside (their length differs).
    [NonSerialized] Dictionary<string, KeloEdge>? edgeIndex;
    [NonSerialized] Dictionary<string, SceneObject>? roadIndex;

    Dictionary<string, KeloEdge> EdgeIndex()
    {
        if (edgeIndex is null || edgeIndex.Count != graphEdges.Count)
        {
            edgeIndex = new Dictionary<string, KeloEdge>(graphEdges.Count, StringComparer.Ordinal);
            foreach (var e in graphEdges)
                edgeIndex.TryAdd(e.name, e);
        }
        return edgeIndex;
    }

    [NonSerialized] int roadIndexCount;

    Dictionary<string, SceneObject> RoadIndex()
    {
        if (roadIndex is null || roadIndexCount != roads.Count)
        {
            roadIndex = new Dictionary<string, SceneObject>(roads.Count, StringComparer.Ordinal);
            foreach (var r in roads)
                if (r.IsAlive())
                    roadIndex.TryAdd(r.Name, r);
            roadIndexCount = roads.Count;
        }
        return roadIndex;
    }

    /// <summary>
    /// Counts the changes to <see cref="graphEdges"/> and to where their nodes stand made through
    /// this graph: a <see cref="CrossingIndex"/> kept over the edges is current while it is unchanged.
    /// </summary>
    internal int EdgeEdits { get; private set; }

    void AddEdge(KeloEdge edge)
    {
        EdgeEdits++;
        var index = EdgeIndex();
        graphEdges.Add(edge);
        if (!index.TryAdd(edge.name, edge))
            edgeIndex = null;
    }

    void RemoveEdge(KeloEdge edge)
    {
        EdgeEdits++;
        var index = EdgeIndex();
        if (!graphEdges.Remove(edge))
            return;
        if (index.TryGetValue(edge.name, out var e) && e == edge)
            index.Remove(edge.name);
        else
            edgeIndex = null;
    }

    void RemoveRoadObject(SceneObject road)
    {
        var index = RoadIndex();
        if (!roads.Remove(road))
            return;
        roadIndexCount--;
        // A later road of the same name is found through the list.
        if (road.IsAlive() && index.TryGetValue(road.Name, out var r) && r == road)
            index.Remove(road.Name);
    }

    /// <summary>
    /// Moves a node with roads, refused when a road at the new place would meet another at too
    /// sharp an angle, the place is within <see cref="nodeSpacing"/> of another node, or the
    /// move or the moved roads would cross another road. A node without roads always moves.
    /// Its roads are replotted and the cells holding it regenerated.
    /// </summary>
    public bool MovedNode(KeloNode node, Vector3 newPos)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.adjacentNodes.Count > 0 && !MoveAllowed(node, newPos))
            return false;

        SetPosition(node, newPos);
        var reach = Affected(node);
        foreach (var road in reach.Roads)
        {
            // The road keeps its own direction; its path runs from its nodeA.
            road.ReplotRoad(road.nodeA == node ? Path(newPos, road.nodeB!.position) : Path(road.nodeA!.position, newPos));
        }
        foreach (var road in reach.Roads)
            road.UpdateRoadNodes();
        if (node.adjacentNodes.Count == 0)
            node.RebuildIntersection();
        RebuildCells(reach.Cells);
        return true;
    }

    bool MoveAllowed(KeloNode node, Vector3 newPos)
    {
        var list = node.adjacentNodes;
        for (var i = 0; i < list.Count; i++)
        {
            var n = list[i];
            if (n.adjacentNodes.Count >= 2)
            {
                foreach (var other in n.adjacentNodes)
                {
                    if (other.name == node.name)
                        continue;
                    if (KeloGeometry.AngleAt(n.position, newPos, other.position) is var angle && angle < intersectionAngleLimit)
                        return RefuseMove(MoveAngle, Words($"At node {n.name} the roads would meet at {angle:0}°, at least {intersectionAngleLimit:0}°."));
                }
            }
            if (list.Count >= 2)
            {
                var next = list[(i + 1) % list.Count];
                if (KeloGeometry.AngleAt(newPos, n.position, next.position) is var angle && angle < intersectionAngleLimit)
                    return RefuseMove(MoveAngle, Words($"Here the node's roads would meet at {angle:0}°, at least {intersectionAngleLimit:0}°."));
            }
        }

        foreach (var other in masterGraph)
        {
            if (other.name == node.name)
                continue;
            var d = Vector3.Distance(other.position, newPos);
            if (d <= nodeSpacing)
            {
                Log.Warning(MoveTooCloseTo + other.name + " Dist: " + d.ToString(CultureInfo.InvariantCulture));
                return RefuseMove(MoveTooClose, Words($"Too close to node {other.name}: {d:0} m, at least {nodeSpacing:0} m."));
            }
        }

        var temp = new KeloNode("V" + nodeCount2.ToString(CultureInfo.InvariantCulture), nodeCount2, newPos, this);
        if (KeloGeometry.CrossesAny(node.position, temp.position, graphEdges, out var jumped))
        {
            Log.Warning(MoveCrossing);
            return RefuseMove(MoveNewRoadsCross, $"The node would jump across road {jumped!.name}.");
        }
        var others = graphEdges.Where(e => e.v1 != node && e.v2 != node).ToList();
        foreach (var n in list)
        {
            if (KeloGeometry.CrossesAny(temp.position, n.position, others, out var crossed))
            {
                Log.Warning(MoveCrossing2 + new KeloEdge(temp, n).name);
                return RefuseMove(MoveNewRoadsCross, $"Its road to {n.name} would cross road {crossed!.name}.");
            }
        }
        return true;
    }

    bool RefuseMove(string message, string inWords)
    {
        Log.Warning(message);
        lastRefusal = message;
        lastRefusalInWords = inWords;
        return false;
    }

    /// <summary>A refusal whose log line is already plain words.</summary>
    bool RefuseConnection(string message) => RefuseConnection(message, message);

    bool RefuseConnection(string message, string inWords)
    {
        Log.Info(message);
        lastRefusal = message;
        lastRefusalInWords = inWords;
        return false;
    }

    /// <summary>Removes a node with its roads and edges; its neighbours stay (each with one road fewer).</summary>
    public void DestroyMasterNode(KeloNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        foreach (var n in node.adjacentNodes.ToArray())
        {
            var name = KeloEdge.NameOf(node, n);
            var road = FindRoad(name);
            KeloRoad? component = null;
            if (road is not null)
            {
                component = road.GetComponent<KeloRoad>();
                RemoveRoadObject(road);
                EngineObject.DestroyImmediate(road);
            }
            n.RemoveNeighbour(node);
            if (component is not null)
                n.connectedRoads.Remove(component);
            n.RebuildIntersection();
            var edge = FindEdge(name);
            if (edge is not null)
                RemoveEdge(edge);
        }
        node.adjacentNodes.Clear();
        node.connectedRoads.Clear();
        if (node.nodeObject.IsAlive())
            EngineObject.DestroyImmediate(node.nodeObject);
        masterGraph.Remove(node);
    }

    /// <summary>
    /// Splits <paramref name="road"/> at the point of its centre line nearest <paramref name="near"/>:
    /// the road gives way to a new node there joined to both of its ends, with the road's width and
    /// sampling (a road then leaving the node makes a T junction). Refused (null, nothing changed,
    /// <see cref="lastRefusal"/> set) when the point is within twice the road's width of either end,
    /// when no node number is left, or when the two new roads break the road rules.
    /// </summary>
    public KeloNode? SplitRoad(KeloRoad road, Vector3 near, float nodeScale)
    {
        EnsureInitialised();
        ArgumentNullException.ThrowIfNull(road);
        if (road.nodeA is not { } a || road.nodeB is not { } b || FindRoad(road.SceneObject.Name) is null)
        {
            RefuseConnection(SplitNoRoad, SplitNoRoad);
            return null;
        }
        var line = road.origPoints.Count >= 2 ? road.origPoints : [a.position, b.position];
        var controls = road.cpPoints.Count >= 2 ? road.cpPoints : [a.position, b.position];
        var t = NearestParameter(controls, near);
        // On the road's curve, at the height of its surface there.
        var onCurve = Casteljau(controls, t, null, null);
        var at = onCurve with { Y = KeloGeometry.NearestOnLine(line, onCurve).Point.Y };
        var (toA, toB) = (PlanDistance(a.position, at), PlanDistance(at, b.position));
        var least = 2f * road.width;
        if (toA <= least || toB <= least)
        {
            var end = toA <= toB ? a : b;
            RefuseConnection(TooClose, Words($"Too close to node {end.name}: {MathF.Min(toA, toB):0} m, a split needs more than {least:0} m."));
            return null;
        }
        if (!CanNumberNodes(1))
        {
            RefuseConnection(NodeNumbersUsedUp, NodeNumbersUsedUp);
            return null;
        }
        var (width, segment, flatten, name, points) = (road.width, road.segmentLength, road.flattenAmount, road.SceneObject.Name, new List<Vector3>(road.cpPoints));
        DestroyRoad(name);
        var n = NewMasterNode(at, nodeScale);
        if (ConnectNodes(a, n, width, segment, flatten) && ConnectNodes(n, b, width, segment, flatten))
        {
            // Each half keeps its part of the old curve: the two Bézier halves of its control points.
            if (controls.Count > 2)
            {
                var (first, second) = (new List<Vector3>(), new List<Vector3>());
                Casteljau(controls, t, first, second);
                first[^1] = second[0] = at;
                (first[0], second[^1]) = (a.position, b.position);
                if (FindRoad(KeloEdge.NameOf(a, n))?.GetComponent<KeloRoad>() is { } half1)
                    SetControlPoints(half1, half1.nodeA == a ? first : Enumerable.Reverse(first).ToList());
                if (FindRoad(KeloEdge.NameOf(n, b))?.GetComponent<KeloRoad>() is { } half2)
                    SetControlPoints(half2, half2.nodeA == n ? second : Enumerable.Reverse(second).ToList());
            }
            return n;
        }

        // The two roads broke a rule: the road goes back as it was, and the refusal stands.
        RejoinSplit(n, a, b, width, segment, flatten, points);
        return null;
    }

    /// <summary>
    /// Undoes a split at once: <paramref name="n"/> (the node just made, the last number) goes, and
    /// the road from <paramref name="a"/> to <paramref name="b"/> comes back with its control points.
    /// The refusal that led here stays in <see cref="lastRefusal"/>.
    /// </summary>
    internal void RejoinSplit(KeloNode n, KeloNode a, KeloNode b, float width, int segment, int flatten, List<Vector3> points)
    {
        var (why, inWords) = (lastRefusal, lastRefusalInWords);
        DestroyMasterNode(n);
        nodeCount--;
        if (ConnectNodes(a, b, width, segment, flatten) && FindRoad(KeloEdge.NameOf(a, b))?.GetComponent<KeloRoad>() is { } back)
            SetControlPoints(back, points);
        (lastRefusal, lastRefusalInWords) = (why, inWords);
    }

    public const string SplitNoRoad = "There is no road there to split.";

    /// <summary>
    /// The point at <paramref name="t"/> of the Bézier curve of <paramref name="controls"/> (the road's
    /// centre line), by de Casteljau; its two halves' control points go into <paramref name="first"/>
    /// (from the start) and <paramref name="second"/> (to the end) when given.
    /// </summary>
    static Vector3 Casteljau(IReadOnlyList<Vector3> controls, float t, List<Vector3>? first, List<Vector3>? second)
    {
        var work = controls.ToArray();
        var count = work.Length;
        var tail = new Vector3[count];
        first?.Add(work[0]);
        tail[count - 1] = work[count - 1];
        for (var level = 1; level < count; level++)
        {
            for (var j = 0; j < count - level; j++)
                work[j] = Vector3.Lerp(work[j], work[j + 1], t);
            first?.Add(work[0]);
            tail[count - 1 - level] = work[count - level - 1];
        }
        second?.AddRange(tail);
        return work[0];
    }

    /// <summary>The curve parameter whose point lies nearest <paramref name="p"/> in plan: a coarse search, then halving the step.</summary>
    static float NearestParameter(IReadOnlyList<Vector3> controls, Vector3 p)
    {
        const int Samples = 64;
        float Distance(float t) => PlanDistance(Casteljau(controls, t, null, null), p);
        var (best, bestDistance) = (0f, float.PositiveInfinity);
        for (var i = 0; i <= Samples; i++)
            if (Distance(i / (float)Samples) is var d && d < bestDistance)
                (best, bestDistance) = (i / (float)Samples, d);
        for (var step = 0.5f / Samples; step > 1e-5f; step /= 2)
        {
            foreach (var t in new[] { best - step, best + step })
                if (t is >= 0 and <= 1 && Distance(t) is var d && d < bestDistance)
                    (best, bestDistance) = (t, d);
        }
        return best;
    }

    static float PlanDistance(Vector3 p, Vector3 q) => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z));

    /// <summary>Removes the road of that name and its edge; the two nodes forget each other. An unknown name does nothing.</summary>
    public void DestroyRoad(string name)
    {
        var road = FindRoad(name);
        if (road is not null)
        {
            RemoveRoadObject(road);
            EngineObject.DestroyImmediate(road);
        }
        var edge = FindEdge(name);
        if (edge is null)
            return;
        edge.v1.RemoveNeighbour(edge.v2);
        edge.v2.RemoveNeighbour(edge.v1);
        RemoveEdge(edge);
        edge.v1.RebuildIntersection();
        edge.v2.RebuildIntersection();
    }

    public void AddRoad(SceneObject road)
    {
        ArgumentNullException.ThrowIfNull(road);
        var index = RoadIndex();
        roads.Add(road);
        roadIndexCount++;
        if (road.IsAlive())
            index.TryAdd(road.Name, road);
        if (boundaryHolder.IsAlive())
            road.Transform.SetParent(boundaryHolder!.Transform, true);
    }

    /// <summary>Removes every node, road, edge and cell; numbering starts again at V0 when there were nodes.</summary>
    public void ClearGraph()
    {
        // Everything goes, so no intersection is rebuilt for the roads that remain a moment longer
        // (as removing the nodes one by one would).
        foreach (var r in roads)
        {
            if (!r.IsAlive())
                continue;
            Copies.Keep(r);
            EngineObject.DestroyImmediate(r);
        }
        roads.Clear();
        roadIndex = null;
        if (masterGraph.Count > 0)
        {
            foreach (var node in masterGraph)
            {
                node.adjacentNodes.Clear();
                node.connectedRoads.Clear();
                if (node.nodeObject.IsAlive())
                    EngineObject.DestroyImmediate(node.nodeObject);
            }
            masterGraph.Clear();
            nodeCount = 0;
            nodeCount2 = 0;
        }
        if (cells.Count > 0)
            ClearCells();
        graphEdges.Clear();
        edgeIndex = null;
        EdgeEdits++;
    }

    /// <summary>The minimal cycles of the graph in plan view (each the boundary of one face); filaments go to <see cref="filaments"/>.</summary>
    public List<List<KeloNode>> FindCycles()
    {
        filaments = new List<List<KeloNode>>();
        var index = new Dictionary<KeloNode, int>();
        var positions = new List<Vector2>(masterGraph.Count);
        foreach (var n in masterGraph)
        {
            index[n] = positions.Count;
            positions.Add(new Vector2(n.position.X, n.position.Z));
        }
        var adjacency = masterGraph
            .Select(n => (IReadOnlyList<int>)n.adjacentNodes.Where(index.ContainsKey).Select(a => index[a]).ToList())
            .ToList();
        var result = PlanarCycles.Find(positions, adjacency);
        cycles = result.Cycles.Select(c => c.Select(i => masterGraph[i]).ToList()).ToList();
        filaments = result.Filaments.Select(f => f.Select(i => masterGraph[i]).ToList()).ToList();
        return cycles;
    }

    /// <summary>
    /// Keeps the cells whose cycle is still listed (same nodes, same direction), drops the others and
    /// makes cells for new cycles. <paramref name="prepare"/>, when given, sees each new cell with its
    /// cycle (an entry of <paramref name="cycleList"/>) before the cell generates itself.
    /// </summary>
    public void UpdateCells(List<List<KeloNode>> cycleList, Action<KeloCell, List<KeloNode>>? prepare = null)
    {
        EnsureInitialised();
        ArgumentNullException.ThrowIfNull(cycleList);
        var outer = folderBatch is null;
        folderBatch ??= new Dictionary<string, SceneObject[]>(StringComparer.Ordinal);
        try
        {
            MakeCells(cycleList, prepare);
        }
        finally
        {
            if (outer)
                folderBatch = null;
        }
    }

    // The template folders read for the cells one UpdateCells makes: each folder is read once for all of them.
    [NonSerialized] Dictionary<string, SceneObject[]>? folderBatch;

    /// <summary>The templates in <paramref name="folder"/> (<see cref="Assets.LoadAll{T}"/>), read once while cells are being made.</summary>
    internal SceneObject[] LoadTemplates(string folder)
    {
        if (folderBatch is null)
            return Assets.LoadAll<SceneObject>(folder);
        if (!folderBatch.TryGetValue(folder, out var found))
            folderBatch[folder] = found = Assets.LoadAll<SceneObject>(folder);
        // A copy each time, as from the store: a cell may keep or change its array.
        return (SceneObject[])found.Clone();
    }

    void MakeCells(List<List<KeloNode>> cycleList, Action<KeloCell, List<KeloNode>>? prepare)
    {
        var taken = MatchCells(cycleList);
        for (var i = 0; i < cycleList.Count; i++)
            if (!taken[i])
                MakeCell(cycleList, i, prepare);
    }

    /// <summary>
    /// <see cref="UpdateCells"/> spread over steps, for a routine that yields between them: the
    /// cells kept and dropped at once, then the new ones <paramref name="perStep"/> a step. Stops
    /// early when another update of the cells runs in between (it has made the cells for its cycles).
    /// </summary>
    internal IEnumerable<int> UpdateCellsInSteps(List<List<KeloNode>> cycleList, Action<KeloCell, List<KeloNode>>? prepare, int perStep)
    {
        EnsureInitialised();
        ArgumentNullException.ThrowIfNull(cycleList);
        var taken = MatchCells(cycleList);
        var mine = runtimeCycles;
        var made = 0;
        for (var i = 0; i < cycleList.Count; i++)
        {
            if (taken[i])
                continue;
            if (made > 0 && made % perStep == 0)
            {
                yield return made;
                if (!ReferenceEquals(runtimeCycles, mine))
                    yield break;
            }
            folderBatch ??= new Dictionary<string, SceneObject[]>(StringComparer.Ordinal);
            try
            {
                MakeCell(cycleList, i, prepare);
            }
            finally
            {
                folderBatch = null;
            }
            made++;
        }
    }

    // The cell of each runtime cycle a cell is kept for; the others' cells are taken down.
    bool[] MatchCells(List<List<KeloNode>> cycleList)
    {
        runtimeCycles = cycleList.Select(c => new List<KeloNode>(c)).ToList();
        // Each existing cell keeps the first cycle not yet taken that is the same as its own; the
        // cycles through a node's name are few (one a face around it), so each cell looks only at
        // those through its first node's name, in list order.
        var taken = new bool[cycleList.Count];
        var through = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (var i = 0; i < cycleList.Count; i++)
            foreach (var n in cycleList[i])
            {
                if (!through.TryGetValue(n.name, out var list))
                    through[n.name] = list = new List<int>(4);
                if (list.Count == 0 || list[^1] != i)
                    list.Add(i);
            }
        // The cells whose cycle is gone leave the list in one pass after them all.
        var gone = new HashSet<KeloCell>();
        foreach (var cell in cells.ToArray())
        {
            var match = -1;
            if (cell.cycleNodes.Count > 0 && through.TryGetValue(cell.cycleNodes[0].name, out var candidates))
                foreach (var i in candidates)
                    if (!taken[i] && SameCycle(cell.cycleNodes, cycleList[i]))
                    {
                        match = i;
                        break;
                    }
            if (match >= 0)
            {
                taken[match] = true;
                continue;
            }
            TakeDown(cell);
            gone.Add(cell);
        }
        if (gone.Count > 0)
            cells.RemoveAll(gone.Contains);
        // A cell takes the number of the first runtime cycle with the same nodes (a list may hold a cycle twice).
        firstEqual = new Dictionary<List<KeloNode>, int>(SameNodes.Instance);
        for (var i = 0; i < runtimeCycles.Count; i++)
            firstEqual.TryAdd(runtimeCycles[i], i);
        return taken;
    }

    // The first runtime cycle with the same nodes as each, from the last MatchCells.
    [NonSerialized] Dictionary<List<KeloNode>, int> firstEqual = new(SameNodes.Instance);

    void MakeCell(List<List<KeloNode>> cycleList, int i, Action<KeloCell, List<KeloNode>>? prepare)
    {
        var cycle = cycleList[i];
        var cell = NewCell(c => prepare?.Invoke(c, cycle));
        cell.SetCycle(this, firstEqual[runtimeCycles[i]]);
        cells.Add(cell);
    }

    /// <summary>Node lists alike when they hold the same nodes in the same order.</summary>
    sealed class SameNodes : IEqualityComparer<List<KeloNode>>
    {
        public static readonly SameNodes Instance = new();

        public bool Equals(List<KeloNode>? x, List<KeloNode>? y) =>
            ReferenceEquals(x, y) || (x is not null && y is not null && x.SequenceEqual(y));

        public int GetHashCode(List<KeloNode> nodes)
        {
            var hash = new HashCode();
            foreach (var n in nodes)
                hash.Add(n);
            return hash.ToHashCode();
        }
    }

    /// <summary>Same length and, from the cycle's node named like the cell's first node, the same names in the same direction.</summary>
    public static bool SameCycle(List<KeloNode> cell, List<KeloNode> cycle)
    {
        if (cell.Count != cycle.Count || cell.Count == 0)
            return false;
        var start = cycle.FindIndex(n => n.name == cell[0].name);
        if (start < 0)
            return false;
        for (var i = 0; i < cell.Count; i++)
            if (cell[i].name != cycle[(start + i) % cycle.Count].name)
                return false;
        return true;
    }

    /// <summary>Destroys the cell's object (its template copies kept while a rebuild runs) and unlinks its nodes; the list is the caller's.</summary>
    void TakeDown(KeloCell cell)
    {
        Copies.Keep(cell.holder);
        if (cell.holder.IsAlive())
            EngineObject.DestroyImmediate(cell.holder);
        foreach (var n in cell.cycleNodes)
            if (n.cell == cell)
                n.cell = null;
    }

    public void ClearCells()
    {
        foreach (var cell in cells)
            TakeDown(cell);
        cells.Clear();
        runtimeCycles.Clear();
        cycles.Clear();
    }

    /// <summary>Regenerates, once each, the cells whose boundary holds one of the road's end nodes (<see cref="Affected(KeloRoad)"/>).</summary>
    public void UpdateRoadCell(KeloRoad road)
    {
        foreach (var cell in Affected(road).Cells)
            cell.UpdateCell();
    }

    /// <summary>Shown when a road is given fewer than two control points or one that is not a finite point.</summary>
    public const string BadControlPoints = "A road needs at least two finite control points.";

    /// <summary>
    /// Gives <paramref name="road"/> new control points (its first and last stand for its end
    /// nodes): the centre line is sampled, dropped and flattened again, the intersections at both
    /// ends and the strip are rebuilt, and so is every block at its ends (<see cref="Affected(KeloRoad)"/>:
    /// those the road bounds take the new curve).
    /// Refused (false, nothing changed, <see cref="lastRefusal"/> set) for fewer than two points
    /// or a point that is not finite, or a road that is not one of this graph's.
    /// </summary>
    public bool SetControlPoints(KeloRoad road, IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(road);
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2 || points.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)))
            return RefuseConnection(BadControlPoints, BadControlPoints);
        if (!road.IsAlive() || !roads.Contains(road.SceneObject))
            return RefuseConnection(BadControlPoints, BadControlPoints);
        road.ReplotRoad(new List<Vector3>(points));
        road.UpdateRoadNodes();
        RebuildCells(Affected(road).Cells);
        return true;
    }

    /// <summary>The refusal when a road is too short for the width of a new kind.</summary>
    public const string NotOurRoad = "The road is not part of this network.";

    public const string KindTooWide = "The road is too short for that kind: a road must be longer than twice its width.";

    /// <summary>
    /// Makes <paramref name="road"/> a road of <paramref name="kind"/> with that kind's width: the
    /// road, the intersections at its ends and the blocks along it are rebuilt. Refused (false,
    /// nothing changed, <see cref="lastRefusal"/> set) when the road is not longer than twice the
    /// new width, as a new road would be, or is not one of this graph's.
    /// </summary>
    public bool SetRoadKind(KeloRoad road, RoadKind kind)
    {
        ArgumentNullException.ThrowIfNull(road);
        if (!road.IsAlive() || !roads.Contains(road.SceneObject) || road.nodeA is null || road.nodeB is null || !Enum.IsDefined(kind))
            return RefuseConnection(NotOurRoad);
        var width = RoadKinds.Width(kind);
        if (Vector3.Distance(road.nodeA.position, road.nodeB.position) <= 2f * width)
            return RefuseConnection(KindTooWide);
        Retype(road, kind, width);
        road.UpdateRoadNodes();
        RebuildCells(Affected(road).Cells);
        return true;
    }

    /// <summary>The road's kind and width set and its centre line sampled again for the width; its mesh waits for its nodes.</summary>
    internal static void Retype(KeloRoad road, RoadKind kind, float width)
    {
        road.kind = kind;
        road.width = width;
        road.ReplotRoad(new List<Vector3>(road.cpPoints));
    }

    /// <summary>Regenerates each of <paramref name="changed"/>, their buildings and street furniture used again where they fit.</summary>
    public void RebuildCells(IReadOnlyList<KeloCell> changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        Copies.During(() =>
        {
            foreach (var cell in changed)
                cell.UpdateCell();
            return changed.Count;
        });
    }

    /// <summary>The cells whose boundary runs along <paramref name="road"/> (its two nodes follow each other in the cycle).</summary>
    public List<KeloCell> CellsAlong(KeloRoad road)
    {
        ArgumentNullException.ThrowIfNull(road);
        var found = new List<KeloCell>();
        if (road.nodeA is not { } a || road.nodeB is not { } b)
            return found;
        foreach (var cell in cells)
        {
            var c = cell.cycleNodes;
            for (var i = 0; i < c.Count; i++)
            {
                var p = c[i];
                var q = c[(i + 1) % c.Count];
                if ((p == a && q == b) || (p == b && q == a))
                {
                    found.Add(cell);
                    break;
                }
            }
        }
        return found;
    }

    public void ChangeNodeScale(float scale) =>
        ForEachGraphic("Update Graphic Scale Did Not Return a Sphere Transform from Node: ", g => g.LocalScale = new Vector3(scale));

    public void EnableNodeGraphics() =>
        ForEachGraphic("Enable Graphic Did Not Return a Sphere Transform from Node: ", g => g.SceneObject.SetActive(true));

    public void DisableNodeGraphics() =>
        ForEachGraphic("Disable Graphic Did Not Return a Sphere Transform from Node: ", g => g.SceneObject.SetActive(false));

    void ForEachGraphic(string warning, Action<Transform> action)
    {
        foreach (var node in masterGraph)
        {
            if (node.Graphic is { } g)
                action(g);
            else
                Log.Warning(warning + node.name);
        }
    }

    public void EnableCellGraphics() => SetCellGraphics(true);

    public void DisableCellGraphics() => SetCellGraphics(false);

    void SetCellGraphics(bool on)
    {
        foreach (var cell in cells)
        {
            if (cell.Renderer is { } r)
                r.Enabled = on;
            if (cell.Collider is { } c)
                c.Enabled = on;
        }
    }
}
