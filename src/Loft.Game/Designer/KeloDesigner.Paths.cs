using System.Collections;
using System.Globalization;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Terrain;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Designer;

public sealed partial class KeloDesigner
{
    /// <summary>What a sampler returns when no ray of its fan gave an acceptable point.</summary>
    public static readonly Vector3 SamplingSentinel = new(-999f, 999f, -999f);

    public const string NoPositionFound = "No position found in sampling";
    public const string PreviewRoutineName = "PreviewTerrainAtVectors";

    /// <summary>The tag UpdateTerrainToAllPaths looks for, whatever <see cref="roadTag"/> says.</summary>
    public const string RefitRoadTag = "Road";

    public const string NoTerrainToFit = "No terrain to fit: the terrain refit was skipped.";
    public const string NoTerrainToWrite = "No terrain: the road heights were not written into a height map.";

    /// <summary>The offset below a road point at which the terrain surface is written, in world units.</summary>
    const float RoadClearance = 0.11f;

    // The points of the preview started by StartPreview; the parameterless routine reads them.
    [NonSerialized] List<Vector3>? pendingPreview;

    // Samplers -------------------------------------------------------------------------------

    /// <summary>The fan point from <paramref name="srt"/> towards <paramref name="dst"/> whose climb best matches an even climb to <paramref name="dst"/>.</summary>
    public Vector3 SampleEvenDiffHeight(Vector3 srt, Vector3 dst) => SampleFan(srt, dst, HeightSample.EvenElevation);

    /// <summary>The fan point from <paramref name="srt"/> towards <paramref name="dst"/> with the least height change, nearest the straight line.</summary>
    public Vector3 SampleMinDiffHeight(Vector3 srt, Vector3 dst) => SampleFan(srt, dst, HeightSample.MinElevationDiff);

    /// <summary>The lowest fan point from <paramref name="srt"/> towards <paramref name="dst"/>, nearest the straight line.</summary>
    public Vector3 SampleMinHeight(Vector3 srt, Vector3 dst) => SampleFan(srt, dst, HeightSample.MinElevation);

    /// <summary>
    /// Casts <see cref="nSample"/> downward rays on an arc of radius <see cref="fovRange"/> × √2
    /// around <paramref name="srt"/>, from 45° on one side of the direction to
    /// <paramref name="dst"/> to 45° on the other, and keeps the hit the rule prefers.
    /// </summary>
    Vector3 SampleFan(Vector3 srt, Vector3 dst, HeightSample rule)
    {
        var flat = new Vector3(dst.X - srt.X, 0f, dst.Z - srt.Z);
        var dir = flat.Length() > 0.00001f ? Vector3.Normalize(flat) : Vector3.Zero;
        var side = new Vector3(-dir.Z, 0f, dir.X);
        var reachA = fovRange * (dir + side);
        var reachB = fovRange * (dir - side);

        var turn = Quaternion.Identity;
        var axis = Vector3.Cross(reachA, reachB);
        // One ray has nothing to sweep; a zero axis (zero fan) has nothing to turn about.
        if (nSample > 1 && axis.LengthSquared() > 0f)
        {
            var step = Angle(reachA, reachB) / (nSample - 1);
            turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), step * MathUtil.Deg2Rad);
        }

        // A start equal to the target makes this 0 / 0: no key compares, nothing is accepted.
        var rise = rule == HeightSample.EvenElevation
            ? MathF.Abs(srt.Y - dst.Y) / (Vector3.Distance(dst, srt) / fovRange)
            : 0f;

        var reach = reachA;
        var best = SamplingSentinel;
        var bestKey = float.PositiveInfinity;
        var bestAngle = 360f;
        var lift = new Vector3(0f, slopeHeight, 0f);
        for (var i = 0; i < nSample; i++)
        {
            if (Physics.Raycast(srt + reach + lift, -Vector3.UnitY, out sampleHit, float.PositiveInfinity, roadMask))
            {
                var h = sampleHit.Point;
                var offAngle = Angle(flat, new Vector3(h.X - srt.X, 0f, h.Z - srt.Z));
                bool accepted;
                float key;
                switch (rule)
                {
                    case HeightSample.MinElevation:
                        key = MathF.Abs(MathF.Floor(h.Y));
                        accepted = offAngle <= bestAngle && key <= bestKey;
                        break;
                    case HeightSample.MinElevationDiff:
                        key = MathF.Abs(MathF.Floor(h.Y - srt.Y));
                        accepted = offAngle <= bestAngle && key <= bestKey;
                        break;
                    default:
                        key = MathF.Abs(MathF.Floor(h.Y - srt.Y) - rise);
                        accepted = key < bestKey || (key == bestKey && offAngle < bestAngle);
                        break;
                }
                if (accepted)
                {
                    best = h;
                    bestKey = key;
                    bestAngle = offAngle;
                }
            }
            reach = Vector3.Transform(reach, turn);
        }

        if (Vector3.DistanceSquared(best, SamplingSentinel) < 1e-10f)
            Log.Warning(NoPositionFound);
        return best;
    }

    /// <summary>The angle between two vectors in degrees; 0 when either is (nearly) zero.</summary>
    static float Angle(Vector3 a, Vector3 b)
    {
        var denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f)
            return 0f;
        var cos = System.Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * MathUtil.Rad2Deg;
    }

    Vector3? SampleByType(Vector3 from, Vector3 to) => sampleType switch
    {
        HeightSample.EvenElevation => SampleEvenDiffHeight(from, to),
        HeightSample.MinElevationDiff => SampleMinDiffHeight(from, to),
        HeightSample.MinElevation => SampleMinHeight(from, to),
        _ => null,
    };

    // Paths ----------------------------------------------------------------------------------

    /// <summary>
    /// A path over the terrain from <paramref name="srtNode"/> to <paramref name="dstNode"/>,
    /// grown from both ends at once, one fan step at a time, by the rule of
    /// <see cref="sampleType"/>. <paramref name="roadName"/> is not used.
    /// </summary>
    public List<Vector3> PlotPath(KeloNode srtNode, KeloNode dstNode, string roadName)
    {
        ArgumentNullException.ThrowIfNull(srtNode);
        ArgumentNullException.ThrowIfNull(dstNode);
        Log.Info("Plotting " + srtNode.name + " " + Text(srtNode.position) + " " + dstNode.name + " " + Text(dstNode.position));
        var a = srtNode.position;
        var b = dstNode.position;
        var forward = new List<Vector3> { a };
        var backward = new List<Vector3> { b };
        if (PrepareSteps(a, b))
            GrowFronts(forward, backward);
        backward.Reverse();
        forward.AddRange(backward);
        return forward;
    }

    /// <summary>Sets the step budget and the snap distance for two fronts; false (logged) when <see cref="fovRange"/> cannot make a step.</summary>
    bool PrepareSteps(Vector3 a, Vector3 b)
    {
        if (!(fovRange > 0f) || !float.IsFinite(fovRange))
        {
            Log.Error($"Path plotting needs a positive fovRange (got {fovRange}); the ends were joined directly.");
            return false;
        }
        // Saturating cast: an infinite distance gives the largest budget, NaN none.
        dSample = (int)MathF.Floor(Vector3.Distance(a, b) / fovRange);
        dSnap = 2f * fovRange;
        return true;
    }

    /// <summary>Grows the two fronts (the last points of the lists) towards each other in turns, forward first.</summary>
    void GrowFronts(List<Vector3> forward, List<Vector3> backward)
    {
        var fwd = forward[^1];
        var bwd = backward[^1];
        var forwardTurn = true;
        for (var step = 0; step < dSample; step++)
        {
            if (Vector3.Distance(fwd, bwd) <= dSnap)
                break;
            if (forwardTurn)
            {
                if (SampleByType(fwd, bwd) is { } p)
                {
                    forward.Add(p);
                    fwd = p;
                }
            }
            else if (SampleByType(bwd, fwd) is { } q)
            {
                backward.Add(q);
                bwd = q;
            }
            forwardTurn = !forwardTurn;
        }
    }

    /// <summary>
    /// A road scene object named <paramref name="roadName"/> between two node objects: the ends are
    /// pulled in by half <see cref="curRoadWidth"/>, the middle is plotted like
    /// <see cref="PlotPath"/>, then smoothed (<see cref="useCurve"/>) and optionally snapped onto
    /// the terrain (<see cref="smoothRoads"/> false). The road is not registered with the graph.
    /// </summary>
    public SceneObject PlotRoadObject(SceneObject srtNode, SceneObject dstNode, string roadName)
    {
        ArgumentNullException.ThrowIfNull(srtNode);
        ArgumentNullException.ThrowIfNull(dstNode);
        var s = srtNode.Transform.Position;
        var e = dstNode.Transform.Position;
        var along = e - s;
        var dir = along.Length() > 0.00001f ? Vector3.Normalize(along) : Vector3.Zero;
        var w = curRoadWidth;
        var s1 = new Vector3(s.X + dir.X * w / 2f, s.Y, s.Z + dir.Z * w / 2f);
        var e1 = new Vector3(e.X - dir.X * w / 2f, e.Y, e.Z - dir.Z * w / 2f);

        var knots = new List<Vector3> { s1 + dir };
        var backward = new List<Vector3> { e1 - dir };
        if (PrepareSteps(s1, e1))
            GrowFronts(knots, backward);
        backward.Reverse();
        knots.AddRange(backward);
        knots.Insert(0, s1);
        // The last knot but one stands twice: the curve runs straight into the end.
        knots.Add(e1 - dir);
        knots.Add(e1);

        if (useCurve)
            knots = KeloUtils.CreateBSpline(knots, segmentLength);
        if (!smoothRoads)
            AdjustPathToTerrainHeight(knots);

        var obj = new SceneObject("Road");
        var road = NewRoad(obj);
        obj.Tag = roadTag;
        road.ReplotRoad(knots);
        obj.Name = roadName;
        if (terr is null)
            obj.Transform.Position += new Vector3(0f, RoadClearance, 0f);
        return obj;
    }

    /// <summary>A road scene object named <paramref name="roadName"/> on the "Road" layer, built on <paramref name="points"/> and registered with the graph.</summary>
    public SceneObject CreateRoad(string roadName, List<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var layer = LayerMask.NameToLayer(RefitRoadTag);
        var obj = new SceneObject(roadName) { Layer = layer >= 0 ? layer : 0 };
        var road = NewRoad(obj);
        obj.Tag = roadTag;
        road.ReplotRoad(points);
        if (graph is null)
            Log.Warning($"Road '{roadName}' was made without a graph to register it with.");
        else
            graph.AddRoad(obj);
        return obj;
    }

    /// <summary>
    /// A bare road component. It gets the designer's segment length, flattening, width and graph
    /// (for its terrain mask) so that ReplotRoad can sample a centre line: a fresh road has a
    /// segment length of 0, with which no curve can be sampled.
    /// </summary>
    KeloRoad NewRoad(SceneObject obj) => obj.AddComponent<KeloRoad>(r =>
    {
        r.segmentLength = roadSegmentLength;
        r.flattenAmount = flattenAmount;
        r.width = curRoadWidth;
        r.graph = graph;
    });

    /// <summary>A primitive sphere at every point (a debugging aid; the spheres stay).</summary>
    public void MarkPath(List<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        foreach (var p in points)
            Primitives.Create(PrimitiveType.Sphere).Transform.Position = p;
    }

    /// <summary>Moves every point that lies above the terrain onto its surface, in place, and marks each moved point with a cube.</summary>
    public void AdjustPathToTerrainHeight(List<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var ignore = LayerMask.NameToLayer(IgnoreRaycastLayer);
        var mask = ignore >= 0 ? ~(1 << ignore) : Physics.AllLayers;
        var lift = new Vector3(0f, slopeHeight, 0f);
        for (var i = 0; i < points.Count; i++)
        {
            if (!Physics.Raycast(points[i] + lift, -Vector3.UnitY, out sampleHit, float.PositiveInfinity, mask))
                continue;
            if (!sampleHit.Collider.SceneObject.CompareTag(terrainTag))
                continue;
            points[i] = sampleHit.Point;
            Primitives.Create(PrimitiveType.Cube).Transform.Position = sampleHit.Point;
        }
    }

    // Terrain fitting ------------------------------------------------------------------------

    /// <summary>
    /// Restores the height snapshot, then writes the centre lines of every object tagged "Road"
    /// into the height map (<see cref="DropTerrainAtVectors"/>). Without a terrain it logs one
    /// warning and does nothing. A running preview is stopped first: the refit supersedes it.
    /// </summary>
    public void UpdateTerrainToAllPaths()
    {
        var data = terr?.TerrainData;
        if (data is null)
        {
            Log.Warning(NoTerrainToFit);
            return;
        }
        FinishPreview();
        if (originalHeights is null)
        {
            // Without a snapshot the refit cannot be undone; take one now so the quit restore still works.
            Log.Warning("The terrain had no height snapshot; the current heights were taken as the snapshot.");
            originalHeights = data.GetHeights(0, 0, data.HeightmapResolution, data.HeightmapResolution);
        }
        else
        {
            data.SetHeights(0, 0, originalHeights);
        }

        var roads = SceneObject.FindObjectsWithTag(RefitRoadTag);
        Log.Info("Upated All Paths: " + roads.Length.ToString(CultureInfo.InvariantCulture));
        var all = new List<Vector3>();
        foreach (var obj in roads)
            if (obj.GetComponent<KeloRoad>() is { } road)
                all.AddRange(road.origPoints);
        Log.Info("All Points: " + all.Count.ToString(CultureInfo.InvariantCulture));
        // The blocks under the centre lines are narrower than a road, and a crossing spans between
        // its roads' ends: the ground is also brought down under every strip's and crossing's
        // surface, or it shows through them on a hill.
        var lift = graph?.zBuffer ?? 0f;
        foreach (var obj in roads)
            AddSurfacePoints(obj, lift, all);
        if (graph is not null)
            foreach (var node in graph.masterGraph)
                if (node.nodeObject?.Transform.Find(KeloNode.IntersectionName)?.SceneObject is { } crossing)
                    AddSurfacePoints(crossing, lift, all);
        DropTerrainAtVectors(all);
    }

    /// <summary>Points over an object's surface mesh (each triangle's corners, an edge midpoint and its centre), lowered by the surface's lift to the height of a centre line there.</summary>
    static void AddSurfacePoints(SceneObject surface, float lift, List<Vector3> into)
    {
        if (surface.GetComponent<Loft.Engine.Rendering.MeshFilter>()?.SharedMesh is not { } mesh)
            return;
        var origin = surface.Transform.Position - new Vector3(0f, lift, 0f);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            into.Add(origin + a);
            into.Add(origin + (a + b) / 2);
            into.Add(origin + (a + b + c) / 3);
        }
    }

    /// <summary>
    /// Writes a <see cref="terrainHeightArea"/>-square block of the height map under every point,
    /// at the point's height less 0.11 plus <see cref="heightDamper"/>; highest points first, so
    /// lower points win where blocks overlap. Blocks past the edge are clipped by the terrain.
    /// </summary>
    public void DropTerrainAtVectors(List<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var data = terr?.TerrainData;
        if (data is null)
        {
            Log.Warning(NoTerrainToWrite);
            return;
        }
        if (!CheckBlockSide())
            return;
        var block = new float[terrainHeightArea, terrainHeightArea];
        foreach (var p in points.OrderByDescending(p => p.Y))
            WriteBlock(data, p, heightDamper, block);
    }

    /// <summary>
    /// The animated form of <see cref="DropTerrainAtVectors"/>, without <see cref="heightDamper"/>:
    /// one block, highest point first, every <see cref="delay"/> seconds. It ends when the points
    /// run out or <see cref="updateTerrain"/> is set, by calling <see cref="FinishPreview"/>.
    /// Start it through <see cref="StartPreview"/> so that FinishPreview can stop it.
    /// </summary>
    public IEnumerator PreviewTerrainAtVectors(List<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        return Preview(points.OrderByDescending(p => p.Y).ToList());
    }

    IEnumerator Preview(List<Vector3> ordered)
    {
        for (var index = 0; ; index++)
        {
            if (index >= ordered.Count || updateTerrain)
            {
                FinishPreview();
                yield break;
            }
            var data = terr?.TerrainData;
            if (data is null)
            {
                Log.Warning(NoTerrainToWrite);
                FinishPreview();
                yield break;
            }
            if (CheckBlockSide())
                WriteBlock(data, ordered[index], 0f, new float[terrainHeightArea, terrainHeightArea]);
            yield return new WaitForSeconds(delay);
        }
    }

    // The by-name entry of the preview: the scheduler starts only parameterless routine methods.
    IEnumerator PreviewTerrainAtVectors() => PreviewTerrainAtVectors(pendingPreview ?? new List<Vector3>());

    /// <summary>Starts the terrain preview over <paramref name="points"/> by the name "PreviewTerrainAtVectors"; null if it could not start.</summary>
    public Routine? StartPreview(List<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        pendingPreview = points;
        try
        {
            return StartRoutine(PreviewRoutineName);
        }
        finally
        {
            pendingPreview = null;
        }
    }

    /// <summary>Stops every preview routine of this component that was started by the name "PreviewTerrainAtVectors".</summary>
    public void FinishPreview() => StopRoutines(PreviewRoutineName);

    bool CheckBlockSide()
    {
        if (terrainHeightArea >= 1)
            return true;
        Log.Warning($"terrainHeightArea is {terrainHeightArea}; no terrain block was written.");
        return false;
    }

    /// <summary>Sets the block of samples around one point to the point's normalised height (less the road clearance, plus <paramref name="damper"/>).</summary>
    void WriteBlock(TerrainData data, Vector3 p, float damper, float[,] block)
    {
        if (!MathUtil.IsFinite(p))
        {
            Log.Warning($"Terrain block skipped: the point {p} is not finite.");
            return;
        }
        var t = terr!.GetPosition();
        var size = data.Size;
        desiredHeight = (p.Y - t.Y - RoadClearance) / size.Y + damper;
        var half = terrainHeightArea / 2;
        var xBase = (int)((p.X - t.X) / size.X * xResolution) - half;
        var yBase = (int)((p.Z - t.Z) / size.Z * zResolution) - half;
        // Every sample of the block is overwritten, so the block need not be read first.
        for (var row = 0; row < terrainHeightArea; row++)
            for (var col = 0; col < terrainHeightArea; col++)
                block[row, col] = desiredHeight;
        data.SetHeights(xBase, yBase, block);
    }

    static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");
}
