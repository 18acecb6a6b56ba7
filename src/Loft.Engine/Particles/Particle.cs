using System.Numerics;
using Loft.Engine.Math;

namespace Loft.Engine.Particles;

/// <summary>One live particle, kept by value in its system's pool. Position and velocity are in the system's simulation space.</summary>
internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public float AngularVelocity;
    public Color Color;

    /// <summary>Where this particle stands when a crowded frame is thinned (0 to 1, see <see cref="Rendering.BillboardBudget"/>).</summary>
    public float Rank;
}
