using System.Numerics;
using CsCheck;
using Loft.Engine.Physics;

namespace Loft.Engine.Tests.Physics;

/// <summary>The hierarchy over a mesh finds what testing the ray against every triangle finds.</summary>
public class TriangleBvhTests
{
    static readonly Gen<Vector3> APoint = Gen.Select(Gen.Int[-20, 20], Gen.Int[-20, 20], Gen.Int[-20, 20],
        (x, y, z) => new Vector3(x, y, z) * 0.5f);

    /// <summary>
    /// For any soup of triangles (some sharing corners, some degenerate) and any ray, aimed at a corner,
    /// at a point inside a triangle or anywhere: the nearest hit is the nearest of the triangles taken
    /// one by one, same distance and one of the triangles at that distance, and a miss is a miss of
    /// all. Each triangle alone goes through the same ray–triangle test, so this pins what the
    /// hierarchy adds: its split, its box tests and its early cut-off.
    /// </summary>
    [Fact]
    public void TheNearestHitIsTheNearestOfAllTheTriangles()
    {
        var soup = Gen.Select(APoint.Array[3, 60], Gen.Int[0, 59].Array[3, 300]);
        var aim = Gen.Select(Gen.Int[0, 2], Gen.Int[0, 299], Gen.Float[0.05f, 0.9f], Gen.Float[0.05f, 0.9f], APoint);
        var reach = Gen.Float[0.5f, 80f];
        Gen.Select(soup, APoint, aim, reach).Sample((mesh, from, target, maxT) =>
        {
            var (vertices, raw) = mesh;
            var indices = raw.Take(raw.Length / 3 * 3).Select(i => i % vertices.Length).ToArray();
            var origin = from + new Vector3(0.13f, 0.07f, 0.11f);
            var direction = Aim(vertices, indices, target) - origin;
            if (direction == Vector3.Zero)
                return;

            var nearest = float.PositiveInfinity;
            var atNearest = new List<(Vector3, Vector3, Vector3)>();
            for (var k = 0; k < indices.Length; k += 3)
            {
                var one = TriangleBvh.Build(vertices, indices[k..(k + 3)]);
                if (one is null || !one.Raycast(origin, direction, maxT, out var t, out var a, out var b, out var c))
                    continue;
                if (t < nearest)
                {
                    nearest = t;
                    atNearest.Clear();
                }
                if (t == nearest)
                    atNearest.Add((a, b, c));
            }

            var bvh = TriangleBvh.Build(vertices, indices);
            var hit = bvh is not null && bvh.Raycast(origin, direction, maxT, out var bt, out var ba, out var bb, out var bc)
                ? (bt, (ba, bb, bc)) : ((float, (Vector3, Vector3, Vector3))?)null;
            if (atNearest.Count == 0)
                Assert.Null(hit);
            else
            {
                Assert.NotNull(hit);
                Assert.Equal(nearest, hit.Value.Item1);
                Assert.Contains(hit.Value.Item2, atNearest);
            }
        }, iter: 1000);
    }

    /// <summary>A corner of a triangle, a point inside one (by its barycentric weights), or the given point.</summary>
    static Vector3 Aim(Vector3[] vertices, int[] indices, (int Kind, int Triangle, float U, float V, Vector3 Point) target)
    {
        if (target.Kind == 2 || indices.Length == 0)
            return target.Point;
        var k = target.Triangle % (indices.Length / 3) * 3;
        Vector3 a = vertices[indices[k]], b = vertices[indices[k + 1]], c = vertices[indices[k + 2]];
        if (target.Kind == 0)
            return a;
        var u = target.U * (1 - target.V);
        return a + u * (b - a) + target.V * (c - a);
    }
}
