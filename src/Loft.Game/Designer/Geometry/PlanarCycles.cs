using System.Numerics;

namespace Loft.Game.Designer.Geometry;

/// <summary>
/// The minimal cycle basis of a plane straight-line graph: every cycle is the boundary of one
/// bounded face. Edges on no cycle (bridges and dangling roads) are given back as filaments.
/// Faces are traced with the face kept on the left (the most counter-clockwise turn at each
/// vertex) after the bridges are taken out, so each edge of a cycle is walked once per side.
/// Cycles run counter-clockwise seen from above and start at their lowest vertex by x, then z;
/// the list is ordered the same way.
/// </summary>
public static class PlanarCycles
{
    public readonly record struct Result(List<List<int>> Cycles, List<List<int>> Filaments);

    /// <summary><paramref name="positions"/> in plan view (X is x, Y is z); <paramref name="adjacency"/> lists neighbours by index.</summary>
    public static Result Find(IReadOnlyList<Vector2> positions, IReadOnlyList<IReadOnlyList<int>> adjacency)
    {
        var n = positions.Count;
        var adj = new List<HashSet<int>>(n);
        for (var i = 0; i < n; i++)
        {
            var set = new HashSet<int>();
            foreach (var j in adjacency[i])
                if (j != i && (uint)j < (uint)n)
                    set.Add(j);
            adj.Add(set);
        }
        // Make the neighbour relation symmetric.
        for (var i = 0; i < n; i++)
            foreach (var j in adj[i].ToArray())
                adj[j].Add(i);

        var filaments = new List<List<int>>();
        foreach (var (a, b) in Bridges(adj))
        {
            adj[a].Remove(b);
            adj[b].Remove(a);
            filaments.Add([a, b]);
        }

        var sorted = new List<int>[n];
        for (var v = 0; v < n; v++)
        {
            var list = adj[v].ToList();
            var origin = positions[v];
            list.Sort((p, q) => Bearing(positions[p] - origin).CompareTo(Bearing(positions[q] - origin)));
            sorted[v] = list;
        }

        var used = new HashSet<(int, int)>();
        var cycles = new List<List<int>>();
        var seen = new HashSet<string>();
        for (var u = 0; u < n; u++)
        {
            foreach (var w in sorted[u])
            {
                if (used.Contains((u, w)))
                    continue;
                var walk = TraceFace(u, w, sorted, used);
                foreach (var loop in SplitAtRepeats(walk))
                {
                    if (Area(loop, positions) <= 1e-6f)
                        continue;
                    var canon = Canonical(loop, positions);
                    if (seen.Add(string.Join(",", canon)))
                        cycles.Add(canon);
                }
            }
        }
        cycles.Sort((a, b) => Compare(positions[a[0]], positions[b[0]]) is var c && c != 0 ? c : CompareSecond(a, b, positions));
        return new Result(cycles, filaments);
    }

    static int CompareSecond(List<int> a, List<int> b, IReadOnlyList<Vector2> positions) =>
        Compare(positions[a[1]], positions[b[1]]);

    static int Compare(Vector2 p, Vector2 q) => p.X != q.X ? p.X.CompareTo(q.X) : p.Y.CompareTo(q.Y);

    // Angle from +x turning counter-clockwise seen from above (towards +z), 0 … 2π.
    static float Bearing(Vector2 d)
    {
        var a = MathF.Atan2(d.Y, d.X);
        return a < 0f ? a + 2f * MathF.PI : a;
    }

    /// <summary>
    /// Walks half-edges from u→w keeping the face on the left: at each vertex the next edge is
    /// the one just clockwise of the edge back, which is the sharpest left turn.
    /// </summary>
    static List<int> TraceFace(int u, int w, List<int>[] sorted, HashSet<(int, int)> used)
    {
        var walk = new List<int>();
        int a = u, b = w;
        var guard = 0;
        while (used.Add((a, b)) && guard++ < 1_000_000)
        {
            walk.Add(a);
            var around = sorted[b];
            var back = around.IndexOf(a);
            // Sorted counter-clockwise: the neighbour before the way back is the next clockwise one.
            var next = around[(back - 1 + around.Count) % around.Count];
            a = b;
            b = next;
        }
        return walk;
    }

    /// <summary>A closed walk that passes a vertex twice is split there into simple loops.</summary>
    static IEnumerable<List<int>> SplitAtRepeats(List<int> walk)
    {
        var stack = new List<int>();
        var at = new Dictionary<int, int>();
        foreach (var v in walk)
        {
            if (at.TryGetValue(v, out var start))
            {
                var loop = stack.GetRange(start, stack.Count - start);
                for (var i = start; i < stack.Count; i++)
                    at.Remove(stack[i]);
                stack.RemoveRange(start, stack.Count - start);
                if (loop.Count >= 3)
                    yield return loop;
            }
            at[v] = stack.Count;
            stack.Add(v);
        }
        if (stack.Count >= 3)
            yield return stack;
    }

    static float Area(List<int> loop, IReadOnlyList<Vector2> positions)
    {
        var a = 0f;
        for (int p = loop.Count - 1, q = 0; q < loop.Count; p = q++)
            a += positions[loop[p]].X * positions[loop[q]].Y - positions[loop[q]].X * positions[loop[p]].Y;
        return a * 0.5f;
    }

    static List<int> Canonical(List<int> loop, IReadOnlyList<Vector2> positions)
    {
        var best = 0;
        for (var i = 1; i < loop.Count; i++)
            if (Compare(positions[loop[i]], positions[loop[best]]) < 0)
                best = i;
        var result = new List<int>(loop.Count);
        for (var i = 0; i < loop.Count; i++)
            result.Add(loop[(best + i) % loop.Count]);
        return result;
    }

    /// <summary>Edges whose removal disconnects the graph (iterative lowlink search).</summary>
    static List<(int, int)> Bridges(List<HashSet<int>> adj)
    {
        var n = adj.Count;
        var order = new int[n];
        var low = new int[n];
        Array.Fill(order, -1);
        var bridges = new List<(int, int)>();
        var counter = 0;
        var lists = adj.Select(s => s.ToArray()).ToArray();
        var stack = new Stack<(int V, int Parent, int Next)>();
        for (var root = 0; root < n; root++)
        {
            if (order[root] >= 0)
                continue;
            order[root] = low[root] = counter++;
            stack.Push((root, -1, 0));
            while (stack.Count > 0)
            {
                var (v, parent, next) = stack.Pop();
                if (next < lists[v].Length)
                {
                    stack.Push((v, parent, next + 1));
                    var w = lists[v][next];
                    if (w == parent)
                        continue;
                    if (order[w] < 0)
                    {
                        order[w] = low[w] = counter++;
                        stack.Push((w, v, 0));
                    }
                    else
                    {
                        low[v] = System.Math.Min(low[v], order[w]);
                    }
                }
                else if (parent >= 0)
                {
                    low[parent] = System.Math.Min(low[parent], low[v]);
                    if (low[v] > order[parent])
                        bridges.Add((parent, v));
                }
            }
        }
        return bridges;
    }
}
