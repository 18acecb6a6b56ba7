using System.Numerics;
using Loft.Engine.Core;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Designer;

/// <summary>One building lot of a cell: its closed outline (plan view, clockwise or not) and what stands on it.</summary>
public sealed class KeloLot
{
    public List<Vector3> lotPrint = new();
    public SceneObject? building;

    public float Area => MathF.Abs(PolygonOps.SignedArea(lotPrint));
    public Vector3 Centre => PolygonOps.Centroid(lotPrint);
}
