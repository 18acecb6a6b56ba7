/*
 * Checks MeshCache, which turns meshes into GPU buffers on demand, against a fake device instead
 * of a graphics card. Each test passes frame numbers to Get by hand, then compares the returned
 * entry, the device's upload and update counts, and its set of live buffer ids. The fake asserts
 * inside its own methods too, so a double free or a write to a freed buffer fails the test at that
 * call. Between them the tests take a mesh through upload, reuse, edit in place, rejection of bad
 * data, eviction and disposal.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;
using Rl = Raylib_cs;

namespace Loft.Engine.Raylib.Tests;

public class MeshCacheTests
{
    /// <summary>Stands in for the GPU: hands out numbered buffers and checks each is freed once.</summary>
    sealed class RecordingDevice : IMeshDevice
    {
        /// <summary>
        /// Incremented before use, so the first id is 1 and no id is handed out twice.
        /// </summary>
        uint next;

        /// <summary>
        /// Ids uploaded and not yet unloaded; a test that expects this to be empty is checking for
        /// leaks.
        /// </summary>
        public readonly HashSet<uint> Live = new();
        public int Uploads, Updates;
        public bool LastDynamic;
        public float[] LastPositions = [];

        public Rl.Mesh Upload(MeshGeometry.Chunk chunk, bool dynamic)
        {
            Uploads++;
            LastDynamic = dynamic;
            // Cloned, so the record keeps the values of this call even if the array is written to
            // later.
            LastPositions = (float[])chunk.Positions.Clone();
            var mesh = new Rl.Mesh { VaoId = ++next, VertexCount = chunk.VertexCount, TriangleCount = chunk.Indices.Length / 3 };
            Live.Add(mesh.VaoId);
            return mesh;
        }

        /// <summary>
        /// Writing in place is valid only for buffers that still exist, so the id must be live. The
        /// id itself stays the same.
        /// </summary>
        public void UpdateVertices(in Rl.Mesh part, MeshGeometry.Chunk chunk)
        {
            Assert.Contains(part.VaoId, Live);
            Updates++;
            LastPositions = (float[])chunk.Positions.Clone();
        }

        public void Unload(in Rl.Mesh part) => Assert.True(Live.Remove(part.VaoId), $"buffers {part.VaoId} freed twice or never made");
    }

    readonly RecordingDevice device = new();

    /// <summary>
    /// Four corners and two triangles in one chunk; y lifts the whole quad, which gives a
    /// vertex-only change with the same vertex count.
    /// </summary>
    static Mesh Quad(string name = "Quad", float y = 0) => new(name)
    {
        Vertices = [new(0, y, 0), new(1, y, 0), new(1, y, 1), new(0, y, 1)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>A flat grid of n × n vertices: above 16,384 vertices it is drawn in several chunks.</summary>
    static Mesh Grid(int n)
    {
        // Grid(200) makes 40,000 vertices, well over the limit for one chunk.
        var v = new Vector3[n * n];
        for (var i = 0; i < v.Length; i++)
            v[i] = new Vector3(i % n, 0, i / n);
        var t = new List<int>();
        for (var z = 0; z < n - 1; z++)
        {
            for (var x = 0; x < n - 1; x++)
            {
                var a = z * n + x;
                // Two triangles for the cell whose lowest corner is a. With n = 200, x = 0 and z =
                // 1, a is 200 and the triangles are 200, 400, 201 and 201, 400, 401.
                t.AddRange([a, a + n, a + 1, a + 1, a + n, a + n + 1]);
            }
        }
        return new Mesh("Grid") { Vertices = v, Triangles = t.ToArray() };
    }

    [Fact]
    public void AMeshIsUploadedOnceAndReusedWhileItIsUnchanged()
    {
        using var cache = new MeshCache(device);
        var mesh = Quad();
        mesh.IsDynamic = true;

        var first = cache.Get(mesh, 0);
        var again = cache.Get(mesh, 1);

        Assert.NotNull(first);
        Assert.Same(first, again);
        Assert.Equal(1, device.Uploads);
        Assert.True(device.LastDynamic);
        Assert.Equal(4, first.Parts[0].VertexCount);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void MovedVerticesAreWrittenInPlaceAndNewTrianglesReupload()
    {
        using var cache = new MeshCache(device);
        var mesh = Quad();
        var gpu = cache.Get(mesh, 0)!;
        var buffers = gpu.Parts[0].VaoId;

        mesh.Vertices = Quad(y: 2).Vertices;
        Assert.Same(gpu, cache.Get(mesh, 1));
        // One upload from the first Get and one update from the second: the moved vertices cost no
        // new buffers.
        Assert.Equal((1, 1), (device.Uploads, device.Updates));
        Assert.Equal(buffers, gpu.Parts[0].VaoId);
        // Positions are packed x, y, z, so index 1 is the y of the first vertex.
        Assert.Equal(2f, device.LastPositions[1]);

        mesh.Triangles = [0, 2, 1];
        Assert.Same(gpu, cache.Get(mesh, 2));
        Assert.Equal((2, 1), (device.Uploads, device.Updates));
        Assert.Equal(1, gpu.Parts[0].TriangleCount);
        // The cache entry is the same object, but it now holds a new buffer. The old id must be
        // gone from the set, or the reupload leaked it.
        Assert.Equal([gpu.Parts[0].VaoId], device.Live);
    }

    [Fact]
    public void AMeshWithoutTrianglesHoldsNoBuffers()
    {
        using var cache = new MeshCache(device);
        Assert.Null(cache.Get(new Mesh("Empty"), 0));
        Assert.Equal(0, device.Uploads);

        var mesh = Quad();
        cache.Get(mesh, 0);
        mesh.Clear();
        Assert.Null(cache.Get(mesh, 1));
        Assert.Empty(device.Live);

        // A cleared mesh is not dropped for good: once it has triangles again, the next Get
        // uploads it.
        mesh.Vertices = Quad().Vertices;
        mesh.Triangles = [0, 1, 2];
        Assert.NotNull(cache.Get(mesh, 2));
        Assert.Single(device.Live);
    }

    [Fact]
    public void BadDataIsReportedOnceAndSkippedUntilTheMeshChanges()
    {
        using var host = new HeadlessHost();
        using var cache = new MeshCache(device);
        var mesh = Quad();
        // One coordinate that is not a number is enough for the whole mesh to be refused.
        mesh.Vertices = [new(0, 0, 0), new(float.NaN, 0, 0), new(1, 0, 1), new(0, 0, 1)];

        Assert.Null(cache.Get(mesh, 0));
        Assert.Null(cache.Get(mesh, 1));
        // Two Gets but one error: the unchanged mesh is not reported again on each frame.
        Assert.Equal(1, host.Logger.Count(LogLevel.Error, "Mesh 'Quad' is not drawn"));
        Assert.Equal(0, device.Uploads);

        mesh.Vertices = Quad().Vertices;
        var gpu = cache.Get(mesh, 2);
        Assert.NotNull(gpu);

        // A bad vertex-only edit keeps the buffers but draws nothing until the data is good again.
        mesh.Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, float.PositiveInfinity, 1), new(0, 0, 1)];
        Assert.Null(cache.Get(mesh, 3));
        Assert.Null(cache.Get(mesh, 4));
        Assert.Equal(2, host.Logger.Count(LogLevel.Error, "Mesh 'Quad' is not drawn"));
        mesh.Vertices = Quad(y: 1).Vertices;
        Assert.Same(gpu, cache.Get(mesh, 5));
        // Still one upload for the whole test: the bad edit reached neither counter, and the
        // repaired vertices went into the buffers kept from before.
        Assert.Equal((1, 1), (device.Uploads, device.Updates));
    }

    [Fact]
    public void ALargeMeshGetsBuffersPerChunkAndAllAreFreedOnDispose()
    {
        var cache = new MeshCache(device);
        var gpu = cache.Get(Grid(200), 0)!;
        cache.Get(Quad(), 0);

        Assert.True(gpu.Parts.Length > 1);
        Assert.Equal(gpu.Geometry!.Chunks.Count, gpu.Parts.Length);
        // The extra one is the quad's single buffer, so Dispose has to free several meshes and
        // several parts of one mesh.
        Assert.Equal(gpu.Parts.Length + 1, device.Live.Count);

        cache.Dispose();
        Assert.Empty(device.Live);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void MeshesNotDrawnForMoreThanTheLimitAreUnloaded()
    {
        using var cache = new MeshCache(device);
        var old = Quad("Old");
        var recent = Quad("Recent");
        cache.Get(old, 100);
        cache.Get(recent, 500);

        // The old mesh is now exactly EvictAfterFrames frames unused, which still counts as recent
        // enough. One frame later it is over the limit and goes, while the mesh drawn at 500
        // stays.
        cache.Evict(100 + MeshCache.EvictAfterFrames);
        Assert.Equal(2, cache.Count);

        cache.Evict(101 + MeshCache.EvictAfterFrames);
        Assert.Equal(1, cache.Count);
        Assert.Single(device.Live);

        // Drawn again, it is simply uploaded anew.
        Assert.NotNull(cache.Get(old, 800));
        Assert.Equal((2, 3), (cache.Count, device.Uploads));
    }
}
