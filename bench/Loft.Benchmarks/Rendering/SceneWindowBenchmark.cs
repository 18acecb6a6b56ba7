using System.Globalization;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Raylib;
using Loft.Engine.Rendering;
using Loft.Game;
using Loft.Game.Content;
using Loft.Game.Designer;
using Loft.Game.Shell;

namespace Loft.Benchmarks.Rendering;

/// <summary>
/// Frames per second of one of the game's scenes in the real window (run it under Xvfb on a
/// machine without a display), uncapped at 1280 × 720, in the scene's heaviest fixed state: the
/// arena in a bout (the heavy gun bursting and a barrage every second; with <c>--breakable</c> the car is
/// let go, so its parts break, it blows up and is restored every few seconds), the designer with a grid
/// city of <c>--grid N</c> × N nodes and road width <c>--road-width W</c> built before the clock
/// starts, with the effect settings the game's shell gives a scene (the player's defaults; the
/// bullet holes kept set by <c>--decals N</c>; the renderer's flushes by <c>--flush-triangles N</c>, 0 for none; the
/// sun's shadows by <c>--shadows auto|off|low|high</c> and the edge smoothing by <c>--aa auto|off|2|4</c>, auto
/// being the renderer's own choice, as the settings give it on a first start; <c>--edge-filter</c> smooths 2× and 4×
/// with the filter that stands in where the driver has no multisampling). The first <see cref="WarmupSeconds"/> are skipped (with
/// <c>--from-build</c>, none: the count starts with the first frame after the one that built the
/// city; with <c>--during-build P</c> the city is built to P % in one frame and the count runs over
/// the rest of the build, a step a frame as the game runs it, and ends with it); the last line printed is <c>SCENE median M fps, p5 P fps, draws D, triangles T, slowest S ms</c>
/// (p5: the 5th percentile of the frame rates, i.e. the 95th percentile frame time; draws and
/// triangles of the median frame; the slowest frame measured).
/// Run: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Loft.Benchmarks -- --window-bench Designer --grid 9
/// </summary>
public static class SceneWindowBenchmark
{
    public const double WarmupSeconds = 2;
    public const double DefaultSeconds = 10;
    public const int MaxGrid = 140;

    public sealed record Options(string Scene, int Grid, float RoadWidth, double Seconds, string? ScreenshotPath, bool Breakdown = false, float? Budget = null,
        int Decals = -1, bool FromBuild = false, long FlushTriangles = RaylibRenderer.DefaultFlushTriangles, float? DuringBuild = null, int Traffic = 0,
        ShadowQuality? Shadows = null, AntiAliasing? AntiAliasing = null, bool EdgeFilter = false, bool Breakable = false, string? StillFrames = null)
    {
        /// <summary>Seconds of frames skipped before the count starts.</summary>
        public double Warmup => FromBuild || DuringBuild is not null ? 0 : WarmupSeconds;
    }

    public static int Run(string[] args)
    {
        if (Parse(args) is not { } o)
            return ExitCodes.BadOptions;
        if (o.Scene == "Designer" && GridRefusal(o) is { } refusal)
        {
            // A city of no roads would bench as a fast one.
            Console.Error.WriteLine($"--grid {o.Grid} --road-width {o.RoadWidth.ToString(CultureInfo.InvariantCulture)} makes no city: {refusal}");
            return ExitCodes.BadOptions;
        }
        if (!WindowedHost.DisplayAvailable(out var reason))
            return ExitCodes.ReportNoDisplay(Console.Error, reason);

        var settings = Path.Combine(Path.GetTempPath(), $"loft-bench-{Guid.NewGuid():N}.db");
        try
        {
            using var host = new WindowedHost(new HostOptions { Width = 1280, Height = 720, Seed = 5, SettingsPath = settings }) { TargetFps = 0 };
            GameScenes.Register(host.Scenes);
            host.Scenes.LoadNow(host.Scenes.GetDefinition(o.Scene)!);
            var probe = new SceneObject("Window Bench").AddComponent<Probe>(p => p.options = o);
            // The effect settings the game's shell gives every scene, the player's defaults unless told.
            var decals = o.Decals >= 0 ? o.Decals : GameSettings.DecalLimitKey.Default;
            new SceneObject("Shell Effects").AddComponent<EffectQuality>(q => q.decalLimit = decals);
            if (o.Scene == "Arena")
                new SceneObject("Bout").AddComponent<Arena.BoutDirector>(d => d.breakable = o.Breakable);
            if (o.Scene == "Designer" && FindDesigner(host) is { } designer)
            {
                designer.spacing = GridSpacing(o);
                designer.roadWidth = o.RoadWidth;
            }
            if (!host.TryRun(out var failure))
                return ExitCodes.ReportNoDisplay(Console.Error, failure);
            return probe.Report(o.Scene + (o.Scene == "Designer" ? $" {o.Grid}x{o.Grid}" : o.Breakable ? " breakable" : ""));
        }
        finally
        {
            File.Delete(settings);
        }
    }

    /// <summary>
    /// The spacing of the options' grid over the designer's terrain: a grid-and-a-spacing of it
    /// across, or, where that is under what the road width allows, the least spacing that still
    /// lays that many nodes.
    /// </summary>
    public static float GridSpacing(Options o)
    {
        const float size = Loft.Game.Content.Designer.DesignerScene.TerrainSize;
        var spacing = size / (o.Grid + 1);
        var least = KeloDesigner.MinGridSpacing(o.RoadWidth);
        return spacing < least && KeloDesigner.GridCells(size, least) == o.Grid ? least : spacing;
    }

    /// <summary>Why the designer's Grid City refuses the options' grid and road width over its terrain, or null.</summary>
    public static string? GridRefusal(Options o)
    {
        const float size = Loft.Game.Content.Designer.DesignerScene.TerrainSize;
        return KeloDesigner.GridRefusal(size, size, GridSpacing(o), o.RoadWidth);
    }

    static KeloDesigner? FindDesigner(GameHost host) =>
        host.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<KeloDesigner>()).FirstOrDefault(d => d is not null);

    /// <summary>The options after <c>--window-bench</c>; null (after a message) when they make no sense.</summary>
    public static Options? Parse(string[] args)
    {
        var i = Array.IndexOf(args, "--window-bench");
        var scene = i >= 0 && i + 1 < args.Length ? args[i + 1] : "";
        if (!GameScenes.Names.Contains(scene))
        {
            Console.Error.WriteLine($"--window-bench needs a scene: {string.Join(", ", GameScenes.Names)}.");
            return null;
        }
        double grid = 9, width = Loft.Game.Content.Designer.DesignerScene.RoadWidth, seconds = DefaultSeconds;
        string? shot = null, still = null;
        double? budget = null;
        var decalRange = GameSettings.DecalLimitKey;
        var decals = -1;
        long flush = RaylibRenderer.DefaultFlushTriangles;
        double? during = null;
        var traffic = 0;
        ShadowQuality? shadows = null;
        AntiAliasing? aa = null;
        for (var k = 0; k < args.Length - 1; k++)
        {
            var v = args[k + 1];
            switch (args[k])
            {
                case "--grid" when !double.TryParse(v, CultureInfo.InvariantCulture, out grid) || grid < 1 || grid > MaxGrid || grid != System.Math.Floor(grid):
                    Console.Error.WriteLine($"--grid needs a whole number from 1 to {MaxGrid}, not '{v}'.");
                    return null;
                case "--road-width" when !double.TryParse(v, CultureInfo.InvariantCulture, out width) || !(width > 0) || width > 100:
                    Console.Error.WriteLine($"--road-width needs a width above 0 and up to 100, not '{v}'.");
                    return null;
                case "--seconds" when !double.TryParse(v, CultureInfo.InvariantCulture, out seconds) || !(seconds >= 1) || seconds > 600:
                    Console.Error.WriteLine($"--seconds needs a number from 1 to 600, not '{v}'.");
                    return null;
                case "--budget" when !double.TryParse(v, CultureInfo.InvariantCulture, out var screens) || !(screens >= 0) || screens > 1000:
                    Console.Error.WriteLine($"--budget needs screens of billboard fill from 0 (no cap) to 1000, not '{v}'.");
                    return null;
                case "--budget":
                    budget = double.Parse(v, CultureInfo.InvariantCulture);
                    break;
                case "--decals" when !int.TryParse(v, CultureInfo.InvariantCulture, out decals) || !decalRange.InRange(decals):
                    Console.Error.WriteLine($"--decals needs the bullet holes kept, a whole number from {decalRange.Min} to {decalRange.Max}, not '{v}'.");
                    return null;
                case "--flush-triangles" when !long.TryParse(v, CultureInfo.InvariantCulture, out flush) || flush < 0:
                    Console.Error.WriteLine($"--flush-triangles needs the opaque triangles between flushes, a whole number from 0 (none), not '{v}'.");
                    return null;
                case "--during-build" when !double.TryParse(v, CultureInfo.InvariantCulture, out var percent) || !(percent >= 0) || percent >= 100:
                    Console.Error.WriteLine($"--during-build needs the percentage built before the count starts, from 0 to under 100, not '{v}'.");
                    return null;
                case "--during-build":
                    during = double.Parse(v, CultureInfo.InvariantCulture);
                    break;
                case "--traffic" when !int.TryParse(v, CultureInfo.InvariantCulture, out traffic) || traffic < 0 || traffic > Loft.Game.Designer.Traffic.DesignerTraffic.MaxCars:
                    Console.Error.WriteLine($"--traffic needs the cars that drive, a whole number from 0 to {Loft.Game.Designer.Traffic.DesignerTraffic.MaxCars}, not '{v}'.");
                    return null;
                case "--shadows" when !TryShadows(v, out shadows):
                    Console.Error.WriteLine($"--shadows needs auto, off, low or high, not '{v}'.");
                    return null;
                case "--aa" when !TryAntiAliasing(v, out aa):
                    Console.Error.WriteLine($"--aa needs auto, off, 2 or 4 (samples a pixel), not '{v}'.");
                    return null;
                case "--screenshot":
                    shot = v;
                    break;
                case "--still-frames":
                    still = v;
                    break;
            }
        }
        return new Options(scene, (int)grid, (float)width, seconds, shot, args.Contains("--breakdown"), (float?)budget, decals, args.Contains("--from-build"), flush, (float?)during, traffic, shadows, aa, args.Contains("--edge-filter"), args.Contains("--breakable"), still);
    }

    static bool TryShadows(string v, out ShadowQuality? q)
    {
        q = v switch { "off" => ShadowQuality.Off, "low" => ShadowQuality.Low, "high" => ShadowQuality.High, _ => null };
        return q is not null || v == "auto";
    }

    static bool TryAntiAliasing(string v, out AntiAliasing? a)
    {
        a = v switch { "off" or "1" => AntiAliasing.Off, "2" => AntiAliasing.Msaa2, "4" => AntiAliasing.Msaa4, _ => null };
        return a is not null || v == "auto";
    }

    /// <summary>Builds the scene's fixed state, times the frames after the warm-up and ends the run.</summary>
    sealed class Probe : Behaviour
    {
        public Options options = null!;
        readonly List<(double Seconds, RenderStats Stats)> frames = new();
        readonly List<double[]> phases = new();
        int gen0, gen1, gen2;
        TimeSpan pauses, processor;
        long allocated;
        double lastInput, lastFixed;
        double clock = -1;
        int frame;
        bool screenshotAsked;

        protected internal override void Update()
        {
            frame++;
            if (frame == 1 && Host is WindowedHost { Renderer: { } renderer })
            {
                renderer.FlushTriangles = options.FlushTriangles;
                renderer.EdgeFilterOnly = options.EdgeFilter;
            }
            Host!.Frame.Shadows = options.Shadows;
            Host.Frame.AntiAliasing = options.AntiAliasing;
            // Over the budget the effect settings set when they started.
            if (options.Budget is { } screens)
                Host!.Frame.BillboardBudget = screens;
            if (frame == 3 && options.Scene == "Designer")
            {
                BuildGridCity();
                if (options.Traffic > 0 && FindObjectOfType<Loft.Game.Designer.Traffic.DesignerTraffic>() is { } traffic)
                {
                    traffic.count = options.Traffic;
                    traffic.SetOn(true);
                }
            }
            // Measuring the build as it runs: the count ends with it.
            if (options.DuringBuild is not null && clock >= 0 && FindDesigner(Host!) is { showGridProgress: false } && !screenshotAsked)
                clock = options.Warmup + options.Seconds + 1;
            if (frame <= 3)
                return;
            // The clock starts after the fixed state is built (a grid city takes a while): this
            // frame's time is the building frame's, and is not counted.
            if (clock < 0)
            {
                clock = 0;
                (lastInput, lastFixed) = (Host!.Times[FramePhase.Input], Host.Times[FramePhase.Fixed]);
                return;
            }
            var dt = Time.UnscaledDeltaTime;
            clock += dt;
            if (clock > options.Warmup && Host is WindowedHost { Renderer: { } r })
            {
                if (frames.Count == 0)
                    StartCounting();
                frames.Add((dt, r.LastFrame));
                if (options.Breakdown)
                    phases.Add(PhasesOfLastFrame(r.LastFrame));
            }
            (lastInput, lastFixed) = (Host!.Times[FramePhase.Input], Host.Times[FramePhase.Fixed]);
            if (clock > options.Warmup + options.Seconds)
            {
                if (options.StillFrames is { } still && StillFrames(still))
                    return;
                if (options.ScreenshotPath is { } path && !screenshotAsked)
                {
                    Host!.PendingScreenshot = path;
                    screenshotAsked = true;
                    return;
                }
                if (options.Breakdown)
                {
                    PrintPhases();
                    PrintBreakdown();
                }
                Host!.Quit();
            }
        }

        int stillFrame;

        // The panel's width and the frame-time line's height, left out of the comparison.
        const int StillLeft = 150;
        const int StillTop = 40;

        /// <summary>
        /// Two pictures of two frames in a row of the still view (<c>PATH-1.png</c>, <c>PATH-2.png</c>),
        /// then how many pixels differ between them: nothing moves, so any difference is surfaces
        /// fighting over a depth. True while the pictures are still being taken.
        /// </summary>
        bool StillFrames(string path)
        {
            stillFrame++;
            if (stillFrame <= 2)
            {
                Host!.PendingScreenshot = $"{path}-{stillFrame}.png";
                return true;
            }
            if (stillFrame == 3)
                return true; // the second picture is written as this frame is drawn
            Console.WriteLine($"still frames: {DifferingPixels(path + "-1.png", path + "-2.png")} pixels differ between two frames in a row ({path}-1.png, {path}-2.png)");
            return false;
        }

        static unsafe long DifferingPixels(string a, string b)
        {
            var first = Raylib_cs.Raylib.LoadImage(a);
            var second = Raylib_cs.Raylib.LoadImage(b);
            try
            {
                if (first.Width != second.Width || first.Height != second.Height || first.Width == 0)
                    return -1;
                var ca = Raylib_cs.Raylib.LoadImageColors(first);
                var cb = Raylib_cs.Raylib.LoadImageColors(second);
                long differ = 0;
                // The world only: not the panel on the left or the frame-time line at the top, which change by themselves.
                for (var y = StillTop; y < first.Height; y++)
                    for (var x = StillLeft; x < first.Width; x++)
                    {
                        var i = y * first.Width + x;
                        if (ca[i].R != cb[i].R || ca[i].G != cb[i].G || ca[i].B != cb[i].B)
                            differ++;
                    }
                Raylib_cs.Raylib.UnloadImageColors(ca);
                Raylib_cs.Raylib.UnloadImageColors(cb);
                return differ;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(first);
                Raylib_cs.Raylib.UnloadImage(second);
            }
        }

        static readonly string[] PhaseNames = [.. Enum.GetNames<FramePhase>(), "(present)"];

        void StartCounting()
        {
            gen0 = GC.CollectionCount(0);
            gen1 = GC.CollectionCount(1);
            gen2 = GC.CollectionCount(2);
            pauses = GC.GetTotalPauseDuration();
            allocated = GC.GetTotalAllocatedBytes();
            processor = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        }

        // The previous frame's steps, as the frame's time and render stats are the previous frame's: its
        // input and fixed steps were kept by the last update, this frame's have already run.
        double[] PhasesOfLastFrame(RenderStats stats)
        {
            var t = Host!.Times;
            var row = new double[PhaseNames.Length];
            foreach (var p in Enum.GetValues<FramePhase>())
                row[(int)p] = t[p];
            (row[(int)FramePhase.Input], row[(int)FramePhase.Fixed]) = (lastInput, lastFixed);
            row[^1] = stats.PresentMilliseconds;
            return row;
        }

        /// <summary>Milliseconds of each frame step: the median frame's, and the mean over the slowest 5 % of frames.</summary>
        void PrintPhases()
        {
            var n = frames.Count;
            if (n < 20)
                return;
            var order = Enumerable.Range(0, n).OrderBy(i => frames[i].Seconds).ToArray();
            var slow = order[(int)(n * 0.95)..];
            var typical = order[(n * 2 / 5)..(n * 3 / 5)];
            Console.WriteLine($"  frame step        middle 20 % (ms)   slowest 5 % (ms)");
            for (var k = 0; k < PhaseNames.Length; k++)
                Console.WriteLine($"  {PhaseNames[k],-16} {typical.Average(i => phases[i][k]),10:0.00} {slow.Average(i => phases[i][k]),18:0.00}");
            Console.WriteLine($"  {"whole frame",-16} {typical.Average(i => frames[i].Seconds) * 1000,10:0.00} {slow.Average(i => frames[i].Seconds) * 1000,18:0.00}");
            Console.WriteLine("  slowest frames (number: ms by step)");
            foreach (var i in order[^8..])
                Console.WriteLine($"    {i,5}: {string.Join(" ", phases[i].Select(ms => ms.ToString("0.0", CultureInfo.InvariantCulture)))}");
            Console.WriteLine($"  GC: {GC.CollectionCount(0) - gen0} gen0, {GC.CollectionCount(1) - gen1} gen1, {GC.CollectionCount(2) - gen2} gen2 collections, " +
                $"{(GC.GetTotalPauseDuration() - pauses).TotalMilliseconds:0} ms paused, {(GC.GetTotalAllocatedBytes() - allocated) / (double)frames.Count / 1024:0} KiB allocated a frame");
        }

        // Names without their numbers, so a thousand road pieces make one row.
        static string Kind(string name) => new(name.Where(c => !char.IsDigit(c) && c != ',').ToArray());

        /// <summary>The main camera's mesh draws of this frame by material: draws, vertices and triangles, dearest first.</summary>
        void PrintBreakdown()
        {
            var pass = Host!.Frame.Passes.OrderByDescending(p => p.Queue.Meshes.Count + p.Queue.Billboards.Count).FirstOrDefault();
            if (pass is null)
                return;
            // What the renderer would draw of each: in view, and in the form its size on screen chooses.
            var frustum = new Frustum(pass.View.View * pass.View.Projection);
            var pixels = new PixelScale(pass.View);
            Mesh? Shown(MeshDraw d) => frustum.Intersects(d.Mesh.Bounds, d.Model) ? MeshDetail.Choose(d.Mesh, d.Model, pixels) : null;
            var rows = pass.Queue.Meshes.GroupBy(d => Kind(d.Material.Name) + " / " + Kind(d.Mesh.Name))
                .Select(g => (Name: g.Key, Draws: g.Count(), Meshes: g.Select(d => d.Mesh).Distinct().Count(), Triangles: g.Sum(d => (long)d.Mesh.TriangleCount),
                    Shown: g.Select(Shown).Where(m => m is not null).Select(m => (long)m!.TriangleCount).ToList()))
                .OrderByDescending(r => r.Shown.Sum());
            Console.WriteLine($"  {"material / mesh",-28} {"queued",6} draws {"",6} meshes {"",9} triangles; {"shown",6} draws {"",9} triangles");
            foreach (var r in rows.Take(30))
                Console.WriteLine($"  {r.Name,-28} {r.Draws,6} draws {r.Meshes,6} meshes {r.Triangles,9} triangles; {r.Shown.Count,6} draws {r.Shown.Sum(),9} triangles");
            if (Host is WindowedHost { Renderer: { } renderer })
                Console.WriteLine($"  text atlases: {renderer.TextAtlases.Count} sizes, {renderer.TextAtlases.Bytes / 1024.0 / 1024.0:0.0} MB");
            Console.WriteLine($"  billboards: {pass.Queue.Billboards.Sum(b => b.Items.Count)} in {pass.Queue.Billboards.Count} batches, " +
                $"{BillboardBudget.Measure(pass.Queue, pass.View):0.0} screens of fill (budget {Host.Frame.BillboardBudget:0.#})");
            // The view, for --raw-draw to draw an export of the scene from the same place.
            var (eye, look) = (pass.View.Position, pass.View.Position + pass.View.Forward * 100);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  view: --eye {eye.X:0.##},{eye.Y:0.##},{eye.Z:0.##} --look {look.X:0.##},{look.Y:0.##},{look.Z:0.##}"));
        }

        void BuildGridCity()
        {
            if (FindDesigner(Host!) is not { } designer)
                return;
            // The routine's steps all run now, in this frame; or, to measure the build as it
            // runs, those up to the percentage asked, and the rest a step a frame as the game runs them.
            var steps = designer.CreateGridCity();
            while ((options.DuringBuild is not { } percent || designer.gridProgress < percent) && steps.MoveNext())
            {
            }
            if (options.DuringBuild is not null && designer.showGridProgress)
            {
                // As the frames of a build run would have brought them in, step by step.
                Loft.Engine.Physics.Physics.SyncTransforms();
                designer.StartRoutine(steps);
            }
        }

        public int Report(string name)
        {
            if (frames.Count < 10)
            {
                Console.Error.WriteLine($"{name}: too few frames measured ({frames.Count}).");
                return ExitCodes.ErrorsLogged;
            }
            var sorted = frames.OrderBy(f => f.Seconds).ToArray();
            var median = sorted[sorted.Length / 2];
            var p95 = sorted[System.Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
            var frame = Host!.Frame;
            var aa = frame.AntiAliasingInEffect switch { AntiAliasing.Msaa2 => "2x", AntiAliasing.Msaa4 => "4x", _ => "off" };
            // Processor time of all the program's threads (the software rasteriser's too): steadier than frame rates on a busy machine.
            var cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - processor).TotalMilliseconds / frames.Count;
            Console.WriteLine($"  processor {cpu:0.00} ms a frame, all threads");
            Console.WriteLine($"  shadows {frame.ShadowsInEffect?.ToString().ToLowerInvariant() ?? "?"}, anti-aliasing {aa}{(frame.AntiAliasingByFilter ? " (edge filter)" : "")}");
            Console.WriteLine($"{name} median {1 / median.Seconds:0} fps, p5 {1 / p95.Seconds:0} fps, draws {median.Stats.Draws}, triangles {median.Stats.Triangles}, " +
                $"slowest {sorted[^1].Seconds * 1000:0} ms");
            return ExitCodes.Ok;
        }
    }
}
