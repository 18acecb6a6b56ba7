using System.Diagnostics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Raylib;
using Loft.Game;
using Loft.Game.Arena;
using Loft.Game.Arena.Replay;
using Loft.Game.Content;
using Loft.Game.Shell;

namespace Loft.Benchmarks.Arena;

/// <summary>
/// A bout in the real arena: a car opened, the heavy gun bursting at it and a launcher's barrage
/// in flight every second. Headless it reports the median and 99th percentile cost of a frame
/// once the bout has warmed up: by default until the JIT has settled (no method compiled or
/// recompiled by the tiered JIT for half a second of wall time), as in a game played for more
/// than its first seconds; --warmup N warms up for N frames only (120 was the old fixed warm-up,
/// which measured code the JIT had not optimised yet). In a window (run under xvfb-run) it
/// reports frames per second. With --no-replay the wreck replay's recorder is off (its cost alone: --arena-replay).
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --arena-bout [--window] [--warmup N] [--no-replay] [frames]
/// </summary>
public static class ArenaBout
{
    public static int Run(string[] args)
    {
        var window = args.Contains("--window");
        var warmupAt = Array.IndexOf(args, "--warmup");
        int? warmup = null;
        if (warmupAt >= 0)
        {
            if (warmupAt + 1 >= args.Length || !int.TryParse(args[warmupAt + 1], out var w) || w < 0)
            {
                Console.Error.WriteLine("--warmup needs a number of frames (0 or more).");
                return 2;
            }
            warmup = w;
        }
        var frames = args.Where((_, i) => i != warmupAt + 1 || warmupAt < 0)
            .Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0, 1200);
        var settings = Path.Combine(Path.GetTempPath(), $"loft-bench-{Guid.NewGuid():N}.db");
        var options = new HostOptions { Seed = 5, SettingsPath = settings, Frames = frames + MinWarmup };
        return window ? RunWindowed(options, frames) : RunHeadless(options, frames, warmup, recording: !args.Contains("--no-replay"));
    }

    const int MinWarmup = 120;
    const int MaxWarmup = 60_000;
    const float Step = 1f / 60f;

    static int RunHeadless(HostOptions options, int frames, int? warmup, bool recording)
    {
        using var host = new HeadlessHost(options with { Headless = true });
        Start(host);
        EngineObject.FindObjectsOfType<ReplayRecorder>().Single().Enabled = recording;
        var director = host.Scenes.ActiveScene.RootObjects.First(o => o.Name == "Bout").GetComponent<BoutDirector>()!;
        director.feed = host.Feed;
        var times = new double[frames];
        var sw = new Stopwatch();
        var warmed = WarmUp(host, warmup);
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step(1, 1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"Arena bout headless, {frames} frames at 60 Hz after {warmed} frames of warm-up: median {times[frames / 2]:0.000} ms, " +
            $"p99 {times[(int)(frames * 0.99)]:0.000} ms, max {times[^1]:0.000} ms; " +
            $"{director.shots} shots fired, {director.barrages} barrages, health {LoftGame.Instance!.healthPoint}, {host.Scenes.ActiveScene.ObjectCount} objects at the end.");
        return 0;
    }

    /// <summary>Steps the bout <paramref name="fixedFrames"/> frames, or until the JIT has settled; returns the frames stepped.</summary>
    static int WarmUp(HeadlessHost host, int? fixedFrames)
    {
        if (fixedFrames is { } n)
        {
            host.Step(n, Step);
            return n;
        }
        host.Step(MinWarmup, Step);
        var done = MinWarmup;
        var quiet = Stopwatch.StartNew();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        // The tiered JIT waits a tenth of a second of wall time after the last new method before it
        // optimises the hot ones: settled means nothing compiled for half a second of wall time.
        while (done < MaxWarmup && quiet.Elapsed.TotalSeconds < 0.5)
        {
            host.Step(10, Step);
            done += 10;
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quiet.Restart();
            }
        }
        return done;
    }

    static int RunWindowed(HostOptions options, int frames)
    {
        if (!WindowedHost.DisplayAvailable(out var reason))
            return ExitCodes.ReportNoDisplay(Console.Error, reason);
        using var host = new WindowedHost(options) { TargetFps = 0 };
        Start(host);
        var sw = Stopwatch.StartNew();
        if (!host.TryRun(out var failure))
            return ExitCodes.ReportNoDisplay(Console.Error, failure);
        var seconds = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"Arena bout in a window: {host.FramesRun} frames in {seconds:0.00} s = {host.FramesRun / seconds:0.0} fps (including start-up).");
        return ExitCodes.Ok;
    }

    /// <summary>The arena as the game runs it, with the shell around it (its limit on bullet holes applies), and the bout's director.</summary>
    internal static void Start(GameHost host)
    {
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadNow(host.Scenes.GetDefinition("Arena")!);
        GameShell.Install(host);
        new SceneObject("Bout").AddComponent<BoutDirector>();
    }
}
