using Loft.Engine.Hosting;
using Loft.Engine.Rendering;

namespace Loft.Engine.Gui;

/// <summary>The immediate-mode GUI state of one host.</summary>
public sealed class GuiSystem
{
    /// <summary>Frame step 8: runs the GUI passes; <paramref name="dispatch"/> calls every OnGUI hook once.</summary>
    internal void RunPasses(GameHost host, Action dispatch, DrawList2D output)
    {
        dispatch();
    }
}
