using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.UI;
using Loft.Game.Ui;

namespace Loft.Game.Shell;

/// <summary>Builds a scene's "Quit?" dialog (yes and no) and its <see cref="QuitController"/>, on a canvas of its own over the scene's UI.</summary>
public static class QuitPanel
{
    /// <summary>Over the scene's UI and the ad dialogs' lock overlays, under the settings panel.</summary>
    public const int SortingOrder = 50;

    public static QuitController Build(SceneObject parent)
    {
        var canvas = parent.CreateChild("Quit Canvas");
        UiKit.Canvas(canvas, SortingOrder);
        var (backdrop, box) = UiKit.Dialog(canvas, "Quit Dialog", "Quit?", new Vector2(420, 190));
        var controller = parent.AddComponent<QuitController>(q => q.dialog = backdrop);
        var yes = UiKit.Button(box, "Quit Yes", "Yes", Anchor.Bottom, new Vector2(-95, -24), new Vector2(160, 56), controller.QuitNow);
        yes.Color = UiKit.AccentColor;
        UiKit.Button(box, "Quit No", "No", Anchor.Bottom, new Vector2(95, -24), new Vector2(160, 56), controller.Cancel);
        return controller;
    }
}
