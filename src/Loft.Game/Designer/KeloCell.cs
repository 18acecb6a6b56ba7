using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Resources;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Designer;

/// <summary>
/// A city block inside one closed loop of roads, its outline the centre lines of those roads
/// (<see cref="Outline"/>). Given its cycle it names its object after the
/// boundary nodes, covers the loop with a surface (its renderer and collider, on the cell
/// layer), runs a side walk inside the roads, cuts the rest into lots and puts a building from
/// the templates of its <see cref="buildingType"/> on each lot (or extrudes the lot outline when
/// there are none), with path lights and clutter along the side walk.
/// </summary>
public sealed class KeloCell : Component
{
    public enum BuildingType
    {
        Downtown = 0,
        Industrial = 1,
        Residential = 2,
    }

    public const string DowntownFolder = "KeloResources/DownTownPrefabs";
    public const string IndustrialFolder = "KeloResources/IndustrialPrefabs";
    public const string ResidentialFolder = "KeloResources/ResidentialPrefabs";
    public const string ClutterFolder = "KeloResources/ClutterPrefabs";
    public const string PathLightPath = "KeloResources/PathLight";
    public const string CellTransparencyPath = "KeloResources/CellTransparency";
    public const string SideWalkName = "SideWalk";
    public const string BuildingsName = "Buildings";
    public const string StreetFurnitureName = "SideWalkObjects";
    public const float SideWalkWidth = 3f;
    public const float SideWalkHeight = 0.18f;
    /// <summary>Distance between the path lights and clutter along a side walk.</summary>
    public const float FurnitureSpacing = 16f;

    /// <summary>How many times a block is cut in two at most on the way to a lot.</summary>
    public const int MaxLotDepth = 10;

    /// <summary>Most lots (and so buildings) one cell has, whatever its size: every cut halves a piece, <see cref="MaxLotDepth"/> deep.</summary>
    public const int MaxLots = 1 << MaxLotDepth;

    public float growthRate = 0.5f;
    public float roadWidth = 6f;
    public int minDegree = 2;
    public int maxDegree = 4;
    public float minSegmentSize = 20f;
    public float maxSegmentSize = 60f;
    public float snapSize = 5f;
    public float connectivity = 0.5f;
    public int seedValue = 1;
    public BuildingType buildingType = BuildingType.Downtown;
    public bool lotsUseRoadHeight;

    /// <summary>A green: grass and a few trees, no lots or buildings (a roundabout's middle).</summary>
    public bool park;

    /// <summary>Most trees a green gets.</summary>
    public const int MaxParkTrees = 7;

    public int cellInt = -1;
    public List<KeloNode> cycleNodes = new();
    public SceneObject? holder;
    public List<KeloLot> keloLots = new();
    public KeloGraph? graph;

    /// <summary>The inner edge of the side walk, where the lots begin (empty when the cell is too thin).</summary>
    public List<Vector3> lotArea = new();

    [NonSerialized] MeshRenderer? surfaceRenderer;
    [NonSerialized] MeshFilter? surfaceFilter;
    [NonSerialized] MeshCollider? surfaceCollider;
    [NonSerialized] SceneObject[] templates = [];
    [NonSerialized] BuildingType? loadedType;

    public MeshRenderer? Renderer => surfaceRenderer;
    public MeshCollider? Collider => surfaceCollider;

    static readonly Color[] Palette =
    [
        new(0f, 0f, 0f, 1f), new(1f, 0.92156863f, 0.015686275f, 1f), new(0f, 1f, 1f, 1f), new(0.5f, 0.5f, 0.5f, 1f),
        new(0f, 1f, 0f, 1f), new(1f, 0f, 1f, 1f), new(1f, 0f, 0f, 1f), new(1f, 1f, 1f, 1f),
    ];

    /// <summary>The eight colours <see cref="RandomColor"/> draws from.</summary>
    public static IReadOnlyList<Color> Colors => Palette;

    public Color RandomColor() => Palette[(Host?.Random ?? Random.Shared).Next(0, 8)];

    /// <summary>Takes the cell's cycle (its index in the graph's runtime cycles) and generates the cell.</summary>
    public void SetCycle(KeloGraph owner, int cycleNumber)
    {
        graph = owner;
        cellInt = cycleNumber;
        cycleNodes = (uint)cycleNumber < (uint)owner.runtimeCycles.Count ? new List<KeloNode>(owner.runtimeCycles[cycleNumber]) : new List<KeloNode>();
        UpdateCell();
    }

    /// <summary>Regenerates everything from the current boundary and parameters.</summary>
    public void UpdateCell()
    {
        holder ??= SceneObject;
        foreach (var n in cycleNodes)
            n.cell ??= this;
        holder.Name = string.Concat(cycleNodes.Select(n => n.name));
        graph?.Copies.Keep(holder);
        for (var i = holder.Transform.ChildCount - 1; i >= 0; i--)
            EngineObject.DestroyImmediate(holder.Transform.GetChild(i).SceneObject);
        keloLots.Clear();
        lotArea.Clear();
        if (cycleNodes.Count < 3)
            return;

        var boundary = Outline();
        var centre = PolygonOps.Centroid(boundary);
        holder.Transform.Position = centre;
        var rng = new Random(unchecked(seedValue * 16777619 ^ StableHash(holder.Name)));

        var roadHalf = BoundaryRoadHalfWidth();
        var outer = PolygonOps.Inset(boundary, roadHalf);
        var inner = outer is null ? null : PolygonOps.Inset(outer, SideWalkWidth);
        BuildSurface(boundary, inner, centre);
        if (outer is null || inner is null)
            return;
        // A block along a Highway has no side walk, and no lot near the highway.
        var highways = BoundaryRoads().Where(r => r.kind == RoadKind.Highway).ToList();
        if (highways.Count == 0)
            BuildSideWalk(outer, inner, centre);
        lotArea.AddRange(inner);
        if (park)
        {
            PlantTrees(inner);
            PlaceStreetFurniture(outer, inner, rng);
            return;
        }
        SubdivideLots(inner, rng);
        if (highways.Count > 0)
            keloLots.RemoveAll(lot => highways.Any(h => NearHighway(lot, h)));
        PlaceBuildings(rng, boundary);
        if (highways.Count == 0)
            PlaceStreetFurniture(outer, inner, rng);
    }

    /// <summary>Trees on a green: one at its middle and more between the middle and its corners, as room allows.</summary>
    void PlantTrees(List<Vector3> inner)
    {
        var tree = (graph?.LoadTemplates(ClutterFolder) ?? Assets.LoadAll<SceneObject>(ClutterFolder)).FirstOrDefault(t => t.Name == "Tree");
        if (tree is null)
            return;
        var trees = holder!.CreateChild(BuildingsName);
        var middle = PolygonOps.Centroid(inner);
        var spots = new List<Vector3> { middle };
        var step = Math.Max(1, inner.Count / (MaxParkTrees - 1));
        for (var i = 0; i < inner.Count && spots.Count < MaxParkTrees; i += step)
            spots.Add(Vector3.Lerp(middle, inner[i], 0.55f));
        foreach (var p in spots)
        {
            var ground = graph?.terrain?.SampleWorldHeight(p) ?? p.Y;
            Copy(tree, p with { Y = ground }, Quaternion.Identity, trees.Transform).Name = tree.Name;
        }
    }

    /// <summary>The roads along the block's boundary, in cycle order (none where two nodes have no road).</summary>
    IEnumerable<KeloRoad> BoundaryRoads()
    {
        if (graph is null)
            yield break;
        for (var i = 0; i < cycleNodes.Count; i++)
            if (graph.FindRoad(KeloEdge.NameOf(cycleNodes[i], cycleNodes[(i + 1) % cycleNodes.Count]))?.GetComponent<KeloRoad>() is { } road)
                yield return road;
    }

    /// <summary>Whether a corner of <paramref name="lot"/> lies within the highway's half width, a side walk and <see cref="RoadKinds.HighwayVerge"/> of its centre line.</summary>
    static bool NearHighway(KeloLot lot, KeloRoad highway)
    {
        var reach = highway.width / 2f + SideWalkWidth + RoadKinds.HighwayVerge;
        var line = highway.origPoints;
        foreach (var p in lot.lotPrint)
            for (var i = 0; i + 1 < line.Count; i++)
                if (PlanDistance(p, line[i], line[i + 1]) <= reach)
                    return true;
        return false;
    }

    static float PlanDistance(Vector3 p, Vector3 a, Vector3 b) =>
        KeloGeometry.DistanceToSegment(new Vector2(p.X, p.Z), new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Plan-view distance within which an outline point on the run between its neighbours is left out.</summary>
    public const float OutlinePlanTolerance = 0.05f;

    /// <summary>Height difference within which an outline point on the run between its neighbours is left out.</summary>
    public const float OutlineHeightTolerance = 0.3f;

    /// <summary>
    /// The block's outline in cycle order: the centre line of each bounding road (its sampled
    /// curve, as the road lies) from one node to the next, or the straight run where no road
    /// joins them. Points that lie on the run between their neighbours (within
    /// <see cref="OutlinePlanTolerance"/> and <see cref="OutlineHeightTolerance"/>) are left
    /// out, so a straight road gives its two ends.
    /// </summary>
    public List<Vector3> Outline()
    {
        var outline = new List<Vector3>();
        var n = cycleNodes.Count;
        for (var i = 0; i < n; i++)
        {
            var a = cycleNodes[i];
            var b = cycleNodes[(i + 1) % n];
            var road = graph?.FindRoad(KeloEdge.NameOf(a, b))?.GetComponent<KeloRoad>();
            List<Vector3> line;
            if (road is { origPoints.Count: >= 2 } && (road.nodeA == a || road.nodeB == a))
            {
                line = new List<Vector3>(road.origPoints);
                if (road.nodeA != a)
                    line.Reverse();
            }
            else
            {
                line = [a.position, b.position];
            }
            var run = PolygonOps.Simplify(line, OutlinePlanTolerance, OutlineHeightTolerance);
            for (var k = 0; k < run.Count - 1; k++)
                outline.Add(run[k]);
        }
        return outline;
    }

    float BoundaryRoadHalfWidth()
    {
        var half = 0f;
        foreach (var road in BoundaryRoads())
            half = MathF.Max(half, road.width * 0.5f);
        return half > 0f ? half : roadWidth * 0.5f;
    }

    /// <summary>
    /// The cell's tint covers the block's own ground, inside its side walk (<paramref name="ground"/>;
    /// the whole loop when the block is too thin for one); its picking collider covers the whole
    /// loop, so a click on the side walk or the near half of a road still takes the cell.
    /// </summary>
    void BuildSurface(List<Vector3> boundary, List<Vector3>? ground, Vector3 centre)
    {
        surfaceFilter ??= SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        surfaceRenderer ??= SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>(r => r.IsStatic = true);
        if (surfaceRenderer.SharedMaterial is null)
        {
            var baseMaterial = Assets.Load<Material>(CellTransparencyPath);
            var m = baseMaterial?.Copy() ?? new Material("CellTransparency") { Blend = BlendMode.Transparent };
            m.Name = holder!.Name;
            surfaceRenderer.SharedMaterial = m;
        }
        var tint = Fill(surfaceFilter.SharedMesh ?? new Mesh(holder!.Name), ground is { Count: >= 3 } ? ground : boundary, centre);
        surfaceFilter.SharedMesh = tint;
        surfaceCollider ??= SceneObject.GetComponent<MeshCollider>() ?? SceneObject.AddComponent<MeshCollider>();
        var pick = surfaceCollider.SharedMesh is { } had && had != tint ? had : new Mesh(holder!.Name + " Pick");
        surfaceCollider.SharedMesh = Fill(pick, boundary, centre);
        // The surface is for picking the cell: it lies on the ground, so no body stands on it.
        surfaceCollider.RaysOnly = true;
    }

    /// <summary>A flat fill of the closed outline, just above it, in the cell's local frame.</summary>
    static Mesh Fill(Mesh mesh, List<Vector3> outline, Vector3 centre)
    {
        var verts = outline.Select(p => p - centre + new Vector3(0f, 0.02f, 0f)).ToArray();
        mesh.Clear();
        mesh.Vertices = verts;
        mesh.UV = verts.Select(v => new Vector2(v.X, v.Z) * 0.05f).ToArray();
        mesh.Triangles = EarClipper.Triangulate(PolygonOps.ToPlan(outline));
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    void BuildSideWalk(List<Vector3> outer, List<Vector3> inner, Vector3 centre)
    {
        var walk = holder!.CreateChild(SideWalkName);
        walk.Layer = holder.Layer;
        var n = outer.Count;
        var lift = new Vector3(0f, SideWalkHeight, 0f);
        var verts = new List<Vector3>(n * 2);
        for (var i = 0; i < n; i++)
        {
            verts.Add(outer[i] + lift - centre);
            verts.Add(inner[i] + lift - centre);
        }
        // Quads around the ring, clockwise from above whichever way the boundary runs.
        var ccw = PolygonOps.SignedArea(outer) > 0f;
        var tris = new List<int>(n * 6);
        for (var i = 0; i < n; i++)
        {
            int o0 = 2 * i, i0 = o0 + 1, o1 = 2 * ((i + 1) % n), i1 = o1 + 1;
            if (ccw)
                tris.AddRange([o0, i0, o1, o1, i0, i1]);
            else
                tris.AddRange([o0, o1, i0, i0, o1, i1]);
        }
        var mesh = new Mesh(SideWalkName)
        {
            Vertices = verts.ToArray(),
            UV = verts.Select(v => new Vector2(v.X, v.Z) * 0.25f).ToArray(),
            Triangles = tris.ToArray(),
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        walk.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        walk.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = Assets.Load<Material>(KeloGraph.SideWalkMaterialPath) ?? new Material("SideWalk", new Color(0.72f, 0.71f, 0.68f));
            r.IsStatic = true;
        });
    }

    float TargetLotArea => TargetLotAreaOf(buildingType);

    /// <summary>The plan area a lot of <paramref name="type"/> is cut towards (lots end between a quarter and one and a half of it).</summary>
    public static float TargetLotAreaOf(BuildingType type) => type switch
    {
        BuildingType.Industrial => 1600f,
        BuildingType.Residential => 320f,
        _ => 650f,
    };

    void SubdivideLots(List<Vector3> area, Random rng)
    {
        var deviance = graph?.lotDeviance ?? 0.5f;
        var pending = new Stack<(List<Vector3> Poly, int Depth)>();
        pending.Push((area, 0));
        while (pending.Count > 0)
        {
            var (poly, depth) = pending.Pop();
            var a = MathF.Abs(PolygonOps.SignedArea(poly));
            if (poly.Count < 3 || a < 1f)
                continue;
            if (a <= TargetLotArea * 1.5f || depth >= MaxLotDepth)
            {
                if (a >= TargetLotArea * 0.25f)
                    keloLots.Add(new KeloLot { lotPrint = poly });
                continue;
            }
            var u = PolygonOps.LongestEdgeDirection(poly);
            var v = new Vector3(-u.Z, 0f, u.X);
            var (uMin, uMax) = PolygonOps.Extent(poly, u);
            var (vMin, vMax) = PolygonOps.Extent(poly, v);
            // Cut across the longer side, near the middle; lotDeviance moves the cut.
            var axis = uMax - uMin >= vMax - vMin ? u : v;
            var (lo, hi) = axis == u ? (uMin, uMax) : (vMin, vMax);
            var t = 0.5f + ((float)rng.NextDouble() - 0.5f) * deviance * 0.5f;
            var cut = lo + (hi - lo) * t;
            var point = axis * cut;
            var left = PolygonOps.ClipHalfPlane(poly, point, -axis);
            var right = PolygonOps.ClipHalfPlane(poly, point, axis);
            if (left.Count < 3 || right.Count < 3)
            {
                keloLots.Add(new KeloLot { lotPrint = poly });
                continue;
            }
            pending.Push((left, depth + 1));
            pending.Push((right, depth + 1));
        }
    }

    SceneObject[] Templates()
    {
        if (loadedType == buildingType && templates.Length > 0)
            return templates;
        loadedType = buildingType;
        var folder = buildingType switch
        {
            BuildingType.Industrial => IndustrialFolder,
            BuildingType.Residential => ResidentialFolder,
            _ => DowntownFolder,
        };
        templates = graph?.LoadTemplates(folder) ?? Assets.LoadAll<SceneObject>(folder);
        return templates;
    }

    (float MaxFootprint, float Height) Extrusion => buildingType switch
    {
        BuildingType.Industrial => (45f, 7f),
        BuildingType.Residential => (12f, 5f),
        _ => (26f, 30f),
    };

    void PlaceBuildings(Random rng, List<Vector3> boundary)
    {
        var buildings = holder!.CreateChild(BuildingsName);
        var roadHeight = boundary.Average(p => p.Y);
        var choices = Templates();
        var terrain = graph?.terrain;
        var index = 0;
        foreach (var lot in keloLots)
        {
            var c = lot.Centre;
            var ground = lotsUseRoadHeight || terrain is null ? roadHeight : terrain.SampleWorldHeight(c);
            var u = PolygonOps.LongestEdgeDirection(lot.lotPrint);
            var v = new Vector3(-u.Z, 0f, u.X);
            var (uMin, uMax) = PolygonOps.Extent(lot.lotPrint, u);
            var (vMin, vMax) = PolygonOps.Extent(lot.lotPrint, v);
            var cu = (uMin + uMax) * 0.5f;
            var cv = (vMin + vMax) * 0.5f;
            var mid = u * cu + v * cv;
            var max = Extrusion.MaxFootprint;
            var sizeU = MathF.Min((uMax - uMin) * 0.72f, max);
            var sizeV = MathF.Min((vMax - vMin) * 0.72f, max);
            var at = new Vector3(mid.X, ground, mid.Z);
            SceneObject building;
            if (choices.Length > 0)
            {
                // A lot cut from a curved block need not be convex: the footprint shrinks until its
                // corners lie on the lot, and a lot it does not fit stays empty.
                if (!FitFootprint(lot.lotPrint, mid, u, v, ref sizeU, ref sizeV))
                    continue;
                var template = choices[rng.Next(choices.Length)];
                // Template footprints are 1 × 1 with x across and z along their front.
                var forward = new Vector3(-u.Z, 0f, u.X);
                building = Copy(template, at, MathUtil.LookRotation(forward, Vector3.UnitY), buildings.Transform);
                var heightScale = 0.8f + 0.4f * (float)rng.NextDouble();
                building.Transform.LocalScale = new Vector3(sizeU, heightScale, sizeV);
            }
            else
            {
                building = Extrude(lot, ground, buildings);
            }
            building.Name = $"Lot{index++} {building.Name}";
            lot.building = building;
        }
    }

    /// <summary>A copy of a template through the graph (reused while a rebuild runs), or a plain one without a graph.</summary>
    SceneObject Copy(SceneObject template, Vector3 position, Quaternion rotation, Transform parent) =>
        graph is not null ? graph.Copies.Spawn(template, position, rotation, parent) : EngineObject.Instantiate(template, position, rotation, parent);

    static bool FitFootprint(List<Vector3> lot, Vector3 mid, Vector3 u, Vector3 v, ref float sizeU, ref float sizeV)
    {
        for (var attempt = 0; attempt < 6; attempt++)
        {
            var fits = PolygonOps.Contains(lot, mid);
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                fits &= PolygonOps.Contains(lot, mid + u * (su * sizeU * 0.5f) + v * (sv * sizeV * 0.5f));
            if (fits)
                return true;
            sizeU *= 0.75f;
            sizeV *= 0.75f;
        }
        return false;
    }

    SceneObject Extrude(KeloLot lot, float ground, SceneObject parent)
    {
        var footprint = PolygonOps.Inset(lot.lotPrint, 1.5f) ?? lot.lotPrint;
        var obj = parent.CreateChild("Extruded");
        obj.Transform.Position = new Vector3(lot.Centre.X, ground, lot.Centre.Z);
        var origin = obj.Transform.Position;
        var height = Extrusion.Height;
        var local = footprint.Select(p => new Vector3(p.X - origin.X, 0f, p.Z - origin.Z)).ToList();
        obj.AddComponent<MeshFilter>(f => f.SharedMesh = ExtrudeMesh(local, height));
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = new Material("Extruded", new Color(0.78f, 0.76f, 0.72f));
            r.IsStatic = true;
        });
        // A static box over the footprint's extent stops the car.
        var (min, max) = (new Vector3(local.Min(p => p.X), 0, local.Min(p => p.Z)), new Vector3(local.Max(p => p.X), height, local.Max(p => p.Z)));
        obj.AddComponent<BoxCollider>(b =>
        {
            b.Size = max - min;
            b.Center = (min + max) / 2;
        });
        return obj;
    }

    /// <summary>FNV-1a of the name: the same lots in every run (string hashes differ between processes).</summary>
    static int StableHash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text)
            h = unchecked((h ^ c) * 16777619u);
        return unchecked((int)h);
    }

    /// <summary>A prism over a plan-view outline: its roof (ear clipped) and one quad per side, all facing outwards.</summary>
    public static Mesh ExtrudeMesh(IReadOnlyList<Vector3> outline, float height)
    {
        var n = outline.Count;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var p in outline)
            verts.Add(p with { Y = height });
        tris.AddRange(EarClipper.Triangulate(PolygonOps.ToPlan(outline)));
        var ccw = PolygonOps.SignedArea(outline) > 0f;
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var s = verts.Count;
            verts.Add(a with { Y = 0f });
            verts.Add(b with { Y = 0f });
            verts.Add(a with { Y = height });
            verts.Add(b with { Y = height });
            if (ccw)
                tris.AddRange([s, s + 2, s + 1, s + 1, s + 2, s + 3]);
            else
                tris.AddRange([s, s + 1, s + 2, s + 2, s + 1, s + 3]);
        }
        var mesh = new Mesh("Extruded lot") { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    void PlaceStreetFurniture(List<Vector3> outer, List<Vector3> inner, Random rng)
    {
        var parent = holder!.CreateChild(StreetFurnitureName);
        var light = Assets.Load<SceneObject>(PathLightPath);
        var clutter = graph?.LoadTemplates(ClutterFolder) ?? Assets.LoadAll<SceneObject>(ClutterFolder);
        var n = outer.Count;
        var placed = 0;
        for (var i = 0; i < n; i++)
        {
            var a = (outer[i] + inner[i]) * 0.5f;
            var b = (outer[(i + 1) % n] + inner[(i + 1) % n]) * 0.5f;
            var len = Vector3.Distance(a, b);
            var d = b - a;
            d.Y = 0f;
            if (len < FurnitureSpacing || d.LengthSquared() < 1e-6f)
                continue;
            d = Vector3.Normalize(d);
            // Keep clear of the corners, where the side walk turns.
            var count = (int)((len - FurnitureSpacing) / FurnitureSpacing) + 1;
            for (var k = 0; k < count; k++)
            {
                var t = (FurnitureSpacing * 0.5f + k * FurnitureSpacing + (len - count * FurnitureSpacing) * 0.5f) / len;
                var p = Vector3.Lerp(a, b, System.Math.Clamp(t, 0f, 1f)) + new Vector3(0f, SideWalkHeight, 0f);
                var template = (placed % 2 == 0 || clutter.Length == 0) ? light : clutter[rng.Next(clutter.Length)];
                placed++;
                if (template is null)
                    continue;
                var obj = Copy(template, p, MathUtil.LookRotation(d, Vector3.UnitY), parent.Transform);
                obj.Name = template.Name;
            }
        }
    }
}
