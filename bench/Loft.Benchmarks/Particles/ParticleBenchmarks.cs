/*
 * Measures what a frame costs with 20 particle systems, with and without gathering their particles
 * into a render queue. Setup builds the systems and steps the host until births and deaths
 * balance, so the timed frames see a roughly constant load. Both benchmarks advance the same host
 * by one frame per call, so the simulation keeps running from call to call, and the gap between
 * their times is the cost of collection.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Particles;
using Loft.Engine.Rendering;

namespace Loft.Benchmarks.Particles;

/// <summary>One headless frame with 20 looping systems holding about 2,000 live particles, then collecting them for drawing.</summary>
[MemoryDiagnoser]
public class ParticleBenchmarks : IDisposable
{
    const int Systems = 20;

    HeadlessHost host = null!;
    readonly List<ParticleSystem> systems = new();
    readonly RenderQueue queue = new();

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed is meant to keep the random lifetimes, speeds and rotations the same from
        // run to run.
        host = new HeadlessHost(new HostOptions { Seed = 1 });
        host.Load(_ =>
        {
            for (var i = 0; i < Systems; i++)
            {
                var obj = new SceneObject($"Effect {i}");
                obj.Transform.Position = new Vector3(i * 2f, 0f, 0f);
                // The callback reads the loop variable i, which a for loop shares between passes,
                // so it has to run before the loop moves on; run after the loop, it would see 20
                // for each system.
                systems.Add(obj.AddComponent<ParticleSystem>(ps =>
                {
                    ps.Main.Duration = 1f;
                    // The mean of 1 second, times the rate of 100 a second, gives the 100 live
                    // particles per system.
                    ps.Main.StartLifetime = new RandomRange(0.8f, 1.2f);
                    ps.Main.StartSpeed = new RandomRange(1f, 3f);
                    ps.Main.StartRotation = new RandomRange(0f, 360f);
                    ps.Main.RotationSpeed = new RandomRange(-45f, 45f);
                    ps.Main.GravityModifier = 0.2f;
                    // Half in each space: world systems move positions at emission, local ones at collection.
                    ps.Main.SimulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
                    ps.Emission.RateOverTime = 100f;
                    ps.SizeOverLifetime = new ParticleCurve((0f, 0.5f), (0.5f, 1f), (1f, 0.2f));
                    ps.ColorOverLifetime = ParticleGradient.Fade(0.1f, 0.5f);
                }));
            }
        });
        host.Step(180); // steady state: rate × mean lifetime = 100 live particles per system
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Description = "Particle frame: advance + collect, 20 systems, ~2,000 particles")]
    public int AdvanceAndCollect()
    {
        host.Step(1);
        // The queue is reused between calls; without clearing, earlier frames' batches would be
        // counted again and the lists would keep growing.
        queue.Clear();
        var drawn = 0;
        foreach (var ps in systems)
            ps.Collect(queue, default);
        foreach (var batch in queue.Billboards)
            drawn += batch.Items.Count;
        return drawn;
    }

    /// <summary>The frame without collection: the simulation itself should allocate nothing.</summary>
    [Benchmark(Description = "Particle frame: advance only")]
    public int AdvanceOnly()
    {
        // All 20 systems advance here, though only the first one's count is returned.
        host.Step(1);
        return systems[0].ParticleCount;
    }
}
