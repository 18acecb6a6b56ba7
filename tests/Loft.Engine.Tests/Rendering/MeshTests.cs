/*
 * Checks the path from an editable Mesh to the chunked arrays that MeshGeometry prepares for
 * drawing. The Triangles setter refuses bad lists at once, but arrays can also be edited in place,
 * so MeshGeometry.Build validates again and returns null on bad data. Further tests cover
 * splitting a large grid into chunks, refilling a built geometry after a vertex edit, and the
 * defaults for missing attributes. Version and MarkChanged tie the two sides together: code that
 * edits an array in place calls MarkChanged to announce it.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Vertices must be assigned before Triangles, because the setter checks each index against the
    /// current vertices.
    /// </summary>
    static Mesh Triangle() => new("Tri")
    {
        Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX],
        Triangles = [0, 1, 2],
    };

    [Theory]
    [InlineData(new[] { 0, 1, 3 }, "triangle index 3 is out of range")]
    [InlineData(new[] { 0, -1, 2 }, "triangle index -1 is out of range")]
    [InlineData(new[] { 0, 1 }, "not a multiple of 3")]
    public void BadTriangleListsAreRefusedWithOneLogLine(int[] triangles, string message)
    {
        using var host = new HeadlessHost();
        var mesh = Triangle();
        // A refused list must leave both the old triangles and the version untouched, so nothing
        // is rebuilt for it.
        var version = mesh.Version;

        mesh.Triangles = triangles;

        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(1, host.Logger.Count(LogLevel.Error, message));
    }

    /// <summary>
    /// Each entry gets bad data past the Triangles setter: by writing into its array, by shortening
    /// the vertices it refers to, or by writing a NaN position.
    /// </summary>
    public static TheoryData<string, Action<Mesh>, string> Corruptions => new()
    {
        { "index edited in place", m => m.Triangles[1] = 7, "triangle index 7 is out of range" },
        { "vertices shrunk under the triangles", m => m.Vertices = [Vector3.Zero, Vector3.UnitY], "triangle index 2 is out of range" },
        { "NaN vertex", m => { m.Vertices[2] = new Vector3(float.NaN, 0, 0); m.MarkChanged(); }, "not a finite number" },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void TheRendererRefusesMeshesWhoseDataWentBadWithOneLogLine(string what, Action<Mesh> corrupt, string message)
    {
        using var host = new HeadlessHost();
        var mesh = Triangle();
        corrupt(mesh);

        Assert.Null(MeshGeometry.Build(mesh));
        Assert.True(host.Logger.Count(LogLevel.Error, message) == 1, what);
    }

    [Fact]
    public void ATerrainSizedGridIsSplitIntoCompact16BitChunksThatKeepEveryTriangle()
    {
        using var host = new HeadlessHost();
        // 257 × 257 = 66,049 vertices, just more than the 65,536 that a 16-bit index can address,
        // so one chunk cannot hold the grid.
        const int n = 257;
        var vertices = new Vector3[n * n];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
                vertices[z * n + x] = new Vector3(x, (x * 7 + z * 3) % 5, z);
        var triangles = new List<int>();
        for (var z = 0; z < n - 1; z++)
        {
            for (var x = 0; x < n - 1; x++)
            {
                var i = z * n + x;
                // Two triangles per cell share the diagonal from i + n to i + 1, and both are
                // clockwise seen from above.
                triangles.AddRange([i + n, i + n + 1, i + 1, i + n, i + 1, i]);
            }
        }
        var mesh = new Mesh("Terrain") { Vertices = vertices };
        mesh.Triangles = triangles.ToArray();

        var g = MeshGeometry.Build(mesh)!;

        Assert.True(g.Chunks.Count > 1);
        var drawn = new List<(Vector3, Vector3, Vector3)>();
        foreach (var c in g.Chunks)
        {
            Assert.InRange(c.VertexCount, 1, MeshGeometry.MaxChunkVertices);
            // Indices count from the start of their own chunk, not of the whole mesh.
            Assert.All(c.Indices, i => Assert.True(i < c.VertexCount));
            // Blocks, not strips across the whole grid: those could not be skipped when out of view.
            Assert.True(c.Bounds.Size.X < n * 0.75f && c.Bounds.Size.Z < n * 0.75f, $"chunk bounds {c.Bounds.Size}");
            // Positions are packed as three floats per vertex. Reading them back as points lets
            // triangles be compared although the chunks renumber their vertices.
            Vector3 P(int local) => new(c.Positions[local * 3], c.Positions[local * 3 + 1], c.Positions[local * 3 + 2]);
            for (var t = 0; t < c.Indices.Length; t += 3)
                drawn.Add((P(c.Indices[t]), P(c.Indices[t + 1]), P(c.Indices[t + 2])));
        }
        // Every triangle once, with its corners in the same (clockwise) order.
        var expected = new List<(Vector3, Vector3, Vector3)>();
        for (var t = 0; t < triangles.Count; t += 3)
            expected.Add((vertices[triangles[t]], vertices[triangles[t + 1]], vertices[triangles[t + 2]]));
        // Chunks may emit triangles in any order, so both lists are sorted first. Comparing lists
        // rather than sets also catches a triangle drawn twice.
        Assert.Equal(expected.Order(TriangleOrder.Instance), drawn.Order(TriangleOrder.Instance));
    }

    /// <summary>
    /// Orders triangles by corner A, then B, then C, each by x, y, z. Corners are not rotated to a
    /// common start, so a triangle that begins at another corner counts as different.
    /// </summary>
    sealed class TriangleOrder : IComparer<(Vector3 A, Vector3 B, Vector3 C)>
    {
        public static readonly TriangleOrder Instance = new();

        public int Compare((Vector3 A, Vector3 B, Vector3 C) x, (Vector3 A, Vector3 B, Vector3 C) y)
        {
            var c = Compare(x.A, y.A);
            if (c == 0)
                c = Compare(x.B, y.B);
            return c != 0 ? c : Compare(x.C, y.C);
        }

        static int Compare(Vector3 p, Vector3 q)
        {
            var c = p.X.CompareTo(q.X);
            if (c == 0)
                c = p.Y.CompareTo(q.Y);
            return c != 0 ? c : p.Z.CompareTo(q.Z);
        }
    }

    [Fact]
    public void AVertexEditKeepsTheLayoutAndANewTopologyDoesNot()
    {
        using var host = new HeadlessHost();
        var mesh = Primitives.Cube();
        var g = MeshGeometry.Build(mesh)!;

        mesh.Vertices[0] += Vector3.UnitY;
        mesh.MarkChanged();
        // Moving a vertex leaves the indices as they were, so the existing chunks can be refilled
        // instead of built anew.
        Assert.True(g.SameTopology(mesh));
        Assert.True(g.Refill(mesh));
        // Element 1 is the y of the first chunk's first vertex, which is vertex 0 of the mesh
        // here.
        Assert.Equal(mesh.Vertices[0].Y, g.Chunks[0].Positions[1]);

        // Dropping the last three indices removes one whole triangle, so the list stays valid but
        // no longer matches the chunks.
        mesh.Triangles = mesh.Triangles[..^3];
        Assert.False(g.SameTopology(mesh));
    }

    [Fact]
    public void NormalsRecalculatedAfterAnEditInPlaceFollowOnlyTheNewShape()
    {
        var mesh = Triangle();
        mesh.RecalculateNormals();
        Assert.Equal([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ], mesh.Normals);

        // Moving the corner from +y to +z turns the face: (0,0,1) × (1,0,0) = (0,1,0), so each
        // normal must go from -z to +y.
        mesh.Vertices[1] = Vector3.UnitZ;
        mesh.MarkChanged();
        var version = mesh.Version;
        mesh.RecalculateNormals();
        // Nothing of the old sums is left in the array they are written into.
        Assert.Equal([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], mesh.Normals);
        // Recalculating normals counts as a change of its own, on top of the one MarkChanged
        // announced.
        Assert.True(mesh.Version > version);
    }

    [Fact]
    public void MeshesWithoutNormalsColoursOrUvsGetUsableDefaults()
    {
        using var host = new HeadlessHost();

        var g = MeshGeometry.Build(Triangle())!;

        var c = g.Chunks[0];
        // Clockwise (0,0,0), (0,1,0), (1,0,0) faces -z.
        Assert.Equal([0f, 0f, -1f], c.Normals[..3]);
        // Missing colours become opaque white, which leaves a colour unchanged when multiplied by
        // it.
        Assert.All(c.Colors, b => Assert.Equal(255, b));
        // Two floats for each of the three vertices, present even though the mesh has no UVs.
        Assert.Equal(6, c.UV.Length);
    }
}
