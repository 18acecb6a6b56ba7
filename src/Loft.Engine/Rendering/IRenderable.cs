namespace Loft.Engine.Rendering;

/// <summary>
/// Something drawn by cameras (mesh renderers, particle systems, terrains). Components register
/// themselves in <c>Host.Registry&lt;IRenderable&gt;()</c> while enabled; the render pass asks each
/// one whose layer the camera sees to add its draws to the camera's queue.
/// </summary>
public interface IRenderable
{
    /// <summary>Layer of the object, for the camera's culling mask.</summary>
    int Layer { get; }

    void Collect(RenderQueue queue, in CameraView view);
}
