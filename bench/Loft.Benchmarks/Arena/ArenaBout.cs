using System.Diagnostics;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Raylib;
using Loft.Engine.Rendering;
using Loft.Game;
using Loft.Game.Arena;
using Loft.Game.Content;

namespace Loft.Benchmarks.Arena;

/// <summary>
/// A bout in the real arena: a car opened, the heavy gun bursting at it and a launcher's barrage
/// in flight every second. Headless it reports the median and 99th percentile cost of a frame;
/// in a window (run under xvfb-run) it reports frames per second.
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --arena-bout [--window] [frames]
/// </summary>
public static class ArenaBout
{
    public static int Run(string[] args)
    {
        var window = args.Contains("--window");
        var frames = args.Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0, 1200);
        var settings = Path.Combine(Path.GetTempPath(), $"loft-bench-{Guid.NewGuid():N}.db");
        var options = new HostOptions { Seed = 5, SettingsPath = settings, Frames = frames + Warmup };
        return window ? RunWindowed(options, frames) : RunHeadless(options, frames);
    }

    const int Warmup = 120;

    static int RunHeadless(HostOptions options, int frames)
    {
        using var host = new HeadlessHost(options with { Headless = true });
        Start(host);
        var director = host.Scenes.ActiveScene.RootObjects.First(o => o.Name == "Bout").GetComponent<Director>()!;
        director.feed = host.Feed;
        var times = new double[frames];
        var sw = new Stopwatch();
        host.Step(Warmup);
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step(1, 1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"Arena bout headless, {frames} frames at 60 Hz: median {times[frames / 2]:0.000} ms, " +
            $"p99 {times[(int)(frames * 0.99)]:0.000} ms, max {times[^1]:0.000} ms; " +
            $"{director.shots} shots fired, {director.barrages} barrages, health {LoftGame.Instance!.healthPoint}, {host.Scenes.ActiveScene.ObjectCount} objects at the end.");
        return 0;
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

    static void Start(GameHost host)
    {
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadNow(host.Scenes.GetDefinition("Arena")!);
        new SceneObject("Bout").AddComponent<Director>();
    }

    /// <summary>Opens a car, goes into shooting mode with the heavy gun and keeps the trigger down.</summary>
    internal sealed class Director : Behaviour
    {
        public Loft.Engine.Input.InputSnapshot? feed;
        public int shots, barrages;
        int frame;

        protected internal override void Update()
        {
            var game = LoftGame.Instance!;
            frame++;
            if (frame == 2)
            {
                LoftSelect.Instance!.Load();
                game.ShootingOrView();
                game.SwitchGun();
                game.SwitchGun();
            }
            if (frame < 3)
                return;
            // Keep the car alive so the bout goes on.
            if (game.healthPoint < 10)
                game.RepairCar();
            var car = game.activeCar!.Transform.Position + new Vector3(0, 1, 0);
            var heavy = game.activeGun!.GetComponent<Weapon>()!;
            if (feed is not null)
            {
                // Headless: the real input path, trigger held over the car.
                var p = Camera.Main!.WorldToScreenPoint(car);
                feed.MousePosition = new Vector2(p.X, p.Y);
                feed.MouseHeld[0] = true;
            }
            else if (frame % 4 == 0)
            {
                // In the window the mouse is the player's: fire the gun's barrage path instead.
                heavy.hitPoint = car;
                heavy.FakeExplosion();
                heavy.spawnParticle(1);
            }
            shots = heavy.onScreenParticles.Count;
            if (frame % 60 == 0)
            {
                var launcher = game.guns[5].GetComponent<Weapon>()!;
                launcher.hitPoint = car + new Vector3(0.5f, 0, 1);
                launcher.spawnParticle(2).Transform.Position += launcher.hitPoint;
                launcher.FakeExplosion();
                barrages++;
            }
        }
    }
}
