using System.Numerics;

namespace Loft.Engine.Physics;

/// <summary>
/// One contact point of a collision: where the two colliders touch, the surface normal there
/// (pointing from the other collider towards the one receiving the hook) and the separation
/// (negative while they overlap).
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
