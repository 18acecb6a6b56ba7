/*
 * Times a single host step over a scene filled once in setup, where each behaviour's update writes
 * its own transform. Positions carry over between calls, so the objects keep rising while the work
 * per frame stays the same.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Benchmarks.Core;

/// <summary>One frame of a scene with 10,000 behaviours that each move their transform.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks : IDisposable
{
    HeadlessHost host = null!;

    sealed class Spinner : Behaviour
    {
        public float speed = 1;

        protected internal override void Update() =>
            Transform.LocalPosition += new Vector3(0, speed * Time.DeltaTime, 0);
    }

    [Params(10_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Load(_ =>
        {
            for (var i = 0; i < Behaviours; i++)
                new SceneObject("spinner " + i).AddComponent<Spinner>();
        });
        // Two frames run here so that the behaviours' first-frame work stays out of the
        // measurement.
        host.Step(2);
    }

    [Benchmark]
    public void OneFrame() => host.Step(1, 1f / 60f);

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
