using System.Diagnostics;
using System.Numerics;
using Loft.Benchmarks.Designer;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;

namespace Loft.Benchmarks.Physics;

/// <summary>
/// What physics costs a frame of the designer with a grid city (headless): a whole frame, one
/// physics step (bringing the scene's changes in, then Jitter's own step), the bringing in alone
/// when nothing changed, and one downward ray like the design camera's; medians and 95th
/// percentiles of 300 runs each after a warm-up, with the world's size; first, the three frames
/// after the build (by frame step), then the next 120 steps one by one (bodies awake, broad-phase
/// pairs, first, mean and slowest step).
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --city-physics [--grid N] [--road-width W]
/// </summary>
public static class CityPhysicsBenchmark
{
    const int Runs = 300;

    public static int Run(string[] args)
    {
        var grid = HeadlessGridCity.Value(args, "--grid", 40);
        var width = HeadlessGridCity.Value(args, "--road-width", 6);
        using var host = HeadlessGridCity.Build(grid, width, settleFrames: 0);
        var world = host.Scenes.ActiveScene.Physics;
        var dt = host.Clock.FixedDeltaTime;
        FirstFrames(host);
        AfterBuild(world, dt);
        host.Step(60);

        var frame = Time(() => host.Step());
        var step = Time(() => world.Step(dt));
        var sync = Time(world.Sync);
        var jitter = Time(() => world.Jitter.Step(dt, false));
        var camera = EngineObject.FindObjectOfType<Loft.Game.Designer.Demo.RTSCamera>()!.Transform;
        var ray = Time(() => Engine.Physics.Physics.Raycast(camera.Position + new Vector3(0, 1000, 0), -camera.Up, out _));
        var active = world.Jitter.RigidBodies.Count(b => b.IsActive);
        Console.WriteLine($"Designer {grid}x{grid} (road width {width}): {world.ColliderCount} colliders, {world.BodyCount} bodies, " +
            $"{world.Jitter.RigidBodies.Count} Jitter bodies ({active} awake)");
        Console.WriteLine($"  frame {frame}; physics step {step}; sync {sync}; Jitter step {jitter}; camera ray {ray}");
        return 0;
    }

    /// <summary>
    /// The frames right after the one that built the city, as a window runs them after a long frame
    /// (a third of a second each, at most <see cref="WindowedHost.MaximumFixedSteps"/> fixed steps).
    /// </summary>
    static void FirstFrames(HeadlessHost host)
    {
        host.Clock.MaximumFixedSteps = Engine.Raylib.WindowedHost.MaximumFixedSteps;
        var sw = new Stopwatch();
        for (var f = 1; f <= 3; f++)
        {
            sw.Restart();
            host.Step(1, Clock.MaximumDeltaTime);
            Console.WriteLine($"Frame {f} after the build: {sw.Elapsed.TotalMilliseconds:0.0} ms (" +
                string.Join(", ", Enum.GetValues<FramePhase>().Select(p => $"{p} {host.Times[p]:0.0}")) + ")");
        }
        host.Clock.MaximumFixedSteps = 0;
    }

    /// <summary>The steps right after the build, one at a time: what the first frames of a finished city pay.</summary>
    static void AfterBuild(PhysicsWorld world, float dt)
    {
        var awake = world.Jitter.RigidBodies.Count(b => b.IsActive);
        var pairs = world.Jitter.DynamicTree.HashSetInfo.Count;
        var times = new double[AfterBuildSteps];
        var sw = new Stopwatch();
        for (var i = 0; i < times.Length; i++)
        {
            sw.Restart();
            world.Step(dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"After the build: {world.Jitter.RigidBodies.Count} Jitter bodies ({awake} awake), {pairs} broad-phase pairs; " +
            $"first {AfterBuildSteps} steps: first {times[0]:0.000} ms, mean {times.Average():0.000} ms, slowest {times.Max():0.000} ms; " +
            $"then {world.Jitter.RigidBodies.Count(b => b.IsActive)} awake, {world.Jitter.DynamicTree.HashSetInfo.Count} pairs");
    }

    const int AfterBuildSteps = 120;

    static string Time(Action action)
    {
        var times = new double[Runs];
        var sw = new Stopwatch();
        for (var i = -30; i < Runs; i++)
        {
            sw.Restart();
            action();
            if (i >= 0)
                times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return $"{times[Runs / 2]:0.000}/{times[(int)(Runs * 0.95)]:0.000} ms";
    }

}
