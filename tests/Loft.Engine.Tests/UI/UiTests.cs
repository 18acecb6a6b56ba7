/*
 * Drives canvases, images, buttons and labels through a headless host and checks layout, draw
 * commands and pointer handling. Elements are created inside Load, a Step lays them out and
 * processes input, and the assertions follow. Screen rectangles and draw commands count y down
 * from the top, while mouse positions and raycasts count it up from the bottom. Input set on the
 * feed takes effect at the next Step.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.UI;

using Loft.Engine.Gui;
using Loft.Engine.UI;

public class UiTests
{
    static SceneObject NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var so = new SceneObject(name);
        so.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        return so;
    }

    /// <summary>
    /// Worked from the anchor: bottom right at 1280 × 720 gives x = 1280 - 100 - 10 = 1170 and y =
    /// 720 - 40 - 20 = 660. Centre at 800 × 600 gives (800 - 100) / 2 + 10 = 360 and (600 - 40) / 2
    /// = 280.
    /// </summary>
    [Theory]
    [InlineData(Anchor.TopLeft, 1280, 720, 10, 20, 100, 40)]
    [InlineData(Anchor.BottomRight, 1280, 720, 1170, 660, 100, 40)]
    [InlineData(Anchor.BottomRight, 800, 600, 690, 540, 100, 40)]
    [InlineData(Anchor.Center, 800, 600, 360, 280, 100, 40)]
    [InlineData(Anchor.Stretch, 800, 600, -40, -20, 900, 640)]
    public void AnchorsFollowTheScreenSize(Anchor anchor, int width, int height, float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        host.Feed.ScreenWidth = width;
        host.Feed.ScreenHeight = height;
        UiElement element = null!;
        host.Load(_ =>
        {
            var child = NewCanvas().CreateChild("element");
            element = child.AddComponent<UiElement>(e =>
            {
                e.Anchor = anchor;
                e.Size = new Vector2(100, 40);
                // Offsets point inward: (10, 20) from the top-left, (-10, -20) from the bottom-right.
                e.Position = anchor == Anchor.BottomRight ? new Vector2(-10, -20) : new Vector2(10, anchor == Anchor.TopLeft ? 20 : 0);
            });
        });
        host.Step();
        Assert.Equal((width, height), (host.ScreenWidth, host.ScreenHeight));
        // For Stretch the size is added to the parent's: 800 + 100 = 900 wide, centred at -50 and
        // moved by 10 to x = -40.
        Assert.Equal(new Rect(x, y, w, h), element.ScreenRect);
    }

    [Fact]
    public void ChildRectsAreRelativeToTheirParentAndScaleWithTheCanvas()
    {
        using var host = new HeadlessHost();
        host.Feed.ScreenWidth = 640;
        host.Feed.ScreenHeight = 360;
        UiElement child = null!;
        host.Load(_ =>
        {
            var canvas = NewCanvas();
            var c = canvas.GetComponent<Canvas>()!;
            c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize; // 1280x720 reference: half size
            var panel = canvas.CreateChild("panel");
            panel.AddComponent<UiPanel>(p =>
            {
                // Against the right edge, 400 × 200 at half scale is 200 × 100, so x = 640 - 200 =
                // 440.
                p.Anchor = Anchor.TopRight;
                p.Size = new Vector2(400, 200);
            });
            child = panel.CreateChild("bar").AddComponent<UiElement>(e =>
            {
                // Position and size are scaled too: x = 440 + (200 - 100) / 2 = 490 and y = 100 -
                // 10 - 5 = 85.
                e.Anchor = Anchor.Bottom;
                e.Position = new Vector2(0, -10);
                e.Size = new Vector2(200, 20);
            });
        });
        host.Step();
        // Panel: (440, 0, 200, 100) on screen; bar centred on its bottom edge, 5 px up.
        Assert.Equal(new Rect(490, 85, 100, 10), child.ScreenRect);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void FillAmountIsClampedWhenSet(float set, float expected)
    {
        // Clamping happens in the setter, so neither a host nor a step is needed to see it.
        var image = new UiImage { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void PartialFillDrawsThatPartOfTheImage()
    {
        using var host = new HeadlessHost();
        UiImage image = null!;
        var texture = new Texture("dial", 8, 8);
        host.Load(_ => image = NewCanvas().CreateChild("fill").AddComponent<UiImage>(i =>
        {
            i.Anchor = Anchor.TopLeft;
            i.Size = new Vector2(200, 50);
            // By default the fill runs from the left, so a quarter of 200 leaves a rectangle 50
            // wide.
            i.FillAmount = 0.25f;
        }));
        host.Step();
        Assert.Equal(new Rect(0, 0, 50, 50), host.Frame.Overlay.Commands.Single().Rect);

        image.FillMethod = FillMethod.Vertical;
        image.Texture = texture;
        // NaN is refused with an error and the earlier 0.25 stays in force, which the next frame
        // shows.
        image.FillAmount = float.NaN;
        host.Step();
        var cmd = host.Frame.Overlay.Commands.Single();
        // A vertical fill grows from the bottom: 12.5 of 50 high, starting at 37.5. The texture
        // coordinates are cut to the same lower quarter, so the picture is cropped and not
        // squeezed.
        Assert.Equal((Draw2DKind.Texture, new Rect(0, 37.5f, 200, 12.5f), new Rect(0, 0.75f, 1, 0.25f)), (cmd.Kind, cmd.Rect, cmd.Uv));
        Assert.True(host.Logger.Contains(LogLevel.Error, "Fill amount NaN"));

        // An empty fill issues no draw command at all, rather than one without area.
        image.FillAmount = 0;
        host.Step();
        Assert.Empty(host.Frame.Overlay.Commands);
    }

    [Fact]
    public void ClickRunsTheButtonsActionsInOrder()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        UiButton button = null!;
        host.Load(_ => button = NewCanvas().CreateChild("repair").AddComponent<UiButton>(b =>
        {
            b.Anchor = Anchor.BottomLeft;
            b.Size = new Vector2(100, 40);
        }));
        button.OnClick.AddListener(() => calls.Add("first"));
        // A listener that throws is logged and must not keep the later ones from running.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => calls.Add("third"));
        button.OnPress.AddListener(p => calls.Add(p ? "down" : "up"));
        host.Step();

        host.Click(50, 20); // bottom-left origin: inside the button
        // The press and release notices both come before the click actions.
        Assert.Equal(["down", "up", "first", "third"], calls);
        Assert.True(host.Logger.Contains(LogLevel.Error, "boom"));

        // Pressed on the button, released elsewhere: no click.
        calls.Clear();
        host.MoveMouse(50, 20);
        // The button is held for a whole step first, so that IsPressed can be seen before the
        // release.
        host.Feed.MouseHeld[0] = true;
        host.Step();
        Assert.True(button.IsPressed);
        // Moving off and releasing fall in the same step; the button still reports "up", but no
        // click follows.
        host.MoveMouse(500, 500);
        host.Feed.MouseHeld[0] = false;
        host.Step();
        Assert.Equal(["down", "up"], calls);

        calls.Clear();
        // A button that is not interactable reports neither press nor click. It is switched back
        // on before the next case so that only the inactive object can block that click.
        button.Interactable = false;
        host.Click(50, 20);
        button.Interactable = true;
        button.SceneObject.SetActive(false);
        host.Click(50, 20);
        Assert.Empty(calls);
    }

    [Fact]
    public void PointerOverTestFindsTheTopmostControl()
    {
        using var host = new HeadlessHost();
        UiButton low = null!, high = null!;
        var clicks = new List<string>();
        host.Load(_ =>
        {
            // The higher sorting order draws on top even though it was made first.
            high = NewCanvas("top", sortingOrder: 5).CreateChild("high").AddComponent<UiButton>(b => b.Anchor = Anchor.Center);
            var bottom = NewCanvas("bottom");
            low = bottom.CreateChild("low").AddComponent<UiButton>(b => b.Anchor = Anchor.Center);
            // The caption lies over its button, so the raycast has to look past a label to reach
            // the control.
            low.SceneObject.CreateChild("caption").AddComponent<UiLabel>(l => l.Text = "Fire");
            bottom.CreateChild("hint").AddComponent<UiLabel>(l =>
            {
                l.Anchor = Anchor.TopLeft;
                l.Text = "labels do not take the pointer";
            });
        });
        low.OnClick.AddListener(() => clicks.Add("low"));
        high.OnClick.AddListener(() => clicks.Add("high"));
        host.Step();

        var centre = new Vector3(640, 360, 0);
        // The default screen is 1280 × 720, so this is its middle, where both buttons lie.
        Assert.Same(high, UiRaycast.Raycast(centre));
        host.Click(640, 360);
        Assert.Equal(["high"], clicks);

        // The raycast reflects the disabled button at once, without a step in between.
        high.Enabled = false;
        Assert.Same(low, UiRaycast.Raycast(centre)); // through the child label
        // y = 710 from the bottom is 10 pixels below the top edge, where the hint sits.
        Assert.Null(UiRaycast.Raycast(new Vector3(20, 710, 0))); // over the hint label only
        Assert.False(host.UI.IsPointerOverControl(new Vector2(20, 710)));
        // The overload without a position and IsHovered both go by the host's mouse, which needs a
        // step to arrive.
        host.MoveMouse(640, 360);
        host.Step();
        Assert.True(UiRaycast.IsPointerOverControl());
        Assert.True(low.IsHovered);
    }

    [Fact]
    public void AGuiButtonOverAUiButtonTakesTheClick()
    {
        using var host = new HeadlessHost();
        int ui = 0, gui = 0;
        host.Load(_ =>
        {
            var b = NewCanvas().CreateChild("ui").AddComponent<UiButton>(x => x.Anchor = Anchor.Center);
            b.OnClick.AddListener(() => ui++);
            // The GUI button covers x 600 to 680 and y 340 to 380, the middle of the UI button
            // beneath it.
            new SceneObject("gui").AddComponent<Tests.Gui.GuiProbe>(p => p.Draw = () =>
            {
                if (Gui.Button(new Rect(600, 340, 80, 40), "gui"))
                    gui++;
            });
        });
        // The GUI button exists only through Draw, so steps have to run before it can claim the
        // pointer.
        host.Step(2);
        host.Click(640, 360);
        // The counts are exact: one click makes the GUI button return true once, and the UI button
        // beneath gets nothing.
        Assert.Equal((0, 1), (ui, gui));
        host.Click(685, 360); // right part of the UI button, outside the GUI one
        Assert.Equal((1, 1), (ui, gui));
    }

    [Fact]
    public void CopiedButtonsGetTheirOwnActionsBoundToTheCopy()
    {
        using var host = new HeadlessHost();
        host.Load(_ => NewCanvas());
        var template = SceneObject.CreateTemplate("button");
        var counter = template.AddComponent<ClickCounter>();
        var button = template.AddComponent<UiButton>();
        // The listener's target is the template's own counter, which the copy has to swap for its
        // own.
        button.OnClick.AddListener(counter.Count);

        var copy = EngineObject.Instantiate(template);
        // Raises the event directly, so no canvas, layout or mouse is involved.
        copy.GetComponent<UiButton>()!.OnClick.Invoke();
        copy.GetComponent<UiButton>()!.OnClick.AddListener(() => { });

        Assert.Equal((0, 1), (counter.Clicks, copy.GetComponent<ClickCounter>()!.Clicks));
        // The listener added to the copy must not appear on the template, which shows that the two
        // lists are separate.
        Assert.Equal(1, button.OnClick.ListenerCount);
    }

    /// <summary>
    /// Count is handed over as a method, so the listener's target is a component that has a
    /// counterpart on the copy.
    /// </summary>
    internal sealed class ClickCounter : Component
    {
        public int Clicks;

        public void Count() => Clicks++;
    }
}
