using Loft.Engine.Rendering;
using Rl = Raylib_cs;

namespace Loft.Engine.Raylib;

/// <summary>A mesh's GPU buffers: one Raylib mesh per 16-bit chunk of its <see cref="MeshGeometry"/>.</summary>
internal sealed class GpuMesh : IDisposable
{
    readonly IMeshDevice device;
    Rl.Mesh[] parts = [];

    /// <summary>The mesh version the buffers hold.</summary>
    public int Version = int.MinValue;

    /// <summary>Frame the mesh was last drawn in.</summary>
    public long LastUsed;

    /// <summary>Set while the mesh's current version has bad data: it is skipped until it changes.</summary>
    public bool Bad;

    public MeshGeometry? Geometry;

    public GpuMesh(IMeshDevice device) => this.device = device;

    public ReadOnlySpan<Rl.Mesh> Parts => parts;

    /// <summary>Makes the buffers for a freshly built layout (dropping any older ones).</summary>
    public void Upload(MeshGeometry geometry, bool dynamic)
    {
        ReleaseParts();
        Geometry = geometry;
        parts = new Rl.Mesh[geometry.Chunks.Count];
        for (var i = 0; i < parts.Length; i++)
            parts[i] = device.Upload(geometry.Chunks[i], dynamic);
    }

    /// <summary>Writes the layout's current vertex data into the existing buffers.</summary>
    public void UpdateVertices()
    {
        if (Geometry is null)
            return;
        for (var i = 0; i < parts.Length; i++)
            device.UpdateVertices(parts[i], Geometry.Chunks[i]);
    }

    void ReleaseParts()
    {
        foreach (var m in parts)
            device.Unload(m);
        parts = [];
        Geometry = null;
    }

    public void Dispose() => ReleaseParts();
}
