/*
 * Times the road designer's path plotting and terrain writes on one prepared scene whose host is
 * never stepped. Setup builds the hilly terrain, wires the designer by hand, lays 50 roads and
 * runs each sampling rule once as a check. The benchmarks share that designer: the three plots go
 * through Plot, which sets the sampling rule first, while Drop and Refit write to the terrain. The
 * height snapshot has to be taken before the roads are laid, because the refit starts by restoring
 * it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;
using Loft.Engine.Terrain;
using Loft.Game.Content.Designer;
using Loft.Game.Designer;

namespace Loft.Benchmarks.Designer;

/// <summary>
/// Path plotting over a hilly 600 × 600 terrain of 257 × 257 samples (60 units of relief), and
/// the terrain writes of the refit: 10,000 blocks at once, and a whole refit (snapshot restore,
/// then every road's centre line) over 50 roads.
/// </summary>
[MemoryDiagnoser]
public class TerrainFitBenchmarks : IDisposable
{
    const float Size = 600f;
    const int Resolution = 257;
    const int Points = 10_000;

    HeadlessHost host = null!;
    Terrain terrain = null!;
    KeloDesigner designer = null!;
    KeloNode from = null!, to = null!;
    readonly List<Vector3> points = new();
    int roadPoints;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Logger.WriteToConsole = false;
        // Assigned inside the Load callback, where the compiler cannot track it, hence the null!
        // start value.
        KeloGraph graph = null!;
        host.Load(_ =>
        {
            DesignerContent.Register();
            var data = new TerrainData(Resolution, new Vector3(Size, 60, Size));
            var h = new float[Resolution, Resolution];
            for (var y = 0; y < Resolution; y++)
                for (var x = 0; x < Resolution; x++)
                {
                    float u = x / (Resolution - 1f), v = y / (Resolution - 1f);
                    // Two waves around the middle: 0.5 ± 0.25 ± 0.1 keeps each sample between 0.15
                    // and 0.85, about 9 to 51 units on the 60-unit-high terrain.
                    h[y, x] = 0.5f + 0.25f * MathF.Sin(u * 6f * MathF.PI) * MathF.Cos(v * 4f * MathF.PI) + 0.1f * MathF.Sin((u + v) * 17f);
                }
            data.SetHeights(0, 0, h);
            var t = new SceneObject("Terrain") { Tag = "Terrain", Layer = LayerMask.NameToLayer("Terrain") };
            // Centres the terrain on the origin, so x and z run from -300 to 300 and the
            // coordinates used below, at most 280 out, stay 20 units inside the edge.
            t.Transform.Position = new Vector3(-Size / 2, 0, -Size / 2);
            terrain = t.AddComponent<Terrain>(c => c.TerrainData = data);
            t.AddComponent<TerrainCollider>();
            graph = new SceneObject("Graph").AddComponent<KeloGraph>();
            // The host is never stepped, so the designer's Start does not run: set what it would.
            designer = new SceneObject("Designer").AddComponent<KeloDesigner>();
        });
        var d = designer;
        d.graph = graph;
        d.terr = terrain;
        d.roadMask = LayerMask.GetMask("Terrain");
        d.xResolution = d.zResolution = Resolution;
        // Must follow SetHeights and precede CreateRoad, so that the refit goes back to the bare
        // hills.
        d.originalHeights = terrain.TerrainData!.GetHeights(0, 0, Resolution, Resolution);
        d.curRoadWidth = d.roadWidth;

        from = new KeloNode("A", 0, Ground(-250, -10), null);
        to = new KeloNode("B", 1, Ground(250, 10), null);

        // The fixed seed gives each run the same points. Their heights are sampled here, before
        // the roads exist, and are not refreshed afterwards.
        var random = new Random(8);
        for (var i = 0; i < Points; i++)
            points.Add(Ground(random.NextSingle() * 560 - 280, random.NextSingle() * 560 - 280));

        // 50 roads of three control points each, across the terrain.
        for (var i = 0; i < 50; i++)
        {
            // Centre lines run from z = -245 to 245, 10 units apart, with the middle control point
            // pushed 3 units sideways.
            var z = -245f + i * 10f;
            d.CreateRoad("R" + i, [Ground(-280, z), Ground(0, z + 3), Ground(280, z)]);
        }
        roadPoints = SceneObject.FindObjectsWithTag("Road").Sum(o => o.GetComponent<KeloRoad>()?.origPoints.Count ?? 0);
        // Guards the refit figure: fewer than 20 points a road on average would mean too little
        // work to measure.
        if (roadPoints < 1000)
            throw new InvalidOperationException($"the roads hold only {roadPoints} points");

        // Fails setup if a rule finds no route, so a plot that gives up early is not timed as a
        // fast one.
        foreach (var rule in Enum.GetValues<KeloDesigner.HeightSample>())
        {
            d.sampleType = rule;
            var path = d.PlotPath(from, to, "R");
            if (path.Count < 3 || host.Logger.Count(LogLevel.Warning, KeloDesigner.NoPositionFound) > 0)
                throw new InvalidOperationException($"the 500-unit plot under {rule} gave {path.Count} points");
            Console.WriteLine($"// {rule}: 500-unit path of {path.Count} points");
        }
        Console.WriteLine($"// refit over {roadPoints} road points");
    }

    /// <summary>
    /// Puts a plan position on the surface. Needs terrain to be assigned, so it is called only
    /// after Load; the terrain object sits at y = 0, so the sampled height needs no offset.
    /// </summary>
    Vector3 Ground(float x, float z) => new(x, terrain.SampleHeight(new Vector3(x, 0, z)), z);

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Description = "PlotPath over 500 units, EvenElevation (fovRange 5, 20 rays per step)")]
    public int PlotPathEven() => Plot(KeloDesigner.HeightSample.EvenElevation);

    [Benchmark(Description = "PlotPath over 500 units, MinElevationDiff")]
    public int PlotPathMinDiff() => Plot(KeloDesigner.HeightSample.MinElevationDiff);

    [Benchmark(Description = "PlotPath over 500 units, MinElevation")]
    public int PlotPathMin() => Plot(KeloDesigner.HeightSample.MinElevation);

    /// <summary>
    /// Sets the rule on each call because the designer keeps the last one used, including the one
    /// setup's check loop ended on.
    /// </summary>
    int Plot(KeloDesigner.HeightSample rule)
    {
        designer.sampleType = rule;
        return designer.PlotPath(from, to, "R").Count;
    }

    /// <summary>
    /// Nothing resets the terrain between calls, so later calls write the same points over heights
    /// already changed by earlier ones.
    /// </summary>
    [Benchmark(Description = "DropTerrainAtVectors, 10,000 points (3 × 3 blocks)")]
    public float Drop()
    {
        designer.DropTerrainAtVectors(points);
        return designer.desiredHeight;
    }

    [Benchmark(Description = "UpdateTerrainToAllPaths, 50 roads (full-map restore, then every centre-line point)")]
    public float Refit()
    {
        designer.UpdateTerrainToAllPaths();
        return designer.desiredHeight;
    }
}
