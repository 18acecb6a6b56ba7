using System.Numerics;
using Loft.Game.Designer;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Tests.Designer.Geometry;

public sealed class KeloGeometryTests
{
    [Theory]
    [InlineData(0, 0, 10, 0, 5, -5, 5, 5, true)] // plain crossing
    [InlineData(0, 0, 10, 0, 5, 0, 5, 5, true)] // end on the middle of the other: touching counts
    [InlineData(0, 0, 10, 0, 0, 1, 10, 1, false)] // parallel
    [InlineData(0, 0, 10, 0, 11, -5, 11, 5, false)] // apart
    [InlineData(0, 0, 10, 0, 5, 0.004f, 5, 5, true)] // rounded to hundredths it touches
    public void SegmentTest(float x1, float z1, float x2, float z2, float x3, float z3, float x4, float z4, bool cross)
    {
        var edge = Edge(new Vector3(x1, 0, z1), new Vector3(x2, 0, z2));
        // The candidate runs from height 7 to -3 while the edge lies at 0. In the first case it
        // passes 2 units above the edge and still counts, so only x and z decide.
        Assert.Equal(cross, KeloGeometry.CrossesAny(new Vector3(x3, 7, z3), new Vector3(x4, -3, z4), [edge], out _));
    }

    [Fact]
    public void EdgesSharingAnEndpointWithTheCandidateArePassedOver()
    {
        // CrossesAny gets the candidate as bare positions, so a shared endpoint can be recognised
        // only by where it lies, not by node.
        var edge = Edge(Vector3.Zero, new Vector3(10, 0, 0));
        Assert.False(KeloGeometry.CrossesAny(Vector3.Zero, new Vector3(10, 0, 0), [edge], out _));
        // Overlapping the edge along its length, but from its endpoint: still passed over.
        Assert.False(KeloGeometry.CrossesAny(new Vector3(10, 0, 0), new Vector3(5, 0, 0), [edge], out _));
    }

    /// <summary>
    /// The index answers as the scan of the edges in order, the first edge crossed included: random
    /// segments from short to longer than the area, ends on a lattice (so shared ends, touching and
    /// overlapping occur), near the origin and far out where the rounding allowance grows; ends
    /// just off the lattice try the allowance at the edge of the index's cells.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, 7)]
    [InlineData(-999_000f, 1500f, 11)]
    [InlineData(999_990f, 8f, 13)]
    public void TheCrossingIndexAnswersAsTheScanInOrder(float offset, float spread, int seed)
    {
        var random = new Random(seed);
        var number = 0;
        Vector3 Point()
        {
            var scale = random.Next(3) == 0 ? spread * 4 : spread;
            var x = offset + MathF.Round((float)random.NextDouble() * scale / 4) * 4 + (random.Next(3) == 0 ? -0.004f : 0f);
            var z = offset + MathF.Round((float)random.NextDouble() * scale / 4) * 4;
            return new Vector3(x, (float)random.NextDouble() * 10, z);
        }
        KeloNode Node(Vector3 p) => new("V" + number, number++, p, null);

        var index = new CrossingIndex();
        var edges = new List<KeloEdge>();
        var crossings = 0;
        for (var i = 0; i < 1500; i++)
        {
            var a = Point();
            var b = random.Next(4) != 0 ? a + new Vector3(random.Next(-8, 9), 0, random.Next(-8, 9)) : Point();
            var expected = KeloGeometry.CrossesAny(a, b, edges, out var first);
            Assert.Equal(expected, index.CrossesAny(a, b, out var crossed));
            Assert.Same(first, crossed);
            crossings += expected ? 1 : 0;
            // Edges are kept whether or not they cross, so later candidates meet many.
            var edge = new KeloEdge(Node(a), Node(b));
            edges.Add(edge);
            index.Add(edge);
        }
        Assert.InRange(crossings, 50, 1490);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 90f)]
    [InlineData(1, 0, 0, -1, 0, 180f)]
    [InlineData(0, 0, 0, 1, 0, 0f)]
    public void AnglesInDegreesWithZeroForZeroVectors(float ax, float ay, float az, float bx, float bz, float expected) =>
        Assert.Equal(expected, KeloGeometry.Angle(new Vector3(ax, ay, az), new Vector3(bx, 0, bz)), 3);

    static KeloEdge Edge(Vector3 a, Vector3 b) => new(new KeloNode("V0", 0, a, null), new KeloNode("V1", 1, b, null));
}
