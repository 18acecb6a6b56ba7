using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;

namespace Loft.Benchmarks.Core;

/// <summary>
/// Destroying 50,000 cubes on a grid (each a renderer and a box collider) in the order they were made, then
/// in the reverse order: every renderer and collider leaves its host's and its physics world's
/// lists. This stays linear in the number of objects; it once took quadratic time.
/// </summary>
[MemoryDiagnoser]
public class DestroyBenchmarks : IDisposable
{
    HeadlessHost host = null!;
    SceneObject[] cubes = [];

    [Params(50_000)]
    public int Cubes { get; set; }

    [GlobalSetup]
    public void Setup() => host = new HeadlessHost();

    [IterationSetup]
    public void MakeCubes()
    {
        host.MakeCurrent();
        cubes = new SceneObject[Cubes];
        for (var i = 0; i < Cubes; i++)
        {
            cubes[i] = Primitives.Create(PrimitiveType.Cube, "cube " + i);
            // Apart from one another, so the physics world forms no pairs.
            cubes[i].Transform.Position = new Vector3(i % 250 * 2f, 0f, i / 250 * 2f);
            cubes[i].AddComponent<BoxCollider>();
        }
        // The colliders join the physics world.
        Engine.Physics.Physics.SyncTransforms();
    }

    [Benchmark(Description = "Destroy in creation order")]
    public int DestroyFirstToLast()
    {
        foreach (var c in cubes)
            EngineObject.DestroyImmediate(c);
        return host.Registry<IRenderable>().Count;
    }

    [Benchmark(Description = "Destroy in reverse order")]
    public int DestroyLastToFirst()
    {
        for (var i = cubes.Length - 1; i >= 0; i--)
            EngineObject.DestroyImmediate(cubes[i]);
        return host.Registry<IRenderable>().Count;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
