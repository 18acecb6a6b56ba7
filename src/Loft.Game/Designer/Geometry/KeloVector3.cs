using System.Numerics;

namespace Loft.Game.Designer.Geometry;

/// <summary>
/// A world point with the flags that side-walk building and terrain blending set on it: a
/// corner of an outline, a point of a cul-de-sac, a point found inside a polygon.
/// </summary>
public record KeloVector3
{
    public Vector3 pos;
    public bool isCorner;
    public bool isCuldesac;
    public bool insidePoly;

    public KeloVector3(float x, float y, float z) => pos = new Vector3(x, y, z);

    public KeloVector3(Vector3 pos) => this.pos = pos;
}
