using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Terrain;
using Loft.Game.Designer;

namespace Loft.Game.Content.Designer;

/// <summary>
/// A small road network on gentle hills: a row of three blocks (downtown, industrial and
/// residential) and a cul-de-sac, seen from above at an angle.
/// </summary>
public static class RoadDemoScene
{
    public const int TerrainResolution = 129;
    public const float TerrainSize = 640f;
    const float Width = 9f;
    const int Segment = 6;
    const int Flatten = 2;

    public static void Build(Scene scene)
    {
        DesignerContent.Register();

        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50;
            c.FarClipPlane = 1500;
            c.BackgroundColor = new Color(0.55f, 0.7f, 0.88f);
            c.ClearFlags = CameraClearFlags.SolidColor;
        });
        camera.Transform.Position = new Vector3(0, 260, -330);
        camera.Transform.LookAt(new Vector3(0, 0, 10));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>(l => l.Ambient = 0.42f);
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);

        BuildTerrain();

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

    static Vector3 Ground(Vector3 p)
    {
        var terrain = Terrain.Active;
        return terrain is null ? p : p with { Y = terrain.SampleHeight(p) };
    }

    static void BuildTerrain()
    {
        var data = new TerrainData(TerrainResolution, new Vector3(TerrainSize, 30, TerrainSize));
        var heights = new float[TerrainResolution, TerrainResolution];
        for (var y = 0; y < TerrainResolution; y++)
            for (var x = 0; x < TerrainResolution; x++)
            {
                float u = x / (float)(TerrainResolution - 1), v = y / (float)(TerrainResolution - 1);
                heights[y, x] = 0.3f + 0.12f * MathF.Sin(u * 6.2f) * MathF.Cos(v * 4.4f) + 0.06f * MathF.Sin((u - v) * 11f);
            }
        data.SetHeights(0, 0, heights);
        var terrain = new SceneObject("Terrain") { Tag = "Terrain", Layer = LayerMask.NameToLayer("Terrain") };
        terrain.Transform.Position = new Vector3(-TerrainSize / 2, -9, -TerrainSize / 2);
        terrain.AddComponent<Terrain>(t =>
        {
            t.TerrainData = data;
            t.Material = new Material("Grass", new Color(0.42f, 0.58f, 0.3f));
        });
        terrain.AddComponent<TerrainCollider>();
    }
}
