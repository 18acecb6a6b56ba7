using System.Diagnostics;
using Loft.Benchmarks.Designer;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;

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
        var grid = HeadlessGridCity.Value(args, "--grid", 40);
        var width = HeadlessGridCity.Value(args, "--road-width", 6);
        using var host = HeadlessGridCity.Build(grid, width);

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
}
