using System.Numerics;

namespace Loft.Game.Designer.Geometry;

/// <summary>
/// Edges filed by where they lie in plan view, for testing many new roads, one after another,
/// against the roads made before them (a network rebuilt from a document, or checked before
/// that). <see cref="CrossesAny"/> answers exactly as <see cref="KeloGeometry.CrossesAny"/> over
/// the edges in the order they were added, first crossed edge included, but tests only the edges
/// whose plan boxes come near the new road's. The edges' end nodes must stay where they were when
/// the edges were added.
/// </summary>
public sealed class CrossingIndex
{
    // An edge goes to the smallest level whose cells (BaseCell · 2^level a side) are at least as
    // large as its plan box, into the cell holding the box's low corner: so the box reaches at
    // most into the next cell on each axis, and each edge is filed once.
    const float BaseCell = 8f;
    const int Levels = 28;

    readonly List<KeloEdge> edges = new();
    readonly Dictionary<(int Level, int X, int Z), List<int>> cells = new();
    readonly List<int>[] byLevel = new List<int>[Levels];
    // Edges whose box is not finite: tested against every candidate.
    readonly List<int> unfiled = new();
    readonly List<int> near = new();

    public CrossingIndex()
    {
        for (var i = 0; i < Levels; i++)
            byLevel[i] = new List<int>();
    }

    /// <summary>The edges added, in order.</summary>
    public IReadOnlyList<KeloEdge> Edges => edges;

    public void Add(KeloEdge edge)
    {
        ArgumentNullException.ThrowIfNull(edge);
        var index = edges.Count;
        edges.Add(edge);
        var p = edge.v1.position;
        var q = edge.v2.position;
        float lowX = MathF.Min(p.X, q.X), lowZ = MathF.Min(p.Z, q.Z);
        var extent = MathF.Max(MathF.Abs(p.X - q.X), MathF.Abs(p.Z - q.Z));
        if (!float.IsFinite(lowX) || !float.IsFinite(lowZ) || !float.IsFinite(extent))
        {
            unfiled.Add(index);
            return;
        }
        var level = 0;
        while (level < Levels - 1 && CellSize(level) < extent)
            level++;
        if (CellSize(level) < extent)
        {
            unfiled.Add(index);
            return;
        }
        var size = CellSize(level);
        var key = (level, Cell(lowX, size), Cell(lowZ, size));
        if (!cells.TryGetValue(key, out var list))
            cells.Add(key, list = new List<int>());
        list.Add(index);
        byLevel[level].Add(index);
    }

    /// <summary>
    /// True when the segment from <paramref name="a"/> to <paramref name="b"/> crosses an added edge
    /// in plan view, with the rules of <see cref="KeloGeometry.CrossesAny"/>; <paramref name="crossed"/>
    /// is the first one crossed in the order of adding.
    /// </summary>
    public bool CrossesAny(Vector3 a, Vector3 b, out KeloEdge? crossed)
    {
        var low = Vector3.Min(a, b);
        var high = Vector3.Max(a, b);
        near.Clear();
        near.AddRange(unfiled);
        // Wider than the rounding the crossing test allows for, so no edge it could count is missed.
        var reach = MathF.Max(MathF.Max(MathF.Abs(low.X), MathF.Abs(high.X)), MathF.Max(MathF.Abs(low.Z), MathF.Abs(high.Z)));
        var pad = 0.05f + 4e-6f * reach;
        if (!float.IsFinite(pad))
        {
            near.Clear();
            for (var i = 0; i < edges.Count; i++)
                near.Add(i);
        }
        else
        {
            for (var level = 0; level < Levels; level++)
                Gather(level, low.X - pad, low.Z - pad, high.X + pad, high.Z + pad);
        }
        var best = int.MaxValue;
        foreach (var i in near)
            if (i < best && KeloGeometry.Crosses(a, b, low, high, edges[i]))
                best = i;
        crossed = best == int.MaxValue ? null : edges[best];
        return crossed is not null;
    }

    void Gather(int level, float lowX, float lowZ, float highX, float highZ)
    {
        var all = byLevel[level];
        if (all.Count == 0)
            return;
        var size = CellSize(level);
        // A box filed one cell lower may still reach into the query.
        long x0 = Cell(lowX, size) - 1L, x1 = Cell(highX, size);
        long z0 = Cell(lowZ, size) - 1L, z1 = Cell(highZ, size);
        if ((x1 - x0 + 1) * (z1 - z0 + 1) >= all.Count)
        {
            near.AddRange(all);
            return;
        }
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
                if (cells.TryGetValue((level, (int)x, (int)z), out var list))
                    near.AddRange(list);
    }

    static float CellSize(int level) => BaseCell * (1 << level);

    static int Cell(float v, float size) => (int)System.Math.Clamp(System.Math.Floor((double)v / size), -(1 << 30), 1 << 30);
}
