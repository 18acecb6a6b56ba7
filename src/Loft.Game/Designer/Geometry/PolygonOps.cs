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
    /// The outline moved inwards by <paramref name="distance"/>, one point for each point of the
    /// outline (mitred corners, each mitre at most three times the distance). An edge too short
    /// to survive the move (on the inside of a bend or next to a sharp corner) shrinks to a point:
    /// both its ends take the corner where its neighbours' moved edges meet. Null when the inset
    /// outline turns over or loses most of its area: the polygon is too thin for it.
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
        var active = new List<int>(n);
        for (var i = 0; i < n; i++)
            if (InwardNormal(poly[i], poly[(i + 1) % n], sign) != Vector3.Zero)
                active.Add(i);
        var corners = new List<Vector3>(n);
        for (var round = 0; ; round++)
        {
            if (active.Count < 3 || round > n)
                return null;
            corners.Clear();
            for (var k = 0; k < active.Count; k++)
                corners.Add(Corner(poly, active[(k + active.Count - 1) % active.Count], active[k], sign, distance));
            // The edge whose moved run turned round the most goes; the others are looked at again.
            var worst = -1;
            var worstDot = 0f;
            for (var k = 0; k < active.Count; k++)
            {
                var e = active[k];
                var along = poly[(e + 1) % n] - poly[e];
                var moved = corners[(k + 1) % active.Count] - corners[k];
                var dot = (along.X * moved.X + along.Z * moved.Z) / MathF.Max(along.X * along.X + along.Z * along.Z, 1e-12f);
                if (dot < worstDot)
                {
                    worstDot = dot;
                    worst = k;
                }
            }
            if (worst < 0)
                break;
            active.RemoveAt(worst);
        }
        // Each point takes the corner where the next edge that survived begins.
        var result = new List<Vector3>(n);
        var next = 0;
        for (var i = 0; i < n; i++)
        {
            while (next < active.Count && active[next] < i)
                next++;
            var c = corners[next % active.Count];
            result.Add(new Vector3(c.X, poly[i].Y, c.Z));
        }
        var insetArea = SignedArea(result);
        if (MathF.Sign(insetArea) != MathF.Sign(area) || MathF.Abs(insetArea) < 0.05f * MathF.Abs(area))
            return null;
        return result;
    }

    /// <summary>Where the moved edges <paramref name="a"/> and <paramref name="b"/> meet (b's start moved inwards when they are parallel), at most three distances from b's start.</summary>
    static Vector3 Corner(IReadOnlyList<Vector3> poly, int a, int b, float sign, float distance)
    {
        var n = poly.Count;
        var na = InwardNormal(poly[a], poly[(a + 1) % n], sign);
        var nb = InwardNormal(poly[b], poly[(b + 1) % n], sign);
        var pa = poly[a] + na * distance;
        var pb = poly[b] + nb * distance;
        var da = poly[(a + 1) % n] - poly[a];
        var db = poly[(b + 1) % n] - poly[b];
        var den = da.X * db.Z - da.Z * db.X;
        var at = poly[b];
        var cap = distance * 3f;
        if (MathF.Abs(den) < 1e-6f * MathF.Sqrt((da.X * da.X + da.Z * da.Z) * (db.X * db.X + db.Z * db.Z)))
            return pb with { Y = at.Y };
        var t = ((pb.X - pa.X) * db.Z - (pb.Z - pa.Z) * db.X) / den;
        var meet = pa + da * t;
        var off = meet - at;
        off.Y = 0f;
        if (off.LengthSquared() > cap * cap)
        {
            // A spike: the mitre is cut back along the bisector.
            var bis = na + nb;
            bis = bis.LengthSquared() < 1e-8f ? nb : Vector3.Normalize(bis);
            if (a + 1 == b || (b == 0 && a == n - 1))
                return at + bis * cap;
            return at + Vector3.Normalize(off) * cap;
        }
        return meet with { Y = at.Y };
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

    /// <summary>
    /// The polyline with the points left out that lie within <paramref name="planTolerance"/> (plan
    /// view) and <paramref name="heightTolerance"/> (height) of the run between the points kept
    /// around them (Douglas–Peucker); both ends are always kept.
    /// </summary>
    public static List<Vector3> Simplify(IReadOnlyList<Vector3> line, float planTolerance, float heightTolerance)
    {
        ArgumentNullException.ThrowIfNull(line);
        var n = line.Count;
        if (n <= 2)
            return new List<Vector3>(line);
        var keep = new bool[n];
        keep[0] = keep[n - 1] = true;
        var pending = new Stack<(int From, int To)>();
        pending.Push((0, n - 1));
        while (pending.Count > 0)
        {
            var (from, to) = pending.Pop();
            var worst = -1;
            var worstScore = 1f;
            for (var i = from + 1; i < to; i++)
            {
                var (plan, height) = Deviation(line[i], line[from], line[to]);
                var score = MathF.Max(plan / planTolerance, height / heightTolerance);
                if (score > worstScore)
                {
                    worstScore = score;
                    worst = i;
                }
            }
            if (worst < 0)
                continue;
            keep[worst] = true;
            pending.Push((from, worst));
            pending.Push((worst, to));
        }
        var result = new List<Vector3>();
        for (var i = 0; i < n; i++)
            if (keep[i])
                result.Add(line[i]);
        return result;
    }

    /// <summary>How far <paramref name="p"/> lies from the run a–b: across in plan view, and in height from the run at the same place.</summary>
    static (float Plan, float Height) Deviation(Vector3 p, Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        var len2 = dx * dx + dz * dz;
        var t = len2 > 1e-12f ? System.Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / len2, 0f, 1f) : 0f;
        var q = Vector3.Lerp(a, b, t);
        var plan = MathF.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Z - q.Z) * (p.Z - q.Z));
        return (plan, MathF.Abs(p.Y - q.Y));
    }

    /// <summary>Whether <paramref name="p"/> lies inside the outline in plan view (even–odd rule).</summary>
    public static bool Contains(IReadOnlyList<Vector3> poly, Vector3 p)
    {
        ArgumentNullException.ThrowIfNull(poly);
        var inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Z > p.Z) != (b.Z > p.Z) && p.X < (b.X - a.X) * (p.Z - a.Z) / (b.Z - a.Z) + a.X)
                inside = !inside;
        }
        return inside;
    }

    public static Vector2z[] ToPlan(IReadOnlyList<Vector3> poly)
    {
        var plan = new Vector2z[poly.Count];
        for (var i = 0; i < poly.Count; i++)
            plan[i] = new Vector2z(poly[i]);
        return plan;
    }
}
