using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Particles;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Resources;
using Loft.Engine.Terrain;
using Loft.Engine.UI;

namespace Loft.Game.Content.Sandbox;

/// <summary>
/// The engine's pieces in one scene: a hilly terrain around a floor, crates and balls dropped by a
/// repeating delayed call, a pointer that selects what its ray hits (with a click sound and a
/// wire box), a beacon a routine blinks, a fire, a GUI panel and a retained-UI label and bar.
/// </summary>
public static class SandboxScene
{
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
        camera.Transform.LookAt(new Vector3(0, 1.5f, 0));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>(l => l.Ambient = 0.38f);
        sun.Transform.EulerAngles = new Vector3(48, 35, 0);

        BuildTerrain();

        var floor = Primitives.Create(PrimitiveType.Cube, "Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Transform.LocalScale = new Vector3(16, 1, 16);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Floor", new Color(0.62f, 0.6f, 0.56f));
        floor.AddComponent<BoxCollider>();

        var beacon = Primitives.Create(PrimitiveType.Cylinder, "Beacon");
        beacon.Transform.Position = new Vector3(-6, 1, 6);
        beacon.Transform.LocalScale = new Vector3(0.6f, 1, 0.6f);
        beacon.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Beacon", new Color(0.2f, 0.2f, 0.25f));
        beacon.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 2; });
        beacon.AddComponent<Blinker>();

        var brazier = Primitives.Create(PrimitiveType.Cone, "Brazier");
        brazier.Transform.Position = new Vector3(6, 0.5f, 6);
        brazier.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Brazier", new Color(0.35f, 0.25f, 0.2f));
        brazier.AddComponent<BoxCollider>();
        var fire = brazier.CreateChild("Fire");
        fire.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        ParticlePresets.Fire(fire);

        var click = Assets.Load<AudioClip>("Sounds/ui_click");
        var game = new SceneObject("Sandbox");
        var source = game.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var spawner = game.AddComponent<Spawner>();
        var pointer = game.AddComponent<ClickSelector>(p =>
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
            l.FontSize = 24;
            l.Alignment = TextAnchor.MiddleCenter;
            l.Text = "Click a body to select it";
        });
        canvas.CreateChild("Next Drop Back").AddComponent<UiImage>(i =>
        {
            i.Anchor = Anchor.BottomLeft;
            i.Position = new Vector2(16, -16);
            i.Size = new Vector2(260, 18);
            i.Color = new Color(0, 0, 0, 0.45f);
        });
        var bar = canvas.CreateChild("Next Drop").AddComponent<UiImage>(i =>
        {
            i.Anchor = Anchor.BottomLeft;
            i.Position = new Vector2(16, -16);
            i.Size = new Vector2(260, 18);
            i.Color = new Color(0.95f, 0.75f, 0.2f);
        });
        pointer.selectionLabel = label;
        spawner.nextDropBar = bar;
        game.AddComponent<Panel>(p => p.spawner = spawner);
    }

    static void BuildTerrain()
    {
        var data = new TerrainData(TerrainResolution, new Vector3(160, 18, 160));
        var heights = new float[TerrainResolution, TerrainResolution];
        for (var y = 0; y < TerrainResolution; y++)
        {
            for (var x = 0; x < TerrainResolution; x++)
            {
                float u = x / (float)(TerrainResolution - 1), v = y / (float)(TerrainResolution - 1);
                var hills = 0.5f + 0.22f * MathF.Sin(u * 9.4f) * MathF.Cos(v * 7.1f) + 0.12f * MathF.Sin((u + v) * 23f);
                // A flat basin in the middle holds the floor; hills rise towards the edges.
                var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
                var rise = MathUtil.InverseLerp(0.08f, 0.4f, d);
                heights[y, x] = 0.25f + (hills - 0.25f) * rise * rise;
            }
        }
        data.SetHeights(0, 0, heights);
        var terrain = new SceneObject("Terrain");
        terrain.Transform.Position = new Vector3(-80, -4.6f, -80);
        terrain.AddComponent<Terrain>(t => t.TerrainData = data);
        terrain.AddComponent<TerrainCollider>();
    }

    /// <summary>Drops a crate or a ball every second and a bit (a repeating delayed call); keeps at most 40.</summary>
    public sealed class Spawner : Behaviour
    {
        public const float Interval = 1.2f;
        public const int MaxBodies = 40;

        public UiImage? nextDropBar;
        public readonly Queue<SceneObject> bodies = new();
        float sinceDrop;
        int dropped;

        protected override void Start() => InvokeRepeating(nameof(Drop), 0.3f, Interval);

        protected override void Update()
        {
            sinceDrop += Time.DeltaTime;
            if (nextDropBar is not null)
                nextDropBar.FillAmount = sinceDrop / Interval;
        }

        public void Drop()
        {
            sinceDrop = 0;
            var rng = Host!.Random;
            var ball = dropped++ % 3 == 2;
            var body = Primitives.Create(ball ? PrimitiveType.Sphere : PrimitiveType.Cube, (ball ? "Ball " : "Crate ") + dropped);
            var hue = (float)rng.NextDouble();
            body.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(body.Name, Hue(hue));
            body.Transform.Position = new Vector3(rng.Next(-50, 51) / 10f, 8 + rng.Next(0, 30) / 10f, rng.Next(-50, 51) / 10f);
            body.Transform.Rotation = MathUtil.Euler(rng.Next(0, 360), rng.Next(0, 360), 0);
            if (ball)
                body.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            else
                body.AddComponent<BoxCollider>();
            body.AddComponent<Rigidbody>(r => r.Mass = ball ? 2 : 5);
            bodies.Enqueue(body);
            while (bodies.Count > MaxBodies)
                Destroy(bodies.Dequeue());
        }

        static Color Hue(float h)
        {
            var r = MathUtil.Clamp01(MathF.Abs(h * 6 - 3) - 1);
            var g = MathUtil.Clamp01(2 - MathF.Abs(h * 6 - 2));
            var b = MathUtil.Clamp01(2 - MathF.Abs(h * 6 - 4));
            return new Color(0.25f + 0.7f * r, 0.25f + 0.7f * g, 0.25f + 0.7f * b);
        }
    }

    /// <summary>Selects what the pointer's ray hits on a click, plays a click, and outlines the selection.</summary>
    public sealed class ClickSelector : Behaviour
    {
        public AudioClip? clickSound;
        public AudioSource? source;
        public UiLabel? selectionLabel;
        public SceneObject? selected;
        Material? selectedMaterial;
        Color selectedColor;

        protected override void Update()
        {
            if (!Engine.Input.Input.GetMouseButtonDown(0) || UiRaycast.IsPointerOverControl() || Engine.Gui.Gui.PointerOverControl)
                return;
            var camera = Camera.Main;
            if (camera is null)
                return;
            var ray = camera.ScreenPointToRay(Engine.Input.Input.MousePosition);
            if (!Physics.Raycast(ray, out var hit, 500f))
                return;
            source?.PlayOneShot(clickSound);
            Select(hit.SceneObject, hit.Point);
        }

        public void Select(SceneObject target, Vector3 point)
        {
            if (selectedMaterial is not null)
                selectedMaterial.Color = selectedColor;
            selected = target;
            selectedMaterial = target.GetComponent<MeshRenderer>()?.SharedMaterial;
            if (selectedMaterial is not null && target.GetComponent<Rigidbody>() is not null)
            {
                selectedColor = selectedMaterial.Color;
                selectedMaterial.Color = Color.Lerp(selectedColor, Color.White, 0.6f);
            }
            else
            {
                selectedMaterial = null;
            }
            if (selectionLabel is not null)
                selectionLabel.Text = $"Selected: {target.Name} at ({point.X:0.0}, {point.Y:0.0}, {point.Z:0.0})";
        }

        protected override void OnPostRender()
        {
            var o = new Vector3(-7.5f, 0.02f, -7.5f);
            Lines.Draw(o, o + new Vector3(2, 0, 0), Color.Red);
            Lines.Draw(o, o + new Vector3(0, 2, 0), Color.Green);
            Lines.Draw(o, o + new Vector3(0, 0, 2), Color.Blue);
            if (!selected.IsAlive())
                return;
            var t = selected!.Transform;
            var c = new Vector3[8];
            for (var i = 0; i < 8; i++)
                c[i] = t.TransformPoint(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f) * 1.08f);
            foreach (var (a, b) in Edges)
                Lines.Draw(c[a], c[b], Color.Yellow);
        }

        static readonly (int, int)[] Edges =
            [(0, 1), (2, 3), (4, 5), (6, 7), (0, 2), (1, 3), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7)];
    }

    /// <summary>Blinks the beacon from a routine: half a second lit, half a second dark.</summary>
    public sealed class Blinker : Behaviour
    {
        public int blinks;

        protected override void Start() => StartRoutine(nameof(Blink));

        System.Collections.IEnumerator Blink()
        {
            var material = GetComponent<MeshRenderer>()!.SharedMaterial!;
            while (true)
            {
                material.Emission = new Color(0.9f, 0.15f, 0.1f);
                material.Color = new Color(1f, 0.3f, 0.2f);
                blinks++;
                yield return new WaitForSeconds(0.5f);
                material.Emission = Color.Black;
                material.Color = new Color(0.2f, 0.2f, 0.25f);
                yield return new WaitForSeconds(0.5f);
            }
        }
    }

    /// <summary>The immediate-mode panel: a drop button, a time-scale slider and the body count.</summary>
    public sealed class Panel : Behaviour
    {
        public Spawner? spawner;

        protected override void OnGUI()
        {
            var box = new Rect(12, 12, 250, 132);
            Engine.Gui.Gui.Box(box, "Sandbox");
            if (Engine.Gui.Gui.Button(new Rect(24, 40, 226, 30), "Drop a crate now"))
                spawner?.Drop();
            Engine.Gui.Gui.Label(new Rect(24, 78, 226, 20), $"Time scale {Time.TimeScale:0.00}");
            Time.TimeScale = Engine.Gui.Gui.HorizontalSlider(new Rect(24, 100, 226, 18), Time.TimeScale, 0f, 2f);
            Engine.Gui.Gui.Label(new Rect(24, 120, 226, 20), $"Bodies: {spawner?.bodies.Count ?? 0}");
        }
    }
}
