using System.Globalization;
using System.Numerics;
using CsCheck;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Tests.Designer.Geometry;

/// <summary>Both triangulators on random outlines; a failure is shrunk to a small outline and printed.</summary>
public class TriangulationPropertyTests
{
    /// <summary>Points at increasing angles around the origin, no gap reaching half a turn, at random distances.</summary>
    static readonly Gen<Vector2[]> StarShaped = Gen.Int[3, 60].SelectMany(n =>
        Gen.Select(Gen.Float[1f, 2.5f].Array[n], Gen.Float[2f, 10f].Array[n], (gaps, radii) =>
        {
            var total = gaps.Sum();
            var angle = 0f;
            var points = new Vector2[n];
            for (var i = 0; i < n; i++)
            {
                points[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radii[i];
                angle += gaps[i] / total * 2 * MathF.PI;
            }
            return points;
        }));

    /// <summary>
    /// Monotone in x: between a leftmost and a rightmost point on z = 0, each point goes to the
    /// upper chain (z &gt; 0) or the lower one (z &lt; 0); neither chain needs to be convex.
    /// </summary>
    static readonly Gen<Vector2[]> Monotone = Gen.Int[1, 40].SelectMany(inner =>
        Gen.Select(Gen.Float[0.2f, 3f].Array[inner + 1], Gen.Bool.Array[inner], Gen.Float[0.3f, 8f].Array[inner], (gaps, upper, heights) =>
        {
            var x = 0f;
            var lower = new List<Vector2> { Vector2.Zero };
            var top = new List<Vector2>();
            for (var i = 0; i < inner; i++)
            {
                x += gaps[i];
                if (upper[i])
                    top.Add(new Vector2(x, heights[i]));
                else
                    lower.Add(new Vector2(x, -heights[i]));
            }
            lower.Add(new Vector2(x + gaps[inner], 0));
            top.Reverse();
            return lower.Concat(top).ToArray();
        }));

    /// <summary>
    /// Columns of whole-number heights on a flat base: runs of equal height give collinear points,
    /// alternating heights give deep notches.
    /// </summary>
    static readonly Gen<Vector2[]> Skyline = Gen.Int[1, 6].Array[1, 12].Select(heights =>
    {
        var k = heights.Length;
        var points = new List<Vector2> { new(0, 0), new(k, 0) };
        for (var i = k - 1; i >= 0; i--)
            foreach (var p in new Vector2[] { new(i + 1, heights[i]), new(i, heights[i]) })
                if (points[^1] != p)
                    points.Add(p);
        return points.ToArray();
    });

    /// <summary>
    /// A point put on edge <c>Edge</c> (of the outline before any insertion, taken modulo its
    /// point count) at <c>T</c> of its length: a collinear point, or a near-duplicate of an end.
    /// </summary>
    readonly record struct Insertion(int Edge, float T);

    // Eighths and 1/256 of an edge between points on a 1/256 grid are exact in float, so the
    // inserted points lie exactly on their edge.
    static readonly Gen<Insertion> AnInsertion = Gen.Select(Gen.Int[0, 1000],
        Gen.OneOf(Gen.Int[1, 7].Select(k => k / 8f), Gen.OneOf(Gen.Const(1f / 256), Gen.Const(255f / 256))),
        (e, t) => new Insertion(e, t));

    static Vector2 Snap(Vector2 v) => new(MathF.Round(v.X * 256) / 256, MathF.Round(v.Y * 256) / 256);

    static Vector2[] Insert(Vector2[] poly, Insertion[] insertions)
    {
        var n = poly.Length;
        var points = new List<Vector2>();
        for (var i = 0; i < n; i++)
        {
            var (a, b) = (poly[i], poly[(i + 1) % n]);
            points.Add(a);
            foreach (var t in insertions.Where(x => x.Edge % n == i).Select(x => x.T).Distinct().Order())
                points.Add(a + (b - a) * t);
        }
        return points.ToArray();
    }

    /// <summary>Simple outlines of every kind above, with collinear points and near-duplicates, in either orientation.</summary>
    static readonly Gen<Vector2[]> SimpleOutline =
        Gen.Select(Gen.OneOf(StarShaped, Monotone, Skyline), AnInsertion.Array[0, 4], Gen.Bool, (poly, insertions, reversed) =>
        {
            var points = Insert(poly.Select(Snap).ToArray(), insertions);
            return reversed ? Polygons.Reversed(points) : points;
        });

    static string Print(Vector2[] poly) =>
        string.Join(" ", poly.Select(v => string.Create(CultureInfo.InvariantCulture, $"({v.X:R}, {v.Y:R})")));

    static int[] Clip(Vector2[] poly) => EarClipper.Triangulate(Polygons.ToPlan(poly));

    static float Cross(Vector2[] poly, int[] tris, int t) => Polygons.Cross(poly[tris[t]], poly[tris[t + 1]], poly[tris[t + 2]]);

    [Fact]
    public void SimpleOutlinesOfEitherOrientationAreCoveredExactly() =>
        SimpleOutline.Sample(poly =>
        {
            var fromTriangulator = new Triangulator(poly).Triangulate();
            var fromClipper = Clip(poly);
            Polygons.AssertCovers(poly, fromTriangulator);
            Polygons.AssertCovers(poly, fromClipper);
            Assert.Equal(3 * (poly.Length - 2), fromTriangulator.Length);
            Assert.Equal(3 * (poly.Length - 2), fromClipper.Length);
        }, iter: 5000, print: Print);

    [Fact]
    public void CornersGivenTwiceInARowAreCoveredAsIfGivenOnce() =>
        Gen.Select(SimpleOutline, Gen.Int[0, 1000].Array[1, 3], (poly, repeats) =>
        {
            var points = poly.ToList();
            foreach (var r in repeats)
                points.Insert(r % points.Count, points[r % points.Count]);
            return (Outline: points.ToArray(), Distinct: poly.Length);
        }).Sample(c =>
        {
            var fromTriangulator = new Triangulator(c.Outline).Triangulate();
            Polygons.AssertCovers(c.Outline, fromTriangulator);
            var fromClipper = Clip(c.Outline);
            Polygons.AssertCovers(c.Outline, fromClipper);
            // The repeats are passed over, so the count is that of the outline without them.
            Assert.Equal(3 * (c.Distinct - 2), fromTriangulator.Length);
            Assert.Equal(3 * (c.Distinct - 2), fromClipper.Length);
        }, iter: 1000, print: c => Print(c.Outline));

    [Fact]
    public void PointsOnOneLineOrFewerThanThreeGiveNoArea() =>
        // Whole-number steps along a whole-number direction: exactly collinear, repeats included.
        Gen.Select(Gen.Int[-3, 3], Gen.Int[-3, 3], Gen.Int[-5, 5].Array[0, 12], (dx, dz, steps) =>
            steps.Select(s => new Vector2(1 + s * dx, 2 + s * dz)).ToArray())
        .Sample(poly =>
        {
            Assert.Empty(new Triangulator(poly).Triangulate());
            var fromClipper = Clip(poly);
            Assert.True(fromClipper.Length <= 3 * System.Math.Max(0, poly.Length - 2));
            Assert.All(fromClipper, i => Assert.InRange(i, 0, poly.Length - 1));
            for (var t = 0; t < fromClipper.Length; t += 3)
                Assert.Equal(0f, Cross(poly, fromClipper, t));
        }, iter: 1000, print: Print);

    [Fact]
    public void AnyOutlineGivesWholeTrianglesOfItsOwnIndices() =>
        // Small whole-number coordinates: repeated points, collinear runs and crossing edges are common.
        Gen.Select(Gen.Int[0, 4], Gen.Int[0, 4], (x, z) => new Vector2(x, z)).Array[0, 25].Sample(poly =>
        {
            var n = poly.Length;
            var fromTriangulator = new Triangulator(poly).Triangulate();
            foreach (var tris in new[] { fromTriangulator, Clip(poly) })
            {
                Assert.Equal(0, tris.Length % 3);
                Assert.True(tris.Length <= 3 * System.Math.Max(0, n - 2));
                Assert.All(tris, i => Assert.InRange(i, 0, n - 1));
            }
            // Ears are cut only with area, so even a tangled outline gives triangles facing up.
            for (var t = 0; t < fromTriangulator.Length; t += 3)
                Assert.True(Cross(poly, fromTriangulator, t) < 0f, $"triangle {t / 3} faces down");
        }, iter: 5000, print: Print);
}
