using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Terrain;
using Loft.Game.Designer.Demo;
using Loft.Game.Shell;

namespace Loft.Game.Content.Designer;

/// <summary>
/// A small road network on gentle hills: a row of three blocks (downtown, industrial and
/// residential) and a cul-de-sac, seen from above at an angle.
/// </summary>
public static class RoadDemoScene
{
    public const int TerrainResolution = 129;
    public const float TerrainSize = 640f;

    public static void Build(Scene scene)
    {
        DesignerContent.Register();

        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50;
            c.FarClipPlane = 1500;
            c.BackgroundColor = new Color(0.55f, 0.7f, 0.88f);
            c.ClearMode = CameraClearMode.SolidColor;
        });
        camera.Transform.Position = new Vector3(0, 260, -330);
        camera.Transform.LookAt(new Vector3(0, 0, 10));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>(l => l.Ambient = 0.42f);
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);

        BuildTerrain();

        // The network is laid once the terrain is live (its collider answers the roads' drop onto
        // the ground); during the build the scene holds every creation hook back.
        new SceneObject("RoadDemo").AddComponent<RoadDemoNetwork>();
        PausePanel.BuildOwn();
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
