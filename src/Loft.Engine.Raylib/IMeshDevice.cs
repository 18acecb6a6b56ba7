using Loft.Engine.Rendering;
using Rl = Raylib_cs;

namespace Loft.Engine.Raylib;

/// <summary>
/// The GPU calls behind a <see cref="GpuMesh"/>: making, refreshing and freeing the buffers of one
/// chunk. <see cref="RaylibMeshDevice"/> is the window's; the cache's bookkeeping does not depend on which.
/// </summary>
internal interface IMeshDevice
{
    /// <summary>Makes buffers holding the chunk; the returned mesh is what is drawn.</summary>
    Rl.Mesh Upload(MeshGeometry.Chunk chunk, bool dynamic);

    /// <summary>Writes the chunk's current vertex data into buffers made from it.</summary>
    void UpdateVertices(in Rl.Mesh part, MeshGeometry.Chunk chunk);

    void Unload(in Rl.Mesh part);
}
