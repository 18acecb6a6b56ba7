using System.Diagnostics;
using Loft.Engine.Hosting;

namespace Loft.Benchmarks.Arena;

/// <summary>
/// A long bout headless, as the game runs it (the shell around the arena, so the player's limit on
/// bullet holes applies): the heavy gun bursting at the car and a launcher barrage every second
/// that breaks its parts; the car is wrecked (its wheels off, its panels off) and restored again and again.
/// After a warm-up it measures the process's resident memory and the scene's objects (each time
/// just after a restore, so the same things are on show), runs N frames, measures again, and ends with one line:
/// "frames N, rss start S MB, rss end E MB, objects start A, objects end B, marks start C, marks end D,
/// objects but marks start F, end G" (the marks: holes and scorches on the floor and walls, two objects
/// each, which stay up to the player's limit of bullet holes kept; the last pair leaves them out).
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --arena-soak N [--warmup W]
/// </summary>
public static class ArenaSoak
{
    const int DefaultFrames = 100_000;

    // Long enough for the bullet holes to reach the player's limit and the heaps to settle.
    const int DefaultWarmup = 6_000;

    public static int Run(string[] args)
    {
        var frames = Number(args, "--arena-soak", DefaultFrames);
        var warmup = Number(args, "--warmup", DefaultWarmup);
        if (frames is not > 0 || warmup is not >= 0)
        {
            Console.Error.WriteLine("Usage: --arena-soak N [--warmup W] (N > 0 frames, W >= 0 frames)");
            return 2;
        }
        var settings = Path.Combine(Path.GetTempPath(), $"loft-soak-{Guid.NewGuid():N}.db");
        try
        {
            using var host = new HeadlessHost(new HostOptions { Seed = 5, SettingsPath = settings, Headless = true, Frames = frames.Value + warmup.Value });
            ArenaBout.Start(host);
            var director = host.Scenes.ActiveScene.RootObjects.First(o => o.Name == "Bout").GetComponent<BoutDirector>()!;
            director.feed = host.Feed;
            director.breakable = true;
            var step = 1f / 60f;
            var total = frames.Value;
            var report = Math.Max(1, total / 10);
            host.Step(warmup.Value, step);
            // Both counts are taken just after a restore, so what lies about in a wreck does not count.
            ToRestore(host, director, step);
            var (rssStart, objectsStart) = Measure(host);
            var marksStart = Holes(host);
            var sw = Stopwatch.StartNew();
            for (var done = 0; done < total; done += report)
            {
                var n = Math.Min(report, total - done);
                host.Step(n, step);
                Console.WriteLine($"  {done + n} frames, {sw.Elapsed.TotalSeconds:0} s, {Environment.WorkingSet / 1048576.0:0.0} MB, {host.Scenes.ActiveScene.ObjectCount} objects, {director.shots} shots, {director.barrages} barrages, {director.wrecks} wrecks, {Holes(host)} marks");
            }
            ToRestore(host, director, step);
            var (rssEnd, objectsEnd) = Measure(host);
            // Marks on the floor and walls stay (two objects each) up to the player's limit: they are counted apart.
            var marksEnd = Holes(host);
            Console.WriteLine($"frames {total}, rss start {rssStart:0.0} MB, rss end {rssEnd:0.0} MB, objects start {objectsStart}, objects end {objectsEnd}, marks start {marksStart}, marks end {marksEnd}, " +
                $"objects but marks start {objectsStart - 2 * marksStart}, end {objectsEnd - 2 * marksEnd}");
            return 0;
        }
        finally
        {
            foreach (var f in new[] { settings, settings + "-wal", settings + "-shm" })
                File.Delete(f);
        }
    }

    static int Holes(HeadlessHost host) =>
        host.Scenes.ActiveScene.RootObjects.FirstOrDefault(o => o.Name == "Bullet Holes")?.Transform.Children.Count ?? 0;

    /// <summary>Steps until the director has just restored a wreck (at most a minute of frames).</summary>
    static void ToRestore(HeadlessHost host, BoutDirector director, float step)
    {
        var wrecks = director.wrecks;
        for (var i = 0; i < 3600 && director.wrecks == wrecks; i++)
            host.Step(1, step);
        host.Step(2, step);
    }

    static (double RssMb, int Objects) Measure(HeadlessHost host)
    {
        // Garbage already unreachable is not a leak: collect it before reading the resident size.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (Environment.WorkingSet / 1048576.0, host.Scenes.ActiveScene.ObjectCount);
    }

    /// <summary>The number after <paramref name="option"/>; the fallback when there is none; null when it is not a number.</summary>
    static int? Number(string[] args, string option, int fallback)
    {
        var i = Array.IndexOf(args, option);
        if (i < 0 || i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            return fallback;
        return int.TryParse(args[i + 1], out var n) ? n : null;
    }
}
