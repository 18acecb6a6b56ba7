using System.Numerics;

namespace Loft.Engine.Rendering;

/// <summary>A mesh to draw with a material and a model matrix.</summary>
public readonly record struct MeshDraw(Mesh Mesh, Material Material, Matrix4x4 Model, int SortingOrder);
