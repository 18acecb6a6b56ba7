using System.Numerics;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Terrain;

/// <summary>
/// The drawn levels of one terrain chunk: level L keeps every 2^L-th sample of the full chunk
/// (down to <see cref="MinCells"/> cells a side), with the full chunk's normals and colours at
/// those samples. Each level knows its error: the most any full-resolution sample lies off its
/// surface. Each level has skirts on the chunk's inner edges, walls hanging from the edge down to
/// the edge's lowest full-resolution sample: two neighbours at different levels both follow
/// samples of their shared edge, so the gap between them never reaches below that lowest sample
/// and the skirt closes it. Outer edges of the terrain get no skirt, and each level also comes
/// bare, for a chunk whose neighbours are all drawn at its own level (their edges meet exactly).
/// </summary>
internal sealed class TerrainChunkLod
{
    /// <summary>The coarsest level keeps at least this many cells a side.</summary>
    public const int MinCells = 4;

    /// <summary>Which of the chunk's edges border another chunk (and get a skirt).</summary>
    [Flags]
    public enum Edges
    {
        None = 0,
        MinX = 1,
        MaxX = 2,
        MinZ = 4,
        MaxZ = 8,
        All = MinX | MaxX | MinZ | MaxZ,
    }

    readonly Mesh[] levels;
    readonly Mesh[] bare;
    readonly float[] errors;

    TerrainChunkLod(Mesh[] levels, Mesh[] bare, float[] errors)
    {
        this.levels = levels;
        this.bare = bare;
        this.errors = errors;
    }

    public int LevelCount => levels.Length;

    /// <summary>The level's mesh, in the same frame as the full chunk: with its skirts, or bare.</summary>
    public Mesh Level(int level, bool skirts = true) => skirts ? levels[level] : bare[level];

    /// <summary>The most a full-resolution sample lies above or below the level's surface (world units); 0 for level 0, never less for a coarser level.</summary>
    public float Error(int level) => errors[level];

    /// <summary>The coarsest level whose error, at <paramref name="pixelsPerUnit"/>, stays within <paramref name="maxErrorPixels"/>.</summary>
    public int Choose(float pixelsPerUnit, float maxErrorPixels)
    {
        if (!float.IsFinite(pixelsPerUnit))
            return 0;
        var level = 0;
        while (level + 1 < levels.Length && errors[level + 1] * pixelsPerUnit <= maxErrorPixels)
            level++;
        return level;
    }

    /// <summary>
    /// The levels of a full chunk of <paramref name="cells"/> × <paramref name="cells"/> cells laid
    /// out as the terrain lays them (row-major vertices, x along a row, the v00–v11 split).
    /// </summary>
    public static TerrainChunkLod Build(Mesh full, int cells, Edges inner)
    {
        var side = cells + 1;
        if (full.VertexCount != side * side)
            throw new ArgumentException($"A chunk of {cells} cells has {side * side} vertices, not {full.VertexCount}.", nameof(full));
        var meshes = new List<Mesh>();
        var bare = new List<Mesh>();
        var errors = new List<float>();
        var worst = 0f;
        for (var step = 1; cells % step == 0 && (step == 1 || cells / step >= MinCells); step *= 2)
        {
            worst = MathF.Max(worst, step == 1 ? 0 : LevelError(full, cells, step));
            meshes.Add(LevelMesh(full, cells, step, inner, $"{full.Name} level {meshes.Count}"));
            bare.Add(inner == Edges.None ? meshes[^1] : LevelMesh(full, cells, step, Edges.None, $"{full.Name} level {bare.Count} bare"));
            errors.Add(worst);
        }
        return new TerrainChunkLod([.. meshes], [.. bare], [.. errors]);
    }

    /// <summary>The largest height difference between a full sample and the coarse surface over it.</summary>
    static float LevelError(Mesh full, int cells, int step)
    {
        var side = cells + 1;
        var v = full.Vertices;
        var worst = 0f;
        for (var j = 0; j <= cells; j++)
        {
            var cj = System.Math.Min(j / step, cells / step - 1);
            var fv = (j - cj * step) / (float)step;
            for (var i = 0; i <= cells; i++)
            {
                var ci = System.Math.Min(i / step, cells / step - 1);
                var fu = (i - ci * step) / (float)step;
                int i0 = ci * step, j0 = cj * step, i1 = i0 + step, j1 = j0 + step;
                float h00 = v[j0 * side + i0].Y, h10 = v[j0 * side + i1].Y, h01 = v[j1 * side + i0].Y, h11 = v[j1 * side + i1].Y;
                // The same split as the drawn triangles: (v00, v01, v11) above the diagonal, (v00, v11, v10) below.
                var h = fv >= fu ? h00 + fu * (h11 - h01) + fv * (h01 - h00) : h00 + fu * (h10 - h00) + fv * (h11 - h10);
                worst = MathF.Max(worst, MathF.Abs(v[j * side + i].Y - h));
            }
        }
        return worst;
    }

    static Mesh LevelMesh(Mesh full, int cells, int step, Edges inner, string name)
    {
        var side = cells + 1;
        var n = cells / step;
        var coarse = n + 1;
        var fv = full.Vertices;
        var fn = full.Normals;
        var fc = full.Colors;
        var positions = new List<Vector3>(coarse * coarse + 8 * coarse);
        var normals = new List<Vector3>(positions.Capacity);
        var colors = new List<Color>(positions.Capacity);
        var triangles = new List<int>(n * n * 6 + 24 * n);
        int Full(int i, int j) => j * step * side + i * step;
        for (var j = 0; j < coarse; j++)
            for (var i = 0; i < coarse; i++)
            {
                var k = Full(i, j);
                positions.Add(fv[k]);
                normals.Add(fn.Length > k ? fn[k] : Vector3.UnitY);
                colors.Add(fc.Length > k ? fc[k] : Color.White);
            }
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
            {
                int v00 = j * coarse + i, v10 = v00 + 1, v01 = v00 + coarse, v11 = v01 + 1;
                triangles.AddRange([v00, v01, v11, v00, v11, v10]);
            }

        // Each skirt: the edge's coarse vertices in the order that runs left to right for a viewer outside.
        if ((inner & Edges.MinZ) != 0)
            Skirt(Enumerable.Range(0, coarse).Select(i => i).ToArray(), Enumerable.Range(0, side).Select(i => i));
        if ((inner & Edges.MaxZ) != 0)
            Skirt(Enumerable.Range(0, coarse).Select(i => n * coarse + n - i).ToArray(), Enumerable.Range(0, side).Select(i => cells * side + i));
        if ((inner & Edges.MinX) != 0)
            Skirt(Enumerable.Range(0, coarse).Select(j => (n - j) * coarse).ToArray(), Enumerable.Range(0, side).Select(j => j * side));
        if ((inner & Edges.MaxX) != 0)
            Skirt(Enumerable.Range(0, coarse).Select(j => j * coarse + n).ToArray(), Enumerable.Range(0, side).Select(j => j * side + cells));

        var mesh = new Mesh(name) { Vertices = [.. positions] };
        mesh.Triangles = [.. triangles];
        mesh.Normals = [.. normals];
        mesh.Colors = [.. colors];
        return mesh;

        void Skirt(int[] top, IEnumerable<int> fullEdge)
        {
            var bottomY = fullEdge.Min(k => fv[k].Y);
            var first = positions.Count;
            foreach (var t in top)
            {
                positions.Add(positions[t] with { Y = bottomY });
                normals.Add(normals[t]);
                colors.Add(colors[t]);
            }
            for (var s = 0; s + 1 < top.Length; s++)
            {
                int a = top[s], b = top[s + 1], c = first + s + 1, d = first + s;
                triangles.AddRange([a, b, c, a, c, d]);
            }
        }
    }
}
