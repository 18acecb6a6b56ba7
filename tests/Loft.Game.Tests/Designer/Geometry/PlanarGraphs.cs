using System.Numerics;
using CsCheck;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Tests.Designer.Geometry;

/// <summary>Random planar graphs, and the checks that the cycles found are exactly their bounded faces.</summary>
static class PlanarGraphs
{
    /// <summary>
    /// Whole-number points in a small square (many collinear triples), joined by random pairs in
    /// order, each kept only when it meets no kept edge and passes through no point. Nested
    /// loops, loops touching at one node, trees and isolated points all come up.
    /// </summary>
    public static readonly Gen<PlanarGraph> NonCrossing = Gen.Int[2, 14].SelectMany(n =>
        Gen.Select(Gen.Select(Gen.Int[0, 12], Gen.Int[0, 12]).Array[n], Gen.Select(Gen.Int[0, 1000], Gen.Int[0, 1000]).Array[0, 3 * n], (raw, pairs) =>
        {
            var points = raw.Distinct().Select(p => new Vector2(p.Item1, p.Item2)).ToArray();
            var edges = new List<(int, int)>();
            foreach (var (i, j) in pairs)
            {
                var (a, b) = (i % points.Length, j % points.Length);
                if (a != b && !edges.Contains((a, b)) && !edges.Contains((b, a)) && Fits(points, edges, a, b))
                    edges.Add((a, b));
            }
            return new PlanarGraph(points, edges.ToArray());
        }));

    /// <summary>
    /// A grid with spacing 10 and every node moved by up to 3, keeping about four in five of
    /// its edges and a diagonal in some cells.
    /// </summary>
    public static readonly Gen<PlanarGraph> JitteredGrid = Gen.Select(Gen.Int[2, 6], Gen.Int[2, 6]).SelectMany((cols, rows) =>
        Gen.Select(Gen.Float[0f, 3f].Array[2 * cols * rows], Gen.Int[0, 9].Array[2 * cols * rows], Gen.Int[0, 5].Array[cols * rows], (jitter, keep, diagonal) =>
        {
            var points = new Vector2[cols * rows];
            for (var i = 0; i < points.Length; i++)
                points[i] = new Vector2(i % cols * 10 + jitter[2 * i], i / cols * 10 + jitter[2 * i + 1]);
            var edges = new List<(int, int)>();
            for (var r = 0; r < rows; r++)
                for (var c = 0; c < cols; c++)
                {
                    var i = r * cols + c;
                    if (c + 1 < cols && keep[2 * i] < 8)
                        edges.Add((i, i + 1));
                    if (r + 1 < rows && keep[2 * i + 1] < 8)
                        edges.Add((i, i + cols));
                    if (c + 1 < cols && r + 1 < rows && diagonal[i] == 0)
                        edges.Add((i, i + cols + 1));
                    if (c + 1 < cols && r + 1 < rows && diagonal[i] == 1)
                        edges.Add((i + 1, i + cols));
                }
            return new PlanarGraph(points, edges.ToArray());
        }));

    static double Orient(Vector2 a, Vector2 b, Vector2 c) =>
        ((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X);

    // Exact for whole-number points.
    static bool Fits(Vector2[] points, List<(int, int)> edges, int a, int b)
    {
        var (p, q) = (points[a], points[b]);
        for (var k = 0; k < points.Length; k++)
        {
            var r = points[k];
            if (k != a && k != b && Orient(p, q, r) == 0 && Vector2.Dot(r - p, r - q) < 0)
                return false;
        }
        foreach (var (c, d) in edges)
        {
            if (c == a || c == b || d == a || d == b)
                continue;
            var (s, t) = (points[c], points[d]);
            if (Orient(p, q, s) * Orient(p, q, t) < 0 && Orient(s, t, p) * Orient(s, t, q) < 0)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Asserts that <paramref name="r"/> lists every bounded face of <paramref name="g"/> once and
    /// nothing else: each cycle a simple counter-clockwise walk along edges, starting at its lowest
    /// node by x then z, in that order; no directed edge walked twice; every edge on a cycle on
    /// one or two of them, every other edge a filament; no part of the graph inside a cycle that
    /// joins two of its nodes (which would split the face); as many cycles as E − V + C.
    /// </summary>
    public static void AssertFaces(PlanarGraph g, PlanarCycles.Result r)
    {
        var pts = g.Points;
        var undirected = g.Edges.Select(Key).ToHashSet();
        var bridges = g.Edges.Where(e => !Connected(g, e.A, e.B, without: e)).Select(Key).ToHashSet();
        Assert.All(r.Filaments, f => Assert.Equal(2, f.Count));
        Assert.Equal(bridges.Order(), r.Filaments.Select(f => Key((f[0], f[1]))).Order());

        var walked = new HashSet<(int, int)>();
        var onCycles = new Dictionary<(int, int), int>();
        foreach (var cycle in r.Cycles)
        {
            Assert.True(cycle.Count >= 3);
            Assert.Equal(cycle.Count, cycle.Distinct().Count());
            Assert.True(Area(pts, cycle) > 0, $"cycle {string.Join(",", cycle)} is not counter-clockwise");
            Assert.All(cycle, v => Assert.True(Lower(pts[cycle[0]], pts[v]) || v == cycle[0], $"cycle {string.Join(",", cycle)} does not start at its lowest node"));
            for (var k = 0; k < cycle.Count; k++)
            {
                var step = (cycle[k], cycle[(k + 1) % cycle.Count]);
                Assert.Contains(Key(step), undirected);
                // Each side of an edge bounds one face only.
                Assert.True(walked.Add(step), $"edge {step} walked twice the same way");
                onCycles[Key(step)] = onCycles.GetValueOrDefault(Key(step)) + 1;
            }
            AssertNothingSplits(g, cycle);
        }
        for (var i = 1; i < r.Cycles.Count; i++)
        {
            var (p, q) = (r.Cycles[i - 1], r.Cycles[i]);
            Assert.True(!Lower(pts[q[0]], pts[p[0]]) && (pts[q[0]] != pts[p[0]] || !Lower(pts[q[1]], pts[p[1]])), "cycles out of order");
        }
        Assert.All(undirected.Except(bridges), e => Assert.InRange(onCycles.GetValueOrDefault(e), 1, 2));
        Assert.Equal(g.Edges.Length - pts.Length + Components(g), r.Cycles.Count);
    }

    /// <summary>
    /// The edges lying inside a face of a plane graph can only be parts of the graph that meet its
    /// boundary in one node at most (other components, or blocks hanging from a single node).
    /// </summary>
    static void AssertNothingSplits(PlanarGraph g, List<int> cycle)
    {
        var poly = cycle.Select(i => g.Points[i]).ToArray();
        var onCycle = cycle.ToHashSet();
        var sides = Enumerable.Range(0, cycle.Count).Select(k => Key((cycle[k], cycle[(k + 1) % cycle.Count]))).ToHashSet();
        var inside = g.Edges.Where(e => !sides.Contains(Key(e)) && Inside(poly, (g.Points[e.A] + g.Points[e.B]) / 2)).ToArray();
        var group = Enumerable.Range(0, g.Points.Length).ToArray();
        int Find(int v) => group[v] == v ? v : group[v] = Find(group[v]);
        foreach (var (a, b) in inside)
            group[Find(a)] = Find(b);
        foreach (var part in inside.SelectMany(e => new[] { e.A, e.B }).Distinct().GroupBy(Find))
            Assert.True(part.Count(onCycle.Contains) <= 1,
                $"cycle {string.Join(",", cycle)} is split by the edges inside it at nodes {string.Join(",", part.Where(onCycle.Contains))}");
    }

    static (int, int) Key((int A, int B) e) => e.A < e.B ? (e.A, e.B) : (e.B, e.A);

    static bool Lower(Vector2 p, Vector2 q) => p.X < q.X || (p.X == q.X && p.Y < q.Y);

    static double Area(Vector2[] pts, List<int> cycle)
    {
        var a = 0.0;
        for (int i = cycle.Count - 1, j = 0; j < cycle.Count; i = j++)
            a += (double)pts[cycle[i]].X * pts[cycle[j]].Y - (double)pts[cycle[j]].X * pts[cycle[i]].Y;
        return a / 2;
    }

    /// <summary>Inside the outline, for a point on none of its edges (the midpoint of an edge that is not one of them).</summary>
    static bool Inside(Vector2[] poly, Vector2 q)
    {
        var inside = false;
        for (int i = poly.Length - 1, j = 0; j < poly.Length; i = j++)
        {
            var (a, b) = (poly[i], poly[j]);
            if ((a.Y > q.Y) != (b.Y > q.Y) && (Orient(a, b, q) > 0) == (b.Y > a.Y))
                inside = !inside;
        }
        return inside;
    }

    static bool Connected(PlanarGraph g, int from, int to, (int, int) without)
    {
        var seen = new HashSet<int> { from };
        var queue = new Queue<int>([from]);
        while (queue.Count > 0)
        {
            var v = queue.Dequeue();
            foreach (var e in g.Edges)
                if (e != without && (e.A == v || e.B == v) && seen.Add(e.A == v ? e.B : e.A))
                    queue.Enqueue(e.A == v ? e.B : e.A);
        }
        return seen.Contains(to);
    }

    static int Components(PlanarGraph g)
    {
        var group = Enumerable.Range(0, g.Points.Length).ToArray();
        int Find(int v) => group[v] == v ? v : group[v] = Find(group[v]);
        foreach (var (a, b) in g.Edges)
            group[Find(a)] = Find(b);
        return Enumerable.Range(0, g.Points.Length).Count(v => Find(v) == v);
    }
}
