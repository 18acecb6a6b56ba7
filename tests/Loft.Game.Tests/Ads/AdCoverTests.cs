using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Input;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.UI;
using Loft.Game.Ads;
using Loft.Game.Arena;
using Loft.Game.Content;
using Loft.Game.Designer;
using Loft.Platform.Ads;

namespace Loft.Game.Tests.Ads;

/// <summary>The game's scenes under a full-screen ad: no control, key or scene click does anything until the ad is closed.</summary>
public sealed class AdCoverTests : IDisposable
{
    static readonly KeyCode[] Keys =
    [
        KeyCode.Escape, KeyCode.F, KeyCode.R, KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.Q, KeyCode.E,
        KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.Return, KeyCode.Space, KeyCode.Delete,
        KeyCode.F1, KeyCode.F2, KeyCode.F3, KeyCode.F5, KeyCode.F11,
    ];

    static readonly KeyCode[] Shortcuts = [KeyCode.S, KeyCode.Z, KeyCode.Y, KeyCode.O];

    readonly AdsRig rig = new();
    readonly string folder = Directory.CreateTempSubdirectory("loft-cover").FullName;

    public void Dispose()
    {
        rig.Dispose();
        AdsRig.DeleteFolder(folder);
    }

    /// <summary>The scene as the game builds it, over the kept ads of a person at the window, with an interstitial ready.</summary>
    void Open(string scene)
    {
        rig.Build(viewer: AdViewer.Person, controller: false).Start();
        Assert.True(rig.Until(() => rig.Network.IsInterstitialReady(AdsRig.Interstitial)));
        GameScenes.Register(rig.Host.Scenes);
        rig.Host.Scenes.LoadScene(scene);
        rig.Frames(3);
        Assert.Equal(scene, rig.Host.Scenes.ActiveScene.Name);
    }

    void ShowInterstitial()
    {
        AdsManager.ShowInterstitial(instantShow: true);
        Assert.True(rig.Until(() => rig.Network.ShowingFormat == AdFormat.Interstitial && rig.Network.Overlay!.ActiveInHierarchy));
        Assert.True(rig.Host.Input.IsCaptured);
    }

    void CloseAd()
    {
        rig.Click(rig.Network.CloseButton!);
        Assert.Null(rig.Network.ShowingFormat);
        Assert.False(rig.Host.Input.IsCaptured);
    }

    /// <summary>Clicks at a point in GUI coordinates (origin top-left).</summary>
    void ClickGui(Vector2 p) => rig.Host.Click(p.X, rig.Host.ScreenHeight - p.Y);

    /// <summary>Presses and releases every key, and every shortcut with Ctrl, each held for a few frames.</summary>
    void PressAllKeys()
    {
        foreach (var k in Keys)
        {
            rig.Host.PressKey(k);
            rig.Frames(3);
            rig.Host.ReleaseKey(k);
            rig.Frames(1);
        }
        foreach (var k in Shortcuts)
        {
            rig.Host.Feed.KeysHeld.Add(KeyCode.LeftControl);
            rig.Host.PressKey(k);
            rig.Frames(2);
            rig.Host.ReleaseKey(k);
            rig.Host.ReleaseKey(KeyCode.LeftControl);
            rig.Frames(1);
        }
    }

    /// <summary>A left drag across the screen, a right click and wheel notches at <paramref name="at"/> (pointer pixels, origin bottom-left).</summary>
    void DragClickAndScroll(Vector2 at)
    {
        var feed = rig.Host.Feed;
        rig.Host.MoveMouse(at.X, at.Y);
        feed.MouseHeld[0] = feed.MousePressed[0] = true;
        rig.Frames(1);
        for (var i = 1; i <= 10; i++)
        {
            rig.Host.MoveMouse(at.X + 20 * i, at.Y + 5 * i);
            rig.Frames(1);
        }
        feed.MouseHeld[0] = false;
        rig.Frames(1);
        rig.Host.Click(at.X, at.Y, button: 1);
        feed.Scroll = 3;
        rig.Frames(1);
        feed.Scroll = 0;
        rig.Frames(1);
    }

    /// <summary>
    /// Every active retained-UI button outside the ad, each counting its clicks into
    /// <paramref name="clicks"/>; not those whose centre lies on one of the ad's own buttons.
    /// </summary>
    List<UiButton> ButtonsUnderTheAd(List<string> clicks)
    {
        var overlay = rig.Network.Overlay!.Transform;
        var adButtons = new[] { rig.Network.CloseButton!.ScreenRect, rig.Network.LearnMoreButton!.ScreenRect };
        var buttons = rig.Host.Registry<UiElement>().OfType<UiButton>()
            .Where(b => b.SceneObject.ActiveInHierarchy && !b.Transform.IsChildOf(overlay) && !adButtons.Any(r => r.Contains(b.ScreenRect.Center))).ToList();
        Assert.True(buttons.Count >= 3, $"{buttons.Count} buttons");
        foreach (var b in buttons)
            b.OnClick.AddListener(() => clicks.Add(b.Name));
        return buttons;
    }

    [Fact]
    public void TheDesignersPanelKeysAndTerrainTakeNothingUnderAnInterstitialAndGridCityWorksOnceItCloses()
    {
        Open("Designer");
        var d = EngineObject.FindObjectOfType<KeloDesigner>()!;
        d.Session.NetworkFolder = folder;
        var cameraRig = d.camControls!.Transform;
        object State() => (d.graph!.masterGraph.Count, d.graph.roads.Count, d.graph.cells.Count, d.curState, d.showGridProgress, d.help, d.quitMenu,
            d.hideNodes, d.hideCells, d.camControls!.cameraDistance, d.Session.ShowFileList, d.Session.History.CanUndo, d.designCam!.Enabled, d.logs,
            new Vector2(cameraRig.Position.X, cameraRig.Position.Z), Directory.GetFileSystemEntries(folder).Length);
        ShowInterstitial();
        rig.Frames(1);
        var before = State();

        // Every control of the panel, as laid out under the ad.
        var controls = d.Panel.Tooltips.Select(t => t.Button).Where(b => b.SceneObject.ActiveInHierarchy).Select(b => b.ScreenRect).ToList();
        Assert.True(controls.Count >= 15, $"{controls.Count} controls");
        Assert.Contains(controls, r => r == d.Panel.ButtonFor("Grid City")!.ScreenRect);
        foreach (var r in controls)
        {
            ClickGui(r.Center);
            Assert.Equal(before, State());
        }
        // The camera height slider dragged along its length.
        var slider = rig.Host.Registry<UiElement>().OfType<Loft.Game.Ui.UiSlider>().Single().ScreenRect;
        DragClickAndScroll(new Vector2(slider.X + 2, rig.Host.ScreenHeight - slider.Center.Y));
        PressAllKeys();
        // Clicks on the terrain in every state (left places in Node, right adds a node).
        DragClickAndScroll(new Vector2(800, 360));
        rig.Host.Click(900, 300);
        Assert.Equal(before, State());
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        Assert.Equal(AdFormat.Interstitial, rig.Network.ShowingFormat);

        CloseAd();
        rig.Frames(1);
        Assert.Equal(before, State());
        ClickGui(d.gridButton.Center);
        Assert.True(d.showGridProgress);
    }

    [Fact]
    public void TheMenusButtonsAndCameraTakeNothingUnderAnInterstitial()
    {
        Open("Menu");
        var camera = EngineObject.FindObjectOfType<CameraRotate>()!;
        ShowInterstitial();
        var clicks = new List<string>();
        var buttons = ButtonsUnderTheAd(clicks);
        Assert.Contains(buttons, b => b.Name == "Designer Button");

        foreach (var b in buttons)
            rig.Click(b);
        var distance = camera.desiredDistance;
        DragClickAndScroll(new Vector2(900, 400));
        PressAllKeys();
        Assert.Empty(clicks);
        Assert.Equal(distance, camera.desiredDistance);
        // Left alone, the camera idles: no drag reset its idle time.
        Assert.True(camera.idleTimer > 1f, $"idle for {camera.idleTimer} s");
        Assert.Equal("Menu", rig.Host.Scenes.ActiveScene.Name);
        Assert.False(rig.Host.Scenes.IsLoading);

        CloseAd();
        rig.Click(buttons.Single(b => b.Name == "Designer Button"));
        Assert.Equal(["Designer Button"], clicks);
    }

    [Fact]
    public void TheArenasButtonsShootingAndOrbitTakeNothingUnderAnInterstitial()
    {
        Open("Arena");
        rig.Host.ClickButton("Load");
        var game = LoftGame.Instance!;
        var orbit = EngineObject.FindObjectOfType<OrbitCamera>()!;
        Assert.NotNull(game.activeCar);
        ShowInterstitial();

        var clicks = new List<string>();
        foreach (var b in ButtonsUnderTheAd(clicks))
            rig.Click(b);
        var view = (orbit.x, orbit.y, orbit.distance);
        DragClickAndScroll(new Vector2(640, 360));
        PressAllKeys();
        Assert.True(clicks.Count == 0, string.Join(", ", clicks));
        Assert.Equal(view, (orbit.x, orbit.y, orbit.distance));
        Assert.False(game.isShooting);

        // Shooting mode chosen after the ad: shots at the car under a second ad do not land.
        CloseAd();
        rig.Host.ClickButton("Shoot");
        Assert.True(game.isShooting);
        Assert.True(rig.Until(() => rig.Network.IsInterstitialReady(AdsRig.Interstitial)));
        ShowInterstitial();
        var health = game.healthPoint;
        var onScreen = Camera.Main!.WorldToScreenPoint(game.activeCar!.Transform.Position);
        for (var i = 0; i < 5; i++)
            rig.Host.Click(onScreen.X, onScreen.Y);
        rig.Frames(30);
        Assert.Equal(health, game.healthPoint);

        CloseAd();
        rig.Frames(2);
        for (var i = 0; i < 5; i++)
            rig.Host.Click(onScreen.X, onScreen.Y);
        rig.Frames(30);
        Assert.True(game.healthPoint < health, $"health {game.healthPoint} of {health}");
    }
}
