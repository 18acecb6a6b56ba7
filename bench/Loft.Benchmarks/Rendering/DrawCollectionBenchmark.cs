using System.Diagnostics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;
using Loft.Game.Content;
using Loft.Game.Content.Designer;
using Loft.Game.Designer;

namespace Loft.Benchmarks.Rendering;

/// <summary>
/// What collecting a frame's draws costs for the designer with a grid city (headless: the render
/// pass that fills the frame from the cameras and renderables, without the GPU): the median and
/// 95th percentile of 300 collections after a warm-up, and what they queued.
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --collect-bench [--grid N] [--road-width W]
/// </summary>
public static class DrawCollectionBenchmark
{
    public static int Run(string[] args)
    {
        var grid = Value(args, "--grid", 40);
        var width = Value(args, "--road-width", 6);
        using var host = new HeadlessHost(new HostOptions { Headless = true, Seed = 5 });
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadNow(host.Scenes.GetDefinition("Designer")!);
        var designer = host.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<KeloDesigner>()).First(d => d is not null)!;
        designer.spacing = DesignerScene.TerrainSize / (grid + 1);
        designer.roadWidth = width;
        host.Step(2);
        var steps = designer.CreateGridCity();
        while (steps.MoveNext())
        {
        }
        host.Step(3);

        var frame = new RenderFrame();
        var times = new double[300];
        var sw = new Stopwatch();
        for (var i = -30; i < times.Length; i++)
        {
            frame.Clear();
            sw.Restart();
            RenderPass.Collect(host, frame);
            if (i >= 0)
                times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        var queued = frame.Passes.Sum(p => p.Queue.Meshes.Count);
        Console.WriteLine($"Designer {grid}x{grid} (road width {width}) draw collection: median {times[times.Length / 2]:0.000} ms, " +
            $"p95 {times[(int)(times.Length * 0.95)]:0.000} ms; {queued} mesh draws queued from {host.Registry<IRenderable>().Count} renderables.");
        return 0;
    }

    static float Value(string[] args, string name, float fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
