using System.Globalization;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.Text;
using Loft.Game.Designer.Geometry;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Designer.Panel;

/// <summary>
/// The designer's immediate-mode GUI: the left panel (camera height, state label and buttons,
/// visibility toggles, "Grid City", "Clear Graph", the file and history buttons, the cell's
/// building-type controls), the file list, the help page, the grid city figure, the red message line
/// and, over everything, the quit menu. It writes the designer's request fields (<see cref="KeloDesigner.hideNodes"/>,
/// the building-type toggles, <see cref="KeloDesigner.activeGUI"/>, <see cref="KeloDesigner.userRect"/>),
/// which the next frame's update acts on.
/// </summary>
public sealed class DesignerPanel(KeloDesigner designer)
{
    public const int QuitSceneIndex = 1;
    public const int FileListRows = 12;

    public static readonly IReadOnlyList<string> HelpLines =
    [
        "   Use Left Mouse Button for Selection/Deselection/Move Node if Node Selected.",
        "   Use Right Mouse Button to Create Nodes/Modify Selected Roads.",
        "   Use Left MouseButton+Left/Right Control to Destroy a Node/Road.",
        "   Use W,A,S,D to Pan Camera.",
        "   Use Q,E to Rotate Camera.",
        "   Use F to Change Camera between Camera/Car.",
        "   Use R to Reset Car",
    ];

    public static readonly Color ProgressColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color MessageColor = new(1f, 0f, 0f, 1f);
    public static readonly Color GuiSpaceFill = new(0.8f, 0.8f, 0.95f, 0.25f);
    public static readonly Color GuiSpaceBorder = new(0.8f, 0.8f, 0.95f, 1f);

    /// <summary>The message line starts right of the panel, clear of its controls.</summary>
    public const float MessageLineX = 150f;

    /// <summary>The quit menu's title.</summary>
    public const string QuitMenuTitle = "Leave the designer?";

    /// <summary>What the quit menu lays over the scene and the panel.</summary>
    public static readonly Color QuitMenuDim = new(0f, 0f, 0f, 0.6f);

    static readonly Rect CameraHeightLabelRect = new(10, 5, 125, 20);
    static readonly Rect CameraHeightSliderRect = new(10, 25, 125, 20);
    static readonly Rect HideNodesRect = new(10, 500, 125, 30);
    static readonly Rect HideCellsRect = new(10, 530, 125, 30);
    static readonly Rect DowntownRect = new(10, 270, 125, 30);
    static readonly Rect IndustrialRect = new(10, 300, 125, 30);
    static readonly Rect ResidentialRect = new(10, 330, 125, 30);
    static readonly GuiStyle QuitMenuCover = new() { Background = QuitMenuDim };

    public Rect saveButtonRect = new(10, 85, 60, 30);
    public Rect loadButtonRect = new(75, 85, 60, 30);
    public Rect importRect = new(75, 360, 60, 30);
    public Rect roadKindRect = new(10, 565, 125, 30);
    public Rect roundaboutRect = new(10, 600, 125, 30);
    public Rect roundaboutRadiusRect = new(10, 635, 125, 20);
    public Rect fitTerrainRect = new(10, 395, 125, 30);
    public Rect exportRect = new(10, 430, 125, 30);
    public Rect undoRect = new(10, 465, 60, 30);
    public Rect redoRect = new(75, 465, 60, 30);
    public Rect fileListRect = new(150, 270, 280, 28);

    // The screen height guiSpace was last made to fill (GUI units).
    float guiSpaceScreenHeight;
    float fileRowWidth;

    // Where the open file list stood in the last GUI pass (empty while it is closed).
    Rect fileListArea;

    GuiStyle? panelLabel;
    GuiStyle? quitMenuFrame;

    /// <summary>The panel's labels: one line, so they keep to their narrow rectangles.</summary>
    GuiStyle PanelLabel => panelLabel ??= new GuiStyle(Gui.Skin.Label) { FontSize = TypeScale.Panel, WordWrap = false };

    GuiStyle QuitMenuFrame => quitMenuFrame ??= new GuiStyle(Gui.Skin.Box) { Alignment = TextAnchor.UpperCenter, FontSize = TypeScale.Small };

    /// <summary>Makes the panel area fill the screen's height (at start).</summary>
    public void FitToScreen()
    {
        designer.guiSpace = new Rect(0, 0, 142, guiSpaceScreenHeight = Gui.ScreenHeight);
    }

    /// <summary>
    /// Whether the pointer is over the panel or the open file list now, so that a click arriving in
    /// the same frame as the pointer (a tap, a jump) is judged by where it is, not where the last
    /// GUI pass saw it.
    /// </summary>
    public bool PointerOverPanel()
    {
        var d = designer;
        // The help page keeps scene clicks blocked wherever the pointer goes, until it is closed.
        if (d.help)
            return d.activeGUI;
        var pointer = Gui.PointerPosition;
        d.activeGUI = d.guiSpace.Contains(pointer) || (d.Session.ShowFileList && fileListArea.Contains(pointer));
        return d.activeGUI;
    }

    /// <summary>The panel, the help page, the grid city figure and the message line; over them, the quit menu when it is open.</summary>
    public void Draw()
    {
        DrawPanel();
        if (designer.quitMenu)
            DrawQuitMenu();
    }

    /// <summary>
    /// The quit menu is modal: it dims everything behind it, and the cover takes the pointer, so a
    /// click anywhere but on its two buttons reaches neither the panel nor (see the designer's update) the scene.
    /// </summary>
    void DrawQuitMenu()
    {
        var host = designer.Host!;
        int w = (int)Gui.ScreenWidth, h = (int)Gui.ScreenHeight;
        Gui.Box(new Rect(0, 0, w, h), "", QuitMenuCover);
        Gui.Box(new Rect(w / 2 - 110, h / 2 - 100, 220, 170), QuitMenuTitle, QuitMenuFrame);
        var quit = Gui.Button(new Rect(w / 2 - 25, h / 2, 50, 50), "Quit?");
        var play = Gui.Button(new Rect(w / 2 - 25, h / 2 - 50, 50, 50), "Play?");
        if (quit)
            host.Scenes.LoadScene(QuitSceneIndex);
        else if (play)
            designer.quitMenu = false;
    }

    void DrawPanel()
    {
        var d = designer;
        if (Gui.Button(d.helpButtonRect, "Help"))
            d.help = !d.help;
        if (d.help)
        {
            foreach (var line in HelpLines)
                GuiLayout.Label(line);
            return;
        }

        Gui.Label(CameraHeightLabelRect, "Camera Height", PanelLabel);
        CameraHeightSlider();

        Gui.Label(d.curStateRect, "Current State: " + d.curState, PanelLabel);

        var pointer = Gui.PointerPosition;
        if (d.state == KeloDesigner.UserState.Road)
            d.userRect = new Rect(pointer.X - d.userRect.Width / 2, pointer.Y - d.userRect.Height / 2, d.userRect.Width, d.userRect.Height);

        // A full-height panel follows the window's height (resized, or another UI scale).
        if (d.guiSpace.Height == guiSpaceScreenHeight && Gui.ScreenHeight != guiSpaceScreenHeight)
            d.guiSpace = new Rect(d.guiSpace.X, d.guiSpace.Y, d.guiSpace.Width, Gui.ScreenHeight);
        guiSpaceScreenHeight = Gui.ScreenHeight;

        if (d.visualizeGUISpace)
        {
            KeloUtils.DrawScreenRect(d.guiSpace, GuiSpaceFill);
            KeloUtils.DrawScreenRectBorder(d.guiSpace, 2, GuiSpaceBorder);
        }

        d.activeGUI = d.guiSpace.Contains(pointer);
        fileListArea = default;

        d.hideNodes = Gui.Toggle(HideNodesRect, d.hideNodes, "Hide Nodes");
        d.hideCells = Gui.Toggle(HideCellsRect, d.hideCells, "Hide Cells");

        var toNode = Gui.Button(d.nodeButtonRect, "Node");
        var toRoad = Gui.Button(d.roadButtonRect, "Road");
        var toCell = Gui.Button(d.cellButtonRect, "Cell");
        if (toNode)
            d.ChangeState(KeloDesigner.UserState.Node);
        else if (toRoad)
            d.ChangeState(KeloDesigner.UserState.Road);
        else if (toCell)
            d.ChangeState(KeloDesigner.UserState.Cell);

        if (d.showGridProgress)
        {
            Gui.Color = ProgressColor;
            Gui.Label(new Rect(150, 210, d.x, d.y), d.gridProgress.ToString(CultureInfo.InvariantCulture) + "%");
            Gui.Color = Color.White;
        }

        if (d.graph.IsAlive() && d.graph!.masterGraph.Count == 0 && Gui.Button(d.gridButton, "Grid City"))
            d.StartGridCity();

        if (Gui.Button(d.clearCellsRect, "Clear Graph"))
        {
            d.DropSelections();
            if (d.Session.Snapshot() is { } before)
            {
                d.graph!.ClearGraph();
                d.Session.RecordEdit("Clear Graph", before);
            }
        }

        NetworkGui(pointer);

        if (d.counting)
        {
            Gui.Color = MessageColor;
            // A long message (a whole path) wraps onto more lines rather than running out of its rectangle.
            var style = Gui.Skin.Label;
            var lines = TextMetrics.Measure(TextMetrics.Wrap(d.logs, style.FontSize, d.x - style.Padding.Horizontal), style.FontSize);
            Gui.Label(new Rect(MessageLineX, 30, d.x, System.Math.Max(d.y, lines.Y + style.Padding.Vertical)), d.logs);
            Gui.Color = Color.White;
        }

        if (d.curCell.IsAlive())
        {
            if (Gui.Button(d.regenerateCell, "Regenerate"))
                d.curCell!.UpdateCell();
            Gui.Label(d.cellBuildType, d.buildType);
            d.downtownToggle = Gui.Toggle(DowntownRect, d.downtownToggle, "Downtown");
            d.industrialToggle = Gui.Toggle(IndustrialRect, d.industrialToggle, "Industrial");
            d.residentialToggle = Gui.Toggle(ResidentialRect, d.residentialToggle, "Residential");
        }
    }

    void CameraHeightSlider()
    {
        var d = designer;
        if (d.camControls.IsAlive())
        {
            var shown = System.Math.Clamp(d.camControls!.cameraDistance, System.Math.Min(d.minCameraDist, d.maxCameraDist), System.Math.Max(d.minCameraDist, d.maxCameraDist));
            var value = Gui.HorizontalSlider(CameraHeightSliderRect, d.camControls.cameraDistance, d.minCameraDist, d.maxCameraDist);
            // Only a moved slider writes: a height set outside the range stays until the user picks one.
            if (value != shown)
                d.camControls.cameraDistance = value;
        }
        else
        {
            // Without a camera controller the slider is shown dimmed and does nothing.
            Gui.Enabled = false;
            Gui.HorizontalSlider(CameraHeightSliderRect, d.minCameraDist, d.minCameraDist, d.maxCameraDist);
            Gui.Enabled = true;
        }
    }

    /// <summary>The panel's file and history buttons and the file list (drawn after the fixed controls).</summary>
    void NetworkGui(Vector2 pointer)
    {
        var d = designer;
        var s = d.Session;
        if (Gui.Button(saveButtonRect, "Save"))
            s.Save();
        if (Gui.Button(loadButtonRect, "Load"))
        {
            if (s.ShowFileList)
                s.ShowFileList = false;
            else
                s.OpenFileList();
        }
        // The road-kind row: the selected road's kind (else the kind new roads get); a click moves to the next.
        var shownKind = d.curRoad is { } selected && selected.IsAlive() ? selected.kind : d.newRoadKind;
        if (Gui.Button(roadKindRect, "Kind: " + shownKind))
            d.ChooseRoadKind(RoadKinds.Next(shownKind));
        // A junction of three or more roads, selected in Node state, can become a roundabout.
        if (d.state == KeloDesigner.UserState.Node && d.curData is { connectedRoads.Count: >= 3 } junction)
        {
            var radius = d.RoundaboutRadiusAt(junction);
            if (Gui.Button(roundaboutRect, "Roundabout " + radius.ToString("0", CultureInfo.InvariantCulture) + " m"))
                d.MakeRoundabout();
            var chosen = Gui.HorizontalSlider(roundaboutRadiusRect, radius, KeloGraph.MinRoundaboutRadius, KeloGraph.MaxRoundaboutRadius);
            if (chosen != radius)
                d.roundaboutRadius = MathF.Round(chosen);
        }
        if (Gui.Button(importRect, "Import"))
        {
            if (s.ShowFileList)
                s.ShowFileList = false;
            else
                s.OpenImportList();
        }
        if (Gui.Button(fitTerrainRect, "Fit Terrain"))
            d.updateTerrain = true;
        if (Gui.Button(exportRect, "Export glTF"))
            s.Export();
        Gui.Enabled = s.History.CanUndo;
        if (Gui.Button(undoRect, "Undo"))
            s.Undo();
        Gui.Enabled = s.History.CanRedo;
        if (Gui.Button(redoRect, "Redo"))
            s.Redo();
        Gui.Enabled = true;

        if (!s.ShowFileList)
            return;
        var listedFiles = s.ListedFiles;
        var fileListScroll = s.FileListScroll = System.Math.Clamp(s.FileListScroll, 0, System.Math.Max(0, listedFiles.Count - FileListRows));
        var rows = System.Math.Min(listedFiles.Count - fileListScroll, FileListRows);
        var texts = new string[rows];
        for (var i = 0; i < rows; i++)
        {
            var file = listedFiles[fileListScroll + i];
            texts[i] = file.Name + (file.OsmFile is null ? "" : "  (OpenStreetMap)") + "  " + file.SavedUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        }
        fileRowWidth = FileRowWidth(texts);
        var area = fileListArea = new Rect(fileListRect.X, fileListRect.Y, fileRowWidth, (rows + 1) * (fileListRect.Height + 4));
        if (area.Contains(pointer))
            d.activeGUI = true;
        SavedNetwork? pick = null;
        for (var i = 0; i < rows; i++)
            if (Gui.Button(FileRow(i), texts[i]))
                pick = listedFiles[fileListScroll + i];
        var last = FileRow(rows);
        var paged = listedFiles.Count > FileListRows;
        var third = (last.Width - 8) / 3;
        if (Gui.Button(paged ? new Rect(last.X, last.Y, third, last.Height) : last, "Cancel"))
            s.ShowFileList = false;
        // More files than rows: the list scrolls a page at a time.
        if (paged)
        {
            Gui.Enabled = fileListScroll > 0;
            if (Gui.Button(new Rect(last.X + third + 4, last.Y, third, last.Height), "Newer"))
                s.FileListScroll -= FileListRows;
            Gui.Enabled = fileListScroll + FileListRows < listedFiles.Count;
            if (Gui.Button(new Rect(last.X + 2 * (third + 4), last.Y, third, last.Height), "Older"))
                s.FileListScroll += FileListRows;
            Gui.Enabled = true;
        }
        if (pick is not null)
            s.Pick(pick);
    }

    /// <summary>Wide enough for the longest of <paramref name="texts"/> in the button type (whole names), within the screen.</summary>
    float FileRowWidth(string[] texts)
    {
        var style = Gui.Skin.Button;
        var widest = 0f;
        foreach (var t in texts)
            widest = System.Math.Max(widest, TextMetrics.Measure(t, style.FontSize).X);
        var room = (designer.Host is null ? 1280 : Gui.ScreenWidth) - fileListRect.X - 10;
        return System.Math.Clamp(widest + style.Padding.Horizontal + 8, fileListRect.Width, System.Math.Max(fileListRect.Width, room));
    }

    public Rect FileRow(int index) =>
        new(fileListRect.X, fileListRect.Y + index * (fileListRect.Height + 4), System.Math.Max(fileListRect.Width, fileRowWidth), fileListRect.Height);
}
