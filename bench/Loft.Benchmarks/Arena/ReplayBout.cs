using System.Diagnostics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Game.Arena.Replay;

namespace Loft.Benchmarks.Arena;

/// <summary>
/// What the wreck replay's recorder stores and costs in the arena bout (see <see cref="ArenaBout"/>):
/// bytes per recorded second, what the last eight seconds take of the ring, all the memory the
/// recording holds, and the time recording takes a frame.
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --arena-replay [frames]
/// </summary>
public static class ReplayBout
{
    const int Warmup = 120;

    public static int Run(string[] args)
    {
        var frames = args.Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0, 1200);
        var settings = Path.Combine(Path.GetTempPath(), $"loft-bench-{Guid.NewGuid():N}.db");
        using var host = new HeadlessHost(new HostOptions { Seed = 5, SettingsPath = settings, Headless = true });
        ArenaBout.Start(host);
        EngineObject.FindObjectsOfType<BoutDirector>().Single().feed = host.Feed;
        var recorder = EngineObject.FindObjectsOfType<ReplayRecorder>().Single();
        host.Step(Warmup);
        var buffer = recorder.Buffer;
        var bytesBefore = buffer.BytesWritten;
        var secondsBefore = buffer.HeadTime;
        var costs = new double[frames];
        long peak = 0;
        for (var i = 0; i < frames; i++)
        {
            var ticks = recorder.CaptureTicks;
            host.Step(1, 1f / 60f);
            costs[i] = (recorder.CaptureTicks - ticks) * 1000.0 / Stopwatch.Frequency;
            peak = Math.Max(peak, recorder.AllocatedBytes);
        }
        Array.Sort(costs);
        var bytes = buffer.BytesWritten - bytesBefore;
        var seconds = buffer.HeadTime - secondsBefore;
        const double MB = 1024.0 * 1024.0;
        Console.WriteLine($"Replay recording in the arena bout, {frames} frames at 60 Hz: {bytes / seconds / 1024:0} KB per recorded second ({bytes / (double)frames / 1024:0.0} KB a frame); " +
            $"the last {buffer.HeadTime - buffer.TimeOf(0):0.00} s in {buffer.Count} frames take {buffer.UsedBytes / MB:0.00} MB of the {buffer.Capacity / MB:0} MB ring; " +
            $"all the recording holds {recorder.AllocatedBytes / MB:0.00} MB (peak {peak / MB:0.00} MB); " +
            $"recording a frame: median {costs[frames / 2]:0.000} ms, p99 {costs[(int)(frames * 0.99)]:0.000} ms, max {costs[^1]:0.000} ms.");
        return 0;
    }
}
