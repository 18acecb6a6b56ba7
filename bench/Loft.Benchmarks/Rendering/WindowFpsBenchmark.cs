/*
 * Measures the real window loop by letting a scene component record the frame times. Run opens the
 * window, loads the scene that Build makes and blocks in the host's loop until it ends. FrameTimer
 * adds each frame's time to a list that Run created and handed down through Build, and Run then
 * drops the warm-up entries and sorts the rest. Sparks takes part in rendering by registering
 * itself with the host's renderables.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Raylib;
using Loft.Engine.Rendering;
using Loft.Game;

namespace Loft.Benchmarks.Rendering;

/// <summary>
/// Frames per second in the real window (run it under Xvfb on a machine without a display):
/// 500 small lit meshes, a 257 × 257-vertex grid standing in for a terrain, and 2,000 additive
/// billboards, at 1280 × 720, uncapped. Not a BenchmarkDotNet benchmark: the window loop is the
/// thing measured. Call <see cref="Run"/> from the benchmark program's <c>--fps</c> option.
/// </summary>
public static class WindowFpsBenchmark
{
    /// <summary>
    /// Added to the frames the host is asked for and skipped again from the recorded times, so 600
    /// requested frames make a run of 660.
    /// </summary>
    const int WarmupFrames = 60;

    /// <summary>
    /// Median frames per second over <paramref name="frames"/> measured frames (after a warm-up);
    /// NaN without a display. <paramref name="screenshotPath"/> keeps a picture of the last frame.
    /// </summary>
    public static double Run(int frames = 600, bool instancing = true, int width = 1280, int height = 720, string? screenshotPath = null)
    {
        if (!WindowedHost.DisplayAvailable(out var reason))
        {
            ExitCodes.ReportNoDisplay(Console.Error, reason);
            return double.NaN;
        }
        var times = new List<double>();
        using var host = new WindowedHost(new HostOptions { Width = width, Height = height, Frames = frames + WarmupFrames, Seed = 1, ScreenshotPath = screenshotPath })
        {
            TargetFps = 0,
        };
        host.Scenes.LoadNow("FpsBenchmark", scene => Build(times, instancing));
        // More entries than the warm-up are needed, or the measured array would be empty and the
        // median lookup below would throw.
        if (!host.TryRun(out _) || times.Count <= WarmupFrames)
            return double.NaN;

        var measured = times.Skip(WarmupFrames).Order().ToArray();
        var median = measured[measured.Length / 2];
        // The times are in ascending order, so this is a slow frame: with 600 samples the median
        // is entry 300 and this is entry 570. The cast rounds down, which keeps the index below
        // the length.
        var p95 = measured[(int)(measured.Length * 0.95)];
        var fps = 1 / median;
        Console.WriteLine($"window fps ({width}x{height}, 500 meshes, 257x257 grid, 2000 billboards, instancing {(instancing ? "on" : "off")}): " +
            $"median {fps:0.0} fps ({median * 1000:0.00} ms), 95th percentile frame {p95 * 1000:0.00} ms, {measured.Length} frames");
        return fps;
    }

    static void Build(List<double> times, bool instancing)
    {
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>(c => c.FarClipPlane = 600);
        camera.Transform.Position = new Vector3(0, 45, -110);
        camera.Transform.LookAt(new Vector3(0, 0, -10));
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, 30, 0);

        var terrain = new SceneObject("Grid");
        terrain.AddComponent<MeshFilter>(f => f.SharedMesh = Grid(257, 1f));
        terrain.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Ground", Color.White));
        // 257 vertices at a spacing of 1 span 256 units, so moving the corner by -128 centres the
        // grid on the origin.
        terrain.Transform.Position = new Vector3(-128, 0, -128);

        Material[] materials = [new("Red", new Color(0.9f, 0.2f, 0.2f)), new("Blue", new Color(0.2f, 0.3f, 0.9f)),
            new("Yellow", new Color(0.9f, 0.8f, 0.2f)), new("Grey", new Color(0.7f, 0.7f, 0.7f))];
        for (var i = 0; i < 500; i++)
        {
            // Every fifth object is a sphere, which gives 100 spheres and 400 cubes. The materials
            // repeat every four objects, so both shapes occur in all four colours.
            var so = Primitives.Create(i % 5 == 0 ? PrimitiveType.Sphere : PrimitiveType.Cube, "Small " + i);
            so.GetComponent<MeshRenderer>()!.SharedMaterial = materials[i % materials.Length];
            // Rows of 25 along x, 20 rows along z, with the height cycling through 4 to 7 by row.
            // Object 37 is in column 12 of row 1, so it lands at (0, 5, -27).
            so.Transform.Position = new Vector3((i % 25 - 12) * 3f, 4 + i / 25 % 4, (i / 25 - 10) * 3f);
            so.Transform.EulerAngles = new Vector3(0, i * 17 % 360, 0);
        }

        new SceneObject("Sparks").AddComponent<Sparks>().Transform.Position = new Vector3(0, 12, -20);
        new SceneObject("Timer").AddComponent<FrameTimer>(t =>
        {
            // The timer must write to the caller's list, since Run reads the results from it after
            // the loop ends.
            t.Times = times;
            t.Instancing = instancing;
        });
    }

    /// <summary>A square grid of n × n vertices with rolling hills and height colours, like a terrain mesh.</summary>
    static Mesh Grid(int n, float spacing)
    {
        var v = new Vector3[n * n];
        var c = new Color[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                // The two waves have amplitudes 3 and 1.5, so the height stays within -4.5 and
                // 4.5. The colour blend below relies on this to map it to 0 to 1; change both
                // together.
                var h = 3f * MathF.Sin(x * 0.08f) * MathF.Cos(z * 0.06f) + 1.5f * MathF.Sin((x + z) * 0.2f);
                v[z * n + x] = new Vector3(x * spacing, h, z * spacing);
                c[z * n + x] = Color.Lerp(new Color(0.3f, 0.55f, 0.25f), new Color(0.6f, 0.5f, 0.35f), (h + 4.5f) / 9f);
            }
        }
        // Two triangles of three indices for each of the (n - 1) × (n - 1) cells: 256 × 256 cells
        // make 131,072 triangles.
        var t = new int[(n - 1) * (n - 1) * 6];
        var k = 0;
        for (var z = 0; z < n - 1; z++)
        {
            for (var x = 0; x < n - 1; x++)
            {
                // The cell's near-left vertex; adding 1 steps along x and adding n steps one row
                // along z, matching the z * n + x layout above.
                var i = z * n + x;
                // Clockwise seen from above: far-left, far-right, near-right, then far-left, near-right, near-left.
                t[k++] = i + n;
                t[k++] = i + n + 1;
                t[k++] = i + 1;
                t[k++] = i + n;
                t[k++] = i + 1;
                t[k++] = i;
            }
        }
        var mesh = new Mesh("Grid") { Vertices = v };
        mesh.Triangles = t;
        mesh.Colors = c;
        mesh.RecalculateNormals();
        return mesh;
    }

    sealed class FrameTimer : Behaviour
    {
        public List<double> Times = new();
        public bool Instancing = true;

        protected internal override void Start()
        {
            if (Host is WindowedHost { Renderer: { } r })
                r.Instancing = Instancing;
        }

        protected internal override void Update()
        {
            // The first frame's delta is left out because no full frame has been timed before it.
            if (Time.FrameCount > 1)
                Times.Add(Time.UnscaledDeltaTime);
        }
    }

    /// <summary>2,000 billboards swirling in a cloud, the load of a few busy particle systems.</summary>
    sealed class Sparks : Behaviour, IRenderable
    {
        const int Count = 2000;

        /// <summary>
        /// Remembers the host whose registry holds this object, so OnDisable removes it from the
        /// same one and a second call does nothing.
        /// </summary>
        [NonSerialized]
        GameHost? registeredIn;

        public int Layer => SceneObject.Layer;

        void IRenderable.Collect(RenderQueue queue, in CameraView view)
        {
            // All the billboards go into one batch that is filled again on each collection, so the
            // cost of computing them is part of the frame time.
            var batch = queue.AddBillboards(null, BlendMode.Additive, 0);
            var t = Time.TimeSinceStart;
            var center = Transform.Position;
            for (var i = 0; i < Count; i++)
            {
                // The index sets each billboard's phase, speed and radius, so no state is kept
                // between frames. Speeds run from 0.3 to 0.6 radians a second and radii from 4 to
                // 22; billboard 10, for example, turns at 0.45 on a radius of 9.
                var a = i * 0.7f + t * (0.3f + i % 7 * 0.05f);
                var r = 4 + i % 37 * 0.5f;
                var p = center + new Vector3(MathF.Cos(a) * r, MathF.Sin(i * 1.3f + t) * 3, MathF.Sin(a) * r);
                batch.Items.Add(new Billboard(p, 0.6f, a, new Color(1f, 0.5f + i % 5 * 0.1f, 0.2f, 0.8f)));
            }
        }

        protected internal override void OnEnable()
        {
            registeredIn = Host;
            registeredIn?.Registry<IRenderable>().Add(this);
        }

        protected internal override void OnDisable()
        {
            registeredIn?.Registry<IRenderable>().Remove(this);
            registeredIn = null;
        }
    }
}
