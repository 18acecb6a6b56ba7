using Loft.Engine.Rendering;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

/// <summary>Mesh buffers in the window's OpenGL context; used on the window's thread only.</summary>
internal sealed unsafe class RaylibMeshDevice : IMeshDevice
{
    public static readonly RaylibMeshDevice Instance = new();

    RaylibMeshDevice()
    {
    }

    public Rl.Mesh Upload(MeshGeometry.Chunk c, bool dynamic)
    {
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
        FreeVertexCopies(ref m);
        return m;
    }

    /// <summary>
    /// Frees the CPU copies of an uploaded mesh's vertex channels. The index copy stays: Raylib
    /// draws a mesh indexed only while it has one (UnloadMesh frees it).
    /// </summary>
    internal static void FreeVertexCopies(ref Rl.Mesh m)
    {
        RL.MemFree(m.Vertices);
        RL.MemFree(m.Normals);
        RL.MemFree(m.TexCoords);
        RL.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
    }

    public void UpdateVertices(in Rl.Mesh part, MeshGeometry.Chunk c)
    {
        fixed (float* p = c.Positions)
            RL.UpdateMeshBuffer(part, Rl.Mesh.VboIdIndexVertices, p, c.Positions.Length * sizeof(float), 0);
        fixed (float* uv = c.UV)
            RL.UpdateMeshBuffer(part, Rl.Mesh.VboIdIndexTexCoords, uv, c.UV.Length * sizeof(float), 0);
        fixed (float* n = c.Normals)
            RL.UpdateMeshBuffer(part, Rl.Mesh.VboIdIndexNormals, n, c.Normals.Length * sizeof(float), 0);
        fixed (byte* col = c.Colors)
            RL.UpdateMeshBuffer(part, Rl.Mesh.VboIdIndexColors, col, c.Colors.Length, 0);
    }

    public void Unload(in Rl.Mesh part) => RL.UnloadMesh(part);

    static T* Copy<T>(T[] source) where T : unmanaged
    {
        var bytes = (uint)(source.Length * sizeof(T));
        var p = (T*)RL.MemAlloc(System.Math.Max(bytes, 1u));
        source.AsSpan().CopyTo(new Span<T>(p, source.Length));
        return p;
    }
}
