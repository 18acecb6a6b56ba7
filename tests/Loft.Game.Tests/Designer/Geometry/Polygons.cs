using System.Numerics;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Tests.Designer.Geometry;

/// <summary>Outlines in plan view (x, z) and checks of a triangulation against them.</summary>
static class Polygons
{
    public static Vector2[] Square => [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    public static Vector2[] LShape => [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    /// <summary>A base with three teeth pointing up (+z): the gaps between them are deep notches.</summary>
    public static Vector2[] Comb =>
    [
        new(0, 0), new(5, 0), new(5, 4), new(4, 4), new(4, 1), new(3, 1),
        new(3, 4), new(2, 4), new(2, 1), new(1, 1), new(1, 4), new(0, 4),
    ];

    /// <summary>A square whose bottom edge has two extra points on it and whose right edge has one.</summary>
    public static Vector2[] Collinear => [new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(3, 1.5f), new(3, 3), new(0, 3)];

    /// <summary>An L-shape with one corner given twice in a row.</summary>
    public static Vector2[] Repeated => [new(0, 0), new(2, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    public static Vector2[] Named(string name) => name switch
    {
        "square" => Square,
        "L" => LShape,
        "comb" => Comb,
        "collinear" => Collinear,
        "repeated" => Repeated,
        _ => throw new ArgumentException(name),
    };

    public static Vector2[] Reversed(Vector2[] p) => p.Reverse().ToArray();

    public static Vector2z[] ToPlan(Vector2[] p) => p.Select(v => new Vector2z(v)).ToArray();

    /// <summary>Twice the signed area in (x, z): positive counter-clockwise.</summary>
    public static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    public static float Area(Vector2[] p)
    {
        var a = 0f;
        for (int i = p.Length - 1, j = 0; j < p.Length; i = j++)
            a += p[i].X * p[j].Y - p[j].X * p[i].Y;
        return a / 2;
    }

    public static bool Contains(Vector2[] poly, Vector2 q)
    {
        var inside = false;
        for (int i = poly.Length - 1, j = 0; j < poly.Length; i = j++)
        {
            var (a, b) = (poly[i], poly[j]);
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < a.X + (q.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y))
                inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Asserts that the triangles cover the outline exactly: indices in range, every triangle
    /// clockwise seen from above (facing +y) or without area, each one with area inside the outline, and
    /// their areas adding up to the outline's.
    /// </summary>
    public static void AssertCovers(Vector2[] poly, int[] tris)
    {
        Assert.Equal(0, tris.Length % 3);
        Assert.All(tris, i => Assert.InRange(i, 0, poly.Length - 1));
        var total = 0f;
        var slack = 1e-4f * MathF.Max(1f, MathF.Abs(Area(poly)));
        for (var t = 0; t < tris.Length; t += 3)
        {
            var (a, b, c) = (poly[tris[t]], poly[tris[t + 1]], poly[tris[t + 2]]);
            var cross = Cross(a, b, c);
            Assert.True(cross <= slack, $"triangle {t / 3} ({tris[t]}, {tris[t + 1]}, {tris[t + 2]}) faces down");
            // A sliver along an edge has its centre on the outline, where the inside test is a coin toss.
            if (cross < -slack)
                Assert.True(Contains(poly, (a + b + c) / 3), $"triangle {t / 3} ({tris[t]}, {tris[t + 1]}, {tris[t + 2]}) lies outside the outline");
            total -= cross / 2;
        }
        Assert.Equal(MathF.Abs(Area(poly)), total, MathF.Abs(Area(poly)) * 1e-4f);
    }
}
