/*
 * Checks the curve and point-layout helpers: Bezier sampling, the control list that turns knots
 * into a B-spline, circles and grids. Expected values come from hand-worked points or from a
 * second calculation inside the test, such as the cubic formula or repeated blending of control
 * points. Tests that look at logged errors create a HeadlessHost first and read its logger.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Tests.Designer.Geometry;

public class KeloUtilsCurveTests
{
    /// <summary>A polyline from the origin with the given leg lengths, turning between +x and +z.</summary>
    static List<Vector3> Legs(params float[] legs)
    {
        // Even-numbered legs run along x and odd ones along z, so the polyline's length is the sum
        // of the legs: 20 and 15 give (0, 0, 0), (20, 0, 0), (20, 0, 15) and length 35.
        var points = new List<Vector3> { Vector3.Zero };
        for (var i = 0; i < legs.Length; i++)
            points.Add(points[^1] + (i % 2 == 0 ? Vector3.UnitX : Vector3.UnitZ) * legs[i]);
        return points;
    }

    /// <summary>
    /// The expected count is the number of steps plus one. Steps are the control polyline's length
    /// over the segment length, rounded with halves going to the even number, and at least one: 35
    /// / 10 = 3.5 gives 4 steps and 5 samples.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30f, 40f, 30f }, 10, 11)] // four control points, length 100
    [InlineData(new[] { 14f }, 10, 2)] // 1.4 rounds to 1
    [InlineData(new[] { 25f }, 10, 3)] // 2.5 rounds to the even 2
    [InlineData(new[] { 15f }, 10, 3)] // 1.5 rounds to the even 2
    [InlineData(new[] { 20f, 15f }, 10, 5)] // 3.5 rounds to the even 4
    [InlineData(new[] { 5f }, 10, 2)] // 0.5 rounds to 0: the curve is its two ends
    [InlineData(new[] { 0f, 0f }, 10, 2)] // all control points in one place
    [InlineData(new[] { 7f }, 1, 8)]
    public void BezierSampleCountFollowsTheControlPolylineLength(float[] legs, int segmentLength, int expected)
    {
        var control = Legs(legs);
        var curve = KeloUtils.CreateBezier(control, segmentLength);
        Assert.Equal(expected, curve.Count);
        // The ends are compared without tolerance, so that curves meeting at a point join exactly.
        Assert.Equal(control[0], curve[0]);
        Assert.Equal(control[^1], curve[^1]);
    }

    [Fact]
    public void BezierSamplesTheCurveOfAllControlPointsAtEvenParameterSteps()
    {
        var control = new List<Vector3> { new(0, 0, 0), new(0, 3, 10), new(10, 6, 10), new(10, 0, 0) };
        var curve = KeloUtils.CreateBezier(control, 10); // length 32.6…: 3 steps
        Assert.Equal(4, curve.Count);
        for (var i = 0; i < curve.Count; i++)
        {
            var t = i / 3f;
            var s = 1 - t;
            // The cubic Bezier formula written out. At sample 1, t is 1/3 and the four weights are
            // 8/27, 12/27, 6/27 and 1/27, which add up to 1.
            var expected = s * s * s * control[0] + 3 * s * s * t * control[1] + 3 * s * t * t * control[2] + t * t * t * control[3];
            Assert.True(Vector3.Distance(expected, curve[i]) < 1e-4f, $"sample {i}: {curve[i]} instead of {expected}");
        }

        // The line is 50 long, so segments of 10 give 5 steps of (6, 0, 8) each and 6 samples.
        var line = KeloUtils.CreateBezier([new(0, 0, 0), new(30, 0, 40)], 10);
        Assert.Equal(6, line.Count);
        for (var i = 0; i < line.Count; i++)
            Assert.True(Vector3.Distance(new Vector3(6, 0, 8) * i, line[i]) < 1e-4f);
    }

    [Theory]
    [InlineData(17, 2)]
    [InlineData(60, 3)]
    [InlineData(400, 5)]
    public void ALongControlListGivesTheCurveThePointByPointReductionGives(int count, int segmentLength)
    {
        // A wavy control list, as a road's samples fed back as control points make it.
        var control = Enumerable.Range(0, count)
            .Select(i => new Vector3(i * 3f, 4f * MathF.Sin(i * 0.7f), 10f * MathF.Cos(i * 0.3f)))
            .ToList();
        var curve = KeloUtils.CreateBezier(control, segmentLength);
        var steps = curve.Count - 1;
        // Guards the test itself: with few steps, little besides the two ends would be compared.
        Assert.True(steps > 10);
        Assert.Equal(control[0], curve[0]);
        Assert.Equal(control[^1], curve[^1]);
        // The reference works in double so that its own rounding stays well below the tolerance.
        // With 400 points the binomial coefficients of the direct formula exceed the range of
        // float; repeated blending needs none of them.
        var work = new double[count, 3];
        for (var i = 0; i <= steps; i++)
        {
            var t = (double)i / steps;
            // The reduction overwrites its table, so the control points are copied in again for
            // each sample.
            for (var j = 0; j < count; j++)
                (work[j, 0], work[j, 1], work[j, 2]) = (control[j].X, control[j].Y, control[j].Z);
            // Each pass blends neighbours and leaves one point fewer, until work[0] is the point
            // on the curve. Working in place is correct because j rises: entry j + 1 still holds
            // the previous pass's value when j reads it.
            for (var n = count - 1; n > 0; n--)
                for (var j = 0; j < n; j++)
                    for (var k = 0; k < 3; k++)
                        work[j, k] = (1 - t) * work[j, k] + t * work[j + 1, k];
            var expected = new Vector3((float)work[0, 0], (float)work[0, 1], (float)work[0, 2]);
            Assert.True(Vector3.Distance(expected, curve[i]) < 1e-3f, $"sample {i}: {curve[i]} instead of {expected}");
        }
    }

    [Fact]
    public void BezierWithoutASegmentOrWithoutTwoPoints()
    {
        using var host = new HeadlessHost();
        Assert.Empty(KeloUtils.CreateBezier([], 10));
        Assert.Equal([new Vector3(1, 2, 3)], KeloUtils.CreateBezier([new(1, 2, 3)], 10));
        // Must stand before the calls below, which do log an error. No points or a single point is
        // valid input and is returned as it is.
        Assert.False(host.Logger.Contains(LogLevel.Error, "CreateBezier"));

        Assert.Empty(KeloUtils.CreateBezier(Legs(50), 0));
        Assert.Empty(KeloUtils.CreateBezier(Legs(50), -5));
        Assert.True(host.Logger.Contains(LogLevel.Error, "CreateBezier needs a segment length of at least 1 (got 0)"));
    }

    [Fact]
    public void BSplineControlListDoublesTheEndsAndCentresEveryInnerKnotOnItsHandles()
    {
        List<Vector3> knots = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10)];
        // Edge midpoints (5, 0, 0) and (10, 0, 5); their midpoint moved onto the knot gives d = (2.5, 0, -2.5).
        List<Vector3> expected = [knots[0], knots[0], new(7.5f, 0, -2.5f), knots[1], new(12.5f, 0, 2.5f), knots[2], knots[2]];
        Assert.Equal(expected, KeloUtils.BSplineControlPoints(knots));
        // The B-spline is the Bezier curve over this control list, so both calls must agree sample
        // for sample.
        Assert.Equal(KeloUtils.CreateBezier(expected, 2), KeloUtils.CreateBSpline(knots, 2));

        knots.Add(new Vector3(30, 4, 10));
        var control = KeloUtils.BSplineControlPoints(knots);
        // Two entries for each end and three for each inner knot: 4 + 3 * 2 = 10. The inner knots
        // therefore stand at indexes 3 and 6, with their handles on either side.
        Assert.Equal(10, control.Count);
        Assert.Equal([knots[0], knots[0]], control[..2]);
        Assert.Equal([knots[3], knots[3]], control[^2..]);
        foreach (var (at, knot) in new[] { (3, knots[1]), (6, knots[2]) })
        {
            Assert.Equal(knot, control[at]);
            // The handles come from adding and subtracting an offset, so their midpoint may differ
            // from the knot by rounding; the knot itself is compared exactly.
            Assert.True(Vector3.Distance(knot, (control[at - 1] + control[at + 1]) / 2) < 1e-5f, "a knot stands halfway between its handles");
        }
    }

    [Fact]
    public void BSplineOfTwoKnotsIsTheKnotsAndOfFewerIsAnError()
    {
        using var host = new HeadlessHost();
        List<Vector3> two = [new(0, 0, 0), new(100, 0, 0)];
        var result = KeloUtils.CreateBSpline(two, 10);
        // Two knots are not sampled: a length of 100 with segments of 10 still gives just the two
        // points.
        Assert.Equal(two, result);
        // The result is a list of its own, so changing it leaves the caller's knots alone.
        Assert.NotSame(two, result);
        Assert.False(host.Logger.Contains(LogLevel.Error, KeloUtils.BSplineTooFewKnots));

        Assert.Empty(KeloUtils.CreateBSpline([new(1, 1, 1)], 10));
        Assert.Empty(KeloUtils.CreateBSpline([], 10));
        // One error for the single knot and one for the empty list. The text is written out here,
        // so changing the constant alone makes this fail.
        Assert.Equal(2, host.Logger.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "Cannot Create a B-Spline out of <2 points!"));
    }

    [Fact]
    public void CircleStartsOnPlusZAndTurnsTowardsPlusX()
    {
        var centre = new Vector3(10, 2, -5);
        var circle = KeloUtils.PlotCircle(centre, 3, 5);
        Assert.Equal(5, circle.Count);
        for (var i = 0; i < 5; i++)
        {
            var d = circle[i] - centre;
            Assert.Equal(0f, d.Y);
            Assert.Equal(3f, d.Length(), 1e-5f);
            // With x as the first argument, Atan2 measures from +z towards +x. Its result lies
            // between -180 and 180, so the next line shifts it: point 3 comes out as -144 and
            // becomes 216.
            var degrees = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
            Assert.Equal(72f * i, (degrees + 360) % 360, 1e-3f);
        }
        Assert.Empty(KeloUtils.PlotCircle(centre, 3, 0));
    }

    [Fact]
    public void GridIsRowMajorWithXFastest()
    {
        // Three columns along x and two rows along z, 10 apart, with the given position as the
        // first corner. Index 4 is row 1, column 1: (11, 7, 12).
        var grid = KeloUtils.PlotGrid(new Vector3(1, 7, 2), 3, 2, 10);
        Assert.Equal(
            [new(1, 7, 2), new(11, 7, 2), new(21, 7, 2), new(1, 7, 12), new(11, 7, 12), new(21, 7, 12)],
            grid);
        Assert.Empty(KeloUtils.PlotGrid(Vector3.Zero, 0, 4, 1));
        // Both counts are negative, so their product is 6; the counts have to be checked
        // separately to get an empty grid.
        Assert.Empty(KeloUtils.PlotGrid(Vector3.Zero, -2, -3, 1));
    }
}
