/*
 * Checks small screen helpers on a headless host: the camera rig chosen by aspect ratio, touch
 * buttons that drive a virtual axis, and the store link. Each test builds a scene with just the
 * component it needs, feeds a screen size or mouse input, steps the host and reads the result. The
 * link tests also look at the requests kept by UrlOpener, the log and the message of the
 * GameShell.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.UI;
using Loft.Game.SceneFlow;
using Loft.Game.Shell;
using Loft.Platform;

namespace Loft.Game.Tests.SceneFlow;

public sealed class ScreenUtilityTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Floats between 1 and 2 lie about 0.00000012 apart. 1589999 / 1000000 misses 1.59 by
    /// 0.000001, which is several such steps, so it stays below the limit even after rounding.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1600, 1000, true)]
    [InlineData(1590, 1000, true)]
    // Just under 1.59 exactly, but the single-precision quotient rounds to 1.59f, which is above it.
    [InlineData(636062, 400039, true)]
    [InlineData(1589999, 1000000, false)]
    [InlineData(1500, 1000, false)]
    [InlineData(1024, 768, false)]
    public void TheWideRigNeedsAnAspectOfAtLeast159InSinglePrecision(int width, int height, bool wide)
    {
        // The size is fed before the scene is loaded, so the component meets it from its first
        // frame.
        host.Feed.ScreenWidth = width;
        host.Feed.ScreenHeight = height;
        SceneObject hd = null!, tablet = null!;
        CheckAspectRatio check = null!;
        host.Load(_ =>
        {
            hd = new SceneObject("Camera HD");
            tablet = new SceneObject("Camera Tablet");
            check = new SceneObject("Aspect").AddComponent<CheckAspectRatio>(c =>
            {
                c.CameraHD = hd;
                c.CameraTablet = tablet;
            });
        });
        host.Step();

        // Exact equality is meant: the expected value is the same single-precision division, and
        // both operands are small enough to convert to float without loss.
        Assert.Equal((float)width / height, check.aspectRatio);
        Assert.Equal(wide, hd.ActiveSelf);
        Assert.Equal(!wide, tablet.ActiveSelf);
    }

    /// <summary>
    /// Puts a button and its axis component on one object. Every button made here names the axis
    /// "Turn", which is what makes two of them share it; callers must place the 100 by 100 squares
    /// apart, so that a press reaches just one.
    /// </summary>
    static (UiButton Button, AxisTouchButtonUI Axis) TouchButton(SceneObject canvas, string name, Vector2 position, float value, float responseSpeed = 3)
    {
        var so = canvas.CreateChild(name);
        var button = so.AddComponent<UiButton>(b =>
        {
            b.Anchor = Anchor.TopLeft;
            b.Position = position;
            b.Size = new Vector2(100, 100);
        });
        var axis = so.AddComponent<AxisTouchButtonUI>(a =>
        {
            a.axisName = "Turn";
            a.axisValue = value;
            a.responseSpeed = responseSpeed;
        });
        return (button, axis);
    }

    /// <summary>
    /// Moves the mouse to the middle of the button and sets its state for one frame. Unlike a click
    /// it does not release by itself, so a test can hold the button over many frames and must call
    /// again with false.
    /// </summary>
    void Press(UiButton button, bool down)
    {
        var r = button.ScreenRect;
        host.MoveMouse(r.Center.X, host.ScreenHeight - r.Center.Y);
        host.Feed.MouseHeld[0] = down;
        host.Feed.MousePressed[0] = down;
        host.Step();
    }

    [Fact]
    public void EachPressAndReleaseMovesTheSharedAxisOneStep()
    {
        SceneObject canvas = null!;
        host.Load(_ =>
        {
            canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
        });
        var right = TouchButton(canvas, "Right", new Vector2(200, 0), 1f);
        var left = TouchButton(canvas, "Left", new Vector2(0, 0), -1f);
        host.Step();
        Assert.Same(right.Axis.m_Axis, left.Axis.m_Axis);
        Assert.Single(host.Input.Virtual.Axes);

        // One step is responseSpeed times a frame, 3 / 60 = 0.05, towards the button's value of 1.
        // Were the axis to move on every held frame, the ten frames below would bring it to 0.55.
        Press(right.Button, true);
        Assert.Equal(0.05f, Input.GetAxis("Turn"), 5);
        // Held: no further events, no further movement.
        host.Step(10);
        Assert.Equal(0.05f, Input.GetAxis("Turn"), 5);
        // The release takes one step of the same size back towards zero, from 0.05 to 0.
        Press(right.Button, false);
        Assert.Equal(0f, Input.GetAxis("Turn"));

        Press(left.Button, true);
        Assert.Equal(-0.05f, left.Axis.m_Axis!.Value, 5);
        Press(left.Button, false);

        // Disabling either button unregisters the axis for both.
        left.Axis.Enabled = false;
        Assert.False(VirtualInput.AxisExists("Turn"));
        // The right button still holds the axis object, but that object is no longer registered.
        Assert.False(right.Axis.m_Axis!.IsRegistered);
    }

    [Theory]
    [InlineData("https://loft-game.example/store", true)]
    [InlineData("file:///etc/passwd", false)]
    public void TheStoreLinkOpensOnlyWebLinks(string link, bool opened)
    {
        UiButton button = null!;
        host.Load(_ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var so = canvas.CreateChild("Store");
            button = so.AddComponent<UiButton>(b => b.Size = new Vector2(200, 60));
            // The component and the button share an object, yet the click reaches OpenUrl just
            // through this listener.
            button.OnClick.AddListener(so.AddComponent<OpenUrl>(u => u.andoidURL = link).OnClick);
        });
        host.Step();
        var r = button.ScreenRect;
        host.Click(r.Center.X, host.ScreenHeight - r.Center.Y);

        // A refused link leaves no request at all and a warning that names its scheme; an accepted
        // one leaves the request and no such warning.
        Assert.Equal(opened ? [link] : Array.Empty<string>(), UrlOpener.Requests(host));
        Assert.Equal(!opened, host.Logger.Contains(LogLevel.Warning, "'file' link was not opened"));
    }

    [Fact]
    public void AStoreLinkThatCannotBeOpenedSaysSoOnScreenWithItsAddress()
    {
        const string link = "https://loft-game.example/store";
        // No program of this name is expected to exist, so starting it fails and the error path
        // runs.
        UrlOpener.UseOpener(host, "loft-no-such-opener");
        host.Load(_ => new SceneObject("Store").AddComponent<OpenUrl>(u => u.andoidURL = link));
        var shell = GameShell.Install(host);
        host.Step();

        // The object has no button, so the handler is called directly.
        host.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Store").GetComponent<OpenUrl>()!.OnClick();
        host.Step();

        Assert.Equal($"Could not open {link}: no web browser was found.", shell.Message);
        Assert.True(host.Logger.Contains(LogLevel.Warning, $"Link {link} could not be opened"));
        // It stays long enough to be read, then goes.
        host.Step(5 * 60);
        Assert.NotNull(shell.Message);
        host.Step(60);
        Assert.Null(shell.Message);
    }

    [Fact]
    public void ALinkButtonSwitchedOffForThisPlatformIsNeverShown()
    {
        SceneObject so = null!;
        host.Load(_ =>
        {
            so = new SceneObject("Store");
            // The object starts active and is switched off by the time the first step is over.
            so.AddComponent<OpenUrl>(u => u.android = false);
        });
        host.Step();
        Assert.False(so.ActiveSelf);
    }
}
