/*
 * Assembles a playable sandbox entirely in code: Build creates the camera, light, ground, props,
 * game logic object and screen UI, and calls BuildTerrain for the surrounding hills. The order
 * matters where one object is handed to another: the click clip and audio source exist before the
 * pointer that takes them, and the label and bar are assigned to the pointer and spawner once the
 * canvas has been filled. Positions are fixed numbers that depend on each other, with the floor's
 * top at height 0 as the common reference.
 */
using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Resources;
using Loft.Engine.Terrain;
using Loft.Engine.Text;
using Loft.Engine.UI;
using Loft.Game.Content.Effects;
using Loft.Game.Sandbox;
using Loft.Game.Shell;

namespace Loft.Game.Content.Sandbox;

/// <summary>
/// The engine's pieces in one scene: a hilly terrain around a floor, crates and balls dropped by a
/// repeating delayed call, a pointer that selects what its ray hits (with a click sound and a
/// wire box), a beacon a routine blinks, a fire, a GUI panel and a retained-UI label and bar.
/// </summary>
public static class SandboxScene
{
    /// <summary>
    /// Samples per side, one more than the number of cells: 128 cells over 160 units put samples
    /// 1.25 apart. The height formula works in fractions of the side, so changing this alters the
    /// detail, not the shape of the hills.
    /// </summary>
    public const int TerrainResolution = 129;

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55;
            c.FarClipPlane = 400;
            c.BackgroundColor = new Color(0.52f, 0.68f, 0.86f);
            c.ClearMode = CameraClearMode.SolidColor;
        });
        camera.AddComponent<AudioListener>();
        camera.Transform.Position = new Vector3(0, 11, -19);
        // Aim only after the position is set, since the direction is worked out from it. Dropping
        // 9.5 over a distance of 19 tilts the view about 27 degrees down.
        camera.Transform.LookAt(new Vector3(0, 1.5f, 0));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>(l => l.Ambient = 0.38f);
        sun.Transform.EulerAngles = new Vector3(48, 35, 0);

        BuildTerrain();

        var floor = Primitives.Create(PrimitiveType.Cube, "Floor");
        // Half the thickness of 1 below zero, so the top surface lies at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Transform.LocalScale = new Vector3(16, 1, 16);
        // The ! relies on Primitives.Create having attached a MeshRenderer; without one this line
        // throws.
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Floor", new Color(0.62f, 0.6f, 0.56f));
        floor.AddComponent<BoxCollider>();

        var beacon = Primitives.Create(PrimitiveType.Cylinder, "Beacon");
        beacon.Transform.Position = new Vector3(-6, 1, 6);
        beacon.Transform.LocalScale = new Vector3(0.6f, 1, 0.6f);
        beacon.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Beacon", new Color(0.2f, 0.2f, 0.25f));
        // Centred at height 1 and 2 tall, the capsule reaches from the floor up to 2.
        beacon.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 2; });
        beacon.AddComponent<SandboxBlinker>();

        var brazier = Primitives.Create(PrimitiveType.Cone, "Brazier");
        brazier.Transform.Position = new Vector3(6, 0.5f, 6);
        brazier.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Brazier", new Color(0.35f, 0.25f, 0.2f));
        brazier.AddComponent<BoxCollider>();
        var fire = brazier.CreateChild("Fire");
        // The brazier is neither scaled nor turned here, so this offset puts the fire at world
        // height 1.1.
        fire.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        ParticlePresets.Fire(fire);

        var click = Assets.Load<AudioClip>("Sounds/ui_click");
        var game = new SceneObject("Sandbox");
        var source = game.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var spawner = game.AddComponent<SandboxSpawner>();
        var pointer = game.AddComponent<SandboxPointer>(p =>
        {
            p.clickSound = click;
            p.source = source;
        });

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = canvas.CreateChild("Selection").AddComponent<UiLabel>(l =>
        {
            l.Anchor = Anchor.Top;
            l.Position = new Vector2(0, 12);
            l.Size = new Vector2(520, 32);
            l.FontSize = TypeScale.Body;
            l.Alignment = TextAnchor.MiddleCenter;
            l.Shadow = Ui.UiKit.TextShadow;
            l.Text = "Click a body to select it";
        });
        canvas.CreateChild("Next Drop Back").AddComponent<UiImage>(i =>
        {
            i.Anchor = Anchor.BottomLeft;
            i.Position = new Vector2(16, -16);
            i.Size = new Vector2(260, 18);
            i.Color = new Color(0, 0, 0, 0.45f);
        });
        // Shares anchor, position and size with the backing above; change both together or they no
        // longer line up.
        var bar = canvas.CreateChild("Next Drop").AddComponent<UiImage>(i =>
        {
            i.Anchor = Anchor.BottomLeft;
            i.Position = new Vector2(16, -16);
            i.Size = new Vector2(260, 18);
            i.Color = new Color(0.95f, 0.75f, 0.2f);
        });
        pointer.selectionLabel = label;
        spawner.nextDropBar = bar;
        game.AddComponent<SandboxPanel>(p => p.spawner = spawner);
        PausePanel.BuildOwn();
    }

    static void BuildTerrain()
    {
        var data = new TerrainData(TerrainResolution, new Vector3(160, 18, 160));
        var heights = new float[TerrainResolution, TerrainResolution];
        for (var y = 0; y < TerrainResolution; y++)
        {
            for (var x = 0; x < TerrainResolution; x++)
            {
                // The cast prevents integer division, and dividing by one less than the resolution
                // makes the last sample exactly 1; sample 64 gives 0.5.
                float u = x / (float)(TerrainResolution - 1), v = y / (float)(TerrainResolution - 1);
                // The waves add at most 0.34 either way, keeping hills between 0.16 and 0.84.
                var hills = 0.5f + 0.22f * MathF.Sin(u * 9.4f) * MathF.Cos(v * 7.1f) + 0.12f * MathF.Sin((u + v) * 23f);
                // A flat basin in the middle holds the floor; hills rise towards the edges.
                var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
                // With a side of 160, rise is 0 at 12.8 units from the middle and 1 at 64. The
                // floor's corners are about 11.3 out, so a larger floor needs a larger first
                // bound.
                var rise = MathUtil.InverseLerp(0.08f, 0.4f, d);
                // Squaring makes the slope start gently: halfway out, only a quarter of the hill's
                // difference from 0.25 is applied.
                heights[y, x] = 0.25f + (hills - 0.25f) * rise * rise;
            }
        }
        data.SetHeights(0, 0, heights);
        var terrain = new SceneObject("Terrain");
        // Half the side in x and z centres the terrain on the origin. The base level is 0.25 of
        // 18, or 4.5, so -4.6 leaves it at -0.1, just under the floor's top.
        terrain.Transform.Position = new Vector3(-80, -4.6f, -80);
        terrain.AddComponent<Terrain>(t => t.TerrainData = data);
        terrain.AddComponent<TerrainCollider>();
    }
}
