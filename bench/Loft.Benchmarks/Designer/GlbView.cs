using System.Numerics;
using Raylib_cs;

namespace Loft.Benchmarks.Designer;

/// <summary>
/// Loads a .glb through Raylib's own loader (16-bit indices on GL ES targets, the glTF node
/// transforms applied) and draws it from above and from an angle into a PNG, to look at an
/// export as such a viewer shows it. Needs a display (Xvfb will do).
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --view-glb FILE.glb OUT.png
/// </summary>
public static class GlbView
{
    public static int Run(string[] args)
    {
        var i = Array.IndexOf(args, "--view-glb");
        if (i + 2 >= args.Length)
        {
            Console.Error.WriteLine("--view-glb FILE.glb OUT.png");
            return 2;
        }
        var (file, png) = (args[i + 1], args[i + 2]);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "glb view");
        var model = Raylib.LoadModel(file);
        var vertices = 0;
        var largest = 0;
        unsafe
        {
            for (var m = 0; m < model.MeshCount; m++)
            {
                vertices += model.Meshes[m].VertexCount;
                largest = Math.Max(largest, model.Meshes[m].VertexCount);
            }
        }
        var box = Raylib.GetModelBoundingBox(model);
        Console.WriteLine($"{file}: {model.MeshCount} meshes, {vertices} vertices, largest {largest}, bounds {box.Min} to {box.Max}");
        var centre = (box.Min + box.Max) / 2;
        var size = (box.Max - box.Min).Length();
        var camera = new Camera3D(centre + new Vector3(0.35f, 0.55f, 0.5f) * size, centre, Vector3.UnitY, 45f, CameraProjection.Perspective);
        for (var frame = 0; frame < 3; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(135, 170, 210, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawModel(model, Vector3.Zero, 1f, Color.White);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, png);
        Raylib.UnloadImage(image);
        Raylib.UnloadModel(model);
        Raylib.CloseWindow();
        return 0;
    }
}
