using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Designer;

/// <summary>
/// A vertex of the road graph. Owned by <see cref="KeloGraph"/>; its scene object (a copy of the
/// node template) carries the clickable "Graphic" sphere and, under "Intersection", the surface
/// where its roads meet.
/// </summary>
public sealed class KeloNode
{
    public enum IntersectionType
    {
        blank = 0,
        culDeSac = 1,
        turn = 2,
        tConnect = 3,
    }

    public const string GraphicName = "Graphic";
    public const string IntersectionName = "Intersection";
    // Rim points of a dead end.
    const int DeadEndSegments = 32;

    // An intersection's surface is split where it lies less than this over the ground, in up to this many passes.
    const float GroundMargin = 0.005f;
    const int GroundPasses = 4;

    public int nodeNumber;
    public string name;
    public Vector3 position;
    public readonly List<KeloNode> adjacentNodes = new();
    public readonly List<KeloRoad> connectedRoads = new();
    public SceneObject? nodeObject;
    public Transform? graphicTransform;
    public KeloGraph? graph;
    public KeloCell? cell;
    public bool processing;
    public IntersectionType type;

    /// <summary>The outline of the intersection surface in clockwise order (empty without roads).</summary>
    public readonly List<Vector3> intersectionOutline = new();

    public KeloNode(string name, int nodeNumber, Vector3 position, KeloGraph? graph)
    {
        this.name = name;
        this.nodeNumber = nodeNumber;
        this.position = position;
        this.graph = graph;
    }

    /// <summary>The cached "Graphic" child of the scene object, or null (temporary nodes, broken templates).</summary>
    public Transform? Graphic
    {
        get
        {
            if (graphicTransform.IsAlive())
                return graphicTransform;
            graphicTransform = nodeObject.IsAlive() ? nodeObject!.Transform.Find(GraphicName) : null;
            return graphicTransform;
        }
    }

    /// <summary>Adds a neighbour (refused when one of that name is present) and keeps the list clockwise.</summary>
    public bool AddNeighbour(KeloNode other)
    {
        foreach (var n in adjacentNodes)
            if (n.name == other.name)
                return false;
        adjacentNodes.Add(other);
        SortClockwise();
        return true;
    }

    public bool RemoveNeighbour(KeloNode other)
    {
        var i = adjacentNodes.FindIndex(n => n.name == other.name);
        if (i < 0)
            return false;
        adjacentNodes.RemoveAt(i);
        return true;
    }

    /// <summary>Clockwise seen from above: starting at +z and turning towards +x.</summary>
    public void SortClockwise()
    {
        if (adjacentNodes.Count >= 2)
            adjacentNodes.Sort((a, b) => BearingTo(a.position).CompareTo(BearingTo(b.position)));
    }

    float BearingTo(Vector3 p) => Bearing(p - position);

    static float Bearing(Vector3 d)
    {
        var a = MathF.Atan2(d.X, d.Z);
        return a < 0f ? a + 2f * MathF.PI : a;
    }

    /// <summary>The renderer of "Graphic" gets its own copy of <paramref name="material"/>.</summary>
    public void ChangeMaterial(Material material)
    {
        if (Graphic?.SceneObject.GetComponent<MeshRenderer>() is { } r)
            r.Material = material.Copy();
    }

    /// <summary>Appends a road ending here and rebuilds the intersection.</summary>
    public void AddRoad(KeloRoad road)
    {
        if (!connectedRoads.Contains(road))
            connectedRoads.Add(road);
        RebuildIntersection();
    }

    /// <summary>
    /// Rebuilds the surface where the roads meet and tells each road how far it reaches in:
    /// corner points where the edges of neighbouring roads meet, triangulated for two or more
    /// roads; a round end for a single road; nothing without roads. Each road then rebuilds its
    /// own mesh.
    /// </summary>
    public void RebuildIntersection()
    {
        if (processing)
            return;
        // In a bulk rebuild the intersection is made once, at the end (see KeloGraph.BuildRoadMeshesAfter).
        if (graph is not null && graph.DeferIntersection(this))
            return;
        processing = true;
        try
        {
            connectedRoads.RemoveAll(r => !r.IsAlive() || !r.SceneObject.IsAlive());
            type = (IntersectionType)System.Math.Min(adjacentNodes.Count, 3);
            connectedRoads.Sort((a, b) => Bearing(RoadDirection(a)).CompareTo(Bearing(RoadDirection(b))));
            intersectionOutline.Clear();
            var reach = ComputeOutline();
            BuildIntersectionMesh();
            for (var i = 0; i < connectedRoads.Count; i++)
                connectedRoads[i].SetNodeRadius(this, reach[i]);
            foreach (var road in connectedRoads.ToArray())
                road.BuildMesh();
        }
        finally
        {
            processing = false;
        }
    }

    /// <summary>The plan-view direction in which <paramref name="road"/> leaves this node (along its centre line); the road's mouth on the intersection lies across it.</summary>
    internal Vector3 RoadDirection(KeloRoad road)
    {
        var pts = road.origPoints;
        var other = road.nodeA == this ? road.nodeB : road.nodeA;
        Vector3 target = other?.position ?? position;
        if (pts.Count >= 2)
        {
            var atStart = road.nodeA == this;
            // A point a little way along the curve gives the direction the road really leaves in.
            var idx = System.Math.Min(pts.Count - 1, System.Math.Max(1, pts.Count / 8));
            target = atStart ? pts[idx] : pts[pts.Count - 1 - idx];
        }
        var d = target - position;
        d.Y = 0f;
        var len = d.Length();
        return len > 1e-5f ? d / len : Vector3.UnitZ;
    }

    static Vector3 Cw(Vector3 d) => new(d.Z, 0f, -d.X);

    float[] ComputeOutline()
    {
        var n = connectedRoads.Count;
        var reach = new float[n];
        if (n == 0)
            return reach;
        var lift = new Vector3(0f, graph?.zBuffer ?? 0.08f, 0f);
        if (n == 1)
        {
            DeadEndOutline(lift, reach);
            return reach;
        }

        var dirs = new Vector3[n];
        var half = new float[n];
        for (var i = 0; i < n; i++)
        {
            dirs[i] = RoadDirection(connectedRoads[i]);
            half[i] = connectedRoads[i].width * 0.5f;
            reach[i] = half[i];
        }
        var corners = new Vector3?[n];
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            // Road i's clockwise edge meets road j's counter-clockwise edge.
            var pi = Cw(dirs[i]) * half[i];
            var pj = -Cw(dirs[j]) * half[j];
            if (!Intersect(pi, dirs[i], pj, dirs[j], out var ti, out var tj) || ti < 0f || tj < 0f)
                continue;
            corners[i] = position + pi + dirs[i] * ti;
            reach[i] = MathF.Max(reach[i], ti);
            reach[j] = MathF.Max(reach[j], tj);
        }
        for (var i = 0; i < n; i++)
        {
            // Never more than 40 % of the road, so a short road keeps a stretch of its own.
            var limit = connectedRoads[i].totalLength * 0.4f;
            reach[i] = MathF.Min(reach[i] + 1f, MathF.Max(limit, half[i]));
        }
        // Each road's mouth is centred where its strip starts on the (perhaps curved) centre line,
        // at that height, and the strip's end runs across the same direction: the two share their
        // edge, with no step. A corner between two mouths takes their mean height, raised to the
        // ground where that lies higher.
        var mouth = new Vector3[n];
        for (var i = 0; i < n; i++)
            mouth[i] = connectedRoads[i].PointFrom(this, reach[i]);
        for (var i = 0; i < n; i++)
        {
            var d = dirs[i];
            intersectionOutline.Add(mouth[i] - Cw(d) * half[i] + lift);
            intersectionOutline.Add(mouth[i] + Cw(d) * half[i] + lift);
            if (corners[i] is { } c)
                intersectionOutline.Add(OnGround(c with { Y = (mouth[i].Y + mouth[(i + 1) % n].Y) * 0.5f } + lift));
        }
        return reach;
    }

    /// <summary>
    /// A round dead end: a circle of the graph's radius whose cap beyond the road's mouth is cut
    /// off along the mouth, so the strip starts exactly on the rim (its corners on the circle, at
    /// its height) and covers the cap. The rest of the rim sits level with the mouth, raised to the
    /// ground where a slope rises above it.
    /// </summary>
    void DeadEndOutline(Vector3 lift, float[] reach)
    {
        var road = connectedRoads[0];
        var h = road.width * 0.5f;
        var r = MathF.Max(graph?.radius ?? 11f, h * 1.6f);
        reach[0] = MathF.Sqrt(r * r - h * h);
        var d = RoadDirection(road);
        var mouth = road.PointFrom(this, reach[0]);
        var first = mouth - Cw(d) * h;
        var last = mouth + Cw(d) * h;
        intersectionOutline.Add(first + lift);
        intersectionOutline.Add(last + lift);

        // From the mouth's second corner round the far side to its first, away from the road.
        float Angle(Vector3 p) => MathF.Atan2(p.Z - position.Z, p.X - position.X);
        var from = Angle(last);
        var sweep = Wrap(Angle(first) - from);
        if (Wrap(Angle(position + d) - from) < sweep)
            sweep -= MathF.Tau;
        for (var k = 1; k < DeadEndSegments; k++)
        {
            var a = from + sweep * k / DeadEndSegments;
            intersectionOutline.Add(OnGround(new Vector3(position.X + r * MathF.Cos(a), mouth.Y, position.Z + r * MathF.Sin(a)) + lift));
        }

        static float Wrap(float angle) => ((angle % MathF.Tau) + MathF.Tau) % MathF.Tau;
    }

    /// <summary>A point of the surface (already lifted), raised to lie the surface's lift over the ground where that is higher.</summary>
    Vector3 OnGround(Vector3 lifted)
    {
        var ground = graph?.terrain;
        return ground.IsAlive() ? lifted with { Y = MathF.Max(lifted.Y, ground!.SampleWorldHeight(lifted) + (graph?.zBuffer ?? 0.08f)) } : lifted;
    }

    /// <summary>
    /// The intersection's triangles split where the ground rises above them: an edge whose
    /// midpoint (or a triangle whose centre) lies under the ground gets a new point there, raised
    /// onto the ground like the corners, a few passes over. Edges are split by both their
    /// triangles alike, so no cracks open; flat ground adds no triangles.
    /// </summary>
    (List<Vector3> Points, int[] Triangles) KeptOverGround(List<Vector3> points, int[] triangles)
    {
        var ground = graph?.terrain;
        if (!ground.IsAlive())
            return (points, triangles);
        bool Under(Vector3 p) => p.Y < ground!.SampleWorldHeight(p) + GroundMargin;
        for (var pass = 0; pass < GroundPasses; pass++)
        {
            var splits = new Dictionary<(int, int), int>();
            int Split(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (!splits.TryGetValue(key, out var m))
                {
                    m = points.Count;
                    points.Add(OnGround((points[a] + points[b]) / 2));
                    splits[key] = m;
                }
                return m;
            }
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                var centreUnder = Under((points[a] + points[b] + points[c]) / 3);
                foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) })
                    if (centreUnder || Under((points[u] + points[v]) / 2))
                        Split(u, v);
            }
            if (splits.Count == 0)
                break;
            var next = new List<int>(triangles.Length * 2);
            for (var t = 0; t + 2 < triangles.Length; t += 3)
                SplitTriangle(triangles[t], triangles[t + 1], triangles[t + 2], splits, next);
            triangles = next.ToArray();
        }
        return (points, triangles);
    }

    /// <summary>One triangle into 1–4 of the same winding, by which of its edges were split.</summary>
    static void SplitTriangle(int a, int b, int c, Dictionary<(int, int), int> splits, List<int> into)
    {
        int Mid(int u, int v) => splits.TryGetValue(u < v ? (u, v) : (v, u), out var m) ? m : -1;
        // Turned so that an unsplit edge, if any, is c–a.
        for (var turn = 0; turn < 3 && Mid(c, a) >= 0 && (Mid(a, b) < 0 || Mid(b, c) < 0); turn++)
            (a, b, c) = (b, c, a);
        int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
        if (ca >= 0)
        {
            // All three: four triangles.
            into.AddRange([a, ab, ca, ab, b, bc, ca, bc, c, ab, bc, ca]);
            return;
        }
        if (ab >= 0 && bc >= 0)
            into.AddRange([ab, b, bc, a, ab, bc, a, bc, c]);
        else if (ab >= 0)
            into.AddRange([a, ab, c, ab, b, c]);
        else if (bc >= 0)
            into.AddRange([a, b, bc, a, bc, c]);
        else
            into.AddRange([a, b, c]);
    }

    /// <summary>Lines o1 + d1·t and o2 + d2·s in plan view; false when (nearly) parallel.</summary>
    static bool Intersect(Vector3 o1, Vector3 d1, Vector3 o2, Vector3 d2, out float t, out float s)
    {
        var den = d1.X * d2.Z - d1.Z * d2.X;
        t = s = 0f;
        if (MathF.Abs(den) < 1e-4f)
            return false;
        var wx = o2.X - o1.X;
        var wz = o2.Z - o1.Z;
        t = (wx * d2.Z - wz * d2.X) / den;
        s = (wx * d1.Z - wz * d1.X) / den;
        return true;
    }

    void BuildIntersectionMesh()
    {
        if (!nodeObject.IsAlive())
            return;
        var child = nodeObject!.Transform.Find(IntersectionName)?.SceneObject;
        if (intersectionOutline.Count < 3)
        {
            if (child is not null)
                EngineObject.DestroyImmediate(child);
            return;
        }
        if (child is null)
        {
            child = nodeObject.CreateChild(IntersectionName);
            child.Layer = nodeObject.Layer;
            child.AddComponent<MeshFilter>();
            child.AddComponent<MeshRenderer>(r =>
            {
                r.SharedMaterial = graph?.IntersectionMaterial;
                r.IsStatic = true;
            });
        }
        var origin = nodeObject.Transform.Position;
        var plan = new Vector2[intersectionOutline.Count];
        for (var i = 0; i < plan.Length; i++)
            plan[i] = new Vector2(intersectionOutline[i].X, intersectionOutline[i].Z);
        var triangles = new Triangulator(plan).Triangulate();
        var points = intersectionOutline;
        (points, triangles) = KeptOverGround(new List<Vector3>(points), triangles);
        var verts = new Vector3[points.Count];
        var uv = new Vector2[verts.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            verts[i] = points[i] - origin;
            uv[i] = new Vector2(points[i].X, points[i].Z) * 0.1f;
        }
        var mesh = child.GetComponent<MeshFilter>()!.SharedMesh ?? new Mesh(name + " intersection");
        mesh.Clear();
        mesh.Vertices = verts;
        mesh.UV = uv;
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        child.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        BuildIntersectionCollider();
    }

    /// <summary>
    /// Gives the intersection surface a collider matching its mesh, so cars drive over it as over
    /// the strips; one whose shape did not change is left alone (no new shapes for the physics world).
    /// </summary>
    void BuildIntersectionCollider()
    {
        var child = nodeObject.IsAlive() ? nodeObject!.Transform.Find(IntersectionName)?.SceneObject : null;
        if (child?.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh)
            return;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var collider = child.GetComponent<MeshCollider>();
        if (collider?.SharedMesh is { } shape && shape.Vertices.AsSpan().SequenceEqual(verts) && shape.Triangles.AsSpan().SequenceEqual(tris))
            return;
        // The collider is added with its triangles: one first built empty is not picked up again.
        var next = new Mesh(name + " intersection collider") { Vertices = verts, Triangles = tris };
        next.RecalculateBounds();
        if (collider is null)
            child.AddComponent<MeshCollider>(c => c.SharedMesh = next);
        else
            collider.SharedMesh = next;
    }

    public override string ToString() => name;
}
