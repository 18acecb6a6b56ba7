using System.Numerics;
using Loft.Engine.Core;

namespace Loft.Engine.Physics;

/// <summary>Where a ray met a collider: point, surface normal (facing the ray), distance from the ray's origin, and what was hit.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public float Distance { get; init; }
    public Collider Collider { get; init; }

    /// <summary>The body the collider belongs to, if any.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly SceneObject SceneObject => Collider.SceneObject;
    public readonly Transform Transform => Collider.Transform;

    public override readonly string ToString() => $"Hit {Collider?.Name} at {Point} (distance {Distance})";
}
