using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Tests.Gui;

/// <summary>A behaviour whose OnGUI runs the test's code.</summary>
internal sealed class GuiProbe : Behaviour
{
    public Action? Draw;

    protected internal override void OnGUI() => Draw?.Invoke();

    /// <summary>Loads a scene with one probe running <paramref name="draw"/> and steps the first frame.</summary>
    public static void Run(HeadlessHost host, Action draw)
    {
        host.Load(_ => new SceneObject("gui").AddComponent<GuiProbe>(p => p.Draw = draw));
        host.Step();
    }

    /// <summary>Clicks at a point in GUI coordinates (origin top-left).</summary>
    public static void ClickGui(HeadlessHost host, float x, float y) => host.Click(x, host.ScreenHeight - y);
}
