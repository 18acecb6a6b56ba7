using System.Numerics;

namespace Loft.Engine.Rendering;

/// <summary>A mesh to draw with a material and a model matrix.</summary>
public readonly record struct MeshDraw(Mesh Mesh, Material Material, Matrix4x4 Model, int SortingOrder)
{
    /// <summary>
    /// Squared distance from <paramref name="point"/> to the centre of the mesh's bounds in the
    /// world: what see-through draws are sorted by, back to front (the parts of one object share
    /// its origin but not their place).
    /// </summary>
    public float DistanceSquaredTo(Vector3 point) => Vector3.DistanceSquared(Vector3.Transform(Mesh.Bounds.Center, Model), point);
}
