using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Game.Designer.Geometry;

/// <summary>
/// Curve sampling, point plotting and GUI rectangle painting shared by the road graph and the
/// designer. Roads, previews and the grid city depend on the exact point counts and orders
/// these return.
/// </summary>
public static class KeloUtils
{
    public const string BSplineTooFewKnots = "Cannot Create a B-Spline out of <2 points!";

    // Shared by every host: it never changes after it is made, and GUI drawing only reads it.
    static readonly Lazy<Texture> WhiteTexture = new(() =>
    {
        var t = new Texture("KeloUtils white", 1, 1);
        t.SetPixel(0, 0, Color.White);
        t.Apply();
        return t;
    });

    /// <summary>
    /// Samples the one Bézier curve whose control points are all of <paramref name="points"/>.
    /// The sample count is the control polyline's length divided by
    /// <paramref name="segmentLength"/>, rounded half to even, plus one; the first and last
    /// samples are the first and last control points. A control polyline shorter than half a
    /// segment still gives its two end points; a single point gives itself, none gives none.
    /// A segment length below 1 is logged and gives an empty list.
    /// </summary>
    public static List<Vector3> CreateBezier(IReadOnlyList<Vector3> points, int segmentLength)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (segmentLength <= 0)
        {
            Log.Error($"CreateBezier needs a segment length of at least 1 (got {segmentLength}); no curve was made.");
            return new List<Vector3>();
        }
        var count = points.Count;
        if (count < 2)
            return new List<Vector3>(points);

        var length = 0f;
        for (var i = 1; i < count; i++)
            length += Vector3.Distance(points[i - 1], points[i]);
        // MathF.Round rounds half to even; NaN lengths end up as 0 samples.
        var steps = (int)MathF.Round(length / segmentLength);
        // t = i / steps is undefined for 0 steps: the curve is then just its two ends.
        if (steps < 1)
            steps = 1;

        var result = new List<Vector3>(steps + 1);
        if (count <= CasteljauLimit)
        {
            var work = new Vector3[count];
            for (var i = 0; i <= steps; i++)
            {
                var t = (float)i / steps;
                var s = 1f - t;
                for (var j = 0; j < count; j++)
                    work[j] = points[j];
                // Repeated linear reduction (de Casteljau) of the whole control list.
                for (var n = count - 1; n > 0; n--)
                    for (var j = 0; j < n; j++)
                        work[j] = s * work[j] + t * work[j + 1];
                result.Add(work[0]);
            }
            return result;
        }
        var logFactorial = new double[count];
        for (var i = 1; i < count; i++)
            logFactorial[i] = logFactorial[i - 1] + Math.Log(i);
        for (var i = 0; i <= steps; i++)
            result.Add(BernsteinPoint(points, (double)i / steps, logFactorial));
        return result;
    }

    /// <summary>Control lists up to this long are reduced point by point; longer ones are summed in the Bernstein form.</summary>
    const int CasteljauLimit = 16;

    /// <summary>Weights below this (their sum is 1) do not change a float coordinate.</summary>
    const double NegligibleWeight = 1e-17;

    /// <summary>
    /// The point at <paramref name="t"/> of the Bézier curve on all of <paramref name="points"/>, as
    /// the sum of its Bernstein weights. The weights of a long control list gather round n·t within a
    /// few times √n, so only those are summed: a sample costs the square root of the list's length,
    /// not its square as the reduction does.
    /// </summary>
    static Vector3 BernsteinPoint(IReadOnlyList<Vector3> points, double t, double[] logFactorial)
    {
        var n = points.Count - 1;
        if (t <= 0)
            return points[0];
        if (t >= 1)
            return points[n];
        var s = 1 - t;
        var mode = Math.Clamp((int)Math.Round(n * t), 0, n);
        var peak = Math.Exp(logFactorial[n] - logFactorial[mode] - logFactorial[n - mode] + mode * Math.Log(t) + (n - mode) * Math.Log(s));
        double x = 0, y = 0, z = 0, total = 0;
        void Add(int i, double w)
        {
            var p = points[i];
            x += w * p.X;
            y += w * p.Y;
            z += w * p.Z;
            total += w;
        }
        Add(mode, peak);
        var up = t / s;
        var w = peak;
        for (var i = mode; i < n && w > NegligibleWeight; i++)
        {
            w *= (n - i) / (double)(i + 1) * up;
            Add(i + 1, w);
        }
        var down = s / t;
        w = peak;
        for (var i = mode; i > 0 && w > NegligibleWeight; i--)
        {
            w *= i / (double)(n - i + 1) * down;
            Add(i - 1, w);
        }
        return new Vector3((float)(x / total), (float)(y / total), (float)(z / total));
    }

    /// <summary>
    /// A smooth curve through <paramref name="knots"/>: the knots become Bézier control points
    /// with tangent handles around every inner knot (see <see cref="BSplineControlPoints"/>),
    /// then the whole control list is sampled by <see cref="CreateBezier"/>. Two knots come back
    /// unsampled; fewer are logged and give an empty list.
    /// </summary>
    public static List<Vector3> CreateBSpline(IReadOnlyList<Vector3> knots, int segmentLength)
    {
        ArgumentNullException.ThrowIfNull(knots);
        if (knots.Count < 2)
        {
            Log.Error(BSplineTooFewKnots);
            return new List<Vector3>();
        }
        if (knots.Count == 2)
            return new List<Vector3>(knots);
        return CreateBezier(BSplineControlPoints(knots), segmentLength);
    }

    /// <summary>
    /// The control list of <see cref="CreateBSpline"/> for three or more knots: each end knot
    /// twice at its end, and around every inner knot Ki the handles m0 + d, Ki, m1 + d, where
    /// m0 and m1 are the midpoints of its two edges and d moves their midpoint onto Ki.
    /// 3·(count − 2) + 4 points.
    /// </summary>
    internal static List<Vector3> BSplineControlPoints(IReadOnlyList<Vector3> knots)
    {
        var count = knots.Count;
        var control = new List<Vector3>(3 * (count - 2) + 4);
        Vector3? previousMid = null;
        for (var i = 0; i <= count - 2; i++)
        {
            var mid = (knots[i] + knots[i + 1]) / 2f;
            if (previousMid is { } m0)
            {
                if (i == 1)
                    control.Add(knots[0]);
                var centre = (m0 + mid) / 2f;
                var d = knots[i] - centre;
                control.Add(m0 + d);
                control.Add(knots[i]);
                control.Add(mid + d);
                if (i == count - 2)
                    control.Add(knots[i + 1]);
            }
            previousMid = mid;
        }
        control.Insert(0, knots[0]);
        control.Add(knots[count - 1]);
        return control;
    }

    /// <summary>
    /// <paramref name="segments"/> points on the horizontal circle around
    /// <paramref name="centre"/>, the first at +z, then turning towards +x; the first point is
    /// not repeated at the end.
    /// </summary>
    public static List<Vector3> PlotCircle(Vector3 centre, float radius, int segments)
    {
        var points = new List<Vector3>(System.Math.Max(0, segments));
        for (var i = 0; i < segments; i++)
        {
            var theta = 2f * MathF.PI * i / segments;
            points.Add(new Vector3(centre.X + radius * MathF.Sin(theta), centre.Y, centre.Z + radius * MathF.Cos(theta)));
        }
        return points;
    }

    /// <summary>
    /// A grid of <paramref name="gridY"/> rows along +z of <paramref name="gridX"/> points along
    /// +x, row by row: the point of column c and row r is origin + (c, 0, r)·spacing at index
    /// r·gridX + c.
    /// </summary>
    public static List<Vector3> PlotGrid(Vector3 origin, int gridX, int gridY, float spacing)
    {
        var points = new List<Vector3>(gridX > 0 && gridY > 0 ? gridX * gridY : 0);
        for (var r = 0; r < gridY; r++)
            for (var c = 0; c < gridX; c++)
                points.Add(new Vector3(origin.X + c * spacing, origin.Y, origin.Z + r * spacing));
        return points;
    }

    /// <summary>
    /// Fills a rectangle in GUI coordinates (top-left origin, y down) with a colour. Call it from
    /// OnGUI only. The GUI tint is opaque white afterwards.
    /// </summary>
    public static void DrawScreenRect(Rect rect, Color color)
    {
        Gui.Color = color;
        Gui.DrawTexture(rect, WhiteTexture.Value);
        Gui.Color = Color.White;
    }

    /// <summary>
    /// Outlines a rectangle in GUI coordinates with four filled strips drawn top, left, right,
    /// bottom. Strips never reach outside the rectangle: a thickness beyond its width or height
    /// fills it. Call it from OnGUI only.
    /// </summary>
    public static void DrawScreenRectBorder(Rect rect, float thickness, Color color)
    {
        var band = System.Math.Min(thickness, rect.Height);
        var side = System.Math.Min(thickness, rect.Width);
        DrawScreenRect(new Rect(rect.XMin, rect.YMin, rect.Width, band), color);
        DrawScreenRect(new Rect(rect.XMin, rect.YMin, side, rect.Height), color);
        DrawScreenRect(new Rect(rect.XMax - side, rect.YMin, side, rect.Height), color);
        DrawScreenRect(new Rect(rect.XMin, rect.YMax - band, rect.Width, band), color);
    }
}
