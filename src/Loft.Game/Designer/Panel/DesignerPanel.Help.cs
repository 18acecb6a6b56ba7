/*
 * Lists the designer's mouse actions and keys as pairs of text, and builds the page that shows
 * them. Build calls BuildHelp once, after the panel's root exists, and the page starts hidden.
 * From then on the designer's help flag decides: ToggleHelp flips it, and Refresh shows or hides
 * the page and places it below the message strip. The rows are display text only, so a changed key
 * binding needs its row edited too.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.UI;
using Loft.Game.Ui;

namespace Loft.Game.Designer.Panel;

/// <summary>The help page and the view controls of the designer's panel.</summary>
public sealed partial class DesignerPanel
{
    /// <summary>Every mouse action and key of the designer, as the help page lists them.</summary>
    public static readonly IReadOnlyList<(string Keys, string Action)> HelpRows =
    [
        ("Left click", "Select a node, road or cell; move the selected node"),
        ("Right click", "Node mode: place a node joined to the selected one"),
        ("Right click on a node", "Node mode: join the selected node to it"),
        ("Right drag", "Road mode: drag a control point of the selected road"),
        ("Right click on a road", "Road mode: split the road with a new node"),
        ("Ctrl + left click", "Destroy a node or a road"),
        ("Shift (placing, moving)", "Snap the road's direction to 15° steps"),
        ("Alt (placing)", "Put the node on the nearest road, a T junction"),
        ("W A S D", "Pan the camera"),
        ("Q E", "Rotate the camera"),
        ("Middle or Alt + left drag", "3D view: orbit and tilt about the point there"),
        ("Mouse wheel", "Zoom toward the point under the pointer"),
        ("Home", "Back to the top-down design view"),
        ("F", "Drive the car; again: back to the design camera"),
        ("R", "Put the car back on the road by the view's centre"),
        ("T", "Traffic on or off"),
        ("Ctrl+Z; Ctrl+Y or Ctrl+Shift+Z", "Undo; redo"),
        ("Ctrl+S", "Save the network"),
        ("Ctrl+O; Ctrl+I", "Open a saved network; import OpenStreetMap streets"),
        ("Escape", "Close this page; else open the quit dialog"),
    ];

    const float HelpWidth = 820f, HelpRow = 26f, KeyColumn = 250f;

    void BuildHelp()
    {
        // The page's height follows the row count: 20 rows give 70 + 20 × 26 + 50 = 640 units, the
        // 50 leaving room for the Close button. The position given here holds only until Refresh
        // moves the page.
        var rows = HelpRows.Count;
        var page = UiKit.Panel(root!, "Help Page", Anchor.TopLeft, new Vector2(StripX + 10, 56), new Vector2(HelpWidth, 70 + rows * HelpRow + 50), UiKit.DialogColor);
        page.BorderColor = new Color(0.45f, 0.5f, 0.6f, 1f);
        helpPage = page.SceneObject;
        UiKit.Label(helpPage, "Title", "Designer help", Anchor.TopLeft, new Vector2(20, 14), new Vector2(HelpWidth - 40, 36), 24, TextAnchor.MiddleLeft);
        for (var i = 0; i < rows; i++)
        {
            var (keys, action) = HelpRows[i];
            var y = 60 + i * HelpRow;
            var key = UiKit.Label(helpPage, "Keys " + i, keys, Anchor.TopLeft, new Vector2(20, y), new Vector2(KeyColumn, HelpRow), ButtonFont, TextAnchor.MiddleLeft);
            key.Color = UiKit.GoldColor;
            key.WordWrap = false;
            // The action column starts 25 units after the key column, at 275, and is 525 wide, so
            // it ends at 800 and leaves the same 20 units of margin as on the left.
            var act = UiKit.Label(helpPage, "Action " + i, action, Anchor.TopLeft, new Vector2(KeyColumn + 25, y), new Vector2(HelpWidth - KeyColumn - 45, HelpRow), ButtonFont, TextAnchor.MiddleLeft);
            act.WordWrap = false;
        }
        helpClose = UiKit.Button(helpPage, "Close", "Close", Anchor.BottomRight, new Vector2(-20, -14), new Vector2(140, 36), ToggleHelp);
        helpClose.FontSize = ButtonFont;
        helpClose.Color = UiKit.AccentColor;
        // Hidden until Refresh finds the help flag set.
        helpPage.SetActive(false);
    }
}
