using BenchmarkDotNet.Attributes;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Particles;
using Loft.Engine.Rendering;
using Loft.Game.Arena.Replay;
using Loft.Game.Shell;

namespace Loft.Benchmarks.Arena;

/// <summary>
/// What the wreck replay's recorder costs a frame, in the middle of the arena bout (heavy gun,
/// a barrage every second, the shell's decal limit): one frame recorded into the ring, the oldest
/// folded out, as at the end of every frame of a bout.
/// </summary>
[MemoryDiagnoser]
public sealed class ReplayRecorderBenchmarks : IDisposable
{
    HeadlessHost host = null!;
    ReplayRecorder recorder = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { Seed = 5, Headless = true });
        ArenaBout.Start(host);
        GameShell.Install(host);
        EngineObject.FindObjectsOfType<BoutDirector>().Single().feed = host.Feed;
        host.Step(900, 1f / 60f);
        recorder = EngineObject.FindObjectsOfType<ReplayRecorder>().Single();
        Console.WriteLine($"// {host.Registry<IRenderable>().Count} renderables, {host.Registry<ParticleSystem>().Sum(p => p.ParticleCount)} live particles, {recorder.Buffer.Count} frames kept");
    }

    [GlobalCleanup]
    public void Dispose() => host?.Dispose();

    [Benchmark(Description = "Recording one frame of the arena bout")]
    public int Record()
    {
        recorder.Record();
        return recorder.FramesRecorded;
    }
}
