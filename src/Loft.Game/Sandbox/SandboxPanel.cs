using Loft.Engine.Core;
using Loft.Engine.Math;

namespace Loft.Game.Sandbox;

/// <summary>The immediate-mode panel: a drop button, a time-scale slider and the body count (hidden while the game is paused).</summary>
public sealed class SandboxPanel : Behaviour
{
    public SandboxSpawner? spawner;

    protected override void OnGUI()
    {
        if (Shell.PauseController.Of(Host!) is { IsPaused: true })
            return;
        var box = new Rect(12, 12, 250, 132);
        Engine.Gui.Gui.Box(box, "Sandbox");
        if (Engine.Gui.Gui.Button(new Rect(24, 40, 226, 30), "Drop a crate now"))
            spawner?.Drop();
        Engine.Gui.Gui.Label(new Rect(24, 78, 226, 20), $"Time scale {Time.TimeScale:0.00}");
        Time.TimeScale = Engine.Gui.Gui.HorizontalSlider(new Rect(24, 100, 226, 18), Time.TimeScale, 0f, 2f);
        Engine.Gui.Gui.Label(new Rect(24, 120, 226, 20), $"Bodies: {spawner?.bodies.Count ?? 0}");
    }
}
