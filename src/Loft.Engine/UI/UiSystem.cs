using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;

namespace Loft.Engine.UI;

/// <summary>
/// The retained UI of one host: pointer handling and drawing of its canvases. In frame step 1 it
/// finds the topmost element under the pointer, starts a press on it, and on release runs the
/// click of the button that got the press if the pointer is still over it. The immediate-mode GUI
/// is drawn over the retained UI, so a press over a GUI control (as laid out in the previous
/// frame) is left to the GUI.
/// <para>
/// While a canvas that captures input (<see cref="Canvas.CapturesInput"/>) is on, it and the
/// canvases drawn above it are the cover: only their elements take the pointer (the GUI gets
/// nothing), a press held on an element under it is let go without a click, and the cover is
/// drawn after the GUI (<see cref="DrawCover"/>).
/// </para>
/// <para>
/// The keys and the gamepad move and press a focus among the buttons (<see cref="Focus"/>), after
/// the pointer in frame step 1. Every press of a button, by the pointer or the focus, is told to
/// <see cref="ButtonPressed"/> (the game's click sound).
/// </para>
/// </summary>
public sealed class UiSystem
{
    readonly List<(UiElement Element, float Scale, float Alpha)> order = new();
    readonly List<Canvas> canvases = new();
    GameHost? host;
    // Whether a capturing canvas is on, and the index in order of its first element (order.Count without one).
    bool hasCover;
    int coverStart;

    public UiSystem() => Focus = new UiFocus(this);

    internal GameHost? Host => host;

    /// <summary>The keyboard and gamepad focus.</summary>
    public UiFocus Focus { get; }

    /// <summary>A button was pressed (by the pointer going down on it, or by the focus), before its click.</summary>
    public event Action<UiButton>? ButtonPressed;
    /// <summary>The topmost element taking the pointer under it, as of frame step 1.</summary>
    public UiElement? Hovered { get; private set; }

    /// <summary>The element the pointer went down on, until it is released.</summary>
    public UiElement? Pressed { get; private set; }

    internal bool ConsumedPressThisFrame { get; private set; }

    /// <summary>True when the point (pixels, origin bottom-left) is over an element that takes the pointer.</summary>
    public bool IsPointerOverControl(Vector2 screenPointBottomLeft) => Raycast(screenPointBottomLeft) is not null;

    /// <summary>True when the current pointer is over an element that takes the pointer.</summary>
    public bool IsPointerOverControl() => host is not null && IsPointerOverControl(host.Input.PointerPosition);

    /// <summary>The topmost element that takes the pointer at the point (pixels, origin bottom-left), or null.</summary>
    public UiElement? Raycast(Vector2 screenPointBottomLeft)
    {
        var h = host ?? GameHost.Current;
        if (h is null)
            return null;
        return HitTest(h, new Vector2(screenPointBottomLeft.X, h.ScreenHeight - screenPointBottomLeft.Y));
    }

    /// <summary>Frame step 1, after input: hover, press and click handling.</summary>
    internal void ProcessInput(GameHost host)
    {
        this.host = host;
        host.Gui.Bind(host);
        ConsumedPressThisFrame = false;
        if (Pressed is not null && !Pressed.IsActiveAndEnabled)
            Pressed = null;
        var input = host.Input;
        if (host.Registry<UiElement>().Count == 0)
        {
            Hovered = null;
            Pressed = null;
            Focus.ProcessInput(host);
            return;
        }
        var point = new Vector2(input.PointerPosition.X, host.ScreenHeight - input.PointerPosition.Y);
        var hit = HitTest(host, point);
        Hovered = hit;
        var covered = hasCover;
        if (covered && Pressed is { } under && !InCover(under))
        {
            Pressed = null;
            if (under is UiButton held)
                held.OnPress.Invoke(false);
            SendPointer(under, down: false);
        }

        if (input.PointerDown && hit is not null && (covered || !host.Gui.IsOverControlAtPixel(point)))
        {
            ConsumedPressThisFrame = true;
            Focus.PointerPressed();
            if (hit is not UiButton { Interactable: false })
            {
                Pressed = hit;
                if (hit is UiButton b)
                {
                    b.OnPress.Invoke(true);
                    TellPressed(b);
                }
                SendPointer(hit, down: true);
            }
        }
        if (input.PointerUp && Pressed is { } target)
        {
            Pressed = null;
            if (target is UiButton b)
                b.OnPress.Invoke(false);
            SendPointer(target, down: false);
            if (target is UiButton { Interactable: true } button && button.IsActiveAndEnabled && HitTest(host, point) == button)
                button.OnClick.Invoke();
        }
        Focus.ProcessInput(host);
    }

    /// <summary>A press by the focus: the button's press and release, the press told, then its click.</summary>
    internal void PressByKey(UiButton button)
    {
        button.OnPress.Invoke(true);
        TellPressed(button);
        button.OnPress.Invoke(false);
        if (button.IsActiveAndEnabled && button.Interactable)
            button.OnClick.Invoke();
    }

    void TellPressed(UiButton button)
    {
        try
        {
            ButtonPressed?.Invoke(button);
        }
        catch (Exception e)
        {
            Log.Error($"A button-press listener failed for '{button.Name}': {e}");
        }
    }

    /// <summary>The focusable buttons in drawing order (see <see cref="UiFocus"/>).</summary>
    internal void CollectFocusable(GameHost h, List<UiButton> into)
    {
        into.Clear();
        var list = BuildOrder(h);
        for (var i = hasCover ? coverStart : 0; i < list.Count; i++)
            if (list[i].Element is UiButton b && Reachable(list, b))
                into.Add(b);
    }

    /// <summary>Whether <paramref name="button"/> can take the focus now.</summary>
    internal bool IsFocusable(GameHost h, UiButton button)
    {
        if (!button.IsActiveAndEnabled || !button.SceneObject.ActiveInHierarchy)
            return false;
        var list = BuildOrder(h);
        for (var i = hasCover ? coverStart : 0; i < list.Count; i++)
            if (list[i].Element == button)
                return Reachable(list, button);
        return false;
    }

    /// <summary>An interactable button whose centre the pointer would reach: the topmost element there is it or one of its children.</summary>
    bool Reachable(List<(UiElement Element, float Scale, float Alpha)> list, UiButton b)
    {
        if (!b.Interactable)
            return false;
        var rect = b.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0)
            return false;
        var centre = rect.Center;
        for (var i = list.Count - 1; i >= (hasCover ? coverStart : 0); i--)
        {
            var e = list[i].Element;
            if (e.BlocksPointer && e.ScreenRect.Contains(centre))
                return e == b || e.Transform.IsChildOf(b.Transform);
        }
        return false;
    }

    /// <summary>Frame step 8: draws the canvases after the cameras, before the GUI passes (all but the cover).</summary>
    internal void Draw(GameHost host, DrawList2D output) => Draw(host, output, cover: false);

    /// <summary>Frame step 8: draws the cover, if any, after the GUI passes.</summary>
    internal void DrawCover(GameHost host, DrawList2D output) => Draw(host, output, cover: true);

    void Draw(GameHost host, DrawList2D output, bool cover)
    {
        this.host = host;
        if (host.Registry<UiElement>().Count == 0)
            return;
        var list = BuildOrder(host);
        var (from, to) = cover ? (coverStart, list.Count) : (0, coverStart);
        for (var i = from; i < to; i++)
        {
            var (element, scale, alpha) = list[i];
            try
            {
                var first = output.Commands.Count;
                element.Draw(output, element.ScreenRect, scale);
                if (alpha < 1f)
                    Fade(output.Commands, first, alpha);
            }
            catch (Exception e)
            {
                Log.Error($"Drawing {element.GetType().Name} '{element.Name}' failed: {e}");
            }
        }
    }

    internal void OnElementDisabled(UiElement element)
    {
        if (Pressed == element)
            Pressed = null;
        if (Hovered == element)
            Hovered = null;
    }

    /// <summary>The topmost element under the point; with a cover on, only among the cover's.</summary>
    UiElement? HitTest(GameHost h, Vector2 topLeftPoint)
    {
        var list = BuildOrder(h);
        for (var i = list.Count - 1; i >= (hasCover ? coverStart : 0); i--)
        {
            var e = list[i].Element;
            if (e.BlocksPointer && e.ScreenRect.Contains(topLeftPoint))
                return e;
        }
        return null;
    }

    /// <summary>
    /// Every enabled element on an active object, in drawing order: canvases by sorting order, then
    /// hierarchy order. With a capturing canvas on, <see cref="coverStart"/> is where the first
    /// one's elements begin; otherwise hit tests start at 0 and the cover is empty.
    /// </summary>
    List<(UiElement Element, float Scale, float Alpha)> BuildOrder(GameHost h)
    {
        order.Clear();
        canvases.Clear();
        hasCover = false;
        coverStart = 0;
        foreach (var c in h.Registry<Canvas>())
            if (c.IsActiveAndEnabled)
                canvases.Add(c);
        // A stable sort: canvases with the same order keep their registration order.
        var sorted = canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c).ToArray();
        foreach (var canvas in sorted)
        {
            if (!hasCover && canvas.CapturesInput)
            {
                hasCover = true;
                coverStart = order.Count;
            }
            Collect(canvas.SceneObject, canvas, canvas.ScaleFactor, 1f);
        }
        if (!hasCover)
            coverStart = order.Count;
        return order;
    }

    bool InCover(UiElement element)
    {
        for (var i = coverStart; i < order.Count; i++)
            if (order[i].Element == element)
                return true;
        return false;
    }

    void Collect(SceneObject so, Canvas canvas, float scale, float alpha)
    {
        if (!so.ActiveInHierarchy)
            return;
        // A nested canvas draws on its own, in its own sorting order.
        if (so != canvas.SceneObject && so.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            return;
        foreach (var c in so.Components)
            if (c is UiGroup group)
                alpha *= group.Alpha;
        foreach (var c in so.Components)
            if (c is UiElement e && e.IsActiveAndEnabled)
                order.Add((e, scale, alpha));
        foreach (var child in so.Transform.Children)
            Collect(child.SceneObject, canvas, scale, alpha);
    }

    /// <summary>A group's fade: the alpha of the commands from <paramref name="first"/> on, times <paramref name="alpha"/>.</summary>
    static void Fade(List<Draw2DCommand> commands, int first, float alpha)
    {
        for (var i = first; i < commands.Count; i++)
            commands[i] = commands[i] with { Color = commands[i].Color.WithAlpha(commands[i].Color.A * alpha) };
    }

    static void SendPointer(UiElement element, bool down)
    {
        foreach (var handler in element.SceneObject.GetComponents<IUiPointerHandler>())
        {
            try
            {
                if (down)
                    handler.OnPointerDown();
                else
                    handler.OnPointerUp();
            }
            catch (Exception e)
            {
                Log.Error($"Pointer handler {handler.GetType().Name} on '{element.Name}' failed: {e}");
            }
        }
    }
}
