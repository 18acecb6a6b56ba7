using Loft.Engine.Rendering;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

/// <summary>A mesh's GPU buffers: one Raylib mesh per 16-bit chunk of its <see cref="MeshGeometry"/>.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    Rl.Mesh[] parts = [];

    /// <summary>The mesh version the buffers hold.</summary>
    public int Version = int.MinValue;

    /// <summary>Frame the mesh was last drawn in.</summary>
    public long LastUsed;

    /// <summary>Set while the mesh's current version has bad data: it is skipped until it changes.</summary>
    public bool Bad;

    public MeshGeometry? Geometry;

    public ReadOnlySpan<Rl.Mesh> Parts => parts;

    /// <summary>Makes the buffers for a freshly built layout (dropping any older ones).</summary>
    public void Upload(MeshGeometry geometry, bool dynamic)
    {
        ReleaseParts();
        Geometry = geometry;
        parts = new Rl.Mesh[geometry.Chunks.Count];
        for (var i = 0; i < parts.Length; i++)
        {
            var c = geometry.Chunks[i];
            var m = new Rl.Mesh
            {
                VertexCount = c.VertexCount,
                TriangleCount = c.Indices.Length / 3,
                Vertices = Copy(c.Positions),
                Normals = Copy(c.Normals),
                TexCoords = Copy(c.UV),
                Colors = Copy(c.Colors),
                Indices = Copy(c.Indices),
            };
            RL.UploadMesh(ref m, dynamic);
            // The GPU holds the vertex data now; the layout keeps the managed copy for updates.
            // The index copy stays: Raylib draws a mesh indexed only while it has one (UnloadMesh frees it).
            RL.MemFree(m.Vertices);
            RL.MemFree(m.Normals);
            RL.MemFree(m.TexCoords);
            RL.MemFree(m.Colors);
            m.Vertices = null;
            m.Normals = null;
            m.TexCoords = null;
            m.Colors = null;
            parts[i] = m;
        }
    }

    /// <summary>Writes the layout's current vertex data into the existing buffers.</summary>
    public void UpdateVertices()
    {
        if (Geometry is null)
            return;
        for (var i = 0; i < parts.Length; i++)
        {
            var c = Geometry.Chunks[i];
            fixed (float* p = c.Positions)
                RL.UpdateMeshBuffer(parts[i], Rl.Mesh.VboIdIndexVertices, p, c.Positions.Length * sizeof(float), 0);
            fixed (float* uv = c.UV)
                RL.UpdateMeshBuffer(parts[i], Rl.Mesh.VboIdIndexTexCoords, uv, c.UV.Length * sizeof(float), 0);
            fixed (float* n = c.Normals)
                RL.UpdateMeshBuffer(parts[i], Rl.Mesh.VboIdIndexNormals, n, c.Normals.Length * sizeof(float), 0);
            fixed (byte* col = c.Colors)
                RL.UpdateMeshBuffer(parts[i], Rl.Mesh.VboIdIndexColors, col, c.Colors.Length, 0);
        }
    }

    static T* Copy<T>(T[] source) where T : unmanaged
    {
        var bytes = (uint)(source.Length * sizeof(T));
        var p = (T*)RL.MemAlloc(System.Math.Max(bytes, 1u));
        source.AsSpan().CopyTo(new Span<T>(p, source.Length));
        return p;
    }

    void ReleaseParts()
    {
        foreach (var m in parts)
            RL.UnloadMesh(m);
        parts = [];
        Geometry = null;
    }

    public void Dispose() => ReleaseParts();
}
