namespace Loft.Engine.Rendering;

/// <summary>Kinds of 2D drawing commands.</summary>
public enum Draw2DKind
{
    FillRect,
    RectOutline,
    Text,
    Texture,
    Line,
}
