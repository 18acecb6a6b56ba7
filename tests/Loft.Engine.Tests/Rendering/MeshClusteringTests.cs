using System.Numerics;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Rendering;

public class MeshClusteringTests
{
    /// <summary>A flat square of <paramref name="n"/> × <paramref name="n"/> quads of side <paramref name="step"/> at <paramref name="at"/>, each quad with its own four corners, in one colour.</summary>
    internal static Mesh Tiles(int n, float step, Vector3 at, Color color)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var x = 0; x < n; x++)
            for (var z = 0; z < n; z++)
            {
                var v = vertices.Count;
                var corner = at + new Vector3(x * step, 0, z * step);
                vertices.AddRange([corner, corner + new Vector3(0, 0, step), corner + new Vector3(step, 0, step), corner + new Vector3(step, 0, 0)]);
                // Clockwise from above.
                triangles.AddRange([v, v + 1, v + 2, v, v + 2, v + 3]);
            }
        var mesh = new Mesh("Tiles") { Vertices = vertices.ToArray() };
        mesh.Triangles = triangles.ToArray();
        mesh.Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray();
        mesh.Colors = Enumerable.Repeat(color, vertices.Count).ToArray();
        return mesh;
    }

    [Fact]
    public void AFineFlatMeshBecomesFewTrianglesThatStayWithinTheBoundAndKeepItsLook()
    {
        var red = new Color(1, 0, 0);
        var fine = Tiles(20, 0.1f, new Vector3(0.01f, 0.3f, 0.01f), red);

        var coarse = MeshClustering.Cluster(fine, 0.5f, out var moved);

        Assert.InRange(coarse.TriangleCount, 1, fine.TriangleCount / 10);
        Assert.InRange(moved, 1e-3f, MeshClustering.ErrorOf(0.5f));
        // Every vertex lies within the bound of the fine mesh, on its plane, still facing up and red.
        foreach (var v in coarse.Vertices)
            Assert.Contains(fine.Vertices, f => Vector3.Distance(f, v) <= moved + 1e-4f);
        Assert.All(coarse.Vertices, v => Assert.Equal(0.3f, v.Y, 4));
        Assert.All(coarse.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(coarse.Colors, c => Assert.Equal(red, c));
        // Clockwise from above still: the faces point up.
        var t = coarse.Triangles;
        var p = coarse.Vertices;
        for (var i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]).Y > 0);
    }

    [Fact]
    public void PiecesThatMeetStillMeetAndRepeatsAndSpecksGo()
    {
        // Two tiles side by side with their own corners at the seam, the first drawn twice, and a speck.
        var mesh = Tiles(2, 1f, new Vector3(0.5f, 0, 0.5f), Color.White);
        var vertices = mesh.Vertices.ToList();
        var triangles = mesh.Triangles.ToList();
        triangles.AddRange(mesh.Triangles[..6]);
        var speck = vertices.Count;
        vertices.AddRange([new Vector3(5.1f, 0, 5.1f), new Vector3(5.1f, 0, 5.2f), new Vector3(5.2f, 0, 5.2f)]);
        triangles.AddRange([speck, speck + 1, speck + 2]);
        var input = new Mesh("Input") { Vertices = vertices.ToArray() };
        input.Triangles = triangles.ToArray();

        var coarse = MeshClustering.Cluster(input, 0.25f);

        // Each corner a vertex once: 3 × 3 corners of the 2 × 2 tiles, no speck, no repeat.
        Assert.Equal(9, coarse.VertexCount);
        Assert.Equal(8, coarse.TriangleCount);
        Assert.Equal(9, coarse.Vertices.Distinct().Count());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ACellWithoutASideIsRefused(float cell) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshClustering.Cluster(Tiles(1, 1, Vector3.Zero, Color.White), cell));
}
