using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Terrain;
using Loft.Game.Designer;
using Loft.Game.Designer.Demo;

namespace Loft.Game.Content.Designer;

/// <summary>
/// The road designer: a 600 × 600 hilly terrain under the top-down design camera, an empty
/// graph, the designer with its overlay, a drivable car (F) with its own camera, physics props
/// by the spawn point and the closing slides (inactive until shown). The frame-time readout is
/// the shell's, shown as in every other scene when its setting is on.
/// </summary>
public static class DesignerScene
{
    public const float TerrainSize = 600f;
    public const float TerrainHeight = 110f;
    public const int TerrainResolution = 257;

    /// <summary>The sky the cameras clear to, which the far ground fades into.</summary>
    public static readonly Color SkyColor = new(0.58f, 0.72f, 0.88f);

    /// <summary>The lit grass at the terrain's rim, where the far ground starts.</summary>
    public static readonly Color RimColor = new(0.18f, 0.31f, 0.08f);

    /// <summary>The distance over which the far ground takes on 63 % of the sky's colour.</summary>
    public const float HazeLength = 450f;
    public const float Spacing = 60f;
    public const float RoadWidth = 12f;

    /// <summary>How high the design camera opens above the ground.</summary>
    public const float OpeningHeight = 520f;

    /// <summary>Where the design camera opens along z: just inside the terrain's south edge, so the ground is below it.</summary>
    public const float OpeningRigZ = -TerrainSize / 2 + 10f;

    public static void Build(Scene scene)
    {
        DesignerContent.Register();

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>(l => l.Ambient = 0.45f);
        sun.Transform.EulerAngles = new Vector3(55, 35, 0);

        var terrain = BuildTerrain();
        FarGround.Build(terrain, RimColor, SkyColor, HazeLength);

        var rig = new SceneObject("Design Camera");
        // The designer opens on the whole terrain: the rig stands over its south edge, high enough
        // for the pitched camera to take in all of it, also on a 4:3 screen.
        rig.Transform.Position = Ground(terrain, new Vector3(0, 0, OpeningRigZ)) + new Vector3(0, OpeningHeight, 0);
        rig.AddComponent<RTSCamera>(c =>
        {
            c.cameraDistance = OpeningHeight;
            c.horizontalSpeed = 90f;
            c.verticalSpeed = 90f;
        });
        var cam = rig.CreateChild("Main Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.LocalEulerAngles = new Vector3(64, 0, 0);
        SkyCamera(cam, 55, 2000);

        var spawn = new SceneObject("Spawn Point");
        // On the grid city's westernmost road, facing along it.
        spawn.Transform.Position = Ground(terrain, new Vector3(-240, 0, -200)) + new Vector3(0, 1.5f, 0);
        var car = BuildCar();
        car.GetComponent<DemoCar>()!.areaMin = new Vector2(-TerrainSize / 2, -TerrainSize / 2);
        car.GetComponent<DemoCar>()!.areaMax = new Vector2(TerrainSize / 2, TerrainSize / 2);

        DemoExtrasContent.Props(spawn.Transform.Position + new Vector3(-4, 0, 30), 8, (x, z) => terrain.SampleWorldHeight(new Vector3(x, 0, z)));
        var slides = new SceneObject("Closing Slides");
        var textures = DemoExtrasContent.SlideTextures();
        slides.AddComponent<DisplayImages>(d =>
        {
            d.textureA = textures[0];
            d.textureB = textures[1];
            d.textureC = textures[2];
            d.textureD = textures[3];
            d.textureE = textures[4];
            d.textureF = textures[5];
            d.textureG = textures[6];
        });
        slides.SetActive(false);
        new SceneObject("KeloGraph").AddComponent<KeloGraph>();
        new SceneObject("Designer Traffic").AddComponent<Loft.Game.Designer.Traffic.DesignerTraffic>();
        new SceneObject("Designer").AddComponent<KeloDesigner>(d =>
        {
            d.terr = terrain;
            d.fpsCam = car;
            d.spawnPoint = spawn.Transform;
            d.nodeScale = 6f;
            d.roadWidth = RoadWidth;
            d.roadSegmentLength = 6;
            d.flattenAmount = 4;
            d.spacing = Spacing;
            d.maxCameraDist = 600f;
            d.roadEditRadius = 6f;
            // The message line and the progress figure get room for their text (clear of the Save and Load buttons).
            d.x = 420f;
            d.y = 50f;
            d.heightDamper = 0f; // the refit leaves the ground just under the road surface
            d.GlineMat = new Material("Guide Lines", new Color(1f, 0.9f, 0.2f)) { Lit = false };
        });
    }

    static Vector3 Ground(Terrain terrain, Vector3 p) => p with { Y = terrain.SampleWorldHeight(p) };

    static Terrain BuildTerrain()
    {
        const int n = TerrainResolution;
        var data = new TerrainData(n, new Vector3(TerrainSize, TerrainHeight, TerrainSize));
        var heights = new float[n, n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                float u = x / (float)(n - 1), v = y / (float)(n - 1);
                heights[y, x] = 0.32f
                    + 0.14f * MathF.Sin(u * 5.1f + 0.4f) * MathF.Cos(v * 3.7f)
                    + 0.06f * MathF.Sin((u + 0.6f * v) * 13f)
                    + 0.025f * MathF.Cos((u - v) * 29f);
            }
        data.SetHeights(0, 0, heights);
        var obj = new SceneObject("Terrain") { Tag = "Terrain", Layer = LayerMask.NameToLayer("Terrain") };
        obj.Transform.Position = new Vector3(-TerrainSize / 2, -20, -TerrainSize / 2);
        var terrain = obj.AddComponent<Terrain>(t =>
        {
            t.TerrainData = data;
            t.Material = new Material("Grass", new Color(0.42f, 0.58f, 0.3f));
        });
        obj.AddComponent<TerrainCollider>();
        return terrain;
    }

    /// <summary>A small hatchback with a chase camera; inactive until the designer switches to it.</summary>
    static SceneObject BuildCar()
    {
        var car = new SceneObject("Car") { Tag = "Player" };
        var paint = new Material("Car Paint", new Color(0.85f, 0.15f, 0.12f));
        var glass = new Material("Car Glass", new Color(0.2f, 0.28f, 0.35f));
        var tyre = new Material("Tyre", new Color(0.08f, 0.08f, 0.08f));
        Box(car, "Body", paint, new Vector3(0, 0.15f, 0), new Vector3(2f, 0.8f, 4.2f));
        Box(car, "Cabin", glass, new Vector3(0, 0.85f, -0.3f), new Vector3(1.7f, 0.65f, 2.2f));
        foreach (var (x, z) in new[] { (-1f, 1.4f), (1f, 1.4f), (-1f, -1.4f), (1f, -1.4f) })
            Box(car, "Wheel", tyre, new Vector3(x, -0.3f, z), new Vector3(0.35f, 0.7f, 0.7f));
        car.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(2f, 1.4f, 4.2f);
            b.Center = new Vector3(0, 0.1f, 0);
        });
        car.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 1200f;
            r.FreezeRotation = true;
        });
        car.AddComponent<DemoCar>();

        var chase = car.CreateChild("Car Camera");
        chase.Transform.LocalPosition = new Vector3(0, 4.5f, -10f);
        chase.Transform.LocalEulerAngles = new Vector3(15, 0, 0);
        SkyCamera(chase, 60, 1500);
        chase.AddComponent<ChaseCamera>();
        car.SetActive(false);
        return car;
    }

    /// <summary>A camera clearing to the sky colour, with the listener that goes with it.</summary>
    static void SkyCamera(SceneObject obj, float fieldOfView, float far)
    {
        obj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = fieldOfView;
            c.FarClipPlane = far;
            c.BackgroundColor = SkyColor;
            c.ClearMode = CameraClearMode.SolidColor;
        });
        obj.AddComponent<AudioListener>();
    }

    static SceneObject Box(SceneObject parent, string name, Material material, Vector3 position, Vector3 scale)
    {
        var part = parent.CreateChild(name);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshFilter>(f => f.SharedMesh = Primitives.GetSharedMesh(PrimitiveType.Cube));
        part.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        return part;
    }
}
