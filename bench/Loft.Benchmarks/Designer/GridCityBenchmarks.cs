using System.Diagnostics;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;
using Loft.Engine.Terrain;
using Loft.Game.Content.Designer;
using Loft.Game.Designer;

namespace Loft.Benchmarks.Designer;

/// <summary>
/// One grid city run, frame by frame, on a 500 × 500 hilly terrain with road width 12 and
/// spacing 60 (a 7 × 7 grid whose roads all pass the graph's distance rule). A routine spread
/// over frames does not fit BenchmarkDotNet's call-and-return model, so this is a timed run:
/// frames, total time, the dearest placement and connection frames, the finishing frame, and
/// what the run made; then one denser run with spacing 30.
/// Run: dotnet run -c Release --project bench/Loft.Benchmarks -- --grid-city [runs]
/// </summary>
public static class GridCityBenchmarks
{
    public const float Size = 500f;
    public const float Spacing = 60f;
    public const float DenseSpacing = 30f;
    public const float RoadWidth = 12f;

    public static int Run(string[] args)
    {
        var runs = args.Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0, 3);
        // The first run also pays for JIT compilation; it is reported apart.
        for (var i = 0; i <= runs; i++)
            Console.WriteLine((i == 0 ? "warm-up: " : $"run {i}: ") + Once(Spacing).Describe());
        // A denser city (16 × 16) for how the finishing frame grows with the cell count.
        Console.WriteLine("dense: " + Once(DenseSpacing).Describe());
        return 0;
    }

    public sealed record Result(float Spacing, int Frames, double TotalMs, double MaxPlacementMs, double MaxConnectionMs, double FinishMs,
        int Nodes, int Roads, int Cycles, int Cells, int Lots, int Buildings, double RefitMs)
    {
        public string Describe() =>
            $"grid city {Size}x{Size}, spacing {Spacing}, road width {RoadWidth}: {Frames} frames in {TotalMs:0.0} ms " +
            $"(dearest placement frame {MaxPlacementMs:0.000} ms, dearest connection frame {MaxConnectionMs:0.000} ms, " +
            $"finishing frame {FinishMs:0.0} ms); {Nodes} nodes, {Roads} roads, {Cycles} cycles, {Cells} cells, {Lots} lots, {Buildings} buildings; " +
            $"UpdateTerrainToAllPaths on it {RefitMs:0.00} ms.";
    }

    public static Result Once(float spacing)
    {
        using var host = new HeadlessHost();
        KeloDesigner designer = null!;
        KeloGraph graph = null!;
        host.Load(_ =>
        {
            DesignerContent.Register();
            var terrain = HillyTerrain();
            graph = new SceneObject("Graph").AddComponent<KeloGraph>();
            designer = new SceneObject("Designer").AddComponent<KeloDesigner>(d =>
            {
                d.roadWidth = RoadWidth;
                d.spacing = spacing;
                d.nodeScale = 3f;
            });
            designer.terr = terrain;
            designer.graph = graph;
            designer.roadMask = LayerMask.GetMask("Terrain");
        });
        host.Step();

        var sw = Stopwatch.StartNew();
        var frame = Stopwatch.StartNew();
        double maxConnection = 0, finish = 0;
        var frames = 1;
        // The start places the first node in the caller's frame.
        designer.StartRoutine(nameof(KeloDesigner.CreateGridCity));
        var maxPlacement = frame.Elapsed.TotalMilliseconds;
        var placed = graph.masterGraph.Count;
        while (designer.showGridProgress)
        {
            frame.Restart();
            host.Step();
            var ms = frame.Elapsed.TotalMilliseconds;
            frames++;
            if (!designer.showGridProgress)
                finish = ms;
            else if (graph.masterGraph.Count > placed)
                maxPlacement = System.Math.Max(maxPlacement, ms);
            else
                maxConnection = System.Math.Max(maxConnection, ms);
            placed = graph.masterGraph.Count;
        }
        var total = sw.Elapsed.TotalMilliseconds;

        designer.xResolution = designer.zResolution = designer.terr!.TerrainData!.HeightmapResolution;
        designer.originalHeights ??= designer.terr.TerrainData.GetHeights(0, 0, designer.xResolution, designer.zResolution);
        designer.UpdateTerrainToAllPaths(); // warm
        var refit = Stopwatch.StartNew();
        designer.UpdateTerrainToAllPaths();
        var refitMs = refit.Elapsed.TotalMilliseconds;

        var lots = graph.cells.Sum(c => c.keloLots.Count);
        var buildings = graph.cells.Sum(c => c.holder?.Transform.Find(KeloCell.BuildingsName)?.ChildCount ?? 0);
        return new Result(spacing, frames, total, maxPlacement, maxConnection, finish, graph.masterGraph.Count, graph.graphEdges.Count,
            graph.cycles.Count, graph.cells.Count, lots, buildings, refitMs);
    }

    /// <summary>Rolling hills up to 40 units high over 500 × 500, centred on the origin.</summary>
    static Terrain HillyTerrain()
    {
        const int resolution = 129;
        var data = new TerrainData(resolution, new Vector3(Size, 40, Size));
        var h = new float[resolution, resolution];
        for (var yi = 0; yi < resolution; yi++)
            for (var xi = 0; xi < resolution; xi++)
            {
                float u = xi / (float)(resolution - 1), v = yi / (float)(resolution - 1);
                h[yi, xi] = 0.5f + 0.3f * MathF.Sin(u * 2.3f * MathF.PI) * MathF.Cos(v * 1.7f * MathF.PI) + 0.15f * MathF.Sin((u + v) * 5f);
            }
        data.SetHeights(0, 0, h);
        var t = new SceneObject("Terrain") { Tag = "Terrain", Layer = LayerMask.NameToLayer("Terrain") };
        t.Transform.Position = new Vector3(-Size / 2, 0, -Size / 2);
        var terrain = t.AddComponent<Terrain>(c => c.TerrainData = data);
        t.AddComponent<TerrainCollider>();
        return terrain;
    }
}
