using System.Numerics;

namespace Loft.Game.Designer.Geometry;

/// <summary>Plan-view (x, z) polygon helpers for cells: area, centroid, inset and half-plane cuts.</summary>
public static class PolygonOps
{
    /// <summary>Signed area in plan view, positive for counter-clockwise seen from above.</summary>
    public static float SignedArea(IReadOnlyList<Vector3> poly)
    {
        var a = 0f;
        for (int p = poly.Count - 1, q = 0; q < poly.Count; p = q++)
            a += poly[p].X * poly[q].Z - poly[q].X * poly[p].Z;
        return a * 0.5f;
    }

    /// <summary>The area centroid (y is the mean height); the vertex mean for outlines without area.</summary>
    public static Vector3 Centroid(IReadOnlyList<Vector3> poly)
    {
        if (poly.Count == 0)
            return Vector3.Zero;
        var mean = Vector3.Zero;
        foreach (var p in poly)
            mean += p;
        mean /= poly.Count;
        var area = SignedArea(poly);
        if (MathF.Abs(area) < 1e-6f)
            return mean;
        float cx = 0f, cz = 0f;
        for (int p = poly.Count - 1, q = 0; q < poly.Count; p = q++)
        {
            var cross = poly[p].X * poly[q].Z - poly[q].X * poly[p].Z;
            cx += (poly[p].X + poly[q].X) * cross;
            cz += (poly[p].Z + poly[q].Z) * cross;
        }
        return new Vector3(cx / (6f * area), mean.Y, cz / (6f * area));
    }

    /// <summary>
    /// The outline moved inwards by <paramref name="distance"/> (mitred corners, each mitre at
    /// most three times the distance). Null when the inset outline turns over or loses most of
    /// its area: the polygon is too thin for it.
    /// </summary>
    public static List<Vector3>? Inset(IReadOnlyList<Vector3> poly, float distance)
    {
        var n = poly.Count;
        if (n < 3)
            return null;
        var area = SignedArea(poly);
        if (MathF.Abs(area) < 1e-4f)
            return null;
        // Inwards is to the left of a counter-clockwise outline.
        var sign = area > 0f ? 1f : -1f;
        var result = new List<Vector3>(n);
        for (var i = 0; i < n; i++)
        {
            var prev = poly[(i + n - 1) % n];
            var cur = poly[i];
            var next = poly[(i + 1) % n];
            var n1 = InwardNormal(prev, cur, sign);
            var n2 = InwardNormal(cur, next, sign);
            var bis = n1 + n2;
            if (bis.LengthSquared() < 1e-8f)
                bis = n1;
            bis = Vector3.Normalize(bis);
            var cos = Vector3.Dot(bis, n1);
            var len = cos > 1e-3f ? distance / cos : distance * 3f;
            len = MathF.Min(len, distance * 3f);
            result.Add(cur + bis * len);
        }
        var insetArea = SignedArea(result);
        if (MathF.Sign(insetArea) != MathF.Sign(area) || MathF.Abs(insetArea) < 0.05f * MathF.Abs(area))
            return null;
        for (var i = 0; i < n; i++)
        {
            // An edge that turned round means two corners passed each other.
            var a0 = poly[(i + 1) % n] - poly[i];
            var b0 = result[(i + 1) % n] - result[i];
            if (a0.X * b0.X + a0.Z * b0.Z < 0f)
                return null;
        }
        return result;
    }

    static Vector3 InwardNormal(Vector3 a, Vector3 b, float sign)
    {
        var d = b - a;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-10f)
            return Vector3.Zero;
        d = Vector3.Normalize(d);
        // Left of d seen from above is (−z, x).
        return new Vector3(-d.Z, 0f, d.X) * sign;
    }

    /// <summary>
    /// The part of <paramref name="poly"/> on the side of the line through <paramref name="point"/>
    /// where (p − point)·<paramref name="normal"/> ≥ 0 (plan view). Exact for convex outlines.
    /// </summary>
    public static List<Vector3> ClipHalfPlane(IReadOnlyList<Vector3> poly, Vector3 point, Vector3 normal)
    {
        var result = new List<Vector3>(poly.Count + 2);
        for (var i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            var da = Side(a, point, normal);
            var db = Side(b, point, normal);
            if (da >= 0f)
                result.Add(a);
            if ((da >= 0f) != (db >= 0f))
                result.Add(Vector3.Lerp(a, b, da / (da - db)));
        }
        return result;
    }

    static float Side(Vector3 p, Vector3 point, Vector3 normal) => (p.X - point.X) * normal.X + (p.Z - point.Z) * normal.Z;

    /// <summary>The plan-view direction of the longest edge.</summary>
    public static Vector3 LongestEdgeDirection(IReadOnlyList<Vector3> poly)
    {
        var best = Vector3.UnitX;
        var bestLen = -1f;
        for (var i = 0; i < poly.Count; i++)
        {
            var d = poly[(i + 1) % poly.Count] - poly[i];
            d.Y = 0f;
            var len = d.Length();
            if (len > bestLen && len > 1e-5f)
            {
                bestLen = len;
                best = d / len;
            }
        }
        return best;
    }

    /// <summary>The extent of the outline along the plan-view direction <paramref name="axis"/>: min and max of p·axis.</summary>
    public static (float Min, float Max) Extent(IReadOnlyList<Vector3> poly, Vector3 axis)
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var p in poly)
        {
            var t = p.X * axis.X + p.Z * axis.Z;
            min = MathF.Min(min, t);
            max = MathF.Max(max, t);
        }
        return (min, max);
    }

    public static Vector2z[] ToPlan(IReadOnlyList<Vector3> poly)
    {
        var plan = new Vector2z[poly.Count];
        for (var i = 0; i < poly.Count; i++)
            plan[i] = new Vector2z(poly[i]);
        return plan;
    }
}
