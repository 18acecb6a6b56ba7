/*
 * Builds the designer's controls once and then keeps them in step with the designer's state. Build
 * lays the column out from top to bottom with a running y, adds the strip, file list, tooltip,
 * help page and quit dialog, and ends with a Refresh. Button handlers change the designer or its
 * session, and Refresh reads that state back into colours, captions, visibility and positions.
 * Sliders work both ways: while one is dragged it writes to the designer, otherwise it shows the
 * designer's value. Refresh also hands the designer the panel's rectangles in GUI units, which
 * PointerOverPanel tests against.
 */
using System.Globalization;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.UI;
using Loft.Game.Designer.Geometry;
using Loft.Game.Designer.Persistence;
using Loft.Game.Designer.Traffic;
using Loft.Game.Ui;

namespace Loft.Game.Designer.Panel;

/// <summary>
/// The designer's panel, in the game's UI kit: a column on the left grouped by what the controls
/// do (File, Edit, Mode, City, View, the selected cell, Help), each control with a tooltip naming
/// its key; the message strip with its history; the file list; the help page; and, over
/// everything, the quit dialog. The current mode, the active building type and the on toggles are
/// drawn selected. Buttons act at once (between frames, as the menu's do); <see cref="Refresh"/>
/// brings what the panel shows up to date once a frame.
/// </summary>
public sealed partial class DesignerPanel(KeloDesigner designer)
{
    public const int SortingOrder = 10;
    public const int QuitSceneIndex = 1;
    /// <summary>
    /// Both the number of row buttons built and the step by which Newer and Older move the list, so
    /// one press moves by a full page.
    /// </summary>
    public const int FileListRows = 12;

    /// <summary>The panel's width in canvas units (a 1280 × 720 screen at 100 % has one pixel per unit).</summary>
    public const float Width = 240f;

    /// <summary>The quit dialog's title.</summary>
    public const string QuitMenuTitle = "Leave the designer?";

    public const string PlayLine = "Back to the designer.";
    public const string QuitLine = "To the main menu. Edits not saved (Ctrl+S) are lost.";

    /// <summary>
    /// Layout measures in canvas units. StripX puts the strip and the pages 10 units to the right
    /// of the column, at 250.
    /// </summary>
    const float Pad = 10f, Gap = 6f, RowHeight = 30f, HeaderHeight = 20f, StripX = Width + 10f, StripWidth = 640f;
    const int ButtonFont = 16, HeaderFont = 14, SmallFont = 14;

    public static readonly Color ProgressColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color GuiSpaceFill = new(0.8f, 0.8f, 0.95f, 0.25f);
    public static readonly Color GuiSpaceBorder = new(0.8f, 0.8f, 0.95f, 1f);
    public static readonly Color PanelColor = new(0.09f, 0.1f, 0.14f, 0.92f);
    public static readonly Color HeaderColor = new(0.62f, 0.68f, 0.78f, 1f);
    /// <summary>
    /// Read from a fresh button, so that Select can give a deselected button the kit's own default
    /// colour back.
    /// </summary>
    public static readonly Color ButtonColor = new UiButton().Color;

    /// <summary>What the quit dialog lays over the scene and the panel.</summary>
    public static readonly Color QuitMenuDim = UiKit.DimColor;

    /// <summary>The strip's colour for a kind of message: blue for information, green for a success, red for a refusal.</summary>
    public static Color KindColor(MessageKind kind) => kind switch
    {
        MessageKind.Success => new Color(0.16f, 0.48f, 0.24f, 0.95f),
        MessageKind.Refusal => new Color(0.62f, 0.17f, 0.15f, 0.95f),
        _ => new Color(0.18f, 0.3f, 0.5f, 0.95f),
    };

    /// <summary>
    /// Controls with a tooltip, sliders included. RefreshTip searches this list for the hovered
    /// control, and ButtonFor searches it first, so a control missing here shows no tip.
    /// </summary>
    readonly List<(UiButton Button, string Tip)> tips = new();
    readonly List<UiButton> fileRows = new();
    readonly List<UiLabel> historyRows = new();

    /// <summary>
    /// Null until Build runs. Build and Refresh take a non-null root to mean that the panel exists,
    /// and the other control fields are then used without a null check.
    /// </summary>
    SceneObject? root;
    UiPanel? side;
    UiButton? view3d, save, load, export, undo, redo, node, road, cell, grid, clear, fit, hideNodes, hideCells, helpButton;
    UiButton? regenerate, downtown, industrial, residential, historyButton, cancel, newer, older, play, quit, helpClose;
    UiButton? import, roadKind, roundabout, traffic;
    UiSlider? height, roundaboutRadius, trafficCount;
    UiLabel? trafficLabel;
    SceneObject? junctionGroup, trafficGroup;
    UiLabel? stateLabel, progress, buildTypeLabel, stripText, tipText, snapLength;
    UiPanel? strip, historyBox, tip, fileList;
    SceneObject? cellGroup, helpPage, quitBackdrop;
    /// <summary>
    /// Width shared by the file rows, worked out anew from the listed names at each refresh of an
    /// open list; never below 300.
    /// </summary>
    float fileRowWidth = 300f;

    /// <summary>The message history is open.</summary>
    public bool HistoryOpen { get; set; }

    /// <summary>The canvas the panel is drawn on (null before <see cref="Build"/>).</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>The panel's column in screen pixels.</summary>
    public Rect ColumnRect => side?.ScreenRect ?? default;

    /// <summary>Every button of the panel with its tooltip.</summary>
    public IReadOnlyList<(UiButton Button, string Tip)> Tooltips => tips;

    /// <summary>The tooltip shown now (empty when none).</summary>
    public string ShownTip => tip is not null && tip.SceneObject.ActiveSelf ? tipText!.Text : "";

    /// <summary>The panel's button (or toggle) with this caption; null when there is none.</summary>
    public UiButton? ButtonFor(string caption) => tips.Select(t => t.Button).FirstOrDefault(b => b.Text == caption)
        ?? fileRows.Concat(new[] { cancel, newer, older, play, quit, helpClose }).FirstOrDefault(b => b is not null && b.Text == caption);

    /// <summary>The file list's row <paramref name="index"/> (shown only while the list holds that many).</summary>
    public UiButton? FileRowButton(int index) => index >= 0 && index < fileRows.Count ? fileRows[index] : null;

    /// <summary>Makes the panel area fill the screen's height (at start).</summary>
    public void FitToScreen()
    {
        // Before the column has a width, its rectangle is empty, so a strip 142 units wide and as
        // high as the screen stands in. Refresh later replaces it with the column's real
        // rectangle.
        designer.guiSpace = GuiRect(ColumnRect) is { Width: > 0 } r ? r : new Rect(0, 0, 142, Gui.ScreenHeight);
    }

    /// <summary>Screen pixels to GUI units (which <see cref="Gui.PointerPosition"/> is in).</summary>
    static Rect GuiRect(Rect pixels)
    {
        // A scale of zero or less counts as 1, which avoids dividing by zero. At scale 2, a column
        // 480 pixels wide becomes 240 GUI units.
        var s = Gui.Scale <= 0 ? 1f : Gui.Scale;
        return new Rect(pixels.X / s, pixels.Y / s, pixels.Width / s, pixels.Height / s);
    }

    /// <summary>
    /// Whether the pointer is over the panel, the strip, a page or a dialog now, so that a click
    /// arriving in the same frame as the pointer (a tap, a jump) is judged by where it is, not where
    /// the last frame saw it.
    /// </summary>
    public bool PointerOverPanel()
    {
        var d = designer;
        var host = d.Host;
        // Also stores the answer in the designer's activeGUI, so calling this changes state.
        // Without a host only the panel area is tested; with one, a control under the pointer
        // outside the column counts too.
        d.activeGUI = (host is not null && host.UI.IsPointerOverControl()) || d.guiSpace.Contains(Gui.PointerPosition);
        return d.activeGUI;
    }

    /// <summary>Builds the panel's objects under the designer (once).</summary>
    public void Build()
    {
        // A second call must not add a second set of controls, so an existing root ends it here.
        if (root is not null)
            return;
        root = designer.SceneObject.CreateChild("Designer Panel");
        Canvas = UiKit.Canvas(root, SortingOrder);

        // Anchored from the top to the bottom of the canvas's left edge with no height of its own,
        // so the column follows the window's height while its width stays at 240.
        side = UiKit.Panel(root, "Column", Anchor.Custom, Vector2.Zero, new Vector2(Width, 0), PanelColor);
        side.AnchorMin = Vector2.Zero;
        side.AnchorMax = new Vector2(0, 1);
        side.Pivot = Vector2.Zero;
        side.BorderColor = new Color(0.3f, 0.34f, 0.42f, 1f);
        var col = side.SceneObject;

        // The running top edge of the next control. Each helper takes it by reference and moves it
        // on by the height it used, so inserting a row here shifts everything after it. The always
        // shown part of the column ends at 554.
        var y = 8f;
        Header(col, "File", ref y);
        (save, load) = Two(col, ref y,
            ("Save", "Save the network (Ctrl+S)", () => designer.Session.Save()),
            ("Load", "Open a saved network or an OpenStreetMap file (Ctrl+O)", ToggleFileList));
        (import, export) = Two(col, ref y,
            ("Import", "Import the streets of an OpenStreetMap file (Ctrl+I)", ToggleImportList),
            ("Export", "Export the city as binary glTF", () => designer.Session.Export()));
        Header(col, "Edit", ref y);
        (undo, redo) = Two(col, ref y,
            ("Undo", "Undo the last edit (Ctrl+Z)", () => designer.Session.Undo()),
            ("Redo", "Redo the edit undone (Ctrl+Y or Ctrl+Shift+Z)", () => designer.Session.Redo()));
        Header(col, "Mode", ref y);
        (node, road, cell) = Three(col, ref y,
            ("Node", "Place, join, move and destroy nodes", () => designer.ChangeState(KeloDesigner.UserState.Node)),
            ("Road", "Select a road, drag its control points, split it (right click)", () => designer.ChangeState(KeloDesigner.UserState.Road)),
            ("Cell", "Select a city block and choose its buildings", () => designer.ChangeState(KeloDesigner.UserState.Cell)));
        // Filled by Refresh from the designer's curState; the 20 units here plus the gap are added
        // by hand because no helper lays this label out.
        stateLabel = UiKit.Label(col, "Current State", "", Anchor.TopLeft, new Vector2(Pad, y), new Vector2(Width - 2 * Pad, 20), SmallFont, TextAnchor.MiddleLeft);
        stateLabel.Color = HeaderColor;
        y += 20 + Gap;
        // The selected road's kind, else the kind new roads get; a click moves to the next.
        roadKind = Full(col, ref y, "Kind: Street", "The selected road's kind, else the kind new roads get (Street, Avenue, Lane, Highway)", () =>
        {
            var d = designer;
            // Steps on from the kind on display, so a click with a road selected starts from that
            // road's kind and not from the one kept for new roads. Refresh then updates the
            // caption within the same click.
            d.ChooseRoadKind(RoadKinds.Next(ShownKind));
            Refresh();
        });
        Header(col, "City", ref y);
        // Remembers the row before Two moves y on, because the progress label takes the place of
        // the Grid City button. Refresh hides that button while progress shows, so the two don't
        // overlap.
        var cityRow = y;
        (grid, clear) = Two(col, ref y,
            ("Grid City", "Cover the terrain with a grid of roads (only on an empty graph)", () => designer.StartGridCity()),
            ("Clear Graph", "Remove every node, road and cell (Ctrl+Z brings them back)", ClearGraph));
        progress = UiKit.Label(col, "Grid Progress", "", Anchor.TopLeft, new Vector2(Pad, cityRow), new Vector2((Width - 2 * Pad - Gap) / 2, RowHeight), ButtonFont);
        progress.Color = ProgressColor;
        (fit, traffic) = Two(col, ref y,
            ("Fit Terrain", "Fit the terrain to the roads", () => designer.updateTerrain = true),
            ("Traffic", "Cars drive the roads (T)", ToggleTraffic));
        // The label and slider are children of a group of their own, so Refresh can hide both at
        // once while traffic is off. Their space in the column stays reserved, and the View
        // controls don't jump.
        trafficGroup = col.CreateChild("Traffic Controls");
        trafficLabel = UiKit.Label(trafficGroup, "Traffic Count", "", Anchor.TopLeft, new Vector2(Pad, y), new Vector2(Width - 2 * Pad, 18), SmallFont, TextAnchor.MiddleLeft);
        y += 18;
        trafficCount = Slider(trafficGroup, ref y, "Traffic Count Slider", "How many cars drive (0 to 300)", 0, DesignerTraffic.MaxCars);
        Header(col, "View", ref y);
        UiKit.Label(col, "Camera Height", "Camera Height", Anchor.TopLeft, new Vector2(Pad, y), new Vector2(Width - 2 * Pad, 18), SmallFont, TextAnchor.MiddleLeft);
        y += 18;
        // Built with the default range of 0 to 1; Refresh sets the real limits from the designer's
        // smallest and largest camera distances.
        height = Slider(col, ref y, "Camera Height Slider", "The design camera's height above the ground");
        (hideNodes, hideCells) = Two(col, ref y,
            ("Hide Nodes", "Hide the node handles", () => designer.hideNodes = !designer.hideNodes),
            ("Hide Cells", "Hide the city blocks' tint", () => designer.hideCells = !designer.hideCells));
        view3d = Full(col, ref y, "3D view", "Orbit: middle drag or Alt + left drag; wheel zooms; Home: top-down", () => designer.View.Toggle());

        // A junction of three or more roads, selected in Node state, can become a roundabout (in the
        // cell group's place: a cell is selected in Cell state only).
        junctionGroup = col.CreateChild("Junction Controls");
        // Works on a copy of y, as the cell group below does, so both groups start at 554 and
        // share the same space.
        var jy = y;
        Header(junctionGroup, "Selected junction", ref jy);
        roundabout = Full(junctionGroup, ref jy, "Roundabout", "Turn the junction into a roundabout of this radius", () => designer.MakeRoundabout());
        // The range comes from the graph's own limits, so a dragged radius can't leave what the
        // graph names as allowed.
        roundaboutRadius = Slider(junctionGroup, ref jy, "Roundabout Radius", "The roundabout's radius, 12 to 40 m", KeloGraph.MinRoundaboutRadius, KeloGraph.MaxRoundaboutRadius);

        // The three type buttons only raise a flag on the designer. Which of them is drawn
        // selected comes from the cell's buildingType in Refresh, not from the click.
        cellGroup = col.CreateChild("Cell Controls");
        var cy = y;
        Header(cellGroup, "Selected cell", ref cy);
        buildTypeLabel = UiKit.Label(cellGroup, "Building Type", "", Anchor.TopLeft, new Vector2(Pad, cy), new Vector2(Width - 2 * Pad, 20), SmallFont, TextAnchor.MiddleLeft);
        cy += 20 + Gap;
        (downtown, industrial) = Two(cellGroup, ref cy,
            ("Downtown", "Build this block as downtown", () => designer.downtownToggle = true),
            ("Industrial", "Build this block as industrial", () => designer.industrialToggle = true));
        (residential, regenerate) = Two(cellGroup, ref cy,
            ("Residential", "Build this block as residential", () => designer.residentialToggle = true),
            ("Regenerate", "Lay this block's lots and buildings out again", () => designer.curCell?.UpdateCell()));

        // Anchored to the bottom edge, outside the running y. On a canvas 720 units high it starts
        // at 680, while the cell group's last buttons end at 666, so one more row in the column
        // would run into it there.
        helpButton = UiKit.Button(col, "Help", "Help", Anchor.BottomLeft, new Vector2(Pad, -Pad), new Vector2(Width - 2 * Pad, RowHeight), ToggleHelp);
        helpButton.FontSize = ButtonFont;
        tips.Add((helpButton, "Every mouse action and key of the designer"));

        BuildStrip();
        BuildFileList();
        tip = UiKit.Panel(root, "Tooltip", Anchor.TopLeft, Vector2.Zero, new Vector2(100, 26), new Color(0.02f, 0.03f, 0.05f, 0.95f));
        tip.BorderColor = HeaderColor;
        // The tip is found through the hovered control, so a tip that took the pointer itself
        // would end the hover that shows it.
        tip.BlocksPointer = false;
        tipText = UiKit.Label(tip.SceneObject, "Text", "", Anchor.Stretch, Vector2.Zero, new Vector2(-12, 0), SmallFont, TextAnchor.MiddleLeft);
        tip.SceneObject.SetActive(false);
        snapLength = UiKit.Label(root, "Snap Length", "", Anchor.TopLeft, Vector2.Zero, new Vector2(120, 24), ButtonFont, TextAnchor.MiddleLeft);
        snapLength.Color = UiKit.GoldColor;
        snapLength.WordWrap = false;
        // Every build step must come before the Refresh below, which uses the controls of them all
        // and checks only that root is set.
        BuildHelp();
        BuildQuitMenu();
        Refresh();
    }

    /// <summary>
    /// Writes a section title at y and moves y past it without a gap, so the first row sits
    /// directly under its title.
    /// </summary>
    static void Header(SceneObject parent, string text, ref float y)
    {
        var label = UiKit.Label(parent, text + " Header", text, Anchor.TopLeft, new Vector2(Pad, y), new Vector2(Width - 2 * Pad, HeaderHeight), HeaderFont, TextAnchor.MiddleLeft);
        label.Color = HeaderColor;
        y += HeaderHeight;
    }

    /// <summary>
    /// The common step behind Full, Two and Three: it creates the button and registers its tooltip.
    /// The caption is also the object's name. It leaves y alone; the caller moves it once for the
    /// whole row.
    /// </summary>
    UiButton Add(SceneObject parent, string caption, string tooltip, Action act, float x, float y, float width)
    {
        var b = UiKit.Button(parent, caption, caption, Anchor.TopLeft, new Vector2(x, y), new Vector2(width, RowHeight), act);
        b.FontSize = ButtonFont;
        tips.Add((b, tooltip));
        return b;
    }

    /// <summary>A slider the column's width at <paramref name="y"/>, with its tooltip; its range is set later when not given.</summary>
    UiSlider Slider(SceneObject parent, ref float y, string name, string tooltip, float min = 0, float max = 1)
    {
        // A lambda can't capture a ref parameter, so the position is copied first.
        var at = y;
        var slider = parent.CreateChild(name).AddComponent<UiSlider>(t =>
        {
            t.Anchor = Anchor.TopLeft;
            t.Position = new Vector2(Pad, at);
            t.Size = new Vector2(Width - 2 * Pad, 24);
            t.Min = min;
            t.Max = max;
        });
        // A slider is listed as a button here, which gives it a tooltip by the same route.
        tips.Add((slider, tooltip));
        y += 24 + Gap;
        return slider;
    }

    UiButton Full(SceneObject parent, ref float y, string caption, string tooltip, Action act)
    {
        var b = Add(parent, caption, tooltip, act, Pad, y, Width - 2 * Pad);
        y += RowHeight + Gap;
        return b;
    }

    (UiButton, UiButton) Two(SceneObject parent, ref float y, (string Caption, string Tip, Action Act) a, (string Caption, string Tip, Action Act) b)
    {
        // Two columns with one gap between them: (240 - 20 - 6) / 2 = 107, so the second button
        // starts at 123 and ends at 230, the column's right margin.
        var w = (Width - 2 * Pad - Gap) / 2;
        var r = (Add(parent, a.Caption, a.Tip, a.Act, Pad, y, w), Add(parent, b.Caption, b.Tip, b.Act, Pad + w + Gap, y, w));
        y += RowHeight + Gap;
        return r;
    }

    (UiButton, UiButton, UiButton) Three(SceneObject parent, ref float y, (string Caption, string Tip, Action Act) a, (string Caption, string Tip, Action Act) b, (string Caption, string Tip, Action Act) c)
    {
        // Three columns and two gaps: (240 - 20 - 12) / 3 is about 69.3, and the third button
        // again ends at 230.
        var w = (Width - 2 * Pad - 2 * Gap) / 3;
        var r = (Add(parent, a.Caption, a.Tip, a.Act, Pad, y, w), Add(parent, b.Caption, b.Tip, b.Act, Pad + w + Gap, y, w), Add(parent, c.Caption, c.Tip, c.Act, Pad + 2 * (w + Gap), y, w));
        y += RowHeight + Gap;
        return r;
    }

    /// <summary>
    /// Load and Import share the session's one ShowFileList flag, so either button closes whichever
    /// list is open. Refresh runs at once to show the change without waiting for the next frame.
    /// </summary>
    void ToggleFileList()
    {
        var s = designer.Session;
        if (s.ShowFileList)
            s.ShowFileList = false;
        else
            s.OpenFileList();
        Refresh();
    }

    void ToggleImportList()
    {
        var s = designer.Session;
        if (s.ShowFileList)
            s.ShowFileList = false;
        else
            s.OpenImportList();
        Refresh();
    }

    void ToggleTraffic()
    {
        // Without a traffic object the click changes nothing. The message is chosen after SetOn,
        // so it reports the state that t.On then holds.
        if (designer.Traffic is { } t)
        {
            t.SetOn(!t.On);
            designer.ShowLogs(t.On ? "Traffic on" : "Traffic off");
        }
        Refresh();
    }

    /// <summary>
    /// A selected road that has been destroyed doesn't count; the kind for new roads is shown
    /// instead.
    /// </summary>
    RoadKind ShownKind => designer.curRoad is { } selected && selected.IsAlive() ? selected.kind : designer.newRoadKind;

    void ToggleHelp()
    {
        designer.help = !designer.help;
        Refresh();
    }

    /// <summary>
    /// Clears the graph as one undoable edit. The selections are dropped first, so that none is
    /// left pointing at a removed road or cell. The snapshot must be taken before clearing, since
    /// it is what undo returns to; when there is none, nothing is cleared.
    /// </summary>
    void ClearGraph()
    {
        var d = designer;
        d.DropSelections();
        if (d.Session.Snapshot() is { } before)
        {
            d.graph!.ClearGraph();
            d.Session.RecordEdit("Clear Graph", before);
        }
    }

    // ---- Message strip and history ---------------------------------------------------------

    void BuildStrip()
    {
        strip = UiKit.Panel(root!, "Message Strip", Anchor.TopLeft, new Vector2(StripX, 8), new Vector2(StripWidth, 34), KindColor(MessageKind.Information));
        stripText = UiKit.Label(strip.SceneObject, "Text", "", Anchor.Stretch, Vector2.Zero, new Vector2(-20, -8), ButtonFont, TextAnchor.MiddleLeft);
        // Hangs on the root and not on the strip, so the history can still be opened once the
        // current message is gone and the strip is hidden.
        historyButton = UiKit.Button(root!, "History", "History", Anchor.TopLeft, new Vector2(StripX + StripWidth + Gap, 8), new Vector2(90, 34), () =>
        {
            HistoryOpen = !HistoryOpen;
            Refresh();
        });
        historyButton.FontSize = ButtonFont;
        tips.Add((historyButton, "The last five messages"));
        historyBox = UiKit.Panel(root!, "Message History", Anchor.TopLeft, new Vector2(StripX, 48), new Vector2(StripWidth, 10), UiKit.DialogColor);
        historyBox.BorderColor = HeaderColor;
        // All rows are made once, up to the history's length; RefreshStrip only fills, shows and
        // hides them.
        for (var i = 0; i < DesignerMessages.HistoryLength; i++)
        {
            var row = UiKit.Label(historyBox.SceneObject, "Row " + i, "", Anchor.TopLeft, new Vector2(10, 6 + i * 28), new Vector2(StripWidth - 20, 28), SmallFont, TextAnchor.MiddleLeft);
            row.WordWrap = false;
            historyRows.Add(row);
        }
    }

    /// <summary>
    /// Shows the current message, sizes the strip to it and then places the history under it. The
    /// strip's size must be set first, because StripBottom reads it.
    /// </summary>
    void RefreshStrip()
    {
        var m = designer.Messages;
        if (m.Current is { } now)
        {
            strip!.SceneObject.SetActive(true);
            strip.Color = KindColor(now.Kind);
            stripText!.Text = now.Text;
            // A long message (a whole path) wraps onto more lines; the strip grows to hold them.
            var lines = TextMetrics.Measure(TextMetrics.Wrap(now.Text, ButtonFont, StripWidth - 20), ButtonFont);
            // Wrapped at 620 units, the width left by the text label's inset. Text measured 40
            // high gives a strip of 52, and anything up to 22 keeps the minimum of 34.
            strip.Size = new Vector2(StripWidth, System.Math.Max(34, lines.Y + 12));
        }
        else
        {
            strip!.SceneObject.SetActive(false);
        }
        historyButton!.SceneObject.SetActive(m.History.Count > 0);
        // An empty history keeps the box closed but leaves HistoryOpen as it was, so the box
        // appears with the first entry if the flag is still set.
        var open = HistoryOpen && m.History.Count > 0;
        historyBox!.SceneObject.SetActive(open);
        if (!open)
            return;
        historyBox.Position = new Vector2(StripX, StripBottom + Gap);
        for (var i = 0; i < historyRows.Count; i++)
        {
            var row = historyRows[i];
            row.SceneObject.SetActive(i < m.History.Count);
            if (i >= m.History.Count)
                continue;
            var entry = m.History[i];
            row.Text = TextMetrics.Fit(entry.Text, SmallFont, StripWidth - 20);
            // The kind's colour is a dark background, so for text it is made opaque and brightened
            // by 1.6: blue's 0.5 becomes 0.8. The factor for alpha is 1, which keeps it opaque.
            row.Color = KindColor(entry.Kind) with { A = 1f } * new Color(1.6f, 1.6f, 1.6f, 1f);
        }
        // Six units above and below the rows: three entries give 12 + 3 × 28 = 96.
        historyBox.Size = new Vector2(StripWidth, 12 + m.History.Count * 28);
    }

    /// <summary>
    /// A hidden strip still counts as 34 high, so what lies below stays at the same height when a
    /// one-line message comes or goes.
    /// </summary>
    float StripBottom => 8 + (strip!.SceneObject.ActiveSelf ? strip.Size.Y : 34);

    /// <summary>Where the pages (file list, help) start: below the strip and the open history.</summary>
    float BelowStrip => StripBottom + Gap + (historyBox!.SceneObject.ActiveSelf ? historyBox.Size.Y + Gap : 0);

    // ---- File list -------------------------------------------------------------------------

    void BuildFileList()
    {
        fileList = UiKit.Panel(root!, "File List", Anchor.TopLeft, new Vector2(StripX, 60), new Vector2(300, 10), UiKit.DialogColor);
        fileList.BorderColor = HeaderColor;
        var parent = fileList.SceneObject;
        for (var i = 0; i < FileListRows; i++)
        {
            // The loop variable is shared by all the lambdas, which would then see its final
            // value; each row needs a copy of its own.
            var index = i;
            var row = UiKit.Button(parent, "File " + i, "", Anchor.TopLeft, new Vector2(8, 8 + i * (RowHeight - 2)), new Vector2(280, RowHeight - 4), () => PickFile(index));
            row.FontSize = SmallFont;
            fileRows.Add(row);
        }
        cancel = UiKit.Button(parent, "Cancel", "Cancel", Anchor.TopLeft, Vector2.Zero, new Vector2(90, RowHeight), () =>
        {
            designer.Session.ShowFileList = false;
            Refresh();
        });
        // Newer and Older move the scroll without checking it. RefreshFileList brings it back into
        // range at the next refresh.
        newer = UiKit.Button(parent, "Newer", "Newer", Anchor.TopLeft, Vector2.Zero, new Vector2(90, RowHeight), () => designer.Session.FileListScroll -= FileListRows);
        older = UiKit.Button(parent, "Older", "Older", Anchor.TopLeft, Vector2.Zero, new Vector2(90, RowHeight), () => designer.Session.FileListScroll += FileListRows);
        foreach (var b in new[] { cancel, newer, older })
            b.FontSize = ButtonFont;
        fileList.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Turns a visible row into a place in the whole list: row 3 at scroll 12 picks file 15. The
    /// bounds check is needed because the scroll may not have been clamped yet and the list may
    /// have changed since the rows were drawn.
    /// </summary>
    void PickFile(int row)
    {
        var s = designer.Session;
        var at = s.FileListScroll + row;
        if (at >= 0 && at < s.ListedFiles.Count)
            s.Pick(s.ListedFiles[at]);
        Refresh();
    }

    void RefreshFileList()
    {
        var s = designer.Session;
        fileList!.SceneObject.SetActive(s.ShowFileList);
        if (!s.ShowFileList)
            return;
        var files = s.ListedFiles;
        // The largest scroll still fills the page. With 30 files it is 18, so Older pressed at 12
        // goes to 24 and comes back to 18, showing files 18 to 29. An empty list gives scroll 0
        // and no rows.
        var scroll = s.FileListScroll = System.Math.Clamp(s.FileListScroll, 0, System.Math.Max(0, files.Count - FileListRows));
        var rows = System.Math.Min(files.Count - scroll, FileListRows);
        var widest = 0f;
        for (var i = 0; i < FileListRows; i++)
        {
            fileRows[i].SceneObject.SetActive(i < rows);
            if (i >= rows)
                continue;
            var file = files[scroll + i];
            fileRows[i].Text = file.Name + (file.OsmFile is null ? "" : "  (OpenStreetMap)") + "  " + file.SavedUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            widest = System.Math.Max(widest, TextMetrics.Measure(fileRows[i].Text, SmallFont).X);
        }
        // What is left of the canvas to the right of StripX, less a margin of 10 and the list's
        // own 16 of padding: 1280 gives 1004.
        var room = CanvasWidth - StripX - 10 - 16;
        // The upper limit is raised to at least 300, because Math.Clamp throws when the maximum is
        // below the minimum, as it would be on a narrow canvas.
        fileRowWidth = System.Math.Clamp(widest + 24, 300f, System.Math.Max(300f, room));
        foreach (var row in fileRows)
            row.Size = new Vector2(fileRowWidth, RowHeight - 4);
        // The buttons follow the last visible row, so a short list makes a short box. Twelve rows
        // put them at 8 + 12 × 28 + 4 = 348, and the box is then 386 high.
        var buttonsY = 8 + rows * (RowHeight - 2) + 4;
        var paged = files.Count > FileListRows;
        cancel!.Position = new Vector2(8, buttonsY);
        newer!.SceneObject.SetActive(paged);
        older!.SceneObject.SetActive(paged);
        newer.Position = new Vector2(8 + 96, buttonsY);
        older.Position = new Vector2(8 + 192, buttonsY);
        // Uses the clamped scroll, so each button is disabled exactly at its end of the list.
        newer.Interactable = scroll > 0;
        older.Interactable = scroll + FileListRows < files.Count;
        fileList.Size = new Vector2(fileRowWidth + 16, buttonsY + RowHeight + 8);
        // Depends on the strip and history as RefreshStrip left them, so that must run first.
        fileList.Position = new Vector2(StripX, BelowStrip);
    }

    /// <summary>
    /// The screen's width in canvas units; 1280 is used while there is no host or the canvas has no
    /// positive scale yet.
    /// </summary>
    float CanvasWidth => designer.Host is { } h && Canvas is { ScaleFactor: > 0 } c ? h.ScreenWidth / c.ScaleFactor : 1280f;

    // ---- Quit dialog -----------------------------------------------------------------------

    void BuildQuitMenu()
    {
        (quitBackdrop, var box) = UiKit.Dialog(root!, "Quit Menu", QuitMenuTitle, new Vector2(600, 250));
        // Only clears the flag; Refresh hides the dialog afterwards. The two buttons span 40 to
        // 290 and 310 to 560 in a box 600 wide, which leaves equal margins.
        play = UiKit.Button(box, "Play?", "Play?", Anchor.TopLeft, new Vector2(40, 84), new Vector2(250, 70), () => designer.quitMenu = false);
        play.Color = UiKit.AccentColor;
        quit = UiKit.Button(box, "Quit?", "Quit?", Anchor.TopLeft, new Vector2(310, 84), new Vector2(250, 70), () => designer.Host?.Scenes.LoadScene(QuitSceneIndex));
        UiKit.Label(box, "Play Line", PlayLine, Anchor.TopLeft, new Vector2(40, 162), new Vector2(250, 60), SmallFont, TextAnchor.UpperCenter);
        UiKit.Label(box, "Quit Line", QuitLine, Anchor.TopLeft, new Vector2(310, 162), new Vector2(250, 60), SmallFont, TextAnchor.UpperCenter);
    }

    /// <summary>Brings the panel up to date with the designer: selected states, what is offered, the strip, the pages.</summary>
    public void Refresh()
    {
        // Lets callers refresh before Build without harm.
        if (root is null)
            return;
        var d = designer;
        var s = d.Session;
        undo!.Interactable = s.History.CanUndo;
        redo!.Interactable = s.History.CanRedo;
        Select(node!, d.state == KeloDesigner.UserState.Node);
        Select(road!, d.state == KeloDesigner.UserState.Road);
        Select(cell!, d.state == KeloDesigner.UserState.Cell);
        Select(load!, s.ShowFileList);
        Select(hideNodes!, d.hideNodes);
        Select(hideCells!, d.hideCells);
        Select(helpButton!, d.help);
        Select(view3d!, d.View.Active);
        stateLabel!.Text = "Current State: " + d.curState;
        // Grid City is offered only for a living graph without nodes and while no grid is being
        // laid out; a missing graph hides it too.
        var empty = d.graph.IsAlive() && d.graph!.masterGraph.Count == 0;
        grid!.SceneObject.SetActive(empty && !d.showGridProgress);
        progress!.SceneObject.SetActive(d.showGridProgress);
        progress.Text = d.gridProgress.ToString(CultureInfo.InvariantCulture) + "%";

        var cam = d.camControls.IsAlive() ? d.camControls : null;
        height!.Interactable = cam is not null;
        // Taking the smaller and larger of the two distances keeps the range valid whichever way
        // round they are set.
        height.Min = System.Math.Min(d.minCameraDist, d.maxCameraDist);
        height.Max = System.Math.Max(d.minCameraDist, d.maxCameraDist);
        // While the slider follows the mouse it sets the camera's distance; otherwise the camera
        // sets the slider, so zooming moves the handle. Without both directions in this order, a
        // drag would be overwritten by the camera's old value. With no camera the handle rests at
        // the minimum.
        if (cam is not null && d.Host is { } host && height.Follow(host.Input.MousePosition.X))
            cam.cameraDistance = height.Value;
        else
            height.Value = cam?.cameraDistance ?? height.Min;

        roadKind!.Text = "Kind: " + ShownKind;
        // Offered in Node state only, for a selected node with three or more roads; at two roads
        // or with no selection the group is hidden.
        var junction = d.state == KeloDesigner.UserState.Node && d.curData is { connectedRoads.Count: >= 3 } j ? j : null;
        junctionGroup!.SetActive(junction is not null);
        if (junction is not null && d.Host is { } h)
        {
            var radius = d.RoundaboutRadiusAt(junction);
            roundabout!.Text = "Roundabout " + radius.ToString("0", CultureInfo.InvariantCulture) + " m";
            // The same two-way rule as for the camera height. A dragged radius is rounded to whole
            // metres, so 16.6 is stored as 17.
            if (roundaboutRadius!.Follow(h.Input.MousePosition.X))
                d.roundaboutRadius = MathF.Round(roundaboutRadius.Value);
            else
                roundaboutRadius.Value = radius;
        }
        var cars = d.Traffic;
        Select(traffic!, cars is { On: true });
        trafficGroup!.SetActive(cars is { On: true });
        if (cars is { On: true } && d.Host is { } th)
        {
            // Dragging sets the wanted number as a whole; otherwise the slider shows Wanted. The
            // label counts the cars that exist now, so the two can differ.
            if (trafficCount!.Follow(th.Input.MousePosition.X))
                cars.count = (int)MathF.Round(trafficCount.Value);
            else
                trafficCount.Value = cars.Wanted;
            trafficLabel!.Text = "Cars: " + cars.Cars.Count.ToString(CultureInfo.InvariantCulture);
        }

        // A destroyed cell counts as no selection, so its buttons disappear with it.
        var selected = d.curCell.IsAlive() ? d.curCell : null;
        cellGroup!.SetActive(selected is not null);
        if (selected is not null)
        {
            buildTypeLabel!.Text = d.buildType;
            Select(downtown!, selected.buildingType == KeloCell.BuildingType.Downtown);
            Select(industrial!, selected.buildingType == KeloCell.BuildingType.Industrial);
            Select(residential!, selected.buildingType == KeloCell.BuildingType.Residential);
        }

        if (d.state == KeloDesigner.UserState.Road)
        {
            // The Road state's pick rectangle follows the pointer.
            var pointer = Gui.PointerPosition;
            // Centres the rectangle on the pointer and keeps its size: at pointer (300, 200), one
            // of 20 × 20 starts at (290, 190).
            d.userRect = new Rect(pointer.X - d.userRect.Width / 2, pointer.Y - d.userRect.Height / 2, d.userRect.Width, d.userRect.Height);
        }

        RefreshSnapLength();
        // The strip comes before the file list and the help page, since both are placed by its
        // height; in the other order they would lag a frame behind a growing message.
        RefreshStrip();
        RefreshFileList();
        helpPage!.SetActive(d.help);
        helpPage.GetComponent<UiPanel>()!.Position = new Vector2(StripX + 10, StripBottom + Gap);
        quitBackdrop!.SetActive(d.quitMenu);
        RefreshTip();

        // The panel area and the controls' rectangles (GUI units) follow the window's size and UI scale.
        d.guiSpace = GuiRect(ColumnRect);
        d.helpButtonRect = GuiRect(helpButton!.ScreenRect);
        d.curStateRect = GuiRect(stateLabel!.ScreenRect);
        d.nodeButtonRect = GuiRect(node!.ScreenRect);
        d.roadButtonRect = GuiRect(road!.ScreenRect);
        d.cellButtonRect = GuiRect(cell!.ScreenRect);
        d.clearCellsRect = GuiRect(clear!.ScreenRect);
        d.gridButton = GuiRect(grid!.ScreenRect);
        d.regenerateCell = GuiRect(regenerate!.ScreenRect);
        d.cellBuildType = GuiRect(buildTypeLabel!.ScreenRect);
    }

    /// <summary>The snapped road's length beside the pointer, while Shift or Alt snaps a node.</summary>
    void RefreshSnapLength()
    {
        var guide = designer.Nodes.Guide;
        // Showing requires a host and a guide longer than zero, which is what makes the unchecked
        // uses of both below valid. The quit dialog hides the text.
        var show = guide is { Length: > 0 } && designer.Host is not null && !designer.quitMenu;
        snapLength!.SceneObject.SetActive(show);
        if (!show)
            return;
        var host = designer.Host!;
        var scale = Canvas!.ScaleFactor;
        var pointer = host.Input.MousePosition;
        snapLength.Text = guide!.Value.Length.ToString("0", CultureInfo.InvariantCulture) + " m";
        // The mouse's y runs up from the bottom while the canvas's runs down from the top, so it
        // is flipped before scaling. On a screen 720 high at scale 1, a pointer at (400, 500) puts
        // the text at (418, 190), to the right of the pointer and above it.
        snapLength.Position = new Vector2(pointer.X / scale + 18, (host.ScreenHeight - pointer.Y) / scale - 30);
    }

    /// <summary>The text beside the pointer while a node snaps (empty when none).</summary>
    public string SnapLengthText => snapLength is not null && snapLength.SceneObject.ActiveSelf ? snapLength.Text : "";

    /// <summary>
    /// Sets the colour both ways, so a button passed here can't keep a colour of its own.
    /// </summary>
    static void Select(UiButton b, bool on) => b.Color = on ? UiKit.AccentColor : ButtonColor;

    void RefreshTip()
    {
        var hovered = designer.Host?.UI.Hovered;
        // The control must also be active through all its parents, so a button whose group has
        // just been hidden loses its tip. No match gives -1, which hides the tip.
        var found = tips.FindIndex(t => t.Button == hovered && t.Button.SceneObject.ActiveInHierarchy);
        var show = found >= 0 && !designer.quitMenu;
        tip!.SceneObject.SetActive(show);
        if (!show)
            return;
        var (button, text) = tips[found];
        tipText!.Text = text;
        var scale = Canvas!.ScaleFactor;
        var r = button.ScreenRect;
        // The label is inset by 12 in all, so 16 leaves the measured text 4 units to spare.
        var width = TextMetrics.Measure(text, SmallFont).X + 16;
        // Right of the panel, level with the control; a control right of the panel gets its tip below it.
        var x = r.XMax / scale + 8 < Width + 20 ? Width + 8 : r.X / scale;
        // A column control ends at 230 or less, so its tip goes to x 248, two units below the
        // control's top. The History button ends at 986, so its tip starts at its own left edge,
        // 896, and four units under it.
        var y = r.XMax / scale + 8 < Width + 20 ? r.Y / scale + 2 : r.YMax / scale + 4;
        // Pulls a long tip to the left so that it ends 4 units before the canvas's right edge.
        x = System.Math.Min(x, CanvasWidth - width - 4);
        tip.Position = new Vector2(x, y);
        tip.Size = new Vector2(width, 26);
    }

    /// <summary>The shading of the panel area, when asked for (a layout aid).</summary>
    public void Draw()
    {
        // Draws guiSpace as it was last stored, which makes the area tested by PointerOverPanel
        // visible.
        if (designer.visualizeGUISpace)
        {
            KeloUtils.DrawScreenRect(designer.guiSpace, GuiSpaceFill);
            KeloUtils.DrawScreenRectBorder(designer.guiSpace, 2, GuiSpaceBorder);
        }
    }
}
