namespace Loft.Engine.Rendering;

/// <summary>A camera view with everything it draws.</summary>
public sealed class CameraPass
{
    public CameraView View { get; set; }
    public RenderQueue Queue { get; } = new();
}
