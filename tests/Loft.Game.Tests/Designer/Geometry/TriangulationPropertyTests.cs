using System.Numerics;
using Loft.Game.Designer;

namespace Loft.Game.Tests.Designer.Geometry;

/// <summary>Both triangulators on many random outlines, from fixed seeds.</summary>
public class TriangulationPropertyTests
{
    /// <summary>A simple polygon: points at increasing angles around the origin, at random distances.</summary>
    static Vector2[] StarShaped(Random rng, int n)
    {
        var angles = Enumerable.Range(0, n).Select(_ => rng.NextSingle() * 2 * MathF.PI).Order().ToArray();
        return angles.Select(a => new Vector2(MathF.Cos(a), MathF.Sin(a)) * (2 + rng.NextSingle() * 8)).ToArray();
    }

    [Fact]
    public void SimpleOutlinesOfEitherOrientationAreCoveredExactly()
    {
        var rng = new Random(7);
        for (var run = 0; run < 300; run++)
        {
            var poly = StarShaped(rng, rng.Next(3, 60));
            if (run % 2 == 1)
                poly = Polygons.Reversed(poly);
            var fromTriangulator = new Triangulator(poly).Triangulate();
            var fromClipper = EarClipper.Triangulate(Polygons.ToPlan(poly));
            Polygons.AssertCovers(poly, fromTriangulator);
            Polygons.AssertCovers(poly, fromClipper);
            Assert.Equal(3 * (poly.Length - 2), fromTriangulator.Length);
            Assert.Equal(3 * (poly.Length - 2), fromClipper.Length);
        }
    }

    [Fact]
    public void AnyOutlineGivesWholeTrianglesOfItsOwnIndices()
    {
        // Small integer coordinates: repeated points, collinear runs and crossing edges are common.
        var rng = new Random(11);
        for (var run = 0; run < 500; run++)
        {
            var n = rng.Next(0, 25);
            var poly = Enumerable.Range(0, n).Select(_ => new Vector2(rng.Next(0, 5), rng.Next(0, 5))).ToArray();
            foreach (var tris in new[] { new Triangulator(poly).Triangulate(), EarClipper.Triangulate(Polygons.ToPlan(poly)) })
            {
                Assert.Equal(0, tris.Length % 3);
                Assert.True(tris.Length <= 3 * System.Math.Max(0, n - 2));
                Assert.All(tris, i => Assert.InRange(i, 0, n - 1));
            }
        }
    }
}
