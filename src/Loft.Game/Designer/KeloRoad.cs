using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Resources;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Designer;

/// <summary>
/// One road between two nodes: its control points, the sampled centre line that follows the
/// terrain, and a strip mesh of its width along that line (trimmed where the intersections
/// begin), which is also its collider. Stop signs stand at ends that meet three or more roads.
/// </summary>
public sealed class KeloRoad : Component
{
    public enum LaneType
    {
        OneLane = 0,
        TwoLane = 1,
        FourLane = 2,
        SixLane = 3,
    }

    public const string RoadMaterialPath = "KeloResources/Road";
    public const string ActiveRoadMaterialPath = "KeloResources/ActiveRoadMaterial";
    public const string StopSignPath = "KeloResources/StopSign";
    public const string StopSignName = "StopSign";

    public KeloNode? nodeA;
    public KeloNode? nodeB;
    public float width;
    public int segmentLength;
    public int flattenAmount;
    public List<Vector3> cpPoints = new();
    public List<Vector3> origPoints = new();
    public KeloGraph? graph;
    public SceneObject? parent;
    public bool selected;
    public Material? lastMaterial;
    public Material? selectedMaterial;
    public bool oneWay;
    public LaneType laneType = LaneType.TwoLane;

    /// <summary>What the road is (its width is set with it: <see cref="KeloGraph.SetRoadKind"/>).</summary>
    public RoadKind kind = RoadKind.Street;
    public float nodeARadius;
    public float nodeBRadius;
    public float totalLength;
    public SceneObject? stopSign;

    [NonSerialized] MeshRenderer? meshRenderer;
    [NonSerialized] MeshFilter? meshFilter;
    [NonSerialized] MeshCollider? meshCollider;

    public MeshRenderer? Renderer => meshRenderer;
    public MeshFilter? Filter => meshFilter;
    public MeshCollider? Collider => meshCollider;

    /// <summary>
    /// Sets the road up on its object: renderer, mesh and collider, the centre line from
    /// <paramref name="path"/> dropped onto the terrain and flattened near the ends; then both end
    /// nodes take the road, which builds the intersections and the road mesh.
    /// </summary>
    public void Initialise(List<Vector3> path, float roadWidth, int roadSegmentLength, int flatten, KeloNode a, KeloNode b, SceneObject holder, KeloGraph owner)
    {
        if (meshRenderer is null)
        {
            meshRenderer = SceneObject.AddComponent<MeshRenderer>(r => r.IsStatic = true);
            meshFilter = SceneObject.AddComponent<MeshFilter>();
            meshRenderer.SharedMaterial = Assets.Load<Material>(RoadMaterialPath);
            meshFilter.SharedMesh = new Mesh(SceneObject.Name);
            stopSign ??= Assets.Load<SceneObject>(StopSignPath);
        }
        width = roadWidth;
        nodeA = a;
        nodeB = b;
        parent = holder;
        graph = owner;
        segmentLength = roadSegmentLength;
        flattenAmount = flatten;
        ReplotRoad(path);
        a.AddRoad(this);
        b.AddRoad(this);
    }

    /// <summary>New control points: the centre line is sampled, dropped and flattened again; the mesh waits for <see cref="UpdateRoadNodes"/>.</summary>
    public void ReplotRoad(List<Vector3> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        cpPoints = path;
        origPoints = KeloUtils.CreateBezier(path, segmentLength);
        DropOntoTerrain();
        Flatten(origPoints, flattenAmount);
        origPoints = KeloUtils.CreateBezier(origPoints, segmentLength);
        KeepAboveGround();
        totalLength = Length(origPoints);
    }

    /// <summary>Rebuilds the intersections of both ends (skipping one that is rebuilding), and with them this road's mesh.</summary>
    public void UpdateRoadNodes()
    {
        if (nodeA is { processing: false })
            nodeA.RebuildIntersection();
        if (nodeB is { processing: false })
            nodeB.RebuildIntersection();
    }

    public void SelectRoad()
    {
        selectedMaterial ??= Assets.Load<Material>(ActiveRoadMaterialPath);
        if (meshRenderer is null)
            return;
        // Selecting twice must not remember the highlight as the road's own material.
        if (!selected)
            lastMaterial = meshRenderer.SharedMaterial;
        meshRenderer.SharedMaterial = selectedMaterial;
        selected = true;
    }

    public void DeselectRoad()
    {
        if (meshRenderer is not null && selected)
            meshRenderer.SharedMaterial = lastMaterial;
        selected = false;
    }

    void DropOntoTerrain()
    {
        var mask = graph?.roadMask ?? 0;
        for (var i = 0; i < origPoints.Count; i++)
        {
            var p = origPoints[i];
            if (Physics.Raycast(p + new Vector3(0, 1000, 0), -Vector3.UnitY, out var hit, float.PositiveInfinity, mask))
                origPoints[i] = new Vector3(p.X, hit.Point.Y, p.Z);
        }
    }

    /// <summary>
    /// The smoothed centre line cuts through crests and the flattened ends through rising ground:
    /// every sample is raised to the ground under it and under both edges of the road, and where
    /// the ground between two samples (at the centre or an edge) stands above the straight run
    /// between them, both are raised by the difference. The strip, laid a little above the line,
    /// then lies on or over the ground everywhere.
    /// </summary>
    void KeepAboveGround()
    {
        var mask = graph?.roadMask ?? 0;
        var n = origPoints.Count;
        if (n == 0 || mask == 0)
            return;
        var half = width * 0.5f;
        for (var i = 0; i < n; i++)
        {
            var ground = HighestGround(origPoints[i], Across(i), half, mask);
            if (ground > origPoints[i].Y)
                origPoints[i] = origPoints[i] with { Y = ground };
        }
        for (var i = 0; i + 1 < n; i++)
        {
            var a = origPoints[i];
            var b = origPoints[i + 1];
            var mid = (a + b) * 0.5f;
            var deficit = HighestGround(mid, Across(i), half, mask) - mid.Y;
            if (deficit > 0f)
            {
                origPoints[i] = a with { Y = a.Y + deficit };
                origPoints[i + 1] = b with { Y = b.Y + deficit };
            }
        }
    }

    /// <summary>The level direction across the road at sample <paramref name="i"/> (the strip's sides lie along it).</summary>
    Vector3 Across(int i)
    {
        var ahead = origPoints[System.Math.Min(i + 1, origPoints.Count - 1)];
        var behind = origPoints[System.Math.Max(i - 1, 0)];
        var d = ahead - behind;
        d.Y = 0f;
        d = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitZ;
        return new Vector3(d.Z, 0f, -d.X);
    }

    static float HighestGround(Vector3 p, Vector3 across, float half, int mask)
    {
        var highest = float.NegativeInfinity;
        for (var side = -1; side <= 1; side++)
        {
            var q = p + across * (half * side);
            if (Physics.Raycast(q with { Y = q.Y + 1000 }, -Vector3.UnitY, out var hit, float.PositiveInfinity, mask))
                highest = MathF.Max(highest, hit.Point.Y);
        }
        return highest;
    }

    /// <summary>
    /// Gives the first <c>k</c> points the start height and the last <c>k</c> the end height
    /// (k = flattenAmount, or half the points on a short road), so roads meet their nodes level.
    /// </summary>
    public static void Flatten(List<Vector3> points, int flattenAmount)
    {
        var n = points.Count;
        if (n < 3)
            return;
        var k = n > flattenAmount ? flattenAmount : n / 2;
        var first = points[0].Y;
        var last = points[n - 1].Y;
        for (var i = 1; i <= n - 2; i++)
        {
            var p = points[i];
            if (i < k)
                points[i] = p with { Y = first };
            else if (i > n - 1 - k)
                points[i] = p with { Y = last };
        }
    }

    static float Length(List<Vector3> pts)
    {
        var len = 0f;
        for (var i = 1; i < pts.Count; i++)
            len += Vector3.Distance(pts[i - 1], pts[i]);
        return len;
    }

    internal void SetNodeRadius(KeloNode node, float r)
    {
        if (node == nodeA)
            nodeARadius = r;
        if (node == nodeB)
            nodeBRadius = r;
    }

    /// <summary>The centre line with <see cref="nodeARadius"/> cut from its start and <see cref="nodeBRadius"/> from its end.</summary>
    public List<Vector3> TrimmedCentreLine()
    {
        var pts = origPoints;
        var result = new List<Vector3>();
        if (pts.Count < 2)
            return result;
        var total = Length(pts);
        var from = nodeARadius;
        var to = total - nodeBRadius;
        if (to - from < 0.01f)
            return result;
        result.Add(PointAt(pts, from));
        var run = 0f;
        for (var i = 1; i < pts.Count; i++)
        {
            run += Vector3.Distance(pts[i - 1], pts[i]);
            if (run > from + 0.01f && run < to - 0.01f)
                result.Add(pts[i]);
        }
        result.Add(PointAt(pts, to));
        return result;
    }

    /// <summary>The point of the centre line <paramref name="distance"/> along it from <paramref name="end"/> (one of its nodes), where the strip starts when the node's surface reaches that far.</summary>
    public Vector3 PointFrom(KeloNode end, float distance)
    {
        var pts = origPoints;
        if (pts.Count == 0)
            return end?.position ?? Vector3.Zero;
        return end == nodeB && end != nodeA ? PointAt(pts, Length(pts) - distance) : PointAt(pts, distance);
    }

    static Vector3 PointAt(List<Vector3> pts, float distance)
    {
        var run = 0f;
        for (var i = 1; i < pts.Count; i++)
        {
            var seg = Vector3.Distance(pts[i - 1], pts[i]);
            if (run + seg >= distance && seg > 0f)
                return Vector3.Lerp(pts[i - 1], pts[i], (distance - run) / seg);
            run += seg;
        }
        return pts[^1];
    }

    /// <summary>Builds the strip mesh (and collider) along the trimmed centre line, and the stop signs.</summary>
    public void BuildMesh()
    {
        if (meshFilter is null || !SceneObject.IsAlive())
            return;
        // In a bulk rebuild the strip is made once, at the end (see KeloGraph.BuildRoadMeshesAfter).
        if (graph is { } owner && owner.DeferRoadMesh(this))
            return;
        var line = TrimmedCentreLine();
        var mesh = meshFilter.SharedMesh ?? new Mesh(SceneObject.Name);
        mesh.Clear();
        // The collider is added with its first triangles: a mesh collider that was first built
        // empty is not picked up again by the physics world when its mesh fills in.
        var collider = meshCollider?.SharedMesh ?? new Mesh(SceneObject.Name + " collider");
        if (line.Count >= 2)
        {
            var origin = SceneObject.Transform.Position;
            var lift = graph?.zBuffer ?? 0.08f;
            var half = width * 0.5f;
            var verts = new Vector3[line.Count * 2];
            var uv = new Vector2[verts.Length];
            var tris = StripTriangles(line.Count);
            var v = 0f;
            var across = Across(line);
            for (var i = 0; i < line.Count; i++)
            {
                var side = across[i] * half;
                var p = line[i] + new Vector3(0f, lift, 0f) - origin;
                if (i > 0)
                    v += Vector3.Distance(line[i - 1], line[i]) / MathF.Max(width, 0.01f);
                verts[2 * i] = p - side;
                verts[2 * i + 1] = p + side;
                uv[2 * i] = new Vector2(0f, v);
                uv[2 * i + 1] = new Vector2(1f, v);
            }
            BuildMedian(line, across, lift + MedianHeight, origin);
            mesh.Vertices = verts;
            mesh.UV = uv;
            mesh.Triangles = tris;
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            // Most rebuilds come from a neighbour's intersection changing and leave the strip as it
            // was: the collider then keeps its shapes instead of having them built again.
            var unchanged = meshCollider is { Enabled: true } && meshCollider.SharedMesh == collider
                && collider.Vertices.AsSpan().SequenceEqual(verts) && collider.Triangles.AsSpan().SequenceEqual(tris);
            if (!unchanged)
            {
                collider.Clear();
                collider.Vertices = verts;
                collider.Triangles = tris;
                collider.RecalculateBounds();
                if (meshCollider is null)
                {
                    meshCollider = SceneObject.AddComponent<MeshCollider>(c => c.SharedMesh = collider);
                }
                else
                {
                    meshCollider.SharedMesh = collider;
                    meshCollider.Enabled = true;
                }
            }
        }
        else
        {
            BuildMedian(line, [], 0f, default);
            if (meshCollider is not null)
                meshCollider.Enabled = false;
        }
        meshFilter.SharedMesh = mesh;
        PlaceStopSigns(line);
    }

    /// <summary>The name of an Avenue's median, a child of its road.</summary>
    public const string MedianName = "Median";

    /// <summary>An Avenue's median: how wide, and how far above the road surface.</summary>
    public const float MedianWidth = 2f, MedianHeight = 0.15f;

    /// <summary>Each point's unit vector across the line (to its right), the ends across their intersections' mouths.</summary>
    Vector3[] Across(List<Vector3> line)
    {
        var across = new Vector3[line.Count];
        for (var i = 0; i < line.Count; i++)
        {
            var d = line[System.Math.Min(i + 1, line.Count - 1)] - line[System.Math.Max(i - 1, 0)];
            d.Y = 0f;
            d = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitZ;
            // The ends lie across the direction of the intersection's mouth, so strip and intersection share that edge.
            if (i == 0 && nodeA is { } a && a.connectedRoads.Count >= 2)
                d = a.RoadDirection(this);
            else if (i == line.Count - 1 && nodeB is { } b && b.connectedRoads.Count >= 2)
                d = -b.RoadDirection(this);
            across[i] = new Vector3(d.Z, 0f, -d.X);
        }
        return across;
    }

    /// <summary>Two triangles a piece for a strip of <paramref name="points"/> pairs of vertices (left, right).</summary>
    static int[] StripTriangles(int points)
    {
        var tris = new int[System.Math.Max(0, points - 1) * 6];
        for (var i = 0; i < points - 1; i++)
        {
            int l0 = 2 * i, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            tris[6 * i] = l0;
            tris[6 * i + 1] = l1;
            tris[6 * i + 2] = r0;
            tris[6 * i + 3] = r0;
            tris[6 * i + 4] = l1;
            tris[6 * i + 5] = r1;
        }
        return tris;
    }

    /// <summary>An Avenue's raised median down the middle of its strip; any other road has none.</summary>
    void BuildMedian(List<Vector3> line, Vector3[] across, float lift, Vector3 origin)
    {
        var existing = SceneObject.Transform.Find(MedianName)?.SceneObject;
        if (kind != RoadKind.Avenue || line.Count < 2 || across.Length != line.Count)
        {
            if (existing is not null)
                EngineObject.DestroyImmediate(existing);
            return;
        }
        var median = existing ?? SceneObject.CreateChild(MedianName);
        var filter = median.GetComponent<MeshFilter>() ?? median.AddComponent<MeshFilter>();
        if (median.GetComponent<MeshRenderer>() is null)
            median.AddComponent<MeshRenderer>(r =>
            {
                r.IsStatic = true;
                r.SharedMaterial = Assets.Load<Material>(KeloGraph.SideWalkMaterialPath);
            });
        var verts = new Vector3[line.Count * 2];
        for (var i = 0; i < line.Count; i++)
        {
            var p = line[i] + new Vector3(0f, lift, 0f) - origin;
            verts[2 * i] = p - across[i] * (MedianWidth / 2f);
            verts[2 * i + 1] = p + across[i] * (MedianWidth / 2f);
        }
        var mesh = filter.SharedMesh ?? new Mesh(SceneObject.Name + " median");
        mesh.Clear();
        mesh.Vertices = verts;
        mesh.Triangles = StripTriangles(line.Count);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        filter.SharedMesh = mesh;
    }

    void PlaceStopSigns(List<Vector3> line)
    {
        (Vector3 Position, Quaternion Rotation)? atA = null, atB = null;
        if (stopSign is not null && line.Count >= 2)
        {
            if (nodeA is { type: KeloNode.IntersectionType.tConnect })
                atA = StopSignPose(line[0], line[1]);
            if (nodeB is { type: KeloNode.IntersectionType.tConnect })
                atB = StopSignPose(line[^1], line[^2]);
        }
        // A sign that stays is moved rather than made again (most rebuilds come from a neighbour's
        // intersection and leave the signs as they were). The children end as when every sign is
        // made afresh: the road's other children, then the A sign, then the B sign.
        var t = SceneObject.Transform;
        var lastOther = -1;
        for (var i = 0; i < t.ChildCount; i++)
            if (!t.GetChild(i).SceneObject.Name.StartsWith(StopSignName, StringComparison.Ordinal))
                lastOther = i;
        SceneObject? keptA = null, keptB = null;
        for (var i = lastOther + 1; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (atA is not null && keptA is null && keptB is null && child.Name == StopSignName + " A")
                keptA = child;
            else if (atB is not null && keptB is null && child.Name == StopSignName + " B")
                keptB = child;
        }
        if (atA is not null && keptA is null)
            keptB = null;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (child != keptA && child != keptB && child.Name.StartsWith(StopSignName, StringComparison.Ordinal))
                EngineObject.DestroyImmediate(child);
        }
        if (atA is { } a)
            PlaceStopSign(keptA, "A", a.Position, a.Rotation);
        if (atB is { } b)
            PlaceStopSign(keptB, "B", b.Position, b.Rotation);
    }

    /// <summary>Where the sign at an end stands (null when the road has no direction there).</summary>
    (Vector3 Position, Quaternion Rotation)? StopSignPose(Vector3 at, Vector3 inward)
    {
        var d = inward - at;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-8f)
            return null;
        d = Vector3.Normalize(d);
        // Facing the traffic that drives towards the node on the right-hand side.
        var right = new Vector3(-d.Z, 0f, d.X);
        return (at + right * (width * 0.5f + 0.8f), Loft.Engine.Math.MathUtil.LookRotation(d, Vector3.UnitY));
    }

    void PlaceStopSign(SceneObject? kept, string end, Vector3 position, Quaternion rotation)
    {
        if (kept is null)
        {
            var sign = graph is not null ? graph.Copies.Spawn(stopSign!, position, rotation, SceneObject.Transform) : EngineObject.Instantiate(stopSign!, position, rotation, SceneObject.Transform);
            sign.Name = StopSignName + " " + end;
            return;
        }
        if (kept.Transform.Position != position)
            kept.Transform.Position = position;
        if (kept.Transform.Rotation != rotation)
            kept.Transform.Rotation = rotation;
    }
}
