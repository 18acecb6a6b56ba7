/*
 * Normalises the direction on construction, so GetPoint's argument is a distance from the origin.
 */
using System.Numerics;

namespace Loft.Engine.Math;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var len = direction.Length();
        // Zero length falls back to +Z, avoiding division by zero; (0, 3, 4) becomes (0, 0.6,
        // 0.8).
        Direction = len > 0 ? direction / len : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
