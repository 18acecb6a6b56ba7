using System.Numerics;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Tests.Designer.Geometry;

public class EarClipperTests
{
    static int[] Clip(Vector2[] poly) => EarClipper.Triangulate(Polygons.ToPlan(poly));

    [Fact]
    public void CutsTheFirstEarFromTheStartAndReturnsTheLastTriangleFirst()
    {
        Assert.Equal([2, 1, 0], Clip([new(0, 0), new(1, 0), new(0, 1)]));
        // Ear at 1 (triangle 0, 1, 2) first, then 0, 2, 3 is left; the list is reversed.
        Assert.Equal([3, 2, 0, 2, 1, 0], Clip(Polygons.Square));
    }

    [Theory]
    [InlineData("square")]
    [InlineData("L")]
    [InlineData("comb")]
    [InlineData("collinear")]
    [InlineData("repeated")]
    public void FillsCounterClockwiseOutlinesFacingUp(string shape)
    {
        var poly = Polygons.Named(shape);
        Polygons.AssertCovers(poly, Clip(poly));
    }

    [Theory]
    [InlineData("square")]
    [InlineData("L")]
    [InlineData("comb")]
    public void FillsClockwiseOutlinesFacingUpToo(string shape)
    {
        var poly = Polygons.Reversed(Polygons.Named(shape));
        var tris = Clip(poly);
        Polygons.AssertCovers(poly, tris);
        Assert.Equal(3 * (poly.Length - 2), tris.Length);
    }

    [Fact]
    public void AClockwiseTriangleComesBackInItsOwnOrder() =>
        Assert.Equal([0, 1, 2], Clip([new(0, 0), new(0, 1), new(1, 0)]));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void FewerThanThreePointsGiveNoTriangles(int count) =>
        Assert.Empty(Clip(Polygons.Square[..count]));

    [Fact]
    public void AVertexOnTheCutDiagonalBlocksTheEar()
    {
        // Vertex 4 lies exactly on the diagonal from 0 to 2: cutting the ear at 1 would leave an
        // outline touching itself there, and the next ear would cover ground outside.
        Vector2[] poly = [new(0, 0), new(2, 0), new(2, 2), new(1.5f, 3), new(1, 1), new(0, 2)];
        Polygons.AssertCovers(poly, Clip(poly));
    }

    [Fact]
    public void ANearlyStraightReflexCornerIsNotCutAsAnEar()
    {
        // Walked counter-clockwise the outline turns right by under a tenth of a degree at
        // (12.68523, -1.2129704); the arc cosine of that turn rounds to exactly 0.
        Vector2[] poly = [new(27.960133f, 0.49076128f), new(41.61772f, -4), new(12.68523f, -1.2129704f), new(0, 0)];
        Polygons.AssertCovers(poly, Clip(poly));
    }

    [Fact]
    public void CornersEachGivenTwiceInARowAreFilledAsIfGivenOnce()
    {
        // Every run of three points then holds a repeat, and no cut may be made without area.
        Vector2[] poly = [new(0, 0), new(0, 0), new(2, 0), new(2, 0), new(0, 2), new(0, 2)];
        var tris = Clip(poly);
        Polygons.AssertCovers(poly, tris);
        Assert.Equal(3, tris.Length);
    }
}
