/*
 * Setup builds a headless scene with a terrain and its collider, steps it once and prepares the
 * ray origins, so the two benchmarks time only their own work. BlockWriteAndMeshUpdate moves on
 * through round and changes the shared height data as it goes, while TenThousandVerticalRays only
 * reads the scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Terrain;
using Phys = Loft.Engine.Physics.Physics;
using TerrainComponent = Loft.Engine.Terrain.Terrain;

namespace Loft.Benchmarks.Physics;

/// <summary>A 257 × 257 terrain: a 3 × 3 block write with the mesh update, and 10,000 vertical raycasts.</summary>
[MemoryDiagnoser]
public class TerrainBenchmark : IDisposable
{
    HeadlessHost host = null!;
    TerrainData data = null!;
    TerrainComponent terrain = null!;
    Vector3[] origins = null!;
    readonly float[,] block = new float[3, 3];
    int round;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        data = new TerrainData(257, new Vector3(500, 60, 500));
        var r = data.HeightmapResolution;
        var heights = new float[r, r];
        // The sine and cosine product lies in -1 to 1, so the heights stay within 0.1 to 0.9.
        for (var y = 0; y < r; y++)
            for (var x = 0; x < r; x++)
                heights[y, x] = 0.5f + 0.4f * MathF.Sin(x * 0.05f) * MathF.Cos(y * 0.04f);
        data.SetHeights(0, 0, heights);
        host.Load(_ =>
        {
            var o = new SceneObject("Terrain");
            terrain = o.AddComponent<TerrainComponent>(t => t.TerrainData = data);
            o.AddComponent<TerrainCollider>();
        });
        // Reading the chunk meshes here keeps their first build out of the measured calls.
        _ = terrain.ChunkMeshes;
        host.Step(1, 0.02f);
        var random = new Random(9);
        origins = new Vector3[10_000];
        for (var i = 0; i < origins.Length; i++)
            origins[i] = new Vector3((float)random.NextDouble() * 500, 200, (float)random.NextDouble() * 500);
    }

    [Benchmark]
    public int BlockWriteAndMeshUpdate()
    {
        round++;
        var value = 0.3f + (round % 10) * 0.05f;
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
                block[y, x] = value;
        // The corner runs from 20 to 219, so the 3 × 3 block ends at 221 at most, inside the 257
        // samples. Round 205, for example, writes 0.55 at 25.
        var at = 20 + round % 200;
        data.SetHeights(at, at, block);
        return terrain.ChunkMeshes.Count;
    }

    [Benchmark]
    public int TenThousandVerticalRays()
    {
        var hits = 0;
        foreach (var o in origins)
            if (Phys.Raycast(o, -Vector3.UnitY, out _))
                hits++;
        // Returning the count keeps the raycasts from being optimised away.
        return hits;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
