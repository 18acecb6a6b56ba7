using System.Numerics;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>
/// A coarser copy of a mesh by vertex clustering: space is cut into cubes of one side, the vertices
/// of a cube become one (their mean place, normal and colour), and triangles left with fewer than
/// three corners go, as do repeats of one. No vertex moves further than a cube's diagonal
/// (<see cref="ErrorOf"/>), and pieces that met at a vertex still meet, so a city's merged roads
/// keep their joins. Linear in the mesh's size.
/// </summary>
public static class MeshClustering
{
    /// <summary>The most a vertex moves when clustered in cubes of side <paramref name="cell"/>.</summary>
    public static float ErrorOf(float cell) => cell * MathF.Sqrt(3);

    /// <summary>The mesh clustered in cubes of side <paramref name="cell"/> (above 0), in a new mesh named after it.</summary>
    public static Mesh Cluster(Mesh mesh, float cell) => Cluster(mesh, cell, out _);

    /// <summary>
    /// <see cref="Cluster(Mesh, float)"/>, with the furthest any vertex of a kept triangle moved
    /// (at most <see cref="ErrorOf"/> the cell).
    /// </summary>
    public static Mesh Cluster(Mesh mesh, float cell, out float moved)
    {
        if (!(cell > 0) || !float.IsFinite(cell))
            throw new ArgumentOutOfRangeException(nameof(cell), cell, "A cell needs a side above 0.");
        var src = mesh.Vertices;
        var srcNormals = mesh.Normals.Length == src.Length ? mesh.Normals : null;
        var srcColors = mesh.Colors.Length == src.Length ? mesh.Colors : null;
        var srcUv = mesh.UV.Length == src.Length ? mesh.UV : null;
        var cells = new Dictionary<(int, int, int), int>(src.Length / 2);
        var of = new int[src.Length];
        var sums = new List<(Vector3 Position, Vector3 Normal, Vector4 Color, int Count, int First)>();
        for (var i = 0; i < src.Length; i++)
        {
            var p = src[i];
            var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));
            if (!cells.TryGetValue(key, out var c))
            {
                cells.Add(key, c = sums.Count);
                sums.Add((Vector3.Zero, Vector3.Zero, Vector4.Zero, 0, i));
            }
            var s = sums[c];
            var col = srcColors is null ? Vector4.One : new Vector4(srcColors[i].R, srcColors[i].G, srcColors[i].B, srcColors[i].A);
            sums[c] = (s.Position + p, s.Normal + (srcNormals?[i] ?? Vector3.Zero), s.Color + col, s.Count + 1, s.First);
            of[i] = c;
        }

        var tris = mesh.Triangles;
        var kept = new List<int>(tris.Length / 2);
        var seen = new HashSet<(int, int, int)>();
        for (var t = 0; t < tris.Length; t += 3)
        {
            int a = of[tris[t]], b = of[tris[t + 1]], c = of[tris[t + 2]];
            if (a == b || b == c || a == c)
                continue;
            // One triangle per corner set and winding: rotated so the least corner leads.
            var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!seen.Add(key))
                continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }

        moved = 0;
        foreach (var i in tris)
            moved = MathF.Max(moved, Vector3.Distance(src[i], sums[of[i]].Position / sums[of[i]].Count));

        // Only the clusters the kept triangles use become vertices.
        var index = new int[sums.Count];
        Array.Fill(index, -1);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var uv = new List<Vector2>();
        for (var k = 0; k < kept.Count; k++)
        {
            var c = kept[k];
            if (index[c] < 0)
            {
                var s = sums[c];
                index[c] = positions.Count;
                positions.Add(s.Position / s.Count);
                var n = s.Normal;
                normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
                var col = s.Color / s.Count;
                colors.Add(new Color(col.X, col.Y, col.Z, col.W));
                uv.Add(srcUv?[s.First] ?? Vector2.Zero);
            }
            kept[k] = index[c];
        }

        var result = new Mesh(mesh.Name) { Vertices = positions.ToArray() };
        result.Triangles = kept.ToArray();
        if (srcNormals is not null)
            result.Normals = normals.ToArray();
        else
            result.RecalculateNormals();
        if (srcColors is not null)
            result.Colors = colors.ToArray();
        if (srcUv is not null)
            result.UV = uv.ToArray();
        return result;
    }
}
