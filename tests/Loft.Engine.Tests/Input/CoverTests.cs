/*
 * Checks how a canvas with CapturesInput cuts off the rest of the scene, and that keys held with
 * Ctrl or Alt drive no axis. The cover tests share Rig, which puts a GUI button over a retained
 * button at the screen's centre and keeps an inactive cover above them. A test switches the cover
 * on and off, feeds raw input to the host, and reads InputState and the Events list. Capture takes
 * effect as soon as the cover becomes active, while presses and clicks need a step.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Input;

using Loft.Engine.Gui;
using Loft.Engine.Input;
using Loft.Engine.UI;

/// <summary>A canvas that captures input (a full-screen ad): nothing under it sees any input, only its own buttons.</summary>
public class CoverTests
{
    /// <summary>A scene with a GUI button and a retained-UI button at the screen's centre, a cover over them (off until asked), and a probe reading the input in Update.</summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// Clicks in the order they arrive. An empty list proves that nothing was clicked.
        /// </summary>
        public readonly List<string> Events = new();
        public SceneObject Cover = null!;
        public UiButton CoverButton = null!, Below = null!;

        /// <summary>
        /// Builds the scene and steps one frame, so that a test starts with everything drawn once
        /// and no input captured.
        /// </summary>
        public Rig()
        {
            Host.Load(_ =>
            {
                var canvas = new SceneObject("Game UI");
                canvas.AddComponent<Canvas>();
                // Covers x 540 to 740 and y 330 to 390. The GUI button covers only 600 to 680 by
                // 340 to 380, which leaves a rim where the retained button is alone under the
                // pointer.
                Below = canvas.CreateChild("below").AddComponent<UiButton>(b =>
                {
                    b.Anchor = Anchor.Center;
                    b.Size = new Vector2(200, 60);
                });
                Below.OnClick.AddListener(() => Events.Add("ui click"));

                new SceneObject("gui").AddComponent<Loft.Engine.Tests.Gui.GuiProbe>(p => p.Draw = () =>
                {
                    if (Gui.Button(new Rect(600, 340, 80, 40), "GUI"))
                        Events.Add("gui click");
                    Gui.Label(new Rect(0, 0, 200, 20), "gui text");
                });

                Cover = new SceneObject("Cover");
                // Switched off before its canvas is added, so input is not captured while the
                // scene is set up.
                Cover.SetActive(false);
                Cover.AddComponent<Canvas>(c =>
                {
                    c.SortingOrder = 100;
                    c.CapturesInput = true;
                });
                Cover.CreateChild("backdrop").AddComponent<UiPanel>(p =>
                {
                    // Stretch with a size of zero fills the canvas, so the backdrop is the 1280 x
                    // 720 rectangle the drawing test looks for.
                    p.Anchor = Anchor.Stretch;
                    p.Size = Vector2.Zero;
                    p.Color = Color.Black;
                });
                CoverButton = Cover.CreateChild("close").AddComponent<UiButton>(b =>
                {
                    b.Anchor = Anchor.TopRight;
                    b.Position = new Vector2(-10, 10);
                    b.Size = new Vector2(100, 40);
                });
                // The cover closes itself from its own click, as proof that its buttons work while
                // all other input is held back.
                CoverButton.OnClick.AddListener(() =>
                {
                    Events.Add("cover click");
                    Cover.SetActive(false);
                });
            });
            Host.Step();
        }

        public InputState Input => Host.Input;

        /// <summary>Clicks the screen's centre, where both the GUI and the retained-UI button are.</summary>
        public void ClickCentre() => Host.Click(640, 360);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void UnderACoverNoKeyButtonWheelTouchOrAxisIsSeenAndNothingUnderItIsClicked()
    {
        using var rig = new Rig();
        var input = rig.Input;
        // This position is seen before the cover comes. It is the one MousePosition must keep
        // reporting later, when the real pointer has moved to the centre.
        rig.Host.MoveMouse(100, 100);
        // Sets a virtual axis and button to non-zero values first, so that the zeros read under
        // the cover come from the capture.
        input.Virtual.RegisterAxis("Throttle").Update(1f);
        input.Virtual.RegisterButton("Jump");
        input.Virtual.SetButtonDown("Jump");
        rig.Host.Step();
        rig.Cover.SetActive(true);
        // No step lies between activating the cover and these checks: capture also holds for the
        // rest of the current frame.
        Assert.True(input.IsCaptured);
        Assert.Equal(0f, input.Virtual.GetAxis("Throttle"));
        Assert.Equal(0f, input.GetAxis("Throttle"));
        Assert.False(input.Virtual.GetButton("Jump"));

        rig.Host.MoveMouse(640, 360);
        rig.Host.PressKey(KeyCode.D);
        rig.Host.PressKey(KeyCode.F5);
        rig.Host.PressKey(KeyCode.Escape);
        rig.Host.Feed.MouseHeld[0] = rig.Host.Feed.MousePressed[0] = true;
        rig.Host.Feed.MouseHeld[1] = true;
        rig.Host.Feed.Scroll = 3;
        rig.Host.Step();
        Assert.False(input.GetKeyDown(KeyCode.D) || input.GetKey(KeyCode.D) || input.GetKeyDown(KeyCode.F5) || input.GetKeyDown(KeyCode.Escape));
        Assert.False(input.GetMouseButtonDown(0) || input.GetMouseButton(0) || input.GetMouseButton(1));
        Assert.False(input.AnyKey || input.AnyKeyDown);
        Assert.Equal(0, input.TouchCount);
        Assert.Empty(input.Touches);
        Assert.Equal(Vector2.Zero, input.MouseScrollDelta);
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Assert.Equal(new Vector2(100, 100), input.MousePosition);
        foreach (var axis in new[] { "Horizontal", "Vertical", "Rotation", "Mouse X", "Mouse Y", "Mouse ScrollWheel" })
            Assert.Equal(0f, input.GetAxis(axis));
        // The system keys still answer (the screenshot key).
        Assert.True(input.GetSystemKeyDown(KeyCode.F5));

        // Lets go of the mouse first, so that the click at the centre is a complete new press and
        // release under the cover.
        rig.Host.Feed.MouseHeld[0] = rig.Host.Feed.MouseHeld[1] = false;
        rig.Host.Step();
        rig.ClickCentre();
        Assert.Empty(rig.Events);
        Assert.Equal(0, rig.Host.Gui.HotControl);

        // The cover's own button takes the click, which ends the cover.
        rig.Host.Click(rig.CoverButton);
        Assert.Equal(["cover click"], rig.Events);
        Assert.False(input.IsCaptured);
        // With the cover gone the same click arrives, and only at the GUI button, which lies over
        // the retained one.
        rig.ClickCentre();
        Assert.Equal(["cover click", "gui click"], rig.Events);
    }

    /// <summary>
    /// Input that was down while a cover was active is ignored until it is released, and that
    /// release is hidden as well. Otherwise closing a cover would leave the scene with a held key,
    /// or with a release whose press it never saw.
    /// </summary>
    [Fact]
    public void WhatIsDownUnderACoverStaysUnseenUntilReleased()
    {
        using var rig = new Rig();
        var input = rig.Input;
        rig.Host.PressKey(KeyCode.W);
        rig.Host.Feed.MouseHeld[0] = rig.Host.Feed.MousePressed[0] = true;
        rig.Host.MoveMouse(20, 20);
        rig.Host.Step();
        // Confirms that key and button are seen before the cover, and that the held left button
        // also counts as a touch.
        Assert.True(input.GetKey(KeyCode.W) && input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);

        // The cover comes in the middle of a frame: the rest of it already reads nothing.
        rig.Cover.SetActive(true);
        Assert.False(input.GetKey(KeyCode.W) || input.GetMouseButton(0));
        // S goes down only under the cover, W was down before it: both ways must stay unseen
        // afterwards.
        rig.Host.PressKey(KeyCode.S);
        rig.Host.Step(3);
        rig.Cover.SetActive(false);

        // Still held after the cover went: still unseen, and their release is not seen either.
        rig.Host.Step();
        Assert.False(input.GetKey(KeyCode.W) || input.GetKey(KeyCode.S) || input.GetMouseButton(0));
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
        // GetTouch(0) is read only if there is a touch. A touch that has ended is accepted, one
        // that goes on is not.
        Assert.NotEqual(TouchPhase.Moved, input.TouchCount > 0 ? input.GetTouch(0).Phase : TouchPhase.Ended);
        rig.Host.ReleaseKey(KeyCode.W);
        rig.Host.ReleaseKey(KeyCode.S);
        rig.Host.Feed.MouseHeld[0] = false;
        rig.Host.Step();
        Assert.False(input.GetKeyUp(KeyCode.W) || input.GetMouseButtonUp(0));
        Assert.Equal(0, input.TouchCount);

        // Pressed again, they are seen as always.
        rig.Host.PressKey(KeyCode.W);
        rig.Host.Feed.MouseHeld[0] = rig.Host.Feed.MousePressed[0] = true;
        rig.Host.Step();
        Assert.True(input.GetKeyDown(KeyCode.W) && input.GetMouseButtonDown(0));
        Assert.Equal(1f, input.GetAxisRaw("Vertical"));
    }

    /// <summary>
    /// The cover must cancel a press that is under way. If the control kept it, the release after
    /// the cover has gone would count as a click.
    /// </summary>
    [Fact]
    public void APressHeldOnAnElementUnderTheCoverIsLetGoWithoutAClick()
    {
        using var rig = new Rig();
        rig.Host.MoveMouse(640, 360);
        rig.Host.Feed.MouseHeld[0] = rig.Host.Feed.MousePressed[0] = true;
        rig.Host.Step();
        // The GUI button is over the retained one: it holds the press.
        Assert.NotEqual(0, rig.Host.Gui.HotControl);
        rig.Cover.SetActive(true);
        // The press is dropped during this step, while the cover is active. Only then is the cover
        // removed and the button released over the same control.
        rig.Host.Step();
        Assert.Equal(0, rig.Host.Gui.HotControl);
        rig.Cover.SetActive(false);
        rig.Host.Feed.MouseHeld[0] = false;
        rig.Host.Step();
        Assert.Empty(rig.Events);

        // The same with the retained-UI button alone under the pointer.
        rig.Host.MoveMouse(640 - 45, 360);
        rig.Host.Feed.MouseHeld[0] = rig.Host.Feed.MousePressed[0] = true;
        rig.Host.Step();
        Assert.Same(rig.Below, rig.Host.UI.Pressed);
        rig.Cover.SetActive(true);
        rig.Host.Step();
        Assert.Null(rig.Host.UI.Pressed);
        rig.Cover.SetActive(false);
        rig.Host.Feed.MouseHeld[0] = false;
        rig.Host.Step();
        Assert.Empty(rig.Events);
    }

    /// <summary>
    /// Commands are drawn in list order, so a higher index means drawn on top.
    /// </summary>
    [Fact]
    public void TheCoverIsDrawnOverTheGui()
    {
        using var rig = new Rig();
        rig.Cover.SetActive(true);
        rig.Host.Step();
        var commands = rig.Host.Frame.Overlay.Commands;
        var guiText = commands.FindIndex(c => c.Kind == Draw2DKind.Text && c.Text == "gui text");
        var backdrop = commands.FindIndex(c => c.Kind == Draw2DKind.FillRect && c.Rect == new Rect(0, 0, 1280, 720));
        // FindIndex gives -1 when nothing matches, so the checks on 0 keep a missing command from
        // passing as drawn first.
        Assert.True(guiText >= 0 && backdrop > guiText, $"GUI text at {guiText}, cover at {backdrop}");

        // A canvas that does not capture draws under the GUI as before.
        rig.Cover.GetComponent<Canvas>()!.CapturesInput = false;
        Assert.False(rig.Input.IsCaptured);
        // The commands variable is not read again after this step, so the checks below rely on the
        // overlay refilling the same list each frame.
        rig.Host.Step();
        guiText = commands.FindIndex(c => c.Kind == Draw2DKind.Text && c.Text == "gui text");
        backdrop = commands.FindIndex(c => c.Kind == Draw2DKind.FillRect && c.Rect == new Rect(0, 0, 1280, 720));
        Assert.True(backdrop >= 0 && backdrop < guiText);
    }

    [Theory]
    [InlineData(KeyCode.LeftControl, KeyCode.S, "Vertical")]
    [InlineData(KeyCode.RightControl, KeyCode.D, "Horizontal")]
    [InlineData(KeyCode.LeftAlt, KeyCode.Q, "Rotation")]
    [InlineData(KeyCode.RightAlt, KeyCode.UpArrow, "Vertical")]
    public void AKeyHeldWithCtrlOrAltIsAShortcutAndDrivesNoAxis(KeyCode modifier, KeyCode key, string axis)
    {
        using var host = new HeadlessHost();
        var input = host.Input;
        host.PressKey(modifier);
        host.PressKey(key);
        host.Step();
        // The key itself is still reported, so shortcuts can be read. Only the axes ignore it.
        Assert.True(input.GetKeyDown(key));
        // Ten frames give an axis that builds up over time the chance to leave zero.
        host.Step(10);
        Assert.Equal(0f, input.GetAxisRaw(axis));
        Assert.Equal(0f, input.GetAxis(axis));

        // Letting go of the modifier first does not turn the key into a move until it is released.
        host.ReleaseKey(modifier);
        host.Step();
        Assert.Equal(0f, input.GetAxisRaw(axis));
        // The release gets a step of its own, so that the next press counts as new and no longer
        // as part of the shortcut.
        host.ReleaseKey(key);
        host.Step();
        host.PressKey(key);
        host.Step();
        // Only checked against zero because the direction differs between the rows.
        Assert.NotEqual(0f, input.GetAxisRaw(axis));

        // A key already held when the modifier goes down becomes a shortcut too.
        host.PressKey(modifier);
        host.Step();
        Assert.Equal(0f, input.GetAxisRaw(axis));
    }
}
