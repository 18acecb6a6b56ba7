using System.Numerics;

namespace Loft.Game.Designer.Geometry;

/// <summary>Measures shared by the graph's tests: directions, angles, same-point and edge crossing.</summary>
public static class KeloGeometry
{
    const float RadToDeg = 57.29578f;

    /// <summary>The normalised difference; 0.00001 or shorter gives zero.</summary>
    public static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var len = d.Length();
        return len > 0.00001f ? d / len : Vector3.Zero;
    }

    /// <summary>The angle in degrees between two directions; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        var denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f)
            return 0f;
        return MathF.Acos(System.Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f)) * RadToDeg;
    }

    /// <summary>The angle at <paramref name="at"/> between the directions to <paramref name="p"/> and <paramref name="q"/>.</summary>
    /// <summary>How far <paramref name="p"/> lies from the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len <= 0f ? 0f : System.Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }

    public static float AngleAt(Vector3 at, Vector3 p, Vector3 q) => Angle(Direction(at, p), Direction(at, q));

    /// <summary>The plan-view nearest point to <paramref name="p"/> on the segment ab (its height taken along ab) and the plan distance to it.</summary>
    public static (Vector3 Point, float Distance) NearestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var a2 = new Vector2(a.X, a.Z);
        var ab = new Vector2(b.X, b.Z) - a2;
        var len2 = ab.LengthSquared();
        var t = len2 > 1e-8f ? System.Math.Clamp(Vector2.Dot(new Vector2(p.X, p.Z) - a2, ab) / len2, 0f, 1f) : 0f;
        var on = Vector3.Lerp(a, b, t);
        return (on, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(on.X, on.Z)));
    }

    /// <summary>The plan-view nearest point to <paramref name="p"/> on a polyline and the plan distance to it; (p, ∞) for an empty line.</summary>
    public static (Vector3 Point, float Distance) NearestOnLine(IReadOnlyList<Vector3> line, Vector3 p)
    {
        if (line.Count == 0)
            return (p, float.PositiveInfinity);
        var best = NearestOnSegment(p, line[0], line[0]);
        for (var i = 1; i < line.Count; i++)
            if (NearestOnSegment(p, line[i - 1], line[i]) is var near && near.Distance < best.Distance)
                best = near;
        return best;
    }

    /// <summary>True when each component of p and q is approximately equal.</summary>
    public static bool SamePoint(Vector3 p, Vector3 q) => Close(p.X, q.X) && Close(p.Y, q.Y) && Close(p.Z, q.Z);

    static bool Close(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);

    /// <summary>
    /// True when the candidate segment crosses one of <paramref name="edges"/> in plan view, in
    /// list order. Edges sharing an endpoint position with the candidate are passed over;
    /// touching counts as crossing. <paramref name="crossed"/> is the first edge crossed.
    /// </summary>
    public static bool CrossesAny(Vector3 a, Vector3 b, IEnumerable<KeloEdge> edges, out KeloEdge? crossed)
    {
        var low = Vector3.Min(a, b);
        var high = Vector3.Max(a, b);
        if (edges is List<KeloEdge> list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (Crosses(a, b, low, high, list[i]))
                {
                    crossed = list[i];
                    return true;
                }
            }
        }
        else
        {
            foreach (var e in edges)
            {
                if (Crosses(a, b, low, high, e))
                {
                    crossed = e;
                    return true;
                }
            }
        }
        crossed = null;
        return false;
    }

    /// <summary>The test of <see cref="CrossesAny"/> for one edge; <paramref name="low"/> and <paramref name="high"/> are the corners of the candidate's box.</summary>
    internal static bool Crosses(Vector3 a, Vector3 b, Vector3 low, Vector3 high, KeloEdge e)
    {
        var p = e.v1.position;
        var q = e.v2.position;
        // Most edges lie well clear of the candidate: their plan boxes stay apart even after the
        // rounding to hundredths, so the segment test below would say no anyway.
        if (Clear(MathF.Max(p.X, q.X), low.X) || Clear(high.X, MathF.Min(p.X, q.X))
            || Clear(MathF.Max(p.Z, q.Z), low.Z) || Clear(high.Z, MathF.Min(p.Z, q.Z)))
            return false;
        if (SamePoint(a, p) || SamePoint(a, q) || SamePoint(b, p) || SamePoint(b, q))
            return false;
        return SegmentsCross(Plan(a), Plan(b), Plan(p), Plan(q));
    }

    /// <summary>
    /// True when <paramref name="below"/> lies under <paramref name="above"/> by more than rounding
    /// to hundredths (and float precision at that size) can close; false for NaN and infinities.
    /// </summary>
    static bool Clear(float below, float above) =>
        above - below > 0.02f + 1e-6f * (MathF.Abs(below) + MathF.Abs(above));

    static Vector2 Plan(Vector3 p) => new(Hundredth(p.X), Hundredth(p.Z));

    static float Hundredth(float v) => (float)System.Math.Round((double)v, 2, MidpointRounding.ToEven);

    /// <summary>The plan-view segment test of p1p2 against p3p4 (X is x, Y is z); touching crosses, parallel never does.</summary>
    public static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        float ax = p2.X - p1.X, az = p2.Y - p1.Y;
        float bx = p3.X - p4.X, bz = p3.Y - p4.Y;
        if (Apart(p1.X, p2.X, p3.X, p4.X, bx) || Apart(p1.Y, p2.Y, p3.Y, p4.Y, bz))
            return false;
        float cx = p1.X - p3.X, cz = p1.Y - p3.Y;
        var d = bz * cx - bx * cz;
        var f = az * bx - ax * bz;
        if (OutOfRange(d, f))
            return false;
        if (f == 0f)
            return false;
        var e = ax * cz - az * cx;
        return !OutOfRange(e, f);
    }

    static bool Apart(float a1, float a2, float b3, float b4, float bDelta)
    {
        var low = MathF.Min(a1, a2);
        var high = MathF.Max(a1, a2);
        return bDelta > 0f ? high < b4 || b3 < low : high < b3 || b4 < low;
    }

    static bool OutOfRange(float v, float f) => f > 0f ? v < 0f || v > f : v > 0f || v < f;
}
