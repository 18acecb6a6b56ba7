using System.Numerics;

namespace Loft.Game.Designer.Geometry;

/// <summary>
/// Fills one polygon outline (points in order, either orientation) with triangles by ear
/// cutting; used for road intersections and cul-de-sacs. The outline is walked
/// counter-clockwise (in the points' own u, v axes) and the cut ears are returned last cut
/// first, each as (w, v, u): clockwise, which faces +y when u, v are world x, z.
/// </summary>
public sealed class Triangulator
{
    public readonly List<Vector2> m_points;

    public Triangulator(Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        m_points = new List<Vector2>(points);
    }

    /// <summary>
    /// Vertex indices into the constructor's array, three per triangle. Fewer than three points
    /// give none. An outline that runs out of ears (self-intersecting or degenerate) gives the
    /// triangles cut until then, in the same winding. A point repeated right after itself is
    /// passed over.
    /// </summary>
    public int[] Triangulate()
    {
        var n = m_points.Count;
        if (n < 3)
            return [];

        var indices = new List<int>(n);
        if (Area() > 0f)
            for (var i = 0; i < n; i++)
                indices.Add(i);
        else
            for (var i = n - 1; i >= 0; i--)
                indices.Add(i);
        DropRepeatedPoints(indices);

        var result = new List<int>(3 * n);
        var nv = indices.Count;
        var count = 2 * nv;
        for (var v = nv - 1; nv > 2;)
        {
            if (count-- <= 0)
                break;
            var u = v;
            if (nv <= u)
                u = 0;
            v = u + 1;
            if (nv <= v)
                v = 0;
            var w = v + 1;
            if (nv <= w)
                w = 0;
            if (!Snip(u, v, w, nv, indices))
                continue;
            result.Add(indices[u]);
            result.Add(indices[v]);
            result.Add(indices[w]);
            indices.RemoveAt(v);
            nv--;
            count = 2 * nv;
        }
        // Reversed also when cutting stopped early, so every triangle keeps the same winding.
        result.Reverse();
        return result.ToArray();
    }

    float Area()
    {
        var n = m_points.Count;
        var a = 0f;
        for (int p = n - 1, q = 0; q < n; p = q++)
            a += m_points[p].X * m_points[q].Y - m_points[q].X * m_points[p].Y;
        return a * 0.5f;
    }

    // A vertex repeated in place can never be cut as an ear (its triangle has no area) and would
    // block every ear touching it, so it is dropped before cutting.
    void DropRepeatedPoints(List<int> indices)
    {
        for (var i = indices.Count - 1; i >= 0 && indices.Count > 1; i--)
        {
            var previous = i == 0 ? indices.Count - 1 : i - 1;
            if (m_points[indices[i]] == m_points[indices[previous]])
                indices.RemoveAt(i);
        }
    }

    bool Snip(int u, int v, int w, int nv, List<int> indices)
    {
        var a = m_points[indices[u]];
        var b = m_points[indices[v]];
        var c = m_points[indices[w]];
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < float.Epsilon)
            return false;
        for (var p = 0; p < nv; p++)
        {
            if (p == u || p == v || p == w)
                continue;
            if (InsideTriangle(a, b, c, m_points[indices[p]]))
                return false;
        }
        return true;
    }

    /// <summary>True when p lies inside or on the edges of the counter-clockwise triangle a, b, c.</summary>
    static bool InsideTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        var ax = c.X - b.X;
        var ay = c.Y - b.Y;
        var bx = a.X - c.X;
        var by = a.Y - c.Y;
        var cx = b.X - a.X;
        var cy = b.Y - a.Y;
        var apx = p.X - a.X;
        var apy = p.Y - a.Y;
        var bpx = p.X - b.X;
        var bpy = p.Y - b.Y;
        var cpx = p.X - c.X;
        var cpy = p.Y - c.Y;
        return ax * bpy - ay * bpx >= 0f && bx * cpy - by * cpx >= 0f && cx * apy - cy * apx >= 0f;
    }
}
