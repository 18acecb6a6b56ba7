using Loft.Engine.Rendering;

namespace Loft.Engine.Hosting;

/// <summary>Draws a frame. Only the windowed host has one; headless, nothing is drawn.</summary>
public interface IRenderDevice : IDisposable
{
    int Width { get; }
    int Height { get; }

    void Render(RenderFrame frame);
}
