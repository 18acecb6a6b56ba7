using Loft.Engine.Hosting;

namespace Loft.Engine.Rendering;

/// <summary>Frame step 8: fills a <see cref="RenderFrame"/> from the cameras and renderables of the loaded scenes.</summary>
internal static class RenderPass
{
    internal static void Collect(GameHost host, RenderFrame frame)
    {
    }
}
