using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.UI;
using Loft.Game.Arena;
using Loft.Game.SceneFlow;
using Loft.Game.Ui;

namespace Loft.Game.Shell;

/// <summary>Builds a scene's pause button, pause panel and <see cref="PauseController"/> on its canvas.</summary>
public static class PausePanel
{
    /// <param name="canvas">The scene's canvas; the panel goes on top of everything on it.</param>
    /// <param name="buttonParent">Where the pause button sits (shown while playing).</param>
    public static PauseController Build(SceneObject canvas, SceneObject buttonParent, OrbitCamera? orbit)
    {
        var (backdrop, box) = UiKit.Dialog(canvas, "Pause Panel", "Paused", new Vector2(380, 330));
        var controllerObject = new SceneObject("Pause");
        var loader = controllerObject.AddComponent<LoadLevelOnClickAsync>(l => l.levelName = PauseController.MenuScene);
        var pauseButton = UiKit.Button(buttonParent, "Pause", "Pause", Anchor.TopRight, new Vector2(-24, 80), new Vector2(150, 44), () => { });
        var controller = controllerObject.AddComponent<PauseController>(p =>
        {
            p.panel = backdrop;
            p.pauseButton = pauseButton.SceneObject;
            p.orbit = orbit;
            p.menuLoader = loader;
        });
        pauseButton.OnClick.AddListener(controller.Pause);
        var resume = UiKit.Button(box, "Resume", "Resume", Anchor.Top, new Vector2(0, 82), new Vector2(260, 56), controller.Resume);
        resume.Color = UiKit.AccentColor;
        UiKit.Button(box, "Settings", "Settings", Anchor.Top, new Vector2(0, 156), new Vector2(260, 56), controller.OpenSettings);
        UiKit.Button(box, "Back To Menu", "Back to the menu", Anchor.Top, new Vector2(0, 230), new Vector2(260, 56), controller.BackToMenu);
        return controller;
    }

    /// <summary>The pause button and panel on a canvas of their own, for a scene that has no canvas of its UI kit.</summary>
    public static PauseController BuildOwn()
    {
        var canvas = new SceneObject("Pause Canvas");
        UiKit.Canvas(canvas, SortingOrder);
        return Build(canvas, canvas, orbit: null);
    }

    /// <summary>The sorting order of <see cref="BuildOwn"/>'s canvas: over the scene's own UI, under the shell's settings.</summary>
    public const int SortingOrder = 40;
}
