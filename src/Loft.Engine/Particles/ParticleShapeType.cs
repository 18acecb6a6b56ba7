namespace Loft.Engine.Particles;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShapeType
{
    /// <summary>From the origin along the shape's direction.</summary>
    Point,

    /// <summary>From inside a sphere, outwards from its centre.</summary>
    Sphere,

    /// <summary>From inside the half sphere on the side of the shape's direction, outwards.</summary>
    Hemisphere,

    /// <summary>From a disc across the direction, within the cone's angle around it.</summary>
    Cone,

    /// <summary>From inside a box on the object's axes, along the direction.</summary>
    Box,
}
