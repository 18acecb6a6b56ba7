/*
 * Checks Triangulator, which takes an outline as an array of points and returns vertex indices,
 * three to a triangle. The shared Polygons helpers supply the named shapes, reverse them and check
 * that the triangles cover the outline. Other tests pin the exact index order, the copy taken of
 * the input, and outlines that yield only some triangles or none. Throughout, a negative Cross
 * over a triangle's corners is the facing the tests expect.
 */
using System.Numerics;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Tests.Designer.Geometry;

public class TriangulatorTests
{
    [Theory]
    [InlineData("square")]
    [InlineData("L")]
    [InlineData("comb")]
    [InlineData("collinear")]
    [InlineData("repeated")]
    public void FillsOutlinesOfEitherOrientationFacingUp(string shape)
    {
        foreach (var poly in new[] { Polygons.Named(shape), Polygons.Reversed(Polygons.Named(shape)) })
        {
            var tris = new Triangulator(poly).Triangulate();
            Polygons.AssertCovers(poly, tris);
            Assert.All(Enumerable.Range(0, tris.Length / 3), t =>
                Assert.True(Polygons.Cross(poly[tris[3 * t]], poly[tris[3 * t + 1]], poly[tris[3 * t + 2]]) < 0, "no triangle without area"));
        }
    }

    [Fact]
    public void CutsFromTheLastVertexAndReturnsTheLastCutFirst()
    {
        // Ear (3, 0, 1) is cut first, then (1, 2, 3) is left; the whole list is reversed.
        Assert.Equal([3, 2, 1, 1, 0, 3], new Triangulator(Polygons.Square).Triangulate());
        Assert.Equal([1, 0, 2], new Triangulator([new(0, 0), new(1, 0), new(0, 1)]).Triangulate());
    }

    [Fact]
    public void AClockwiseOutlineGivesTheSameTrianglesRenumbered()
    {
        var ccw = Polygons.Comb;
        var n = ccw.Length;
        var cw = Polygons.Reversed(ccw);
        // Point i of the reversed outline is point n - 1 - i of the original, so the indices are
        // mapped back before the two lists are compared in order.
        var fromCw = new Triangulator(cw).Triangulate().Select(i => n - 1 - i);
        Assert.Equal(new Triangulator(ccw).Triangulate(), fromCw);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void FewerThanThreePointsGiveNoTriangles(int count) =>
        Assert.Empty(new Triangulator(Polygons.Square[..count]).Triangulate());

    [Fact]
    public void CopiesThePointsItIsGiven()
    {
        var points = Polygons.Square;
        var t = new Triangulator(points);
        points[2] = new Vector2(50, 50);
        // The write above reached only the caller's array; the triangulator still holds the (1, 1)
        // it was built with.
        Assert.Equal(new Vector2(1, 1), t.m_points[2]);
    }

    [Fact]
    public void AnOutlineWithoutEarsKeepsTheWindingOfTheTrianglesItCut()
    {
        // Self-intersecting: the last edge crosses the first ones, so cutting stops early.
        Vector2[] crossed = [new(0, 0), new(4, 0), new(4, 4), new(2, 4), new(2, -2), new(1, -2), new(1, 5), new(0, 5)];
        var tris = new Triangulator(crossed).Triangulate();
        // Eight points would need 8 - 2 = 6 triangles. The upper bound of 3 * 5 = 15 indices
        // allows five at most, which shows that cutting stopped early, and the lower bound asks
        // for at least one.
        Assert.InRange(tris.Length, 3, 3 * (crossed.Length - 3));
        for (var t = 0; t < tris.Length; t += 3)
            Assert.True(Polygons.Cross(crossed[tris[t]], crossed[tris[t + 1]], crossed[tris[t + 2]]) < 0);
    }

    [Fact]
    public void AllPointsOnOneLineGiveNoTriangles() =>
        Assert.Empty(new Triangulator([new(0, 0), new(1, 1), new(2, 2), new(3, 3)]).Triangulate());
}
