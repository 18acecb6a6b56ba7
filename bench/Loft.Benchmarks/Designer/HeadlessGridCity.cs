using System.Globalization;
using Loft.Engine.Hosting;
using Loft.Game.Content;
using Loft.Game.Content.Designer;
using Loft.Game.Designer;

namespace Loft.Benchmarks.Designer;

/// <summary>The game's designer scene in a headless host with a grid city built, for the headless frame benchmarks.</summary>
public static class HeadlessGridCity
{
    /// <summary>The designer with a <paramref name="grid"/> × <paramref name="grid"/> city of road width <paramref name="width"/>, built and settled a few frames (<paramref name="settleFrames"/>).</summary>
    public static HeadlessHost Build(float grid, float width, int settleFrames = 3) => Build(grid, width, out _, settleFrames);

    /// <summary><see cref="Build(float, float, int)"/>, also giving the dearest of the routine's steps (a frame each in the designer) in milliseconds.</summary>
    public static HeadlessHost Build(float grid, float width, out double slowestStepMs, int settleFrames = 3)
    {
        var host = new HeadlessHost(new HostOptions { Headless = true, Seed = 5 });
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadNow(host.Scenes.GetDefinition("Designer")!);
        var designer = host.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<KeloDesigner>()).First(d => d is not null)!;
        designer.spacing = DesignerScene.TerrainSize / (grid + 1);
        designer.roadWidth = width;
        host.Step(2);
        var steps = designer.CreateGridCity();
        slowestStepMs = 0;
        var step = System.Diagnostics.Stopwatch.StartNew();
        while (steps.MoveNext())
        {
            slowestStepMs = System.Math.Max(slowestStepMs, step.Elapsed.TotalMilliseconds);
            step.Restart();
        }
        slowestStepMs = System.Math.Max(slowestStepMs, step.Elapsed.TotalMilliseconds);
        host.Step(settleFrames);
        return host;
    }

    /// <summary>The positive number after <paramref name="name"/> on the command line, else <paramref name="fallback"/>.</summary>
    public static float Value(string[] args, string name, float fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && float.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
