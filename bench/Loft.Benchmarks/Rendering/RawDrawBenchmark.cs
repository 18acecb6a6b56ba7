using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Loft.Game.Content.Designer;
using Raylib_cs;

namespace Loft.Benchmarks.Rendering;

/// <summary>
/// The floor for drawing an exported city: loads a .glb with Raylib's own loader and draws it with
/// Raylib's default (unlit) shader, uncapped at 1280 × 720, from the designer's opening view (the
/// engine's eye and look-at point, z mirrored into glTF's frame; <c>--eye X,Y,Z --look X,Y,Z</c>
/// in the engine's frame to set another, <c>--fov DEG</c> the vertical field of view). After a
/// warm-up of <see cref="SceneWindowBenchmark.WarmupSeconds"/>, prints
/// <c>raw median M fps, p5 P fps, triangles T, R M triangles/s</c>. Needs a display (Xvfb will do).
/// <c>--min-size M</c> leaves out meshes whose bounds are under M across (street furniture).
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --raw-draw FILE.glb [--seconds S] [--min-size M] [--screenshot OUT.png]
/// </summary>
public static class RawDrawBenchmark
{
    // The designer's main camera pitches this far down from its rig.
    const float OpeningPitchDegrees = 64f;

    public static int Run(string[] args)
    {
        var i = Array.IndexOf(args, "--raw-draw");
        if (i + 1 >= args.Length)
        {
            Console.Error.WriteLine("--raw-draw FILE.glb [--seconds S] [--eye X,Y,Z --look X,Y,Z] [--fov DEG] [--min-size M] [--screenshot OUT.png]");
            return 2;
        }
        var file = args[i + 1];
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"--raw-draw: no file '{file}'.");
            return 2;
        }
        var seconds = Option(args, "--seconds") is { } s ? double.Parse(s, CultureInfo.InvariantCulture) : SceneWindowBenchmark.DefaultSeconds;
        var fov = Option(args, "--fov") is { } f ? float.Parse(f, CultureInfo.InvariantCulture) : 55f;
        // The rig stands over the terrain's south edge; its ground there is about the terrain's base.
        var eye = Option(args, "--eye") is { } e ? Vector(e) : new Vector3(0, DesignerScene.OpeningHeight, DesignerScene.OpeningRigZ);
        var pitch = OpeningPitchDegrees * MathF.PI / 180;
        var look = Option(args, "--look") is { } l ? Vector(l) : eye + new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch)) * 100;
        var shot = Option(args, "--screenshot");
        // Meshes whose bounds are under this across (street furniture) are left out, for a city like the one the designer draws from afar.
        var minSize = Option(args, "--min-size") is { } z ? float.Parse(z, CultureInfo.InvariantCulture) : 0f;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "raw draw");
        var model = Raylib.LoadModel(file);
        long triangles = 0;
        var drawn = new bool[model.MeshCount];
        unsafe
        {
            for (var m = 0; m < model.MeshCount; m++)
            {
                var box = Raylib.GetMeshBoundingBox(model.Meshes[m]);
                drawn[m] = (box.Max - box.Min).Length() >= minSize;
                if (drawn[m])
                    triangles += model.Meshes[m].TriangleCount;
            }
        }
        Rlgl.SetClipPlanes(0.3, 2000);
        // glTF's frame mirrors the engine's z.
        static Vector3 Mirror(Vector3 v) => v with { Z = -v.Z };
        var camera = new Camera3D(Mirror(eye), Mirror(look), Vector3.UnitY, fov, CameraProjection.Perspective);
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(148, 184, 224, 255));
            Raylib.BeginMode3D(camera);
            if (minSize > 0)
                DrawKept(model, drawn);
            else
                Raylib.DrawModel(model, Vector3.Zero, 1f, Color.White);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            var now = clock.Elapsed.TotalSeconds;
            if (now > SceneWindowBenchmark.WarmupSeconds)
                times.Add(now - last);
            last = now;
            if (now > SceneWindowBenchmark.WarmupSeconds + seconds)
                break;
        }
        if (shot is not null)
        {
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, shot);
            Raylib.UnloadImage(image);
        }
        Raylib.UnloadModel(model);
        Raylib.CloseWindow();
        if (times.Count < 10)
        {
            Console.Error.WriteLine($"raw: too few frames measured ({times.Count}).");
            return 1;
        }
        times.Sort();
        var median = 1 / times[times.Count / 2];
        var p5 = 1 / times[System.Math.Min(times.Count - 1, (int)(times.Count * 0.95))];
        Console.WriteLine($"raw: {model.MeshCount} meshes, eye {eye}, look {look}");
        Console.WriteLine($"raw median {median:0} fps, p5 {p5:0} fps, triangles {triangles}, {median * triangles / 1e6:0.0} M triangles/s");
        return 0;
    }

    // What DrawModel does at the origin, for the kept meshes only.
    static unsafe void DrawKept(Model model, bool[] drawn)
    {
        for (var m = 0; m < model.MeshCount; m++)
            if (drawn[m])
                Raylib.DrawMesh(model.Meshes[m], model.Materials[model.MeshMaterial[m]], model.Transform);
    }

    static string? Option(string[] args, string name)
    {
        var k = Array.IndexOf(args, name);
        return k >= 0 && k + 1 < args.Length ? args[k + 1] : null;
    }

    static Vector3 Vector(string text)
    {
        var p = text.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return p.Length == 3 ? new Vector3(p[0], p[1], p[2]) : throw new FormatException($"'{text}' is not X,Y,Z.");
    }
}
