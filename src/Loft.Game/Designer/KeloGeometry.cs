using System.Numerics;

namespace Loft.Game.Designer;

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
    public static float AngleAt(Vector3 at, Vector3 p, Vector3 q) => Angle(Direction(at, p), Direction(at, q));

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
        foreach (var e in edges)
        {
            var p = e.v1.position;
            var q = e.v2.position;
            if (SamePoint(a, p) || SamePoint(a, q) || SamePoint(b, p) || SamePoint(b, q))
                continue;
            if (SegmentsCross(Plan(a), Plan(b), Plan(p), Plan(q)))
            {
                crossed = e;
                return true;
            }
        }
        crossed = null;
        return false;
    }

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
