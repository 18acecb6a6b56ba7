using System.Numerics;
using Loft.Engine.Core;

namespace Loft.Engine.Rendering;

/// <summary>
/// A mesh checked and laid out for a GPU with 16-bit indices: flat float arrays per channel
/// (missing normals computed, missing colours white, missing UVs zero). A mesh of more than
/// <see cref="ChunkVertices"/> vertices (a terrain) is split into spatially compact chunks of about
/// that many, each with its own bounds, so the renderer can skip the chunks out of view. Built by
/// the renderer when a mesh changes; a mesh whose data is bad yields null and one log line.
/// </summary>
internal sealed class MeshGeometry
{
    /// <summary>What 16-bit indices can address.</summary>
    internal const int MaxChunkVertices = 65535;

    /// <summary>Meshes above this many vertices are split; chunks hold at most this many (below <see cref="MaxChunkVertices"/>).</summary>
    internal const int ChunkVertices = 16384;

    /// <summary>One drawable piece: its own vertices and 16-bit triangle indices.</summary>
    internal sealed class Chunk
    {
        /// <summary>Mesh vertex index of each chunk vertex; null when the chunk is the whole mesh in order.</summary>
        public int[]? SourceVertex;
        public int VertexCount;
        public float[] Positions = [];
        public float[] Normals = [];
        public float[] UV = [];
        public byte[] Colors = [];
        public ushort[] Indices = [];

        /// <summary>Box around the chunk's vertices, in mesh space.</summary>
        public Math.Bounds Bounds;
    }

    public readonly List<Chunk> Chunks = new();

    /// <summary>The triangles this layout was built from, to tell a vertex-only edit from a new topology.</summary>
    int[] triangles = [];
    int vertexCount;
    Vector3[] vertices = [];

    MeshGeometry()
    {
    }

    public int TriangleCount => triangles.Length / 3;

    /// <summary>Checks the mesh and lays it out; null (after one error line naming the mesh) when it cannot be drawn.</summary>
    public static MeshGeometry? Build(Mesh mesh)
    {
        var error = Validate(mesh);
        if (error is not null)
        {
            Log.Error($"Mesh '{mesh.Name}' is not drawn: {error}.");
            return null;
        }
        var g = new MeshGeometry
        {
            triangles = (int[])mesh.Triangles.Clone(),
            vertexCount = mesh.VertexCount,
            vertices = mesh.Vertices,
        };
        g.Split();
        g.vertices = [];
        g.Fill(mesh);
        return g;
    }

    /// <summary>True when only vertex data changed since the layout was built, so the buffers can be updated in place.</summary>
    public bool SameTopology(Mesh mesh) =>
        mesh.VertexCount == vertexCount && mesh.Triangles.AsSpan().SequenceEqual(triangles);

    /// <summary>Re-reads positions, normals, colours and UVs into the existing chunks; false (with one log line) when they are bad.</summary>
    public bool Refill(Mesh mesh)
    {
        var error = Validate(mesh);
        if (error is not null)
        {
            Log.Error($"Mesh '{mesh.Name}' is not drawn: {error}.");
            return false;
        }
        Fill(mesh);
        return true;
    }

    static string? Validate(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        if (t.Length % 3 != 0)
            return $"{t.Length} triangle indices is not a multiple of 3";
        foreach (var i in t)
            if ((uint)i >= (uint)v.Length)
                return $"triangle index {i} is out of range (vertices: {v.Length})";
        foreach (var p in v)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                return $"a vertex position is not a finite number ({p})";
        if (mesh.Normals.Length is not 0 && mesh.Normals.Length != v.Length)
            return $"{mesh.Normals.Length} normals for {v.Length} vertices";
        if (mesh.Colors.Length is not 0 && mesh.Colors.Length != v.Length)
            return $"{mesh.Colors.Length} colours for {v.Length} vertices";
        if (mesh.UV.Length is not 0 && mesh.UV.Length != v.Length)
            return $"{mesh.UV.Length} UVs for {v.Length} vertices";
        return null;
    }

    void Split()
    {
        if (vertexCount <= ChunkVertices)
        {
            var whole = new Chunk { VertexCount = vertexCount, Indices = new ushort[triangles.Length] };
            for (var i = 0; i < triangles.Length; i++)
                whole.Indices[i] = (ushort)triangles[i];
            Chunks.Add(whole);
            return;
        }
        // Halve the triangles at the median of their longest side until each part fits: compact blocks.
        var order = new int[triangles.Length / 3];
        var centers = new Vector3[order.Length];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i * 3;
            centers[i] = (vertices[triangles[i * 3]] + vertices[triangles[i * 3 + 1]] + vertices[triangles[i * 3 + 2]]) / 3;
        }
        SplitRange(order, centers, 0, order.Length, new int[vertexCount], new int[vertexCount]);
    }

    int stampId;

    /// <summary>Counts the distinct vertices of triangles order[lo..hi), stamping them with a fresh id.</summary>
    int Distinct(int[] order, int lo, int hi, int[] stamp)
    {
        stampId++;
        var unique = 0;
        for (var i = lo; i < hi; i++)
        {
            for (var k = 0; k < 3; k++)
            {
                var vi = triangles[order[i] + k];
                if (stamp[vi] != stampId)
                {
                    stamp[vi] = stampId;
                    unique++;
                }
            }
        }
        return unique;
    }

    void SplitRange(int[] order, Vector3[] centers, int lo, int hi, int[] stamp, int[] local)
    {
        if (hi - lo < 2 || Distinct(order, lo, hi, stamp) <= ChunkVertices)
        {
            EmitRange(order, lo, hi, stamp, local);
            return;
        }
        var min = centers[lo];
        var max = centers[lo];
        for (var i = lo; i < hi; i++)
        {
            min = Vector3.Min(min, centers[i]);
            max = Vector3.Max(max, centers[i]);
        }
        var e = max - min;
        var axis = e.X >= e.Y && e.X >= e.Z ? 0 : e.Y >= e.Z ? 1 : 2;
        var keys = new float[hi - lo];
        var perm = new int[hi - lo];
        for (var i = lo; i < hi; i++)
        {
            keys[i - lo] = axis == 0 ? centers[i].X : axis == 1 ? centers[i].Y : centers[i].Z;
            perm[i - lo] = i;
        }
        Array.Sort(keys, perm);
        var sortedCenters = new Vector3[perm.Length];
        var sortedOrder = new int[perm.Length];
        for (var i = 0; i < perm.Length; i++)
        {
            sortedCenters[i] = centers[perm[i]];
            sortedOrder[i] = order[perm[i]];
        }
        sortedCenters.CopyTo(centers, lo);
        sortedOrder.CopyTo(order, lo);
        var mid = (lo + hi) / 2;
        SplitRange(order, centers, lo, mid, stamp, local);
        SplitRange(order, centers, mid, hi, stamp, local);
    }

    void EmitRange(int[] order, int lo, int hi, int[] stamp, int[] local)
    {
        // The mesh's own triangle order within a chunk: neighbours stay together, so vertices are reused.
        Array.Sort(order, lo, hi - lo);
        stampId++;
        var sources = new List<int>();
        var indices = new ushort[(hi - lo) * 3];
        var n = 0;
        for (var i = lo; i < hi; i++)
        {
            for (var k = 0; k < 3; k++)
            {
                var vi = triangles[order[i] + k];
                if (stamp[vi] != stampId)
                {
                    stamp[vi] = stampId;
                    local[vi] = sources.Count;
                    sources.Add(vi);
                }
                indices[n++] = (ushort)local[vi];
            }
        }
        Chunks.Add(new Chunk { SourceVertex = sources.ToArray(), VertexCount = sources.Count, Indices = indices });
    }

    void Fill(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals.Length == v.Length ? mesh.Normals : ComputeNormals(v, triangles);
        var c = mesh.Colors;
        var uv = mesh.UV;
        foreach (var chunk in Chunks)
        {
            var count = chunk.VertexCount;
            if (chunk.Positions.Length != count * 3)
            {
                chunk.Positions = new float[count * 3];
                chunk.Normals = new float[count * 3];
                chunk.UV = new float[count * 2];
                chunk.Colors = new byte[count * 4];
            }
            for (var i = 0; i < count; i++)
            {
                var s = chunk.SourceVertex?[i] ?? i;
                var p = v[s];
                chunk.Positions[i * 3] = p.X;
                chunk.Positions[i * 3 + 1] = p.Y;
                chunk.Positions[i * 3 + 2] = p.Z;
                var nn = n[s];
                chunk.Normals[i * 3] = nn.X;
                chunk.Normals[i * 3 + 1] = nn.Y;
                chunk.Normals[i * 3 + 2] = nn.Z;
                if (uv.Length != 0)
                {
                    chunk.UV[i * 2] = uv[s].X;
                    chunk.UV[i * 2 + 1] = uv[s].Y;
                }
                var (r, g, b, a) = c.Length != 0 ? c[s].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
                chunk.Colors[i * 4] = r;
                chunk.Colors[i * 4 + 1] = g;
                chunk.Colors[i * 4 + 2] = b;
                chunk.Colors[i * 4 + 3] = a;
            }
            chunk.Bounds = BoundsOf(chunk.Positions);
        }
    }

    static Math.Bounds BoundsOf(float[] xyz)
    {
        if (xyz.Length < 3)
            return default;
        var min = new Vector3(xyz[0], xyz[1], xyz[2]);
        var max = min;
        for (var i = 3; i + 2 < xyz.Length; i += 3)
        {
            var p = new Vector3(xyz[i], xyz[i + 1], xyz[i + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Math.Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted face normals summed at each vertex (for meshes that bring none).</summary>
    static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += face;
            n[t[i + 1]] += face;
            n[t[i + 2]] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}
