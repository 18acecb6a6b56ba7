/*
 * Measures raycasts against one large triangle mesh collider. Setup builds a wavy grid, loads it
 * as the only object, steps the host once and prepares 10,000 rays from a fixed seed, so the timed
 * method does nothing but cast them and count hits.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Phys = Loft.Engine.Physics.Physics;

namespace Loft.Benchmarks.Physics;

/// <summary>10,000 raycasts against a MeshCollider of 200,000 triangles (a bumpy 317 × 317 grid).</summary>
[MemoryDiagnoser]
public class MeshRaycastBenchmark : IDisposable
{
    const int Cells = 316; // 316² × 2 = 199,712 triangles
    HeadlessHost host = null!;
    Vector3[] origins = null!;
    Vector3[] directions = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var side = Cells + 1;
        var vertices = new Vector3[side * side];
        // Row by row, so the vertex at (x, z) has index z * side + x, which the triangle loop
        // relies on. Heights stay within ±3.
        for (var z = 0; z < side; z++)
            for (var x = 0; x < side; x++)
                vertices[z * side + x] = new Vector3(x, MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.15f) * 3f, z);
        var tris = new int[Cells * Cells * 6];
        var t = 0;
        for (var z = 0; z < Cells; z++)
            for (var x = 0; x < Cells; x++)
            {
                // The four corners of a cell. The first cell has a = 0, b = 1, c = 317, d = 318
                // and gives triangles 0, 317, 318 and 0, 318, 1, both wound so that their
                // right-hand normal points up, towards the rays.
                int a = z * side + x, b = a + 1, c = a + side, d = c + 1;
                tris[t++] = a; tris[t++] = c; tris[t++] = d;
                tris[t++] = a; tris[t++] = d; tris[t++] = b;
            }
        var mesh = new Mesh("Ground") { Vertices = vertices };
        mesh.Triangles = tris;
        host.Load(_ => new SceneObject("Ground").AddComponent<MeshCollider>(m => m.SharedMesh = mesh));
        host.Step(1, 0.02f);
        var random = new Random(5);
        origins = new Vector3[10_000];
        directions = new Vector3[10_000];
        for (var i = 0; i < origins.Length; i++)
        {
            origins[i] = new Vector3((float)random.NextDouble() * Cells, 50, (float)random.NextDouble() * Cells);
            // Each sideways part is at most half the downward one, so a ray needs no more than
            // about 65 units to get from y = 50 to y = -3, well within the 200 limit. It can drift
            // up to 26.5 units along each axis, so rays starting near the border may leave the
            // grid and miss.
            directions[i] = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, -1, (float)random.NextDouble() - 0.5f));
        }
    }

    [Benchmark]
    public int TenThousandRays()
    {
        var hits = 0;
        for (var i = 0; i < origins.Length; i++)
            if (Phys.Raycast(origins[i], directions[i], out _, 200f))
                hits++;
        return hits;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
