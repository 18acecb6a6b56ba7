using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Terrain;

using Loft.Game.Designer.Geometry;

namespace Loft.Game.Designer.Demo;

/// <summary>
/// Lays the road demo's network when it wakes, after the terrain it stands on: eight crossings
/// in two rows, a cul-de-sac, and the three blocks they close as cells of different building types.
/// </summary>
public sealed class RoadDemoNetwork : Component
{
    const float Width = 9f;
    const int Segment = 6;
    const int Flatten = 2;
    // The levelled ground sits this far under the roads, so the terrain's triangles, which are
    // coarser than the roads' centre-line steps, stay clear of the strips.
    const float Sink = 0.1f;

    protected override void Awake()
    {
        var graph = new SceneObject("KeloGraph").AddComponent<KeloGraph>();
        // Four columns and two rows of crossings, a little uneven so the blocks are not all squares.
        float[] xs = [-240, -80, 80, 240];
        float[] zs = [-90, 90];
        var grid = new KeloNode[4, 2];
        for (var r = 0; r < 2; r++)
            for (var c = 0; c < 4; c++)
                grid[c, r] = graph.NewMasterNode(Ground(new Vector3(xs[c] + (r == 1 ? 10 * c : 0), 0, zs[r] + (c % 2 == 0 ? 0 : 12))), 4f);
        for (var r = 0; r < 2; r++)
            for (var c = 0; c < 4; c++)
            {
                if (c + 1 < 4)
                    graph.ConnectNodes(grid[c, r], grid[c + 1, r], Width, Segment, Flatten);
                if (r + 1 < 2)
                    graph.ConnectNodes(grid[c, r], grid[c, r + 1], Width, Segment, Flatten);
            }
        var deadEnd = graph.NewMasterNode(Ground(new Vector3(120, 0, 220)), 4f);
        graph.ConnectNodes(grid[2, 1], deadEnd, Width, Segment, Flatten);

        if (Terrain.Active is { TerrainData: not null } terrain)
            FlattenUnderRoads(terrain, graph);

        graph.UpdateCells(graph.FindCycles());
        KeloCell.BuildingType[] types = [KeloCell.BuildingType.Downtown, KeloCell.BuildingType.Industrial, KeloCell.BuildingType.Residential];
        for (var i = 0; i < graph.cells.Count; i++)
        {
            graph.cells[i].buildingType = types[i % types.Length];
            graph.cells[i].UpdateCell();
        }
        graph.DisableNodeGraphics();
        Log.Info($"RoadDemo: {graph.masterGraph.Count} nodes, {graph.roads.Count} roads, {graph.cells.Count} cells, {graph.cells.Sum(c => c.keloLots.Count)} lots.");
    }

    /// <summary>
    /// Levels the height map under every road and cul-de-sac to the road's height, so the hills never
    /// show through the flat road strips: samples whose triangles can reach under a strip take the
    /// lowest road height there, and a band beyond them blends back into the hills. The roads'
    /// centre lines follow the ground only at their samples (smoothed) and the strips are level
    /// across, so without this the slopes poke through between samples and at the edges.
    /// </summary>
    static void FlattenUnderRoads(Terrain terrain, KeloGraph graph)
    {
        var data = terrain.TerrainData!;
        var res = data.HeightmapResolution;
        var size = data.Size;
        var corner = terrain.GetPosition();
        var cellX = size.X / (res - 1);
        var cellZ = size.Z / (res - 1);
        var cellDiagonal = MathF.Sqrt(cellX * cellX + cellZ * cellZ);

        var lines = new List<(List<Vector3> Points, float Half)>();
        foreach (var obj in graph.roads)
            if (obj.GetComponent<KeloRoad>() is { origPoints.Count: > 0 } road)
                lines.Add((road.origPoints, road.width * 0.5f));
        // A crossing lies within the cores of its roads; a cul-de-sac's turning circle reaches past
        // its road's end, so it gets a disc of its own at the node's height.
        var discs = graph.masterGraph
            .Where(n => n.connectedRoads.Count == 1)
            .Select(n => (n.position, Radius: MathF.Max(graph.radius, n.connectedRoads[0].width)))
            .ToList();
        if (lines.Count == 0)
            return;

        var heights = data.GetHeights(0, 0, res, res);
        var blend = graph.smoothBorder;
        for (var row = 0; row < res; row++)
            for (var col = 0; col < res; col++)
            {
                var p = new Vector2(corner.X + col * cellX, corner.Z + row * cellZ);
                // Inside the levelled core of one or more roads and nodes the ground takes the lowest
                // of their heights there, so no strip is undercut where roads meet; in the band beyond
                // it blends from the nearest one back to the hills.
                var nearest = float.PositiveInfinity;
                var target = 0f;
                var best = float.PositiveInfinity;
                var lowest = float.PositiveInfinity;
                foreach (var (points, half) in lines)
                    for (var i = 0; i < points.Count; i++)
                    {
                        var (d, y) = Nearest(p, points[i == 0 ? 0 : i - 1], points[i]);
                        Consider(d, d - (half + cellDiagonal), y);
                    }
                foreach (var (centre, radius) in discs)
                {
                    var d = Vector2.Distance(p, new Vector2(centre.X, centre.Z));
                    Consider(d, d - (radius + cellDiagonal), centre.Y);
                }
                if (best <= 0f)
                    target = lowest;
                if (best >= blend)
                    continue;
                var level = (target - Sink - corner.Y) / size.Y;
                var t = best <= 0f ? 1f : 1f - best / blend;
                heights[row, col] += (level - heights[row, col]) * t * t * (3f - 2f * t);

                void Consider(float distance, float pastCore, float height)
                {
                    if (distance < nearest)
                        (nearest, target) = (distance, height);
                    best = MathF.Min(best, pastCore);
                    if (pastCore <= 0f)
                        lowest = MathF.Min(lowest, height);
                }
            }
        data.SetHeights(0, 0, heights);
    }

    /// <summary>Plan-view distance from p to the segment ab and the segment's height at the nearest point.</summary>
    static (float Distance, float Height) Nearest(Vector2 p, Vector3 a, Vector3 b)
    {
        var (on, distance) = KeloGeometry.NearestOnSegment(new Vector3(p.X, 0, p.Y), a, b);
        return (distance, on.Y);
    }

    /// <summary>The point moved onto the terrain surface.</summary>
    static Vector3 Ground(Vector3 p)
    {
        var terrain = Terrain.Active;
        return terrain is null ? p : p with { Y = terrain.SampleWorldHeight(p) };
    }
}
