/*
 * Drives the retained UI through a headless host to test keyboard and gamepad focus, the pressed
 * look of a button, and group transparency. The focus tests build a Grid, send input through the
 * host, then look at the focused button's name and the recorded clicks. Input takes effect as the
 * host steps frames, so the order of presses, releases and steps matters.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.UI;

namespace Loft.Engine.Tests.UI;

public class UiFocusTests
{
    /// <summary>A 2 × 2 grid of buttons (A B / C D) and, optionally, a dialog over them holding one button.</summary>
    sealed class Grid
    {
        /// <summary>
        /// Names of the clicked buttons in order, added by each button's own listener; moving the
        /// focus must leave it empty.
        /// </summary>
        public readonly List<string> Clicks = new();
        /// <summary>
        /// Assigned in the scene callback, hence the null! starting values; the constructor's
        /// closing step has run by the time a test sees them.
        /// </summary>
        public UiButton A = null!, B = null!, C = null!, D = null!, Off = null!;
        public SceneObject Dialog = null!;
        public UiButton DialogButton = null!;

        public Grid(HeadlessHost host)
        {
            host.Load(_ =>
            {
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                A = Button(canvas, "A", 100, 100);
                B = Button(canvas, "B", 400, 100);
                C = Button(canvas, "C", 100, 300);
                D = Button(canvas, "D", 400, 300);
                Off = Button(canvas, "Off", 700, 100);
                // Off shares a row with A and B but takes no input, so any Tab that stops on it
                // breaks the expected order.
                Off.Interactable = false;
                Dialog = canvas.CreateChild("Backdrop");
                // Stretched over its parent with no inset, so while it is active it covers the
                // whole grid.
                Dialog.AddComponent<UiPanel>(p => (p.Anchor, p.Position, p.Size) = (Anchor.Stretch, Vector2.Zero, Vector2.Zero));
                DialogButton = Button(Dialog, "Ok", 500, 500);
                // Starts closed; a test opens it with SetActive and then steps the host before
                // looking at the focus.
                Dialog.SetActive(false);
            });
            host.Step();
        }

        UiButton Button(SceneObject parent, string name, float x, float y)
        {
            var b = parent.CreateChild(name).AddComponent<UiButton>(b =>
            {
                b.Anchor = Anchor.TopLeft;
                b.Position = new Vector2(x, y);
                b.Size = new Vector2(120, 50);
            });
            b.OnClick.AddListener(() => Clicks.Add(name));
            return b;
        }
    }

    /// <summary>
    /// Shift has to be down before the key is tapped and released only after it, or the tap would
    /// count as a plain one.
    /// </summary>
    static void Shift(HeadlessHost host, KeyCode key)
    {
        host.PressKey(KeyCode.LeftShift);
        host.TapKey(key);
        host.ReleaseKey(KeyCode.LeftShift);
        host.Step();
    }

    [Fact]
    public void TabStepsThroughTheInteractableButtonsInOrderAndWraps()
    {
        using var host = new HeadlessHost();
        var grid = new Grid(host);
        var seen = new List<string?>();
        // Five presses over four usable buttons: the first press focuses A, and the fifth wraps
        // from D to A.
        for (var i = 0; i < 5; i++)
        {
            host.TapKey(KeyCode.Tab);
            seen.Add(host.UI.Focus.Focused?.Name);
        }
        Assert.Equal(["A", "B", "C", "D", "A"], seen);
        // Going back from A wraps the other way, to D.
        Shift(host, KeyCode.Tab);
        Assert.Equal("D", host.UI.Focus.Focused?.Name);
        Assert.True(grid.D.IsFocused);
        Assert.Empty(grid.Clicks);
    }

    [Fact]
    public void EnterAndSpacePressTheFocusedButtonOnlyOnceTheFocusIsInUse()
    {
        using var host = new HeadlessHost();
        var grid = new Grid(host);
        var pressed = new List<string>();
        host.UI.ButtonPressed += b => pressed.Add(b.Name);
        // With no focus in use, Space and Return must press nothing; otherwise keys meant for the
        // game would set off buttons.
        host.TapKey(KeyCode.Space);
        host.TapKey(KeyCode.Return);
        Assert.Empty(grid.Clicks);

        host.TapKey(KeyCode.Tab);
        host.TapKey(KeyCode.Return);
        host.TapKey(KeyCode.Tab);
        host.TapKey(KeyCode.Space);
        Assert.Equal(["A", "B"], grid.Clicks);
        // The UI-wide event must report the same presses in the same order as the buttons' own
        // listeners.
        Assert.Equal(["A", "B"], pressed);
    }

    /// <summary>
    /// Each case starts from A at the top left. Right finds B and down finds C, while left and up
    /// have no button that way, so the focus stays instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.DPadRight, "B")]
    [InlineData(GamepadButton.DPadDown, "C")]
    [InlineData(GamepadButton.DPadLeft, "A")]
    [InlineData(GamepadButton.DPadUp, "A")]
    public void TheDPadMovesToTheNearestButtonThatWay(GamepadButton pad, string expected)
    {
        using var host = new HeadlessHost();
        _ = new Grid(host);
        host.TapGamepadButton(GamepadButton.DPadRight); // the first move focuses the first button
        Assert.Equal("A", host.UI.Focus.Focused?.Name);
        host.TapGamepadButton(pad);
        Assert.Equal(expected, host.UI.Focus.Focused?.Name);
    }

    [Fact]
    public void TheLeftStickMovesAndRepeatsWhileHeldAndAPresses()
    {
        using var host = new HeadlessHost();
        var grid = new Grid(host);
        host.TapGamepadButton(GamepadButton.A); // nothing focused: A focuses the first button
        Assert.Equal("A", host.UI.Focus.Focused?.Name);
        Assert.Empty(grid.Clicks);

        host.SetGamepadAxis(GamepadAxis.LeftY, -0.9f); // down
        host.Step();
        Assert.Equal("C", host.UI.Focus.Focused?.Name);
        // The stick is centred vertically first, so that the next push points purely right.
        host.SetGamepadAxis(GamepadAxis.LeftY, 0);
        host.SetGamepadAxis(GamepadAxis.LeftX, 0.9f); // right, held past the repeat delay: C, then D, and no further
        // Sixty frames leave time for repeats. D has nothing to its right, so they must neither
        // wrap nor leave the grid.
        host.Step(60);
        Assert.Equal("D", host.UI.Focus.Focused?.Name);
        host.SetGamepadAxis(GamepadAxis.LeftX, 0.3f); // a lean inside the threshold moves nothing
        host.Step(30);
        Assert.Equal("D", host.UI.Focus.Focused?.Name);

        host.TapGamepadButton(GamepadButton.A);
        Assert.Equal(["D"], grid.Clicks);
    }

    [Fact]
    public void AnOpenDialogKeepsTheFocusInsideAndItComesBackWhenItCloses()
    {
        using var host = new HeadlessHost();
        var grid = new Grid(host);
        // Two Tabs leave the focus on B before the dialog opens.
        host.TapKey(KeyCode.Tab);
        host.TapKey(KeyCode.Tab);
        grid.Dialog.SetActive(true);
        host.Step();
        // One step is enough to bring the focus into the dialog, without a key press.
        Assert.Equal("Ok", host.UI.Focus.Focused?.Name);
        // The dialog holds one button, so Tab wraps onto it and never reaches the grid behind.
        host.TapKey(KeyCode.Tab);
        Assert.Equal("Ok", host.UI.Focus.Focused?.Name);
        host.TapKey(KeyCode.Return);
        Assert.Equal(["Ok"], grid.Clicks);
        grid.Dialog.SetActive(false);
        host.Step();
        // The focus returns to the first button, A, and not to B, which held it before.
        Assert.Equal("A", host.UI.Focus.Focused?.Name);
    }

    [Fact]
    public void APointerPressPutsTheFocusAway()
    {
        using var host = new HeadlessHost();
        var grid = new Grid(host);
        host.TapKey(KeyCode.Tab);
        Assert.True(grid.A.IsFocused);
        // The click still presses D. The Return that follows must add nothing, so D stays the sole
        // entry.
        host.Click(grid.D);
        Assert.False(host.UI.Focus.InUse);
        Assert.False(grid.A.IsFocused);
        host.TapKey(KeyCode.Return);
        Assert.Equal(["D"], grid.Clicks);
    }

    [Fact]
    public void APressedButtonsFaceMovesDown()
    {
        using var host = new HeadlessHost();
        var grid = new Grid(host);
        var r = grid.A.ScreenRect;
        // Screen rectangles measure Y from the top and the mouse from the bottom, so Y is flipped.
        host.MoveMouse(r.Center.X, host.ScreenHeight - r.Center.Y);
        // Holds the button down by hand, because a full click would release it before the button
        // could be drawn pressed.
        host.Feed.MouseHeld[0] = true;
        host.Step();
        var list = new Loft.Engine.Rendering.DrawList2D();
        grid.A.Draw(list, r, 1f);
        // The first filled rectangle is taken as the face, so drawing another fill before it would
        // break this test. Y grows downwards, so adding PressOffset means lower.
        var face = list.Commands.First(c => c.Kind == Loft.Engine.Rendering.Draw2DKind.FillRect).Rect;
        Assert.Equal(r.Y + UiButton.PressOffset, face.Y);
        host.Feed.MouseHeld[0] = false;
        host.Step();
    }
}

/// <summary>
/// Checks that a group's alpha reaches its own object's panel and everything below it, multiplying
/// through nested groups, while a sibling outside stays untouched.
/// </summary>
public class UiGroupTests
{
    [Fact]
    public void NestedGroupsMultiplyTheAlphaOfWhatTheyHoldAndNothingElse()
    {
        using var host = new HeadlessHost();
        UiGroup outer = null!, inner = null!;
        host.Load(_ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var a = canvas.CreateChild("A");
            outer = a.AddComponent<UiGroup>();
            a.AddComponent<UiPanel>(p => (p.Anchor, p.Size, p.Color) = (Anchor.TopLeft, new Vector2(10, 10), new Loft.Engine.Math.Color(1, 1, 1, 0.8f)));
            var b = a.CreateChild("B");
            inner = b.AddComponent<UiGroup>();
            b.AddComponent<UiPanel>(p => (p.Anchor, p.Size, p.Color) = (Anchor.TopLeft, new Vector2(10, 10), new Loft.Engine.Math.Color(1, 1, 1, 1f)));
            canvas.CreateChild("C").AddComponent<UiPanel>(p => (p.Anchor, p.Size, p.Color) = (Anchor.TopLeft, new Vector2(10, 10), new Loft.Engine.Math.Color(1, 1, 1, 1f)));
        });
        outer.Alpha = 0.5f;
        inner.Alpha = float.NaN; // reads 1
        Assert.Equal(1f, inner.Alpha);
        inner.Alpha = 0.5f;
        host.Step();
        var list = new Loft.Engine.Rendering.DrawList2D();
        host.UI.Draw(host, list);
        // Fills come in the order A, B, C. A is 0.8 × 0.5 = 0.4, B is 1 × 0.5 × 0.5 = 0.25 under
        // both groups, and C is under none and keeps 1.
        var fills = list.Commands.Where(c => c.Kind == Loft.Engine.Rendering.Draw2DKind.FillRect).Select(c => c.Color.A).ToArray();
        Assert.Equal([0.4f, 0.25f, 1f], fills);
    }
}
