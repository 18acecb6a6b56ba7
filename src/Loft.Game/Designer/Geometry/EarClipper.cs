namespace Loft.Game.Designer;

/// <summary>
/// Ear clipping of plan-view outlines (x, z): cell surfaces, side walks and the footprints of
/// extruded buildings.
/// </summary>
public static class EarClipper
{
    const float RadToDeg = 57.29578f;

    /// <summary>
    /// Vertex indices into <paramref name="points"/>, three per triangle, every triangle
    /// clockwise seen from above (facing +y). The outline is clipped counter-clockwise: a
    /// clockwise outline is walked backwards. Ears are searched from the start of the remaining
    /// outline and the first one found is cut; the triangle list is then reversed as a whole,
    /// so the last triangle comes first (a counter-clockwise triangle 0, 1, 2 gives 2, 1, 0).
    /// Fewer than three points give none. An outline that runs out of ears (self-intersecting)
    /// ends with the triangle of the first three remaining vertices and leaves the rest open.
    /// </summary>
    public static int[] Triangulate(Vector2z[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var n = points.Length;
        if (n < 3)
            return [];

        var remaining = new List<int>(n);
        if (SignedArea(points) < 0f)
            for (var i = n - 1; i >= 0; i--)
                remaining.Add(i);
        else
            for (var i = 0; i < n; i++)
                remaining.Add(i);

        var triangles = new List<int>(3 * (n - 2));
        // A pass that finds no ear changes nothing, so repeating it would find none again.
        while (remaining.Count > 3 && CutFirstEar(points, remaining, triangles)) { }
        triangles.Add(remaining[0]);
        triangles.Add(remaining[1]);
        triangles.Add(remaining[2]);
        triangles.Reverse();
        return triangles.ToArray();
    }

    static bool CutFirstEar(Vector2z[] points, List<int> remaining, List<int> triangles)
    {
        var count = remaining.Count;
        for (var i = 0; i < count; i++)
        {
            var a = remaining[i];
            var b = remaining[(i + 1) % count];
            var c = remaining[(i + 2) % count];
            var pa = points[a];
            var pb = points[b];
            var pc = points[c];
            if (TurnAngle(pa, pb, pc) < 0f)
                continue;
            var blocked = false;
            for (var k = 0; k < count && !blocked; k++)
            {
                var p = remaining[k];
                blocked = p != a && p != b && p != c && Blocks(points[p], pa, pb, pc);
            }
            if (blocked)
                continue;
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
            remaining.RemoveAt((i + 1) % count);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The angle in degrees by which the outline turns at b, negative for a clockwise turn.
    /// Coincident points give NaN, which the caller does not reject.
    /// </summary>
    static float TurnAngle(Vector2z a, Vector2z b, Vector2z c)
    {
        var ab = Distance(a, b);
        var bc = Distance(b, c);
        var ac = Distance(a, c);
        var theta = MathF.Acos((ac * ac - ab * ab - bc * bc) / (2f * ab * bc)) * RadToDeg;
        return Side(a, b, c) >= 0f ? theta : -theta;
    }

    static float Distance(Vector2z p, Vector2z q)
    {
        var dx = q.x - p.x;
        var dz = q.z - p.z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    static float Side(Vector2z p1, Vector2z p2, Vector2z p3) =>
        (p1.x - p3.x) * (p2.z - p3.z) - (p2.x - p3.x) * (p1.z - p3.z);

    /// <summary>
    /// True when p keeps a, b, c from being an ear: inside the triangle or on one of its edges.
    /// A point on a corner (the outline passing the same place again) does not block; a
    /// triangle without area blocks every point on its line.
    /// </summary>
    static bool Blocks(Vector2z p, Vector2z a, Vector2z b, Vector2z c)
    {
        var d1 = Sgn((a.x - p.x) * (b.z - p.z) - (a.z - p.z) * (b.x - p.x));
        var d2 = Sgn((b.x - p.x) * (c.z - p.z) - (b.z - p.z) * (c.x - p.x));
        var d3 = Sgn((a.z - p.z) * (c.x - p.x) - (a.x - p.x) * (c.z - p.z));
        if (d1 == d2 && d1 == d3)
            return true;
        // On an edge: one test is 0 and the other two agree. Such a vertex would otherwise let
        // the cut run along the outline and leave a remainder that touches itself.
        var zeros = (d1 == 0 ? 1 : 0) + (d2 == 0 ? 1 : 0) + (d3 == 0 ? 1 : 0);
        return zeros == 1 && d1 + d2 + d3 is 2 or -2;
    }

    // MathF.Sign throws on NaN; here NaN counts as 0.
    static int Sgn(float v) => v > 0f ? 1 : v < 0f ? -1 : 0;

    static float SignedArea(Vector2z[] points)
    {
        var a = 0f;
        for (int p = points.Length - 1, q = 0; q < points.Length; p = q++)
            a += points[p].x * points[q].z - points[q].x * points[p].z;
        return a * 0.5f;
    }
}
