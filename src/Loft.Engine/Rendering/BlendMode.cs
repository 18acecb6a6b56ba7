namespace Loft.Engine.Rendering;

/// <summary>How a material combines with what is behind it.</summary>
public enum BlendMode
{
    Opaque,
    Transparent,
    Additive,
}
