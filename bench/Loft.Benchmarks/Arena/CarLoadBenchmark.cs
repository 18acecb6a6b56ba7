using System.Diagnostics;
using System.Numerics;
using System.Text;
using Loft.Engine.Hosting;
using Loft.Game.Content.Arena;

namespace Loft.Benchmarks.Arena;

/// <summary>
/// The player's car files at the worst the limits admit, each built here, written to a temporary
/// folder and loaded as the arena loads them (<see cref="UserCars.Read"/>):
/// "most triangles" (<see cref="UserCars.MaxVertices"/> vertices and <see cref="UserCars.MaxTriangles"/>
/// distinct long triangles, padded with a buffer to <see cref="UserCars.MaxFileBytes"/>),
/// "longest edges" (a few thousand random triangles across the car, that split until the car's
/// budget of vertices and triangles is spent), "most subdivision" (long random triangles just under
/// that budget) and "deepest tree"
/// (<see cref="GltfTree.MaxNodes"/> nodes <see cref="GltfTree.MaxNodeDepth"/> levels deep,
/// <see cref="UserCars.MaxParts"/> of them showing a mesh, up to the vertex and triangle limits)
/// and "largest image" (the "most subdivision" car painted with a PNG of
/// <see cref="UserCars.MaxTexturePixels"/> pixels, a file's most, decoded as it loads).
/// Peak is the process's peak resident memory while the file loads over its resident memory
/// before (the kernel's high-water mark, reset before each load), and the bytes the GC allocated.
/// Setting the car out in the arena (colliders, damage, display copy, one physics step) is timed
/// apart. One line per file, then the worst: "worst admitted car: file F bytes, load T ms, peak P MB";
/// then the cars folder at its worst (<see cref="Folders"/>).
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --car-load-bench
/// (with --write-folder DIR it only writes a folder of the worst files, to start the game with).
/// </summary>
public static class CarLoadBenchmark
{
    public static int Run(string[] args)
    {
        if (Array.IndexOf(args, "--write-folder") is var at and >= 0 && at + 1 < args.Length)
            return WriteFolder(args[at + 1]);
        var folder = Directory.CreateTempSubdirectory("loft-car-bench");
        using var host = new HeadlessHost(new HostOptions { Headless = true });
        try
        {
            var rng = new Random(11);
            (string Name, byte[] File)[] files =
            [
                ("most triangles", MostTriangles(rng)),
                ("longest edges", LongestEdges(rng)),
                ("most subdivision", MostSubdivision(rng)),
                ("deepest tree", DeepestTree(rng)),
                ("largest image", LargestImage(rng)),
            ];
            // A first load of a small file so the reader's code is compiled before anything is timed.
            var warm = Path.Combine(folder.FullName, "warm.glb");
            File.WriteAllBytes(warm, Glb(Box(rng, 30), Triangles(rng, 30, 40), null, 0));
            UserCars.Read(warm);

            (long Bytes, double Ms, double PeakMb) worst = default;
            foreach (var (name, bytes) in files)
            {
                var path = Path.Combine(folder.FullName, name.Replace(' ', '-') + ".glb");
                File.WriteAllBytes(path, bytes);
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                var before = Resident();
                ResetPeak();
                var allocated = GC.GetTotalAllocatedBytes(precise: true);
                var clock = Stopwatch.StartNew();
                var report = UserCars.Read(path);
                var ms = clock.Elapsed.TotalMilliseconds;
                var peak = (Peak() - before) / (1024.0 * 1024.0);
                var gc = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / (1024.0 * 1024.0);
                var w = report.Work;
                clock.Restart();
                if (report.Car is { } car)
                {
                    // As the arena sets it out: the car with its colliders and damage, and its display copy; one physics step.
                    car.Build(physical: true, "Bench Car");
                    car.Build(physical: false, "Bench Display");
                    host.Step(1);
                }
                var built = clock.Elapsed.TotalMilliseconds;
                Console.WriteLine($"{name}: file {bytes.Length} bytes, load {ms:0} ms, peak {peak:0} MB (GC allocated {gc:0} MB), set out in the arena {built:0} ms, " +
                    $"{(report.Why is null ? "loaded" : "refused: " + report.Why)}; triangles read {w.TrianglesRead}, kept {w.TrianglesKept}, " +
                    $"out {w.TrianglesOut}, vertices out {w.VerticesOut}, passes {w.Passes}, mesh bytes {w.BytesMade}");
                if (report.Why is not null)
                    return 1;
                if (ms + peak > worst.Ms + worst.PeakMb)
                    worst = (bytes.Length, ms, peak);
            }
            Console.WriteLine($"worst admitted car: file {worst.Bytes} bytes, load {worst.Ms:0} ms, peak {worst.PeakMb:0} MB");
            return Folders(folder.FullName, files);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The cars folder at its worst: <see cref="UserCars.MaxCars"/> files of each kind, and the
    /// kinds in turn, each loaded as the arena starts (<see cref="UserCars.Load"/> and a display
    /// copy of each car; the damage and the hulls wait until a car is opened). One line per
    /// folder, then the worst: "worst admitted folder: N files F bytes, load T ms, peak P MB".
    /// </summary>
    static int Folders(string root, (string Name, byte[] File)[] kinds)
    {
        (string Name, byte[][] Files)[] folders =
        [
            .. kinds.Select(k => (k.Name, Enumerable.Repeat(k.File, UserCars.MaxCars).ToArray())),
            ("kinds in turn", [.. Enumerable.Range(0, UserCars.MaxCars).Select(i => kinds[i % kinds.Length].File)]),
        ];
        (int Files, long Bytes, double Ms, double PeakMb) worst = default;
        foreach (var (name, files) in folders)
        {
            var path = Path.Combine(root, "folder-" + name.Replace(' ', '-'));
            Directory.CreateDirectory(path);
            for (var i = 0; i < files.Length; i++)
                File.WriteAllBytes(Path.Combine(path, $"car-{i:00}.glb"), files[i]);
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            var before = Resident();
            ResetPeak();
            var clock = Stopwatch.StartNew();
            var result = UserCars.Load(path);
            foreach (var car in result.Cars)
                car.Build(physical: false, "Bench Display");
            var ms = clock.Elapsed.TotalMilliseconds;
            var peak = (Peak() - before) / (1024.0 * 1024.0);
            var bytes = files.Sum(f => (long)f.Length);
            Console.WriteLine($"folder of {name}: {files.Length} files {bytes} bytes, load {ms:0} ms, peak {peak:0} MB, " +
                $"{result.Cars.Count} loaded ({result.Cars.Sum(c => c.VertexCount)} vertices), {result.Refused.Count} refused");
            if (ms + peak > worst.Ms + worst.PeakMb)
                worst = (files.Length, bytes, ms, peak);
            Directory.Delete(path, recursive: true);
        }
        Console.WriteLine($"worst admitted folder: {worst.Files} files {worst.Bytes} bytes, load {worst.Ms:0} ms, peak {worst.PeakMb:0} MB");
        return 0;
    }

    /// <summary>Writes a folder of <see cref="UserCars.MaxCars"/> worst admitted cars, the four kinds in turn, to start the arena with.</summary>
    static int WriteFolder(string path)
    {
        Directory.CreateDirectory(path);
        var rng = new Random(11);
        Func<Random, byte[]>[] kinds = [MostTriangles, LongestEdges, MostSubdivision, DeepestTree, LargestImage];
        for (var i = 0; i < UserCars.MaxCars; i++)
            File.WriteAllBytes(Path.Combine(path, $"car-{i:00}.glb"), kinds[i % kinds.Length](rng));
        return 0;
    }

    /// <summary>The most vertices, each used, and the most triangles, all distinct and long, in one part; a buffer pads the file to its limit.</summary>
    static byte[] MostTriangles(Random rng)
    {
        var vertices = Box(rng, UserCars.MaxVertices);
        var triangles = new int[UserCars.MaxTriangles * 3];
        for (var t = 0; t < UserCars.MaxTriangles; t++)
        {
            // Each vertex used (the first ones in order), the rest of the corners at random far away.
            triangles[3 * t] = t % UserCars.MaxVertices;
            triangles[3 * t + 1] = (t + 1 + rng.Next(UserCars.MaxVertices - 2)) % UserCars.MaxVertices;
            triangles[3 * t + 2] = (triangles[3 * t + 1] + 1 + rng.Next(UserCars.MaxVertices - 2)) % UserCars.MaxVertices;
            if (triangles[3 * t + 2] == triangles[3 * t])
                triangles[3 * t + 2] = (triangles[3 * t + 2] + 1) % UserCars.MaxVertices;
        }
        var size = Glb(vertices, triangles, null, 0).Length;
        return Glb(vertices, triangles, null, (int)(UserCars.MaxFileBytes - size - 64));
    }

    /// <summary>Long random triangles across the whole car: each would split into thousands, so the budget, not the edges, ends the subdivision.</summary>
    static byte[] LongestEdges(Random rng) => Glb(Box(rng, 2_000), Triangles(rng, 2_000, 4_000), null, 0);

    /// <summary>Long random triangles just under the car's budget of vertices and triangles: the most a pass looks at.</summary>
    static byte[] MostSubdivision(Random rng) =>
        Glb(Box(rng, UserCars.MaxDentVertices - 1), Triangles(rng, UserCars.MaxDentVertices - 1, UserCars.MaxDentTriangles - 1), null, 0);

    /// <summary>A tree of the most nodes at the most depth, the most parts each with its share of the vertices and triangles.</summary>
    static byte[] DeepestTree(Random rng)
    {
        var perPart = UserCars.MaxVertices / UserCars.MaxParts;
        var nodes = new StringBuilder("[");
        // A chain of MaxNodeDepth levels; the last holds the rest of the nodes, the first MaxParts of them showing the mesh.
        var depth = GltfTree.MaxNodeDepth - 2;
        for (var i = 0; i < depth; i++)
            nodes.Append("{\"children\":[").Append(i + 1).Append("]},");
        nodes.Append("{\"children\":[").AppendJoin(',', Enumerable.Range(depth + 1, GltfTree.MaxNodes - depth - 1)).Append("]}");
        for (var i = depth + 1; i < GltfTree.MaxNodes; i++)
            nodes.Append(i - depth - 1 < UserCars.MaxParts ? ",{\"mesh\":0}" : ",{}");
        nodes.Append(']');
        return Glb(Box(rng, perPart), Triangles(rng, perPart, UserCars.MaxTriangles / UserCars.MaxParts), nodes.ToString(), 0);
    }

    /// <summary>The "most subdivision" car with a texture of the most pixels a file's images may decode to, a square PNG within its byte limit.</summary>
    static byte[] LargestImage(Random rng)
    {
        var side = UserCars.MaxTextureSide;
        var pixels = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                var i = (y * side + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(x ^ y), (byte)(x * 3 + y), (byte)((x >> 4) * (y >> 4)), 255);
            }
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, side, side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        if (png.Length > UserCars.MaxTextureBytes)
            throw new InvalidOperationException($"The bench's image is {png.Length} bytes, past the limit of {UserCars.MaxTextureBytes}.");
        return Glb(Box(rng, UserCars.MaxDentVertices - 1), Triangles(rng, UserCars.MaxDentVertices - 1, UserCars.MaxDentTriangles - 1), null, 0, png.ToArray());
    }

    /// <summary>Random points in a car-sized box (glTF's frame, metres).</summary>
    static Vector3[] Box(Random rng, int count) =>
        [.. Enumerable.Range(0, count).Select(_ => new Vector3(rng.NextSingle() * 4.4f, rng.NextSingle() * 1.5f, rng.NextSingle() * 1.9f))];

    static int[] Triangles(Random rng, int vertices, int count) =>
        [.. Enumerable.Range(0, count).SelectMany(_ => new[] { rng.Next(vertices), rng.Next(vertices), rng.Next(vertices) })];

    /// <summary>
    /// A .glb of one mesh of one primitive, shown by <paramref name="nodes"/> (else one node), with
    /// <paramref name="padding"/> bytes of a buffer nothing uses, and, with <paramref name="png"/>,
    /// a material whose base colour is that image.
    /// </summary>
    static byte[] Glb(Vector3[] positions, int[] triangles, string? nodes, int padding, byte[]? png = null)
    {
        var geometry = positions.Length * 12 + triangles.Length * 4;
        var bin = new byte[geometry + Math.Max(0, padding) + (png?.Length ?? 0)];
        var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, byte>(positions);
        floats.CopyTo(bin);
        System.Runtime.InteropServices.MemoryMarshal.Cast<int, byte>(triangles).CopyTo(bin.AsSpan(floats.Length));
        png?.CopyTo(bin, geometry);
        var image = png is null ? "" : FormattableString.Invariant($$"""
            ,{"buffer":0,"byteOffset":{{geometry}},"byteLength":{{png.Length}}}
            """);
        var painted = png is null ? "" : """
            ,"images":[{"bufferView":2,"mimeType":"image/png"}],"textures":[{"source":0}],"materials":[{"pbrMetallicRoughness":{"baseColorTexture":{"index":0}}}]
            """;
        var min = positions.Aggregate(Vector3.Min);
        var max = positions.Aggregate(Vector3.Max);
        FormattableString json = $$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":{{nodes ?? "[{\"mesh\":0}]"}},
            "buffers":[{"byteLength":{{bin.Length}}}],
            "bufferViews":[{"buffer":0,"byteLength":{{floats.Length}}},{"buffer":0,"byteOffset":{{floats.Length}},"byteLength":{{triangles.Length * 4}}}{{image}}],
            "accessors":[{"bufferView":0,"componentType":5126,"count":{{positions.Length}},"type":"VEC3","min":[{{min.X}},{{min.Y}},{{min.Z}}],"max":[{{max.X}},{{max.Y}},{{max.Z}}]},
            {"bufferView":1,"componentType":5125,"count":{{triangles.Length}},"type":"SCALAR"}],
            "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1{{(png is null ? "" : ",\"material\":0")}}}]}]{{painted}}}
            """;
        var text = Encoding.UTF8.GetBytes(FormattableString.Invariant(json));
        var jsonChunk = new byte[(text.Length + 3) / 4 * 4];
        Array.Fill(jsonChunk, (byte)' ');
        text.CopyTo(jsonChunk, 0);
        var binChunk = new byte[(bin.Length + 3) / 4 * 4];
        bin.CopyTo(binChunk, 0);
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write((uint)(28 + jsonChunk.Length + binChunk.Length));
        w.Write((uint)jsonChunk.Length);
        w.Write(0x4E4F534Au);
        w.Write(jsonChunk);
        w.Write((uint)binChunk.Length);
        w.Write(0x004E4942u);
        w.Write(binChunk);
        w.Flush();
        return file.ToArray();
    }

    static long Resident() => Status("VmRSS:");

    static long Peak() => Status("VmHWM:");

    /// <summary>A line of /proc/self/status in bytes.</summary>
    static long Status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line[key.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }

    /// <summary>Resets the kernel's high-water mark of resident memory to what is resident now.</summary>
    static void ResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The peak cannot be reset ({e.Message}): it is the process's peak so far.");
        }
    }
}
