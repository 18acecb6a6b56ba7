using System.Numerics;
using Loft.Engine.Hosting;
using Loft.Engine.Input;

namespace Loft.Engine.UI;

/// <summary>
/// The keyboard and gamepad focus of one host's retained UI. The focusable buttons are the
/// interactable <see cref="UiButton"/>s the pointer could reach (the topmost element at the
/// button's centre is the button or its child; so a dialog's backdrop keeps the focus inside the
/// dialog), and only the cover's while one is on. Tab and Shift+Tab step through them in drawing
/// order, wrapping; the D-pad, the left stick and (once the focus is in use) the arrow keys move to
/// the nearest button that way, repeating while held; Enter, Space (once the focus is in use) and
/// the gamepad's A press the focused button. The first move focuses the first button; when the
/// focused button goes (its dialog closed, another opened), the focus goes to the first button
/// left. A press of the pointer puts the focus away until the next key or gamepad move.
/// <para>
/// When the retained UI has no button to focus, Tab, the D-pad (not the arrows or the stick, which
/// the scene under a GUI panel may read), A and (once in use) Enter and Space drive the focus of
/// the immediate-mode GUI's buttons and toggles instead (<see cref="Gui.GuiSystem"/>).
/// </para>
/// </summary>
public sealed class UiFocus
{
    /// <summary>A held direction moves again after this long, then every <see cref="RepeatSeconds"/>.</summary>
    public const float RepeatDelaySeconds = 0.45f;

    public const float RepeatSeconds = 0.15f;

    /// <summary>How far the left stick must lean to move the focus.</summary>
    public const float StickThreshold = 0.5f;

    readonly UiSystem system;
    readonly List<UiButton> candidates = new();
    Vector2 heldDirection;
    double repeatAt;

    internal UiFocus(UiSystem system) => this.system = system;

    /// <summary>The focused button, or null.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>Whether the focus is in use (moved by a key or the gamepad since the pointer was last pressed): the ring shows.</summary>
    public bool InUse { get; private set; }

    /// <summary>Focuses <paramref name="button"/> (null: none) and puts the focus in use (taking it from the GUI).</summary>
    public void Focus(UiButton? button)
    {
        Focused = button;
        InUse = button is not null;
        if (InUse)
            system.Host?.Gui.FocusLeave();
    }

    /// <summary>The focusable buttons now, in focus order.</summary>
    public IReadOnlyList<UiButton> Candidates(GameHost host)
    {
        system.CollectFocusable(host, candidates);
        return candidates;
    }

    /// <summary>
    /// Steps the focus through the focus order (1 next, −1 previous): the retained UI's buttons,
    /// then the GUI's controls, wrapping; without a focus, to the first or last.
    /// </summary>
    public void Step(GameHost host, int direction)
    {
        var list = Candidates(host);
        var gui = host.Gui;
        var guiCount = gui.Focusable().Count;
        if (gui.FocusInUse && guiCount > 0)
        {
            // Past the GUI's end (or its start, going back), into the retained UI.
            if (!gui.FocusStep(direction, wrap: list.Count == 0))
                Focus(direction > 0 ? list[0] : list[^1]);
            return;
        }
        var at = InUse && Focused is not null ? IndexOf(list, Focused) : -1;
        var next = at < 0 ? (direction > 0 ? 0 : list.Count - 1) : at + direction;
        if (guiCount > 0 && (next < 0 || next >= list.Count))
        {
            InUse = false;
            gui.FocusStep(direction, wrap: true);
            return;
        }
        if (list.Count > 0)
            Focus(list[(next % list.Count + list.Count) % list.Count]);
    }

    /// <summary>
    /// Moves the focus to the nearest button in <paramref name="direction"/> (screen units, y down),
    /// favouring buttons in line; stays when there is none. Without a focus, focuses the first.
    /// </summary>
    public void Move(GameHost host, Vector2 direction)
    {
        var list = Candidates(host);
        if (list.Count == 0)
            return;
        var at = Focused is null ? -1 : IndexOf(list, Focused);
        if (at < 0)
        {
            Focus(list[0]);
            return;
        }
        var best = Nearest(list.Select(b => b.ScreenRect).ToList(), at, direction);
        Focus(best >= 0 ? list[best] : Focused);
    }

    /// <summary>
    /// The index of the rectangle nearest to <paramref name="rects"/>[<paramref name="from"/>] in
    /// <paramref name="direction"/> (y down), by centres: the distance along it plus twice the
    /// distance across, among those ahead; −1 when none is ahead.
    /// </summary>
    internal static int Nearest(IReadOnlyList<Math.Rect> rects, int from, Vector2 direction)
    {
        var origin = rects[from].Center;
        var dir = Vector2.Normalize(direction);
        var best = -1;
        var bestScore = float.MaxValue;
        for (var i = 0; i < rects.Count; i++)
        {
            if (i == from)
                continue;
            var d = rects[i].Center - origin;
            var along = Vector2.Dot(d, dir);
            if (along <= 0.5f)
                continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 2f * across;
            if (score < bestScore)
                (best, bestScore) = (i, score);
        }
        return best;
    }

    /// <summary>Presses the focused button as a click would (its press, then its click); false when there is none.</summary>
    public bool Activate(GameHost host)
    {
        if (Focused is not { } b || IndexOf(Candidates(host), b) < 0)
            return false;
        system.PressByKey(b);
        return true;
    }

    /// <summary>The pointer was pressed: the focus is put away.</summary>
    internal void PointerPressed() => InUse = false;

    /// <summary>Frame step 1, after the pointer: the keys and the gamepad move or press the focus.</summary>
    internal void ProcessInput(GameHost host)
    {
        var input = host.Input;
        var gui = host.Gui;
        // A focused button or control that went passes the focus on: to the first one left on
        // its side, else to the other side's first.
        if (InUse && (Focused is null || !system.IsFocusable(host, Focused)))
        {
            var list = Candidates(host);
            Focused = list.Count > 0 ? list[0] : null;
            InUse = Focused is not null;
            if (!InUse)
                gui.FocusStep(1, wrap: true);
        }
        var guiHad = gui.FocusInUse;
        gui.ValidateFocus(keep: !InUse);
        if (guiHad && !gui.FocusInUse && !InUse && Candidates(host) is { Count: > 0 } left)
            Focus(left[0]);
        var shortcut = input.NavKeyHeld(KeyCode.LeftControl) || input.NavKeyHeld(KeyCode.RightControl)
            || input.NavKeyHeld(KeyCode.LeftAlt) || input.NavKeyHeld(KeyCode.RightAlt);
        if (input.NavKeyDown(KeyCode.Tab) && !shortcut)
        {
            var back = input.NavKeyHeld(KeyCode.LeftShift) || input.NavKeyHeld(KeyCode.RightShift);
            Step(host, back ? -1 : 1);
        }

        // The GUI's focus moves with the D-pad only: its panels sit over scenes that read the
        // arrows and the left stick (the designer's camera). Without a retained button to focus
        // the directions go to the GUI.
        var onGui = gui.FocusInUse;
        var direction = HeldDirection(input, arrows: InUse, stick: !onGui);
        if (direction != Vector2.Zero && !onGui && !InUse && Candidates(host).Count == 0)
        {
            onGui = true;
            direction = HeldDirection(input, arrows: false, stick: false);
        }
        var now = host.Clock.UnscaledTime;
        if (direction != Vector2.Zero && (direction != heldDirection || now >= repeatAt - 1e-6))
        {
            repeatAt = now + (direction != heldDirection ? RepeatDelaySeconds : RepeatSeconds);
            if (onGui)
                gui.FocusMove(direction);
            else
                Move(host, direction);
        }
        heldDirection = direction;

        var enter = !shortcut && (input.NavKeyDown(KeyCode.Return) || input.NavKeyDown(KeyCode.Space));
        if (input.NavPadDown(GamepadButton.A))
        {
            var pressed = gui.FocusInUse ? gui.FocusActivate() : InUse && Activate(host);
            if (!pressed)
                Step(host, 1);
        }
        else if (enter && gui.FocusInUse)
            gui.FocusActivate();
        else if (enter && InUse)
            Activate(host);
    }

    /// <summary>The direction held on the D-pad, the left stick or (with the focus in use) the arrow keys, in screen units (y down).</summary>
    static Vector2 HeldDirection(InputState input, bool arrows, bool stick)
    {
        var x = 0f;
        var y = 0f;
        if (input.NavPadHeld(GamepadButton.DPadLeft) || (arrows && input.NavKeyHeld(KeyCode.LeftArrow)))
            x -= 1;
        if (input.NavPadHeld(GamepadButton.DPadRight) || (arrows && input.NavKeyHeld(KeyCode.RightArrow)))
            x += 1;
        if (input.NavPadHeld(GamepadButton.DPadUp) || (arrows && input.NavKeyHeld(KeyCode.UpArrow)))
            y -= 1;
        if (input.NavPadHeld(GamepadButton.DPadDown) || (arrows && input.NavKeyHeld(KeyCode.DownArrow)))
            y += 1;
        if (x == 0 && y == 0 && stick)
        {
            var sx = input.NavPadAxis(GamepadAxis.LeftX);
            var sy = input.NavPadAxis(GamepadAxis.LeftY);
            // The stick leans one way at a time: the larger of its two leans.
            if (MathF.Max(MathF.Abs(sx), MathF.Abs(sy)) >= StickThreshold)
                (x, y) = MathF.Abs(sx) >= MathF.Abs(sy) ? ((float)MathF.Sign(sx), 0f) : (0f, (float)-MathF.Sign(sy));
        }
        return new Vector2(x, y);
    }

    static int IndexOf(IReadOnlyList<UiButton> list, UiButton b)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == b)
                return i;
        return -1;
    }
}
