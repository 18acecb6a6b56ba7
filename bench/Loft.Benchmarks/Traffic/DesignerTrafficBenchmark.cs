using System.Diagnostics;
using Loft.Benchmarks.Designer;
using Loft.Engine.Core;
using Loft.Game.Designer;
using Loft.Game.Designer.Traffic;

namespace Loft.Benchmarks.Traffic;

/// <summary>
/// Traffic on a designer grid city, headless: the city of <c>--grid N</c> (road width 6) is
/// built, <c>--cars C</c> cars are put on its lanes and the simulation is stepped 50 times a
/// second for <c>--seconds S</c> simulated seconds (default 60), each step timed. Prints
/// <c>cars N, step median M ms, p99 P ms</c> (N: the cars that found room).
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --traffic-bench --grid 40 --cars 1000
/// </summary>
public static class DesignerTrafficBenchmark
{
    public static int Run(string[] args)
    {
        var grid = HeadlessGridCity.Value(args, "--grid", 40);
        var count = (int)HeadlessGridCity.Value(args, "--cars", 1000);
        var seconds = HeadlessGridCity.Value(args, "--seconds", 60);
        using var host = HeadlessGridCity.Build(grid, 6);
        var graph = host.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<KeloGraph>()).First(g => g is not null)!;
        var network = DesignerTraffic.NetworkOf(graph);
        var sim = new TrafficSim(network, seed: 7);
        sim.SetCount(count);
        const float dt = 0.02f;
        var steps = (int)(seconds / dt);
        var times = new double[steps];
        // The first second pays for JIT compilation and is not counted.
        for (var i = 0; i < 50; i++)
            sim.Step(dt);
        var clock = new Stopwatch();
        for (var i = 0; i < steps; i++)
        {
            clock.Restart();
            sim.Step(dt);
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"grid {grid}x{grid}: {network.Lanes.Count} lanes, {network.Junctions.Count} junctions, {steps} steps of {dt * 1000:0} ms");
        Console.WriteLine($"cars {sim.Cars.Count}, step median {times[steps / 2]:0.000} ms, p99 {times[(int)(steps * 0.99)]:0.000} ms");
        return 0;
    }
}
