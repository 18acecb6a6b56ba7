using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Math;
using Loft.Engine.UI;
using Loft.Game.Ui;

namespace Loft.Game.Shell;

/// <summary>
/// The Controls page, opened from the settings: every key, mouse action and gamepad button, by
/// scene (<see cref="ControlsTable"/>), in two columns. The heading of the device the player used
/// last (keys and mouse, or the gamepad) is lit. Back (or Escape, or the gamepad's B) goes back to
/// the settings.
/// </summary>
public sealed class ControlsPage : Behaviour
{
    const float RowHeight = 21, ActionWidth = 200, KeysWidth = 170, PadWidth = 160, ColumnGap = 24;
    const float ColumnWidth = ActionWidth + KeysWidth + PadWidth;
    const int FontSize = 15;

    public static readonly Vector2 Size = new(2 * ColumnWidth + ColumnGap + 40, 540);

    [NonSerialized] SceneObject? backdrop;
    [NonSerialized] readonly List<UiLabel> keyHeadings = new(), padHeadings = new();
    [NonSerialized] Action? onBack;

    public bool IsOpen => backdrop is not null && backdrop.ActiveSelf;

    /// <summary>Builds the page (hidden) on <paramref name="canvas"/>.</summary>
    public void Build(SceneObject canvas)
    {
        if (backdrop is not null)
            return;
        (backdrop, var box) = UiKit.Dialog(canvas, "Controls", "Controls", Size);
        Column(box, ControlsTable.Left, 20);
        Column(box, ControlsTable.Right, 20 + ColumnWidth + ColumnGap);
        var back = UiKit.Button(box, "Back", "Back", Anchor.Bottom, new Vector2(0, -16), new Vector2(200, 48), Back);
        back.Color = UiKit.AccentColor;
    }

    public void Open(Action? back = null)
    {
        onBack = back;
        backdrop?.SetActive(true);
        Light();
    }

    /// <summary>Closes the page and goes back to whatever opened it.</summary>
    public void Back()
    {
        if (!IsOpen)
            return;
        backdrop!.SetActive(false);
        var then = onBack;
        onBack = null;
        then?.Invoke();
    }

    /// <summary>Closes the page without going back.</summary>
    public void Close()
    {
        onBack = null;
        backdrop?.SetActive(false);
    }

    protected override void Update()
    {
        if (IsOpen)
            Light();
    }

    void Light()
    {
        var pad = Input.LastDevice == InputDevice.Gamepad;
        foreach (var l in keyHeadings)
            l.Color = pad ? Dim : UiKit.GoldColor;
        foreach (var l in padHeadings)
            l.Color = pad ? UiKit.GoldColor : Dim;
    }

    static readonly Color Dim = new(0.7f, 0.72f, 0.78f, 1f);

    void Column(SceneObject box, ControlsTable.Section[] sections, float x)
    {
        var y = 68f;
        keyHeadings.Add(Cell(box, "Keys Heading", "Keys and mouse", x + ActionWidth, y, KeysWidth));
        padHeadings.Add(Cell(box, "Gamepad Heading", "Gamepad", x + ActionWidth + KeysWidth, y, PadWidth));
        y += RowHeight + 6;
        foreach (var section in sections)
        {
            Cell(box, section.Title, section.Title, x, y, ColumnWidth).Color = UiKit.GoldColor;
            y += RowHeight;
            foreach (var row in section.Rows)
            {
                Cell(box, row.Action, row.Action, x + 12, y, ActionWidth - 12);
                Cell(box, row.Action + " Keys", row.Keys, x + ActionWidth, y, KeysWidth);
                Cell(box, row.Action + " Gamepad", row.Gamepad, x + ActionWidth + KeysWidth, y, PadWidth);
                y += RowHeight;
            }
            y += 8;
        }
    }

    static UiLabel Cell(SceneObject box, string name, string text, float x, float y, float width)
    {
        var label = UiKit.Label(box, name, text, Anchor.TopLeft, new Vector2(x, y), new Vector2(width, RowHeight), FontSize, Engine.Rendering.TextAnchor.MiddleLeft);
        label.WordWrap = false;
        return label;
    }
}
