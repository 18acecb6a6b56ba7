using System.Diagnostics;
using System.Globalization;
using Loft.Engine.Core;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;
using SharpGLTF.Schema2;

namespace Loft.Benchmarks.Designer;

/// <summary>
/// The city export of the designer's own Grid City, N × N nodes over its terrain at road width W,
/// built headless. Prints the best time and the bytes allocated of building the glTF model and
/// writing it as .glb to memory (after a warm-up), the file's size, its meshes, nodes and
/// primitives, and the largest primitive's vertex count, then each mesh's primitives.
/// With <c>--out PATH</c> the file is also written there.
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --export-bench [--grid 40] [--road-width 2] [--runs 3] [--out PATH]
/// </summary>
public static class ExportBenchmark
{
    public static int Run(string[] args)
    {
        var grid = HeadlessGridCity.Value(args, "--grid", 40);
        var width = HeadlessGridCity.Value(args, "--road-width", 2);
        var runs = (int)HeadlessGridCity.Value(args, "--runs", 3);
        var outPath = Array.IndexOf(args, "--out") is var o and >= 0 && o + 1 < args.Length ? args[o + 1] : null;
        var make = Stopwatch.StartNew();
        using var host = HeadlessGridCity.Build(grid, width);
        var graph = EngineObject.FindObjectOfType<KeloGraph>()!;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"grid city {grid}x{grid}, road width {width}: {graph.masterGraph.Count} nodes, {graph.roads.Count} roads, {graph.cells.Count} cells, made in {make.Elapsed.TotalSeconds:0.0} s"));
        byte[] file = Export(graph);
        double bestMs = double.MaxValue;
        long bestBytes = long.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var watch = Stopwatch.StartNew();
            file = Export(graph);
            var ms = watch.Elapsed.TotalMilliseconds;
            var bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
            bestMs = System.Math.Min(bestMs, ms);
            bestBytes = System.Math.Min(bestBytes, bytes);
        }
        if (outPath is not null)
            File.WriteAllBytes(outPath, file);
        var model = ModelRoot.ParseGLB(file);
        var prims = model.LogicalMeshes.SelectMany(m => m.Primitives).ToList();
        var largest = prims.Count == 0 ? 0 : prims.Max(p => p.GetVertexAccessor("POSITION").Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"export: best {bestMs:0} ms, {bestBytes / 1024.0 / 1024.0:0.0} MiB allocated; file {file.Length / 1024.0 / 1024.0:0.0} MiB, " +
            $"{model.LogicalMeshes.Count} meshes, {model.LogicalNodes.Count} nodes, {prims.Count} primitives, largest primitive {largest} vertices"));
        foreach (var mesh in model.LogicalMeshes.Take(20))
        {
            var counts = mesh.Primitives.Select(p => p.GetVertexAccessor("POSITION").Count + (p.IndexAccessor.Encoding == EncodingType.UNSIGNED_SHORT ? "/16" : "/32"));
            Console.WriteLine($"  {mesh.Name}: {string.Join(", ", counts)}");
        }
        if (model.LogicalMeshes.Count > 20)
            Console.WriteLine($"  ... {model.LogicalMeshes.Count - 20} more meshes");
        return 0;
    }

    static byte[] Export(KeloGraph graph)
    {
        using var stream = new MemoryStream();
        CityExporter.Build(graph).WriteGLB(stream);
        return stream.ToArray();
    }
}
