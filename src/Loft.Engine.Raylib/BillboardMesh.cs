using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

/// <summary>
/// A dynamic GPU mesh of up to <see cref="Capacity"/> camera-facing quads: corners and colours are
/// gathered on the CPU, then sent with one upload each and drawn with one call. Texture
/// coordinates and indices never change and are uploaded once. Used on the window's thread only.
/// </summary>
internal sealed unsafe class BillboardMesh : IDisposable
{
    /// <summary>Quads per draw: four corners each, so the indices fit 16 bits.</summary>
    public const int Capacity = 1024;

    readonly float[] positions = new float[Capacity * 4 * 3];
    readonly byte[] colors = new byte[Capacity * 4 * 4];
    Rl.Mesh mesh;
    int count;

    public BillboardMesh()
    {
        const int vertices = Capacity * 4;
        mesh = new Rl.Mesh
        {
            VertexCount = vertices,
            TriangleCount = Capacity * 2,
            Vertices = (float*)RL.MemAlloc(vertices * 3 * sizeof(float)),
            TexCoords = (float*)RL.MemAlloc(vertices * 2 * sizeof(float)),
            Colors = (byte*)RL.MemAlloc(vertices * 4),
            Indices = (ushort*)RL.MemAlloc(Capacity * 6 * sizeof(ushort)),
        };
        new Span<float>(mesh.Vertices, vertices * 3).Clear();
        new Span<byte>(mesh.Colors, vertices * 4).Clear();
        ReadOnlySpan<float> corner = [0, 0, 0, 1, 1, 1, 1, 0];
        for (var q = 0; q < Capacity; q++)
        {
            corner.CopyTo(new Span<float>(mesh.TexCoords + q * 8, 8));
            var i = mesh.Indices + q * 6;
            var v = (ushort)(q * 4);
            // The two triangles rlgl makes of a quad: 0 1 2 and 0 2 3.
            i[0] = v;
            i[1] = (ushort)(v + 1);
            i[2] = (ushort)(v + 2);
            i[3] = v;
            i[4] = (ushort)(v + 2);
            i[5] = (ushort)(v + 3);
        }
        RL.UploadMesh(ref mesh, true);
        RaylibMeshDevice.FreeVertexCopies(ref mesh);
    }

    /// <summary>Quads gathered since the last draw.</summary>
    public int Count => count;

    public bool Full => count == Capacity;

    /// <summary>Adds a quad by its corners (texture corners 0,0 · 0,1 · 1,1 · 1,0) in one colour.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, byte r, byte g, byte bl, byte al)
    {
        var p = positions.AsSpan(count * 12, 12);
        p[0] = a.X; p[1] = a.Y; p[2] = a.Z;
        p[3] = b.X; p[4] = b.Y; p[5] = b.Z;
        p[6] = c.X; p[7] = c.Y; p[8] = c.Z;
        p[9] = d.X; p[10] = d.Y; p[11] = d.Z;
        var col = colors.AsSpan(count * 16, 16);
        for (var k = 0; k < 16; k += 4)
        {
            col[k] = r;
            col[k + 1] = g;
            col[k + 2] = bl;
            col[k + 3] = al;
        }
        count++;
    }

    /// <summary>Draws the gathered quads with <paramref name="material"/> under the current blend mode and matrices; returns the quads drawn.</summary>
    public int Draw(Rl.Material material)
    {
        var n = count;
        if (n == 0)
            return 0;
        count = 0;
        fixed (float* p = positions)
            RL.UpdateMeshBuffer(mesh, Rl.Mesh.VboIdIndexVertices, p, n * 12 * sizeof(float), 0);
        fixed (byte* c = colors)
            RL.UpdateMeshBuffer(mesh, Rl.Mesh.VboIdIndexColors, c, n * 16, 0);
        var part = mesh;
        part.VertexCount = n * 4;
        part.TriangleCount = n * 2;
        RL.DrawMesh(part, material, Matrix4x4.Identity);
        return n;
    }

    public void Dispose()
    {
        if (mesh.VaoId == 0 && mesh.Indices == null)
            return;
        RL.UnloadMesh(mesh);
        mesh = default;
    }
}
