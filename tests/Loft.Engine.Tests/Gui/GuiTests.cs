/*
 * Drives the immediate-mode GUI through a HeadlessHost and checks what it returns, draws and logs.
 * A test hands its drawing code to a GuiProbe, feeds mouse, key or gamepad input to the host and
 * steps it, which runs that code as OnGUI. Results come back through captured locals, the static
 * Gui state, the overlay's draw commands and the logger, so they are read only after a step. GUI
 * rectangles count y from the top while the host's mouse counts it from the bottom, hence the
 * ScreenHeight - y conversions.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Gui;

using Loft.Engine.Gui;
using Loft.Engine.Input;
using Loft.Engine.UI;

/// <summary>
/// Covers scaling, hit testing, the single controls, automatic layout, tinting, misuse and text
/// wrapping. Pressing and keyboard focus have their own classes below.
/// </summary>
public class GuiTests
{
    // One and a half lines of the 200-unit area's labels (196 wide inside their padding).
    static readonly string TwoLines = new('x', (int)MathF.Ceiling(1.5f * 196 / TextMetrics.LineWidth("x", GuiStyle.DefaultFontSize)));

    /// <summary>
    /// With a scale set, both expected values are the smaller of that scale and width / 1280: 3 on
    /// a 2560 screen gives 2, and 1.5 on a 1024 screen gives 0.8. With null the two part: the GUI
    /// stays at 1 while the canvas follows the screen to 2.
    /// </summary>
    [Theory]
    // Screen, UI scale: the GUI's and the screen-scaled canvas's pixels per unit.
    [InlineData(2560, 1440, null, 1f, 2f)]
    [InlineData(2560, 1440, 1.5f, 1.5f, 1.5f)]
    [InlineData(2560, 1440, 3f, 2f, 2f)]
    [InlineData(1280, 720, 2f, 1f, 1f)]
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f)]
    [InlineData(1024, 576, 1.5f, 0.8f, 0.8f)]
    public void TheUiScaleScalesTheGuiAndTheRetainedUiTogetherUpToWhatTheScreenHolds(int width, int height, float? uiScale, float gui, float canvasScale)
    {
        using var host = new HeadlessHost();
        host.Feed.ScreenWidth = width;
        host.Feed.ScreenHeight = height;
        host.UiScale = uiScale;
        var clicks = 0;
        Canvas canvas = null!;
        var guiSize = Vector2.Zero;
        host.Load(_ =>
        {
            canvas = new SceneObject("Canvas").AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize);
            new SceneObject("gui").AddComponent<GuiProbe>(p => p.Draw = () =>
            {
                // Read inside OnGUI, since this is the size a game's drawing code sees. At scale
                // 1.5 a 2560 x 1440 screen is about 1706.7 x 960 units.
                guiSize = new Vector2(Gui.ScreenWidth, Gui.ScreenHeight);
                if (Gui.Button(new Rect(100, 50, 200, 40), "Scaled"))
                    clicks++;
            });
        });
        host.Step();

        Assert.Equal(gui, Gui.Scale, 3);
        Assert.Equal(canvasScale, canvas.ScaleFactor, 3);
        Assert.Equal(new Vector2(width, height) / gui, guiSize);
        var text = host.Frame.Overlay.Commands.Single(c => c.Kind == Draw2DKind.Text && c.Text == "Scaled");
        // Font sizes are whole pixels, so the scaled size is rounded and kept at 1 or more.
        Assert.Equal(System.Math.Max(1, (int)MathF.Round(Gui.Skin.Button.EffectiveFontSize * gui)), text.FontSize);
        Assert.Contains(host.Frame.Overlay.Commands, c => c.Kind == Draw2DKind.FillRect && c.Rect == new Rect(100 * gui, 50 * gui, 200 * gui, 40 * gui));
        // The button is where it is drawn, in pixels: just inside its far corner it takes a click, just outside not.
        GuiProbe.ClickGui(host, 299 * gui, 89 * gui);
        // The button spans 100 to 300 by 50 to 90 units, so (299, 89) is inside and (301, 91)
        // outside. Both are multiplied by the scale because ClickGui takes pixels. A hit test left
        // in units would fail in the rows where the scale is not 1.
        GuiProbe.ClickGui(host, 301 * gui, 91 * gui);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The control called later lies on top. The lower button is called first and must still refuse
    /// a click in the overlap, although the one that covers it comes after it in the code.
    /// </summary>
    [Fact]
    public void OnlyTheTopmostOfOverlappingButtonsTakesTheClick()
    {
        using var host = new HeadlessHost();
        int under = 0, over = 0;
        GuiProbe.Run(host, () =>
        {
            if (Gui.Button(new Rect(10, 10, 100, 40), "under"))
                under++;
            if (Gui.Button(new Rect(60, 20, 100, 40), "over"))
                over++;
        });

        // The rectangles share x 60 to 110 and y 20 to 50, so (80, 30) hits both, while (20, 15)
        // lies left of and above the upper one.
        GuiProbe.ClickGui(host, 80, 30); // in both
        Assert.Equal((0, 1), (under, over));
        GuiProbe.ClickGui(host, 20, 15); // only in the lower one
        Assert.Equal((1, 1), (under, over));
        GuiProbe.ClickGui(host, 500, 500); // in neither
        Assert.Equal((1, 1), (under, over));
    }

    /// <summary>
    /// A click needs press and release on the same control. HotControl holds the id of the pressed
    /// control and goes back to 0 on release, wherever the pointer is by then.
    /// </summary>
    [Fact]
    public void PressOnOneButtonAndReleaseOnAnotherClicksNeither()
    {
        using var host = new HeadlessHost();
        int a = 0, b = 0;
        GuiProbe.Run(host, () =>
        {
            if (Gui.Button(new Rect(0, 0, 50, 50), "a"))
                a++;
            if (Gui.Button(new Rect(100, 0, 50, 50), "b"))
                b++;
        });
        host.MoveMouse(20, host.ScreenHeight - 20);
        host.Feed.MouseHeld[0] = true;
        host.Step();
        Assert.True(Gui.PointerOverControl);
        Assert.NotEqual(0, Gui.HotControl);
        // The move and the release reach the GUI in one step, so it first sees the pointer over b
        // when the button is already up.
        host.MoveMouse(120, host.ScreenHeight - 20);
        host.Feed.MouseHeld[0] = false;
        host.Step();
        Assert.Equal((0, 0), (a, b));
        Assert.Equal(0, Gui.HotControl);

        // x = 300 is right of both buttons, so the height does not matter here.
        host.MoveMouse(300, 300);
        host.Step();
        Assert.False(Gui.PointerOverControl);
    }

    /// <summary>
    /// Toggle keeps no state of its own: it returns the new value and the caller passes it back in
    /// the next pass. A click that flipped it on press and again on release would leave it
    /// unchanged, which the first check would catch.
    /// </summary>
    [Fact]
    public void ToggleFlipsOncePerClickAndDisabledControlsDoNotReact()
    {
        using var host = new HeadlessHost();
        var on = false;
        var locked = false;
        var lockedClicks = 0;
        GuiProbe.Run(host, () =>
        {
            on = Gui.Toggle(new Rect(10, 10, 80, 30), on, "Hide Nodes");
            // Nothing sets this back to true, yet the second click on the first toggle still
            // works, so Enabled has to start each pass as true.
            Gui.Enabled = false;
            locked = Gui.Toggle(new Rect(10, 50, 80, 30), locked, "Locked");
            if (Gui.Button(new Rect(10, 90, 80, 30), "Off"))
                lockedClicks++;
        });
        GuiProbe.ClickGui(host, 20, 20);
        Assert.True(on);
        GuiProbe.ClickGui(host, 20, 20);
        Assert.False(on);
        // These two points lie inside the locked toggle (y 50 to 80) and the disabled button (y 90
        // to 120), so only the disabled state can stop them.
        GuiProbe.ClickGui(host, 20, 60);
        GuiProbe.ClickGui(host, 20, 100);
        Assert.Equal((false, 0), (locked, lockedClicks));
    }

    /// <summary>
    /// A press puts the centre of the thumb under the pointer, and from then on the slider follows
    /// the pointer's x until release, clamped to its range.
    /// </summary>
    [Fact]
    public void SliderJumpsToAPressOnTheTrackFollowsADragAndStaysInRange()
    {
        using var host = new HeadlessHost();
        var value = 30f;
        // Track 112 wide with a 12 px thumb: 100 px of travel over 30..200.
        GuiProbe.Run(host, () => value = Gui.HorizontalSlider(new Rect(25, 25, 112, 30), value, 30, 200));
        float GuiY(float y) => host.ScreenHeight - y;

        // The travel starts half a thumb (6 px) inside the left edge. 50 of its 100 px gives 30 +
        // 0.5 * 170 = 115.
        host.MoveMouse(25 + 6 + 50, GuiY(40)); // middle of the travel
        host.Feed.MouseHeld[0] = true;
        host.Step();
        Assert.Equal(115f, value, 3);

        // 75 px of travel gives 30 + 0.75 * 170 = 157.5. y = 200 is far below the slider's 25 to
        // 55, so the drag must not depend on the pointer staying over it.
        host.MoveMouse(25 + 6 + 75, GuiY(200)); // dragging continues off the slider
        host.Step();
        Assert.Equal(157.5f, value, 3);

        host.MoveMouse(1000, GuiY(40));
        host.Step();
        Assert.Equal(200f, value);

        // The release is stepped with the pointer still at the far right, before it moves away. A
        // slider still dragging would then fall to 30 at x = 0.
        host.Feed.MouseHeld[0] = false;
        host.Step();
        host.MoveMouse(0, GuiY(40));
        host.Step();
        Assert.Equal(200f, value); // released: the pointer no longer moves it
    }

    /// <summary>
    /// Controls take the full width of their area and stack downwards with a gap of 4. Once the
    /// area ends, layout goes on in the whole screen from its top left corner.
    /// </summary>
    [Fact]
    public void AutomaticLayoutStacksControlsInTheirArea()
    {
        using var host = new HeadlessHost();
        var rects = new List<Rect>();
        GuiProbe.Run(host, () =>
        {
            // Emptied at the start of the pass, so that indices 0 to 3 below mean the rectangles
            // of the latest pass however many have run.
            rects.Clear();
            GuiLayout.BeginArea(new Rect(10, 20, 200, 300));
            GuiLayout.Label("First");
            rects.Add(GuiLayout.LastRect);
            GuiLayout.Space(10);
            GuiLayout.Button("Go");
            rects.Add(GuiLayout.LastRect);
            GuiLayout.Label(TwoLines); // wraps to two
            rects.Add(GuiLayout.LastRect);
            GuiLayout.EndArea();
            GuiLayout.Label("Screen");
            rects.Add(GuiLayout.LastRect);
        });

        var line = TextMetrics.LineHeight(GuiStyle.DefaultFontSize);
        var label = line + 4; // label padding 2 + 2
        var button = line + 8;
        Assert.Equal(new Rect(10, 20, 200, label), rects[0]);
        // Space(10) adds to the usual gap of 4 and brings no second gap, so the button starts 14
        // below the label.
        Assert.Equal(new Rect(10, 20 + label + 4 + 10, 200, button), rects[1]);
        Assert.Equal(rects[1].YMax + 4, rects[2].Y);
        Assert.Equal(2 * line + 4, rects[2].Height);
        Assert.Equal(new Rect(0, 0, host.ScreenWidth, label), rects[3]);
        // A matched BeginArea and EndArea must not set off the warning for an area left open.
        Assert.False(host.Logger.Contains(LogLevel.Warning, "BeginArea"));
    }

    /// <summary>
    /// Gui.Color applies to calls after it in the same pass and is white again when the next pass
    /// starts.
    /// </summary>
    [Fact]
    public void ColourTintsWhatFollowsAndIsResetEveryPass()
    {
        using var host = new HeadlessHost();
        // Starts as null, so the check for white also fails if the probe never ran.
        Color? seenAtStart = null;
        var white = new Texture("white", 1, 1);
        GuiProbe.Run(host, () =>
        {
            seenAtStart = Gui.Color;
            Gui.DrawTexture(new Rect(0, 0, 10, 10), white);
            Gui.Color = new Color(1, 0.5f, 0, 1);
            Gui.Label(new Rect(150, 210, 50, 50), "37%");
            Gui.DrawTexture(new Rect(0, 0, 10, 10), null);
        });
        // The second frame shows the reset: seenAtStart now comes from a pass that follows one
        // which left the colour orange. It also gives the null texture a second chance to be
        // logged.
        host.Step();

        Assert.Equal(Color.White, seenAtStart);
        var commands = host.Frame.Overlay.Commands;
        // Single also proves that the call with a null texture adds no draw command.
        Assert.Equal(Color.White, commands.Single(c => c.Kind == Draw2DKind.Texture).Color);
        var text = commands.Single(c => c.Kind == Draw2DKind.Text);
        Assert.Equal(("37%", new Color(1, 0.5f, 0, 1)), (text.Text, text.Color));
        Assert.Equal(1, host.Logger.Count(LogLevel.Error, "DrawTexture was given no texture"));
    }

    /// <summary>
    /// Wrong calls do no harm beyond one log entry: a repeated mistake must not fill the log at
    /// frame rate.
    /// </summary>
    [Fact]
    public void MisuseIsLoggedOnceNotEveryFrame()
    {
        using var host = new HeadlessHost();
        Assert.False(Gui.Button(new Rect(0, 0, 10, 10), "x"));
        GuiProbe.Run(host, () =>
        {
            // EndArea comes first so that it cannot pair with the BeginArea after it. Each frame
            // therefore holds both mistakes.
            GuiLayout.EndArea();
            GuiLayout.BeginArea(new Rect(0, 0, 100, 100));
        });
        host.Step(3);
        // The same call as before Run, again outside OnGUI. The two together may log one error.
        Assert.False(Gui.Button(new Rect(0, 0, 10, 10), "x"));
        Assert.Equal(1, host.Logger.Count(LogLevel.Error, "Gui.Button was called outside OnGUI"));
        Assert.Equal(1, host.Logger.Count(LogLevel.Error, "EndArea was called without a matching BeginArea"));
        Assert.Equal(1, host.Logger.Count(LogLevel.Warning, "BeginArea has no matching EndArea"));
    }

    /// <summary>
    /// A line that fits the width exactly is kept whole, the space at a break is dropped, and a
    /// word wider than the box is cut inside.
    /// </summary>
    [Fact]
    public void WrapBreaksAtSpacesAndSplitsLongWords()
    {
        var box = TextMetrics.LineWidth("Press Any", 14);
        Assert.Equal("Press Any\nKey", TextMetrics.Wrap("Press Any Key", 14, box));
        // The box is as wide as "Any Key", too narrow for "Press Any", so the break moves forward
        // to the first space.
        Assert.Equal("Press\nAny Key", TextMetrics.Wrap("Press Any Key", 14, TextMetrics.LineWidth("Any Key", 14)));
        var word = new string('m', 40);
        var lines = TextMetrics.Wrap(word, 14, box).Split('\n');
        Assert.True(lines.Length > 1);
        // Joining the pieces gives the word back, so cutting neither loses nor adds a character.
        // The lower bound of 1 on the next line rules out empty pieces, and 0.01 allows for float
        // rounding.
        Assert.Equal(word, string.Concat(lines));
        Assert.All(lines, l => Assert.InRange(TextMetrics.LineWidth(l, 14), 1, box + 0.01f));
        // Measure gives the width of the widest line and one line height per line.
        Assert.Equal(new Vector2(TextMetrics.LineWidth("Press Any", 14), 2 * TextMetrics.LineHeight(14)), TextMetrics.Measure("Press Any\nKey", 14));
    }
}

/// <summary>
/// Checks the feedback of a press: the face drawn lower while the button is held, and the
/// ControlPressed event.
/// </summary>
public class GuiPressTests
{
    [Fact]
    public void AHeldButtonsFaceSinksAndEachPressIsToldOnce()
    {
        using var host = new HeadlessHost();
        var presses = 0;
        host.Gui.ControlPressed += () => presses++;
        GuiProbe.Run(host, () => Gui.Button(new Rect(100, 100, 200, 40), "Press"));
        // Looks the rectangle up anew on each call, as the draw commands change with each step.
        // The button's face is the first filled rectangle in the overlay.
        Rect Face() => host.Frame.Overlay.Commands.First(c => c.Kind == Draw2DKind.FillRect).Rect;
        Assert.Equal(100f, Face().Y);

        host.MoveMouse(200, host.ScreenHeight - 120);
        host.Feed.MouseHeld[0] = true;
        // Three frames with the button held must raise ControlPressed once, not once per frame.
        host.Step(3);
        Assert.Equal(100f + GuiSystem.PressOffset, Face().Y);
        Assert.Equal(1, presses);
        host.Feed.MouseHeld[0] = false;
        host.Step();
        Assert.Equal(100f, Face().Y);
        Assert.Equal(1, presses);
    }
}

/// <summary>
/// Checks how Tab, the D-pad and the confirming keys move over and operate the controls, alone and
/// together with retained buttons.
/// </summary>
public class GuiFocusTests
{
    /// <summary>
    /// FocusedControl numbers the controls in call order: One is 1, Off 2, Toggle 3, Right 4 and
    /// Covered 5, with 0 for none. Disabled and covered controls keep their number but are passed
    /// over.
    /// </summary>
    [Fact]
    public void WithoutRetainedButtonsTheKeysAndTheDPadDriveTheGuisControls()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var on = false;
        var presses = 0;
        host.Gui.ControlPressed += () => presses++;
        GuiProbe.Run(host, () =>
        {
            if (Gui.Button(new Rect(20, 20, 100, 30), "One"))
                clicks.Add("One");
            Gui.Enabled = false;
            Gui.Button(new Rect(20, 60, 100, 30), "Off");
            Gui.Enabled = true;
            on = Gui.Toggle(new Rect(20, 100, 100, 30), on, "Toggle");
            if (Gui.Button(new Rect(200, 20, 100, 30), "Right"))
                clicks.Add("Right");
            // A box drawn over a button keeps the focus off it.
            Gui.Button(new Rect(400, 20, 100, 30), "Covered");
            Gui.Box(new Rect(390, 10, 130, 50), "");
        });
        host.Step();

        host.TapKey(KeyCode.Tab);
        Assert.Equal(1, host.Gui.FocusedControl);
        host.TapKey(KeyCode.Return);
        Assert.Equal(["One"], clicks);
        host.TapKey(KeyCode.Tab); // past the disabled one
        Assert.Equal(3, host.Gui.FocusedControl);
        host.TapKey(KeyCode.Space);
        Assert.True(on);
        host.TapKey(KeyCode.Tab);
        host.TapKey(KeyCode.Tab); // past the covered one, round to the first
        Assert.Equal(1, host.Gui.FocusedControl);

        // The D-pad moves by position, not by order: from One it goes to Right at the same height,
        // skipping Toggle.
        host.TapGamepadButton(GamepadButton.DPadRight);
        Assert.Equal(4, host.Gui.FocusedControl);
        // The stick is pushed left, towards One, so a GUI that listened to it would move the focus
        // off 4.
        host.SetGamepadAxis(GamepadAxis.LeftX, -1f); // the stick is the scene's, not the GUI's
        host.Step(3);
        host.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        Assert.Equal(4, host.Gui.FocusedControl);
        host.TapGamepadButton(GamepadButton.A);
        Assert.Equal(["One", "Right"], clicks);
        // Return on One, Space on the toggle and A on Right: activating a control without the
        // mouse raises ControlPressed too.
        Assert.Equal(3, presses);

        // x = 700 is right of all the controls, and a click on empty space drops the focus.
        host.Click(700, 100);
        Assert.Equal(0, host.Gui.FocusedControl);
    }

    /// <summary>
    /// Tab runs through both systems as one ring: the retained button, then the GUI's controls in
    /// call order, then the retained button again.
    /// </summary>
    [Fact]
    public void TabGoesOnFromTheRetainedButtonsToTheGuisAndRound()
    {
        using var host = new HeadlessHost();
        UiButton retained = null!;
        host.Load(_ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            retained = canvas.CreateChild("Retained").AddComponent<UiButton>(b => (b.Anchor, b.Position, b.Size) = (Anchor.TopLeft, new Vector2(600, 300), new Vector2(100, 40)));
            new SceneObject("gui").AddComponent<GuiProbe>(p => p.Draw = () =>
            {
                Gui.Button(new Rect(20, 20, 100, 30), "A");
                Gui.Button(new Rect(20, 60, 100, 30), "B");
            });
        });
        host.Step(2);
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            host.TapKey(KeyCode.Tab);
            // InUse tells which side has the focus. Focused is read only when it is true, and
            // otherwise the GUI's number is noted.
            seen.Add(host.UI.Focus.InUse ? host.UI.Focus.Focused!.Name : $"gui {host.Gui.FocusedControl}");
        }
        Assert.Equal(["Retained", "gui 1", "gui 2", "Retained"], seen);
        Assert.True(retained.IsFocused);
        // Shift stays down around the whole tap, which turns the direction round: from the
        // retained button back to the GUI's last control.
        host.PressKey(KeyCode.LeftShift);
        host.TapKey(KeyCode.Tab);
        host.ReleaseKey(KeyCode.LeftShift);
        Assert.Equal((false, 2), (host.UI.Focus.InUse, host.Gui.FocusedControl));
    }
}
