using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;

namespace Loft.Benchmarks.Physics;

/// <summary>
/// One physics step of 500 small dynamic bodies resting on a floor: with sleeping allowed (the
/// normal case, most are asleep once they rest) and with every body kept awake (the worst case).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark : IDisposable
{
    [Params(true, false)]
    public bool AllowSleep { get; set; }

    HeadlessHost host = null!;
    PhysicsWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Load(_ =>
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(100, 1, 100));
            var random = new Random(3);
            for (var i = 0; i < 500; i++)
            {
                var o = new SceneObject("Body " + i);
                o.Transform.Position = new Vector3((i % 25) * 1.2f - 15, 1 + i / 25 * 0.8f, (float)random.NextDouble() * 20 - 10);
                if (i % 2 == 0)
                    o.AddComponent<SphereCollider>(s => s.Radius = 0.25f);
                else
                    o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f));
                o.AddComponent<Rigidbody>();
            }
        });
        world = host.Scenes.ActiveScene.Physics;
        world.Jitter.AllowDeactivation = AllowSleep;
        // Let the bodies land, so the measured steps have real contacts.
        host.Step(60, 0.02f);
    }

    [Benchmark]
    public void Step()
    {
        world.Step(0.02f);
        world.DispatchEvents();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
