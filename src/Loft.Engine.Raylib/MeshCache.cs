using Loft.Engine.Rendering;

namespace Loft.Engine.Raylib;

/// <summary>
/// GPU copies of meshes, keyed by mesh reference and refreshed when <see cref="Mesh.Version"/>
/// changes: a vertex-only edit updates the buffers in place, a new topology re-uploads. Meshes not
/// drawn for <see cref="EvictAfterFrames"/> frames are unloaded.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    public const int EvictAfterFrames = 600;

    readonly IMeshDevice device;
    readonly Dictionary<Mesh, GpuMesh> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> stale = new();

    public MeshCache(IMeshDevice device) => this.device = device;

    public int Count => entries.Count;

    /// <summary>The buffers to draw the mesh with this frame, or null when it has nothing drawable.</summary>
    public GpuMesh? Get(Mesh mesh, long frame)
    {
        if (!entries.TryGetValue(mesh, out var gpu))
            entries[mesh] = gpu = new GpuMesh(device);
        gpu.LastUsed = frame;
        if (gpu.Version == mesh.Version)
            return gpu.Bad || gpu.Geometry is null ? null : gpu;

        gpu.Version = mesh.Version;
        gpu.Bad = false;
        if (gpu.Geometry is not null && gpu.Geometry.SameTopology(mesh))
        {
            if (gpu.Geometry.Refill(mesh))
            {
                gpu.UpdateVertices();
                return gpu;
            }
            gpu.Bad = true;
            return null;
        }
        if (mesh.TriangleCount == 0)
        {
            gpu.Dispose();
            return null;
        }
        var geometry = MeshGeometry.Build(mesh);
        if (geometry is null)
        {
            gpu.Bad = true;
            return null;
        }
        gpu.Upload(geometry, mesh.IsDynamic);
        return gpu;
    }

    /// <summary>Unloads meshes that were not drawn recently.</summary>
    public void Evict(long frame)
    {
        foreach (var (mesh, gpu) in entries)
            if (frame - gpu.LastUsed > EvictAfterFrames)
                stale.Add(mesh);
        foreach (var mesh in stale)
        {
            entries[mesh].Dispose();
            entries.Remove(mesh);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in entries.Values)
            gpu.Dispose();
        entries.Clear();
    }
}
