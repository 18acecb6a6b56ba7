using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Game.Content;
using Loft.Game.Content.Designer;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Benchmarks.Designer;

/// <summary>
/// Opening a saved grid city as <c>--headless --open FILE</c> does: a fresh designer scene whose
/// designer opens the file in its first frame. Each city is the designer's own Grid City over its
/// 600 × 600 terrain, N × N nodes, road width 6 where the grid's spacing allows it and just under
/// half the spacing where it does not (a road must be longer than twice its width), saved with
/// its ground. The largest size is the node limit's. Prints, a size a line, how long the grid
/// took to make, the file's size, how long the open took and how long opening it again over the
/// city took (best of the runs after a warm-up), what was loaded and a fingerprint of the city
/// (lots, buildings, road triangles and a digest of their places) to compare builds by.
/// With <c>--folder PATH</c> the files are kept there and used again by later runs (made 0 s).
/// With <c>--lots</c>, cities whose cells hold lots and buildings instead (see <see cref="RunLots"/>).
/// With <c>--table</c>, the growth table instead (see <see cref="RunTable"/>).
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --network-load [--sides 40,80,100,141] [--runs 2] [--folder PATH] [--table]
/// </summary>
public static class NetworkLoadBenchmark
{
    /// <summary>The grid at the node limit: the largest N with N × N ≤ <see cref="NetworkIO.MaxNodes"/>.</summary>
    public static int LimitSide => (int)System.Math.Sqrt(NetworkIO.MaxNodes);

    public static int Run(string[] args)
    {
        var sides = Sides(args);
        var runs = (int)HeadlessGridCity.Value(args, "--runs", 2);
        var kept = Array.IndexOf(args, "--folder") is var f and >= 0 && f + 1 < args.Length ? args[f + 1] : null;
        var folder = kept ?? Path.Combine(Path.GetTempPath(), "loft-bench-load-" + Guid.NewGuid().ToString("N"));
        if (args.Contains("--lots"))
            return RunLots(sides, runs);
        if (args.Contains("--table"))
            return RunTable(Array.IndexOf(args, "--sides") >= 0 ? sides : TableSides, folder, kept is null);
        try
        {
            // The first open pays for JIT compilation.
            var warm = Save(folder, 10);
            Open(warm.Path);
            foreach (var side in sides)
            {
                var city = Save(folder, side);
                double best = double.MaxValue, bestAgain = double.MaxValue;
                var message = "";
                for (var i = 0; i < runs; i++)
                {
                    var (ms, againMs, text) = Open(city.Path);
                    best = System.Math.Min(best, ms);
                    bestAgain = System.Math.Min(bestAgain, againMs);
                    message = text;
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{side}x{side} (road width {city.Width:0.##}, {city.Bytes / 1024.0 / 1024.0:0.0} MiB, made in {city.MakeMs / 1000:0.0} s): " +
                    $"open {best / 1000:0.00} s, again over itself {bestAgain / 1000:0.00} s; {message}"));
            }
        }
        finally
        {
            if (kept is null && Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// Cities with lots and buildings: N × N nodes <see cref="RoadBench.Spacing"/> apart, road width
    /// <see cref="RoadBench.Width"/>, on a flat terrain under all of it, made through the graph's
    /// operations with the grid city's cells (lots at road height), saved as JSON and restored from
    /// the text into a fresh graph, then one frame stepped.
    /// </summary>
    static int RunLots(int[] sides, int runs)
    {
        foreach (var side in sides.Prepend(10))
        {
            var make = Stopwatch.StartNew();
            string json;
            using (var bench = new RoadBench(0, (side - 1) * RoadBench.Spacing))
            {
                bench.Grid(side);
                var g = bench.Graph;
                g.UpdateCells(g.FindCycles());
                foreach (var cell in g.cells)
                {
                    cell.lotsUseRoadHeight = true;
                    cell.UpdateCell();
                }
                json = NetworkIO.Capture(g).ToJson();
            }
            var makeMs = make.Elapsed.TotalMilliseconds;
            // Files are read as bytes and parsed from them, as the store does.
            var utf8 = System.Text.Encoding.UTF8.GetBytes(json);
            var best = double.MaxValue;
            var message = "";
            string? refused = null;
            for (var i = 0; i < runs && refused is null; i++)
            {
                using var bench = new RoadBench(0, (side - 1) * RoadBench.Spacing);
                var paused = GC.GetTotalPauseDuration();
                var sw = Stopwatch.StartNew();
                if (!NetworkStore.TryParse("grid", utf8, out var doc, out var error) || !NetworkIO.TryRestore(bench.Graph, doc!, out error))
                {
                    // Past the document limits: how fast it is refused is the figure then.
                    refused = string.Create(CultureInfo.InvariantCulture, $"refused in {sw.Elapsed.TotalSeconds:0.00} s: {error}");
                    break;
                }
                bench.Host.Step();
                best = System.Math.Min(best, sw.Elapsed.TotalMilliseconds);
                message = string.Create(CultureInfo.InvariantCulture,
                    $"{bench.Graph.masterGraph.Count} nodes, {bench.Graph.roads.Count} roads, {bench.Graph.cells.Count} cells; {Fingerprint(bench.Graph)}; GC paused {(GC.GetTotalPauseDuration() - paused).TotalSeconds:0.00} s of it");
            }
            if (side == 10)
                continue; // the warm-up
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{side}x{side} with lots (spacing {RoadBench.Spacing}, road width {RoadBench.Width}, {json.Length / 1024.0 / 1024.0:0.0} MiB, made in {makeMs / 1000:0.0} s): {refused ?? $"restore and a frame {best / 1000:0.00} s; {message}"}"));
        }
        return 0;
    }

    /// <summary>The sides of the growth table: the slope is fitted over those from 40 on.</summary>
    public static readonly int[] TableSides = [10, 40, 60, 80, 100, 140];

    /// <summary>
    /// How grid build, save and open grow with the city: a line per side with the time of each
    /// (build as <see cref="HeadlessGridCity.Build"/> makes it, save as the designer's store
    /// writes it, open as <see cref="Open"/> measures it) and the process's working set after the
    /// build and after the open; then, for each, the least-squares slope of log time against log
    /// node count over the sides from 40 on (1 is linear). A warm-up run of 10 × 10 comes first.
    /// </summary>
    static int RunTable(int[] sides, string folder, bool temporary)
    {
        try
        {
            Table(folder, 10, "warm-up");
            var rows = new List<(int Nodes, double Build, double Save, double Open)>();
            Console.WriteLine("grid      nodes   road width   build s   save s   open s   RSS build MiB   RSS open MiB   MiB on disk");
            foreach (var side in sides)
                rows.Add(Table(folder, side, null));
            var fit = rows.Where(r => r.Nodes >= 40 * 40).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"log-log slope against nodes over {fit.Count} sides from 40: build {Slope(fit.Select(r => (r.Nodes, r.Build))):0.00}, " +
                $"save {Slope(fit.Select(r => (r.Nodes, r.Save))):0.00}, open {Slope(fit.Select(r => (r.Nodes, r.Open))):0.00}"));
        }
        finally
        {
            if (temporary && Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    static (int Nodes, double Build, double Save, double Open) Table(string folder, int side, string? label)
    {
        var width = WidthFor(side);
        var store = new NetworkStore(folder);
        var name = "table-" + side.ToString(CultureInfo.InvariantCulture);
        double buildMs, saveMs, slowestStep;
        long buildRss;
        int nodes;
        var sw = Stopwatch.StartNew();
        using (HeadlessGridCity.Build(side, width, out slowestStep))
        {
            buildMs = sw.Elapsed.TotalMilliseconds;
            buildRss = Environment.WorkingSet;
            var designer = EngineObject.FindObjectOfType<KeloDesigner>()!;
            sw.Restart();
            var doc = NetworkIO.Capture(designer.graph!, designer.terr);
            if (!store.TrySave(name, doc, out var error))
                throw new InvalidOperationException(error);
            saveMs = sw.Elapsed.TotalMilliseconds;
            nodes = doc.nodes.Count;
            if (nodes != side * side || doc.roads.Count != 2 * side * (side - 1))
                throw new InvalidOperationException($"the {side}x{side} grid city has {nodes} nodes and {doc.roads.Count} roads");
        }
        GC.Collect();
        var (openMs, _, message) = Open(store.PathOf(name));
        var openRss = Environment.WorkingSet;
        var bytes = new FileInfo(store.PathOf(name)).Length;
        GC.Collect();
        if (label is null)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{side + "x" + side,-9} {nodes,6}   {width,10:0.##}   {buildMs / 1000,7:0.00}   {saveMs / 1000,6:0.00}   {openMs / 1000,6:0.00}   {buildRss / 1048576.0,13:0}   {openRss / 1048576.0,12:0}   {bytes / 1048576.0,11:0.0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"          dearest build step {slowestStep:0} ms; ") + message);
        }
        return (nodes, buildMs, saveMs, openMs);
    }

    /// <summary>The least-squares slope of log y against log node count.</summary>
    public static double Slope(IEnumerable<(int Nodes, double Ms)> rows)
    {
        var points = rows.Select(r => (X: System.Math.Log(r.Nodes), Y: System.Math.Log(r.Ms))).ToList();
        if (points.Count < 2)
            return double.NaN;
        double mx = points.Average(p => p.X), my = points.Average(p => p.Y);
        var sxx = points.Sum(p => (p.X - mx) * (p.X - mx));
        return sxx == 0 ? double.NaN : points.Sum(p => (p.X - mx) * (p.Y - my)) / sxx;
    }

    static int[] Sides(string[] args)
    {
        var i = Array.IndexOf(args, "--sides");
        if (i >= 0 && i + 1 < args.Length)
            return args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return [40, 80, 100, LimitSide];
    }

    /// <summary>Road width 6, or just under half the spacing of an N × N grid on the designer's terrain.</summary>
    public static float WidthFor(int side) => MathF.Min(6f, 0.45f * DesignerScene.TerrainSize / (side + 1));

    sealed record City(string Path, float Width, long Bytes, double MakeMs);

    /// <summary>The designer's Grid City of <paramref name="side"/> × <paramref name="side"/> saved with its ground into <paramref name="folder"/>.</summary>
    static City Save(string folder, int side)
    {
        var width = WidthFor(side);
        var store = new NetworkStore(folder);
        var name = "grid-" + side.ToString(CultureInfo.InvariantCulture);
        var path = store.PathOf(name);
        if (File.Exists(path))
            return new City(path, width, new FileInfo(path).Length, 0);
        var sw = Stopwatch.StartNew();
        using var host = HeadlessGridCity.Build(side, width);
        var makeMs = sw.Elapsed.TotalMilliseconds;
        var designer = EngineObject.FindObjectOfType<KeloDesigner>()!;
        var doc = NetworkIO.Capture(designer.graph!, designer.terr);
        if (doc.nodes.Count != side * side || doc.roads.Count != 2 * side * (side - 1))
            throw new InvalidOperationException($"the {side}x{side} grid city has {doc.nodes.Count} nodes and {doc.roads.Count} roads");
        if (!store.TrySave(name, doc, out var error))
            throw new InvalidOperationException(error);
        return new City(path, width, new FileInfo(path).Length, makeMs);
    }

    /// <summary>
    /// The time of the designer's first frame, in which it opens <paramref name="path"/>; the time of
    /// opening it again over itself with the frame after; and what the first open reported.
    /// </summary>
    public static (double Ms, double AgainMs, string Message) Open(string path)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, Seed = 5 });
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadNow(host.Scenes.GetDefinition("Designer")!);
        var designer = EngineObject.FindObjectOfType<KeloDesigner>()!;
        designer.openOnStart = path;
        var paused = GC.GetTotalPauseDuration();
        var allocated = GC.GetTotalAllocatedBytes();
        var sw = Stopwatch.StartNew();
        host.Step(1, 1f / 60f);
        var ms = sw.Elapsed.TotalMilliseconds;
        var gc = string.Create(CultureInfo.InvariantCulture,
            $"GC paused {(GC.GetTotalPauseDuration() - paused).TotalSeconds:0.00} s of it, {(GC.GetTotalAllocatedBytes() - allocated) / 1024.0 / 1024.0:0} MiB allocated");
        if (designer.Session.OpenResult is not { Loaded: true } result)
            throw new InvalidOperationException("opening " + path + " failed: " + designer.Session.OpenResult?.Message);
        var fingerprint = Fingerprint(designer.graph!);
        // Again over the city just opened, as a load from the list does: the city is taken down first.
        sw.Restart();
        designer.Session.OpenFile(path);
        host.Step(1, 1f / 60f);
        var againMs = sw.Elapsed.TotalMilliseconds;
        if (Fingerprint(designer.graph!) != fingerprint)
            throw new InvalidOperationException("opening " + path + " over itself made another city");
        return (ms, againMs, result.Message + "; " + fingerprint + "; " + gc);
    }

    /// <summary>The lots, buildings and road triangles of the city and a digest of where its nodes, road lines, lots and buildings are, to tell two loads apart.</summary>
    public static string Fingerprint(KeloGraph graph)
    {
        // FNV-1a over the coordinates' bits: the same in every run (HashCode is seeded a process).
        var hash = 14695981039346656037UL;
        void Mix(float v)
        {
            hash ^= (uint)BitConverter.SingleToInt32Bits(v);
            hash *= 1099511628211UL;
        }
        void Add(Vector3 p)
        {
            Mix(p.X);
            Mix(p.Y);
            Mix(p.Z);
        }
        foreach (var n in graph.masterGraph)
            Add(n.position);
        var triangles = 0L;
        foreach (var obj in graph.roads)
        {
            var road = obj.GetComponent<KeloRoad>()!;
            road.origPoints.ForEach(Add);
            triangles += road.Filter?.SharedMesh?.TriangleCount ?? 0;
        }
        int lots = 0, buildings = 0;
        foreach (var cell in graph.cells)
            foreach (var lot in cell.keloLots)
            {
                lots++;
                lot.lotPrint.ForEach(Add);
                if (lot.building.IsAlive())
                {
                    buildings++;
                    Add(lot.building!.Transform.Position);
                }
            }
        return string.Create(CultureInfo.InvariantCulture, $"{lots} lots, {buildings} buildings, {triangles} road triangles, digest {hash:x16}");
    }
}
