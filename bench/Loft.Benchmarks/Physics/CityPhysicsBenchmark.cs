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
/// percentiles of 300 runs each after a warm-up, with the world's size.
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --city-physics [--grid N] [--road-width W]
/// </summary>
public static class CityPhysicsBenchmark
{
    const int Runs = 300;

    public static int Run(string[] args)
    {
        var grid = HeadlessGridCity.Value(args, "--grid", 40);
        var width = HeadlessGridCity.Value(args, "--road-width", 6);
        using var host = HeadlessGridCity.Build(grid, width);
        host.Step(60);

        var world = host.Scenes.ActiveScene.Physics;
        var dt = host.Clock.FixedDeltaTime;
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
