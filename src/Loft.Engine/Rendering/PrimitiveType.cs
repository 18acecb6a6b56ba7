namespace Loft.Engine.Rendering;

/// <summary>The built-in shapes of <see cref="Primitives"/>.</summary>
public enum PrimitiveType
{
    Cube,
    Plane,
    Sphere,
    Cylinder,
    Cone,
    Capsule,
    Quad,
}
