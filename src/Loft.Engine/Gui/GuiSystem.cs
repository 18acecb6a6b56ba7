using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Gui;

/// <summary>
/// The immediate-mode GUI state of one host. Each frame (step 8) runs the OnGUI hooks twice: a
/// layout pass in which every control reports its rectangle, then an input-and-draw pass. The
/// topmost control under the pointer (the one reported last) is the only one that reacts to it,
/// so a click is consumed by exactly one control. Controls are told apart by call order, so a
/// GUI should issue the same controls in the same order from pass to pass. Use it through
/// <see cref="Gui"/> and <see cref="GuiLayout"/>.
/// <para>
/// Under a cover that takes the input (<see cref="Input.InputState.IsCaptured"/>) no control is
/// hovered, pressed or held, and a press begun under a cover is not the GUI's when it ends.
/// </para>
/// <para>
/// Rectangles, font sizes and the pointer are in GUI units: pixels times <see cref="Scale"/>,
/// which is 1 unless the host has a <see cref="GameHost.UiScale"/>; drawing scales them to pixels.
/// </para>
/// <para>
/// Buttons, repeat buttons and toggles take the keyboard and gamepad focus when the retained UI
/// has no button to focus (the retained UI's <see cref="UI.UiFocus"/> hands the keys over): the
/// focusable ones are the enabled ones of the latest pass that are topmost at their centre. A
/// focused control is lit and ringed; pressing it acts as a click in the next input-and-draw pass.
/// A pointer press puts the focus out of use.
/// </para>
/// </summary>
public sealed class GuiSystem
{
    internal enum PassKind
    {
        None,
        Layout,
        Repaint,
    }

    internal enum ControlState
    {
        Normal,
        Hover,
        Active,
    }

    struct LayoutArea
    {
        public Rect Area;
        public float Y;
    }

    List<(int Id, Rect Rect)> rects = new(), completed = new();
    List<(int Id, Rect Rect)> focusables = new(), completedFocusables = new();
    readonly List<(int Id, Rect Rect)> reachable = new();
    int focusId, activateId;
    bool focusInUse;
    readonly List<LayoutArea> areas = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    static readonly Vector2 ReferenceScreen = new(1280, 720);

    InputState? input;
    GameHost? boundHost;
    DrawList2D? output;
    int nextId;
    int hoverId;
    bool pointerDown, pointerUp, downUsed, upUsed;
    Color color = Color.White;

    public GuiSkin Skin { get; set; } = new();

    /// <summary>The control that holds the pointer (pressed on it, not yet released); 0 for none.</summary>
    public int HotControl { get; internal set; }

    internal PassKind Pass { get; private set; }
    internal bool Repainting => Pass == PassKind.Repaint;
    internal bool Enabled { get; set; } = true;
    internal float SliderGrabOffset { get; set; }
    internal Rect LastLayoutRect { get; private set; }

    internal Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>
    /// Pixels per GUI unit: the host's UI scale, but never more than the screen's size against a
    /// 1280 × 720 layout (as the game's canvases scale); 1 when the host has no UI scale.
    /// </summary>
    public float Scale
    {
        get
        {
            if (boundHost?.UiScale is not { } cap || input is null)
                return 1f;
            var s = MathF.Min(cap, UI.Canvas.ScreenFactor(input.ScreenWidth, input.ScreenHeight, ReferenceScreen, 0.5f));
            return s > 0 ? s : 1f;
        }
    }

    /// <summary>The screen's size in GUI units.</summary>
    public Vector2 ScreenSize => input is null ? Vector2.Zero : new Vector2(input.ScreenWidth, input.ScreenHeight) / Scale;

    /// <summary>The pointer in GUI coordinates (origin top-left, y down).</summary>
    internal Vector2 PointerPosition
    {
        get
        {
            if (input is null)
                return Vector2.Zero;
            // Under a cover the pointer stays where it was when the cover came.
            var p = input.IsCaptured ? new Vector2(input.MousePosition.X, input.MousePosition.Y) : input.PointerPosition;
            return new Vector2(p.X, input.ScreenHeight - p.Y) / Scale;
        }
    }

    internal bool PointerHeld => input is { PointerHeld: true, PointerSeen: true };

    /// <summary>True when a control holds the pointer or the pointer is over a control of the latest pass.</summary>
    internal bool PointerOverControl => HotControl != 0 || IsOverControl(PointerPosition);

    internal IReadOnlyList<Rect> ControlRects => completed.ConvertAll(c => c.Rect);

    internal bool IsOverControl(Vector2 guiPoint) => TopmostAt(completed, guiPoint) != 0;

    /// <summary>Whether a point in screen pixels (origin top-left) is over a control of the latest pass.</summary>
    internal bool IsOverControlAtPixel(Vector2 pixel) => IsOverControl(pixel / Scale);

    internal void Bind(GameHost host)
    {
        input = host.Input;
        boundHost = host;
    }

    /// <summary>Frame step 8: runs the GUI passes; <paramref name="dispatch"/> calls every OnGUI hook once.</summary>
    internal void RunPasses(GameHost host, Action dispatch, DrawList2D output)
    {
        Bind(host);
        var inp = host.Input;
        // A press the retained UI took in this frame is not the GUI's, nor one under a cover.
        pointerDown = inp.PointerDown && inp.PointerSeen && !host.UI.ConsumedPressThisFrame;
        pointerUp = inp.PointerUp && inp.PointerSeen;
        if (pointerDown)
            focusInUse = false;
        if (HotControl != 0 && !PointerHeld && !pointerUp)
            HotControl = 0;
        try
        {
            this.output = null;
            RunPass(PassKind.Layout, dispatch);
            hoverId = inp.IsCaptured ? 0 : TopmostAt(completed, PointerPosition);
            this.output = output;
            RunPass(PassKind.Repaint, dispatch);
        }
        finally
        {
            if (pointerUp)
                HotControl = 0;
            activateId = 0;
            Pass = PassKind.None;
            this.output = null;
        }
    }

    void RunPass(PassKind kind, Action dispatch)
    {
        Pass = kind;
        nextId = 0;
        rects.Clear();
        focusables.Clear();
        color = Color.White;
        Enabled = true;
        areas.Clear();
        downUsed = upUsed = false;
        dispatch();
        // The first area is the screen, opened implicitly; more are unclosed BeginArea calls.
        if (areas.Count > 1)
        {
            ReportOnce("GuiLayout.BeginArea has no matching EndArea; the area was closed at the end of the GUI pass.", LogLevel.Warning);
            areas.Clear();
        }
        (rects, completed) = (completed, rects);
        (focusables, completedFocusables) = (completedFocusables, focusables);
    }

    // Focus --------------------------------------------------------------------------------

    /// <summary>The focused control's id while the focus is in use; 0 otherwise.</summary>
    public int FocusedControl => focusInUse ? focusId : 0;

    internal bool FocusInUse => focusInUse;

    /// <summary>The focusable controls of the latest pass: enabled, and topmost at their centre.</summary>
    internal List<(int Id, Rect Rect)> Focusable()
    {
        reachable.Clear();
        foreach (var c in completedFocusables)
            if (TopmostAt(completed, c.Rect.Center) == c.Id)
                reachable.Add(c);
        return reachable;
    }

    int IndexOfFocus(List<(int Id, Rect Rect)> list) => list.FindIndex(c => c.Id == focusId);

    /// <summary>
    /// Steps the focus in the order the controls are made (1 next, −1 previous); without a focus in
    /// use, onto the first or last. Past either end it wraps, or with <paramref name="wrap"/> false
    /// it lets the focus go and says false.
    /// </summary>
    internal bool FocusStep(int direction, bool wrap = true)
    {
        var list = Focusable();
        if (list.Count == 0)
            return false;
        var at = focusInUse ? IndexOfFocus(list) : -1;
        var next = at < 0 ? (direction > 0 ? 0 : list.Count - 1) : at + direction;
        if ((next < 0 || next >= list.Count) && !wrap)
        {
            focusInUse = false;
            return false;
        }
        (focusId, focusInUse) = (list[(next % list.Count + list.Count) % list.Count].Id, true);
        return true;
    }

    /// <summary>The focus goes elsewhere (to the retained UI).</summary>
    internal void FocusLeave() => focusInUse = false;

    /// <summary>Moves the focus to the nearest control in <paramref name="direction"/> (y down).</summary>
    internal void FocusMove(Vector2 direction)
    {
        var list = Focusable();
        var at = focusInUse ? IndexOfFocus(list) : -1;
        if (at < 0)
        {
            FocusStep(1);
            return;
        }
        var best = UI.UiFocus.Nearest(list.ConvertAll(c => c.Rect), at, direction);
        if (best >= 0)
            focusId = list[best].Id;
    }

    /// <summary>Presses the focused control in the coming pass; false when there is none to press.</summary>
    internal bool FocusActivate()
    {
        if (!focusInUse || IndexOfFocus(Focusable()) < 0)
            return false;
        activateId = focusId;
        return true;
    }

    /// <summary>
    /// While the focus is in use, a focused control that went leaves it on the first one left (with
    /// <paramref name="keep"/>), or lets it go.
    /// </summary>
    internal void ValidateFocus(bool keep)
    {
        if (!focusInUse)
            return;
        var list = Focusable();
        if (IndexOfFocus(list) < 0)
        {
            if (keep && list.Count > 0)
                focusId = list[0].Id;
            else
                focusInUse = false;
        }
    }

    /// <summary>In the input-and-draw pass: whether the focus pressed this control (told like a pointer press).</summary>
    internal bool TakeActivation(int id)
    {
        if (!Repainting || activateId != id || !Enabled)
            return false;
        activateId = 0;
        TellPressed();
        return true;
    }

    internal bool IsFocused(int id) => focusInUse && focusId == id;

    static int TopmostAt(List<(int Id, Rect Rect)> list, Vector2 p)
    {
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i].Rect.Contains(p))
                return list[i].Id;
        return 0;
    }

    /// <summary>True inside a GUI pass; otherwise one error per control kind and false.</summary>
    internal bool CheckPass(string control)
    {
        if (Pass != PassKind.None)
            return true;
        ReportOnce($"Gui.{control} was called outside OnGUI; it does nothing there.", LogLevel.Error);
        return false;
    }

    internal void ReportOnce(string message, LogLevel level)
    {
        if (reported.Add(message))
            (level == LogLevel.Error ? (Action<string>)Log.Error : Log.Warning)(message);
    }

    // Controls -----------------------------------------------------------------------------

    /// <summary>Gives the next control its id and records its rectangle as a pointer target.</summary>
    internal int Register(Rect rect)
    {
        var id = ++nextId;
        rects.Add((id, rect));
        return id;
    }

    /// <summary>As <see cref="Register"/>, for a control that can take the focus (while enabled).</summary>
    internal int RegisterFocusable(Rect rect)
    {
        var id = Register(rect);
        if (Enabled)
            focusables.Add((id, rect));
        return id;
    }

    internal bool IsHover(int id) => hoverId == id && (HotControl == 0 || HotControl == id);

    internal ControlState StateOf(int id) =>
        HotControl == id && hoverId == id ? ControlState.Active : (IsHover(id) || IsFocused(id)) && Enabled ? ControlState.Hover : ControlState.Normal;

    /// <summary>The focus colour of the retained UI's buttons, for the ring round a focused control.</summary>
    static readonly Color FocusRing = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>A ring round the control while it has the focus in use.</summary>
    internal void DrawFocus(Rect r, int id)
    {
        if (output is null || !IsFocused(id))
            return;
        output.RectOutline(ToPixels(new Rect(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4)), FocusRing, System.Math.Max(1f, 2f * Scale));
    }

    /// <summary>A control was pressed (the pointer went down on it), before its click: the game's click sound.</summary>
    public event Action? ControlPressed;

    /// <summary>How far (GUI units) a pressed button's face moves down.</summary>
    public const float PressOffset = 1.5f;

    /// <summary>The pointer went down on this control in this pass: it becomes the hot control.</summary>
    internal bool TryPress(int id)
    {
        if (!Repainting || !Enabled || downUsed || !pointerDown || hoverId != id)
            return false;
        downUsed = true;
        HotControl = id;
        TellPressed();
        return true;
    }

    void TellPressed()
    {
        try
        {
            ControlPressed?.Invoke();
        }
        catch (Exception e)
        {
            Core.Log.Error($"A control-press listener failed: {e}");
        }
    }

    /// <summary>The control's face: <see cref="PressOffset"/> lower while it is held with the pointer over it.</summary>
    internal Rect PressedFace(Rect rect, int id) =>
        StateOf(id) == ControlState.Active ? new Rect(rect.X, rect.Y + PressOffset, rect.Width, rect.Height) : rect;

    /// <summary>The pointer was released while this control was hot; <paramref name="over"/> tells whether it was released over it.</summary>
    internal bool TryRelease(int id, out bool over)
    {
        over = false;
        if (!Repainting || upUsed || !pointerUp || HotControl != id)
            return false;
        upUsed = true;
        HotControl = 0;
        over = hoverId == id;
        return true;
    }

    // Drawing ------------------------------------------------------------------------------

    Color Tint(Color c)
    {
        var t = c * color;
        return Enabled ? t : t.WithAlpha(t.A * 0.5f);
    }

    internal void DrawBackground(Rect r, GuiStyle style, ControlState state)
    {
        if (output is null)
            return;
        var bg = state switch
        {
            ControlState.Active => style.ActiveBackground,
            ControlState.Hover => style.HoverBackground,
            _ => style.Background,
        };
        if (bg.A <= 0)
            bg = style.Background;
        if (bg.A > 0)
            output.FillRect(ToPixels(r), Tint(bg));
        if (style.Border.A > 0)
            output.RectOutline(ToPixels(r), Tint(style.Border));
    }

    internal void FillRect(Rect r, Color c)
    {
        if (output is not null && c.A > 0)
            output.FillRect(ToPixels(r), Tint(c));
    }

    Rect ToPixels(Rect r)
    {
        var s = Scale;
        return s == 1f ? r : new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    internal void DrawText(Rect r, string? text, GuiStyle style)
    {
        if (output is null || string.IsNullOrEmpty(text))
            return;
        var content = Inset(r, style.Padding);
        var size = style.EffectiveFontSize;
        var shown = style.WordWrap ? TextMetrics.Wrap(text, size, content.Width, style.TabularFigures) : text;
        var pixels = System.Math.Max(1, (int)MathF.Round(size * Scale));
        output.Text(ToPixels(content), shown, pixels, Tint(style.TextColor), style.Alignment, style.Clip ? ToPixels(r) : null, style.TabularFigures, Tint(style.Shadow));
    }

    internal void DrawTexture(Rect r, Texture texture, Rect? uv)
    {
        output?.Texture(ToPixels(r), texture, Tint(Color.White), uv);
    }

    static Rect Inset(Rect r, GuiPadding p) =>
        new(r.X + p.Left, r.Y + p.Top, System.Math.Max(0, r.Width - p.Horizontal), System.Math.Max(0, r.Height - p.Vertical));

    // Automatic layout ---------------------------------------------------------------------

    LayoutArea CurrentArea()
    {
        if (areas.Count == 0)
            areas.Add(new LayoutArea { Area = new Rect(0, 0, ScreenSize.X, ScreenSize.Y), Y = 0 });
        return areas[^1];
    }

    internal void BeginArea(Rect area)
    {
        CurrentArea();
        areas.Add(new LayoutArea { Area = area, Y = area.Y });
    }

    internal void EndArea()
    {
        // The first entry is the screen, opened implicitly.
        if (areas.Count <= 1)
        {
            ReportOnce("GuiLayout.EndArea was called without a matching BeginArea.", LogLevel.Error);
            return;
        }
        areas.RemoveAt(areas.Count - 1);
    }

    /// <summary>The next rectangle of the current area: its full width, <paramref name="height"/> high.</summary>
    internal Rect NextLayoutRect(float height)
    {
        var a = CurrentArea();
        var r = new Rect(a.Area.X, a.Y, a.Area.Width, System.Math.Max(0, height));
        a.Y += r.Height + Skin.LayoutSpacing;
        areas[^1] = a;
        LastLayoutRect = r;
        return r;
    }

    internal void LayoutSpace(float pixels)
    {
        var a = CurrentArea();
        a.Y += pixels;
        areas[^1] = a;
    }

    internal float LayoutWidth => CurrentArea().Area.Width;
}
