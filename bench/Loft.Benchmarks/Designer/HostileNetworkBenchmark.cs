using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Loft.Game;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Benchmarks.Designer;

/// <summary>
/// What opening a hostile network file costs: each file is opened as a user does on the command
/// line (<c>--open FILE --headless</c>) in a process of its own, which reports its wall time and
/// its peak resident memory (the designer scene itself takes about 70 MB). The files: a device, a
/// named pipe, the designer's own 40 × 40 grid city for comparison, a small document with nodes a thousand kilometres out, documents of two-kilometre
/// cells just under and over the cell-object limit, overlapping cells, files of text and of
/// points at the file cap and one over it; last, how long checking the largest grid takes.
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --hostile-networks
/// </summary>
public static class HostileNetworkBenchmark
{
    public static int Run(string[] args)
    {
        var open = Array.IndexOf(args, "--open");
        if (open >= 0 && open + 1 < args.Length)
            return OpenOne(args[open + 1]);

        var folder = Path.Combine(Path.GetTempPath(), "loft-hostile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var (label, path) in Fixtures(folder))
                Console.WriteLine($"{label,-58} {Child(path, folder)}");
            Console.WriteLine($"{"check of a 141 × 141 grid (19,881 nodes, 19,600 cells)",-58} {CheckLargestGrid()}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>In the child: open the file headless and print time, peak memory and the outcome.</summary>
    static int OpenOne(string path)
    {
        var clock = Stopwatch.StartNew();
        var output = new StringWriter();
        var error = new StringWriter();
        var code = GameRunner.RunCommandLine(["--open", path, "--headless", "--seed", "1"], output, error);
        var said = (code == 0 ? output : error).ToString().Split('\n')[0].Trim();
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds,6:0.00} s {peak,7:0} MB  {(said.Length > 110 ? said[..110] + "…" : said)}"));
        return 0;
    }

    static string Child(string path, string folder)
    {
        var dll = typeof(HostileNetworkBenchmark).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--hostile-networks", "--open", path })
            start.ArgumentList.Add(a);
        // The child's log and data stay in the scratch folder.
        start.Environment["XDG_DATA_HOME"] = folder;
        using var child = Process.Start(start)!;
        // Its log lines go to standard error, read alongside so neither pipe fills.
        var log = child.StandardError.ReadToEndAsync();
        var text = child.StandardOutput.ReadToEnd();
        log.Wait();
        if (!child.WaitForExit(120_000))
        {
            child.Kill();
            return "did not finish in 120 s";
        }
        return text.Split('\n').LastOrDefault(l => l.Contains(" MB ", StringComparison.Ordinal))?.Trim() ?? "(no report)";
    }

    static IEnumerable<(string Label, string Path)> Fixtures(string folder)
    {
        string In(string name) => Path.Combine(folder, name);
        // For comparison, what the designer itself makes: its largest grid city as saved, with its ground.
        using (var host = HeadlessGridCity.Build(40, 6))
        {
            var designer = host.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<KeloDesigner>()).First(d => d is not null)!;
            File.WriteAllText(In("grid.json"), NetworkIO.Capture(designer.graph!, designer.terr).ToJson());
        }
        yield return ($"the designer's 40 × 40 grid city ({new FileInfo(In("grid.json")).Length >> 10} KB)", In("grid.json"));
        yield return ("device (/dev/zero)", "/dev/zero");
        using (var mkfifo = Process.Start("mkfifo", In("pipe.json")))
            mkfifo.WaitForExit();
        yield return ("named pipe", In("pipe.json"));
        File.CreateSymbolicLink(In("zero.json"), "/dev/zero");
        yield return ("link to /dev/zero", In("zero.json"));

        File.WriteAllText(In("far.json"), Grid(5, 500_000f, null).ToJson());
        yield return ("25 nodes at ±1,000 km, 16 cells (8 KB)", In("far.json"));
        File.WriteAllText(In("under.json"), Grid(15, 2_000f, Ground(20_000f)).ToJson());
        yield return ("196 cells of 2 km on a 20 km terrain (under the limit)", In("under.json"));
        File.WriteAllText(In("over.json"), Grid(21, 2_000f, Ground(20_000f)).ToJson());
        yield return ("400 cells of 2 km on a 20 km terrain (over the limit)", In("over.json"));
        var overlapping = Grid(3, 120f, null);
        overlapping.cells.Add(new CellRecord { cycle = ["V0", "V3", "V6", "V7", "V8", "V5", "V2", "V1"] });
        File.WriteAllText(In("overlap.json"), overlapping.ToJson());
        yield return ("a cell round four others", In("overlap.json"));

        var cap = NetworkStore.MaxFileBytes;
        Write(In("text.json"), "{\"version\":2,\"nodes\":[],\"roads\":[],\"cells\":[],\"terrain\":{\"resolution\":257,\"size\":[600,110,600],\"heights\":\"", "A", "\"}}", cap);
        yield return ($"ground text at the cap ({cap >> 20} MB)", In("text.json"));
        Write(In("points.json"), "{\"version\":1,\"nodeCount\":2,\"nodes\":[{\"name\":\"V0\",\"number\":0,\"position\":[0,0,0]},{\"name\":\"V1\",\"number\":1,\"position\":[100,0,0]}],\"cells\":[],\"roads\":[",
            "{\"a\":\"V0\",\"b\":\"V1\",\"width\":8,\"segmentLength\":5,\"cpPoints\":[" + string.Concat(Enumerable.Repeat("[0.5,0.25,1.5],", 1023)) + "[0,0,0]]},", "{}]}", cap);
        yield return ($"control points at the cap ({cap >> 20} MB)", In("points.json"));
        using (var big = File.Create(In("big.json")))
            big.SetLength(254L << 20);
        yield return ("254 MB file", In("big.json"));
    }

    /// <summary><paramref name="head"/>, then <paramref name="item"/> as often as fits in <paramref name="size"/> bytes with <paramref name="tail"/>.</summary>
    static void Write(string path, string head, string item, string tail, long size)
    {
        using var file = new StreamWriter(path, false, new UTF8Encoding(false));
        file.Write(head);
        var repeat = (size - head.Length - tail.Length) / item.Length;
        // Text of the ground is written in whole Base64 quads.
        if (item.Length == 1)
            repeat -= repeat % 4;
        var block = string.Concat(Enumerable.Repeat(item, (int)System.Math.Max(1, System.Math.Min(repeat, 65_536 / item.Length + 1))));
        for (long written = 0; written < repeat;)
        {
            var n = (int)System.Math.Min(block.Length / item.Length, repeat - written);
            file.Write(block.AsSpan(0, n * item.Length));
            written += n;
        }
        file.Write(tail);
    }

    /// <summary>A flat ground record of the given size, two samples a side.</summary>
    static TerrainRecord Ground(float size)
    {
        var raw = new byte[4 * sizeof(float)];
        for (var i = 0; i < 4; i++)
            BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(i * sizeof(float)), 0.5f);
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(raw);
        return new TerrainRecord { resolution = 2, size = new Vector3(size, 100, size), heights = Convert.ToBase64String(packed.ToArray()) };
    }

    /// <summary>side × side nodes <paramref name="spacing"/> apart around the origin, straight roads, every square a residential cell.</summary>
    static NetworkDocument Grid(int side, float spacing, TerrainRecord? ground)
    {
        var doc = new NetworkDocument { version = ground is null ? 1 : 2, nodeCount = side * side, terrain = ground };
        var origin = -spacing * (side - 1) / 2;
        for (var i = 0; i < side * side; i++)
            doc.nodes.Add(new NodeRecord { name = "V" + i, number = i, position = new Vector3(origin + i % side * spacing, 0, origin + i / side * spacing) });
        foreach (var (a, b) in Enumerable.Range(0, side * side).SelectMany(i => new[] { (i, i % side + 1 < side ? i + 1 : -1), (i, i + side < side * side ? i + side : -1) }).Where(p => p.Item2 >= 0))
            doc.roads.Add(new RoadRecord
            {
                a = doc.nodes[a].name,
                b = doc.nodes[b].name,
                cpPoints = [doc.nodes[a].position, doc.nodes[b].position],
                width = 8,
                segmentLength = System.Math.Max(6, (int)(spacing / 5_000)),
                flattenAmount = 2,
            });
        for (var i = 0; i < side * side; i++)
            if (i % side + 1 < side && i + side < side * side)
                doc.cells.Add(new CellRecord { cycle = ["V" + i, "V" + (i + 1), "V" + (i + 1 + side), "V" + (i + side)], buildingType = KeloCell.BuildingType.Residential });
        return doc;
    }

    /// <summary>The check alone for the largest grid the node limit allows, as a load or an undo of it runs it.</summary>
    static string CheckLargestGrid()
    {
        var doc = Grid(141, 20f, null);
        NetworkIO.Validate(doc);
        var clock = Stopwatch.StartNew();
        var problem = NetworkIO.Validate(doc);
        var all = clock.Elapsed.TotalSeconds;
        var cells = doc.cells;
        doc.cells = [];
        clock.Restart();
        NetworkIO.Validate(doc);
        var roads = clock.Elapsed.TotalSeconds;
        doc.cells = cells;
        return string.Create(CultureInfo.InvariantCulture, $"{all,6:0.00} s  {problem ?? "accepted"} (nodes and roads alone {roads:0.00} s)");
    }
}
