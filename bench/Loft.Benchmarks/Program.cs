/*
 * Picks one benchmark or tool from the command line, runs it and turns its result into the
 * process's exit code. The flags are tested from top to bottom and the first one present wins,
 * wherever it stands in the arguments. With none of them, BenchmarkDotNet takes the arguments.
 */
using BenchmarkDotNet.Running;

namespace Loft.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // Contains compares whole arguments, so the window benchmark's own --traffic option does
        // not match here. The full array is passed on because each runner looks up its options by
        // name.
        if (args.Contains("--traffic-bench"))
            return Traffic.DesignerTrafficBenchmark.Run(args);
        if (args.Contains("--arena-replay"))
            return Arena.ReplayBout.Run(args);
        if (args.Contains("--arena-soak"))
            return Arena.ArenaSoak.Run(args);
        if (args.Contains("--collect-bench"))
            return Rendering.DrawCollectionBenchmark.Run(args);
        if (args.Contains("--city-physics"))
            return Physics.CityPhysicsBenchmark.Run(args);
        if (args.Contains("--window-bench"))
            return Rendering.SceneWindowBenchmark.Run(args);
        if (args.Contains("--car-load-bench"))
            return Arena.CarLoadBenchmark.Run(args);
        if (args.Contains("--arena-bout"))
            return Arena.ArenaBout.Run(args);
        if (args.Contains("--hostile-networks"))
            return Designer.HostileNetworkBenchmark.Run(args);
        if (args.Contains("--network-load"))
            return Designer.NetworkLoadBenchmark.Run(args);
        if (args.Contains("--export-bench"))
            return Designer.ExportBenchmark.Run(args);
        if (args.Contains("--raw-draw"))
            return Rendering.RawDrawBenchmark.Run(args);
        if (args.Contains("--view-glb"))
            return Designer.GlbView.Run(args);
        if (args.Contains("--grid-city"))
            return Designer.GridCityBenchmarks.Run(args);
        if (args.Contains("--fps"))
        {
            // Instancing stays on unless --no-instancing is also given; that flag without --fps
            // selects nothing here.
            var fps = Rendering.WindowFpsBenchmark.Run(600, instancing: !args.Contains("--no-instancing"));
            Console.WriteLine($"Window benchmark scene: median {fps:0.0} fps");
            return 0;
        }
        // Finds the [Benchmark] classes by reflection, such as PhysicsStepBenchmark, so a new one
        // needs no branch above.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
