using Loft.Engine.Hosting;
using Loft.Engine.Rendering;

namespace Loft.Engine.UI;

/// <summary>The retained UI of one host: pointer handling and drawing of its canvases.</summary>
public sealed class UiSystem
{
    /// <summary>Frame step 1, after input: hover, press and click handling.</summary>
    internal void ProcessInput(GameHost host)
    {
    }

    /// <summary>Frame step 8: draws the canvases after the cameras, before the GUI passes.</summary>
    internal void Draw(GameHost host, DrawList2D output)
    {
    }
}
