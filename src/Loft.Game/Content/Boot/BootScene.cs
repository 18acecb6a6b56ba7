using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.Text;
using Loft.Engine.UI;
using Loft.Game.Content.Ads;
using Loft.Game.SceneFlow;
using Loft.Game.Ui;

namespace Loft.Game.Content.Boot;

/// <summary>
/// The first scene: it makes the loading screen that stays for the whole run (over every later
/// scene load), starts the ad network, and hands over to the menu.
/// </summary>
public static class BootScene
{
    public const string NextScene = "Menu";

    /// <summary>Shortest time an asynchronous load takes, so the loading screen is seen rather than flashed.</summary>
    public const float MinimumLoadSeconds = 0.8f;

    /// <summary>Over the game's UI and dialogs, under the ads' own overlays.</summary>
    public const int OverlaySortingOrder = 5_000;

    public static readonly Color Backdrop = new(0.07f, 0.08f, 0.11f, 1f);

    public static void Build(Scene scene)
    {
        scene.Host.Scenes.MinimumAsyncLoadSeconds = MinimumLoadSeconds;

        new SceneObject("Boot Camera").AddComponent<Camera>(c =>
        {
            c.ClearMode = CameraClearMode.SolidColor;
            c.BackgroundColor = Backdrop;
        });

        BuildLoadingScreen();
        MonetisationContent.BuildAds();
        new SceneObject("Boot").AddComponent<LoadLevelOnStart>(l => l.levelName = NextScene);
    }

    /// <summary>The kept overlay: a full-screen backdrop with the game's name and the animated "Loading" label.</summary>
    public static LoadingScreen BuildLoadingScreen()
    {
        var root = new SceneObject("Loading Screen");
        var overlay = root.CreateChild("Overlay");
        overlay.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = OverlaySortingOrder;
            c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            c.MatchWidthOrHeight = 0.5f;
        });
        overlay.AddComponent<UiFadeIn>();
        var panel = overlay.CreateChild("Backdrop").AddComponent<UiPanel>(p =>
        {
            p.Anchor = Anchor.Stretch;
            p.Size = Vector2.Zero;
            p.Color = Backdrop;
        });
        panel.SceneObject.CreateChild("Title").AddComponent<UiLabel>(l =>
        {
            l.Anchor = Anchor.Center;
            l.Position = new Vector2(0, -60);
            l.Size = new Vector2(600, 90);
            l.FontSize = TypeScale.Display;
            l.Alignment = TextAnchor.MiddleCenter;
            l.Color = new Color(1f, 0.72f, 0.2f);
            l.Text = "LOFT";
        });
        // Left-aligned in a box centred on the screen, so the growing points do not shift the word.
        var label = panel.SceneObject.CreateChild("Label").AddComponent<UiLabel>(l =>
        {
            l.Anchor = Anchor.Center;
            l.Position = new Vector2(60, 40);
            l.Size = new Vector2(240, 44);
            l.FontSize = TypeScale.Title;
            l.Alignment = TextAnchor.MiddleLeft;
            l.WordWrap = false;
        });
        return root.AddComponent<LoadingScreen>(s =>
        {
            s.dontDestroy = true;
            s.loadingScreen = overlay;
            s.loadingLabel = label;
            s.labelUpdateTime = 0.25f;
            s.maxPoints = 3;
        });
    }
}
