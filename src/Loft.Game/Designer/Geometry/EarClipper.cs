namespace Loft.Game.Designer.Geometry;

/// <summary>
/// Ear clipping of plan-view outlines (x, z): cell surfaces, side walks and the footprints of
/// extruded buildings.
/// </summary>
public static class EarClipper
{
    /// <summary>
    /// Vertex indices into <paramref name="points"/>, three per triangle, every triangle
    /// clockwise seen from above (facing +y). The outline is clipped counter-clockwise: a
    /// clockwise outline is walked backwards. Ears are searched from the start of the remaining
    /// outline and the first one found is cut; the triangle list is then reversed as a whole,
    /// so the last triangle comes first (a counter-clockwise triangle 0, 1, 2 gives 2, 1, 0).
    /// Fewer than three points give none; a point repeated right after itself is passed over.
    /// An outline that runs out of ears (self-intersecting) ends with the triangle of the first
    /// three remaining vertices and leaves the rest open.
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
        DropRepeatedPoints(points, remaining);
        if (remaining.Count < 3)
            return [];

        var triangles = new List<int>(3 * (n - 2));
        // A pass that finds no ear changes nothing, so repeating it would find none again.
        while (remaining.Count > 3 && CutFirstEar(points, remaining, triangles)) { }
        triangles.Add(remaining[0]);
        triangles.Add(remaining[1]);
        triangles.Add(remaining[2]);
        triangles.Reverse();
        return triangles.ToArray();
    }

    // A point given twice in a row makes every run of three around it a triangle without area,
    // which its other copy blocks; with every corner repeated no ear could be cut at all.
    static void DropRepeatedPoints(Vector2z[] points, List<int> remaining)
    {
        for (var i = remaining.Count - 1; i >= 0 && remaining.Count > 1; i--)
        {
            var previous = i == 0 ? remaining.Count - 1 : i - 1;
            if (points[remaining[i]] == points[remaining[previous]])
                remaining.RemoveAt(i);
        }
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
            // A clockwise turn makes b reflex. Only the sign of Side is looked at: a turning
            // angle got from the side lengths by arc cosine rounds to 0 (or NaN) at a nearly
            // straight corner and lets a slightly reflex one through. Coincident points give 0.
            if (Side(pa, pb, pc) < 0f)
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
