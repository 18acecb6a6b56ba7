namespace Loft.Engine.Rendering;

/// <summary>What a camera clears its viewport to before it draws.</summary>
public enum CameraClearMode
{
    /// <summary>A sky gradient over the background colour, and depth.</summary>
    Skybox,

    /// <summary>The background colour, and depth.</summary>
    SolidColor,

    /// <summary>Depth only: draws over what lower-depth cameras drew.</summary>
    Depth,

    /// <summary>Nothing: colour and depth of lower-depth cameras stay.</summary>
    Nothing,
}
