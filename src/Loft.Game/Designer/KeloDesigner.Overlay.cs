using System.Globalization;
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

using Loft.Game.Designer.Geometry;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Designer;

public sealed partial class KeloDesigner
{
    public const int QuitSceneIndex = 1;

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

    static readonly Rect CameraHeightLabelRect = new(10, 5, 125, 20);
    static readonly Rect CameraHeightSliderRect = new(10, 25, 125, 20);
    static readonly Rect HideNodesRect = new(10, 500, 125, 30);
    static readonly Rect HideCellsRect = new(10, 530, 125, 30);
    static readonly Rect DowntownRect = new(10, 270, 125, 30);
    static readonly Rect IndustrialRect = new(10, 300, 125, 30);
    static readonly Rect ResidentialRect = new(10, 330, 125, 30);

    /// <summary>The message line starts right of the panel, clear of its controls.</summary>
    public const float MessageLineX = 150f;

    [NonSerialized] GuiStyle? panelLabel;

    /// <summary>The panel's labels: one line in a smaller type, so they fit their narrow rectangles.</summary>
    GuiStyle PanelLabel => panelLabel ??= new GuiStyle(Gui.Skin.Label) { FontSize = 11, WordWrap = false };

    /// <summary>Shows <paramref name="text"/> on the red message line for <see cref="displayTime"/> seconds.</summary>
    public void ShowLogs(string text)
    {
        logs = text;
        curTime = 0;
        counting = true;
    }

    /// <summary>The quit menu's title.</summary>
    public const string QuitMenuTitle = "Leave the designer?";

    /// <summary>What the quit menu lays over the scene and the panel.</summary>
    public static readonly Color QuitMenuDim = new(0f, 0f, 0f, 0.6f);

    static readonly GuiStyle QuitMenuCover = new() { Background = QuitMenuDim };

    [NonSerialized] GuiStyle? quitMenuFrame;

    GuiStyle QuitMenuFrame => quitMenuFrame ??= new GuiStyle(Gui.Skin.Box) { Alignment = TextAnchor.UpperCenter, FontSize = 16 };

    /// <summary>The panel, the help page, the grid city figure and the message line; over them, the quit menu when it is open.</summary>
    protected override void OnGUI()
    {
        DrawPanel();
        if (quitMenu)
            DrawQuitMenu();
    }

    /// <summary>
    /// The quit menu is modal: it dims everything behind it, and the cover takes the pointer, so a
    /// click anywhere but on its two buttons reaches neither the panel nor (see Update) the scene.
    /// </summary>
    void DrawQuitMenu()
    {
        var host = Host!;
        int w = (int)Gui.ScreenWidth, h = (int)Gui.ScreenHeight;
        Gui.Box(new Rect(0, 0, w, h), "", QuitMenuCover);
        Gui.Box(new Rect(w / 2 - 110, h / 2 - 100, 220, 170), QuitMenuTitle, QuitMenuFrame);
        var quit = Gui.Button(new Rect(w / 2 - 25, h / 2, 50, 50), "Quit?");
        var play = Gui.Button(new Rect(w / 2 - 25, h / 2 - 50, 50, 50), "Play?");
        if (quit)
            host.Scenes.LoadScene(QuitSceneIndex);
        else if (play)
            quitMenu = false;
    }

    void DrawPanel()
    {
        var host = Host!;
        if (Gui.Button(helpButtonRect, "Help"))
            help = !help;
        if (help)
        {
            foreach (var line in HelpLines)
                GuiLayout.Label(line);
            return;
        }

        Gui.Label(CameraHeightLabelRect, "Camera Height", PanelLabel);
        if (camControls.IsAlive())
        {
            var shown = System.Math.Clamp(camControls!.cameraDistance, System.Math.Min(minCameraDist, maxCameraDist), System.Math.Max(minCameraDist, maxCameraDist));
            var value = Gui.HorizontalSlider(CameraHeightSliderRect, camControls.cameraDistance, minCameraDist, maxCameraDist);
            // Only a moved slider writes: a height set outside the range stays until the user picks one.
            if (value != shown)
                camControls.cameraDistance = value;
        }
        else
        {
            // Without a camera controller the slider is shown dimmed and does nothing.
            Gui.Enabled = false;
            Gui.HorizontalSlider(CameraHeightSliderRect, minCameraDist, minCameraDist, maxCameraDist);
            Gui.Enabled = true;
        }

        Gui.Label(curStateRect, "Current State: " + curState, PanelLabel);

        var pointer = Gui.PointerPosition;
        if (state == UserState.Road)
            userRect = new Rect(pointer.X - userRect.Width / 2, pointer.Y - userRect.Height / 2, userRect.Width, userRect.Height);

        // A full-height panel follows the window's height (resized, or another UI scale).
        if (guiSpace.Height == guiSpaceScreenHeight && Gui.ScreenHeight != guiSpaceScreenHeight)
            guiSpace = new Rect(guiSpace.X, guiSpace.Y, guiSpace.Width, Gui.ScreenHeight);
        guiSpaceScreenHeight = Gui.ScreenHeight;

        if (visualizeGUISpace)
        {
            KeloUtils.DrawScreenRect(guiSpace, GuiSpaceFill);
            KeloUtils.DrawScreenRectBorder(guiSpace, 2, GuiSpaceBorder);
        }

        activeGUI = guiSpace.Contains(pointer);
        fileListArea = default;

        hideNodes = Gui.Toggle(HideNodesRect, hideNodes, "Hide Nodes");
        hideCells = Gui.Toggle(HideCellsRect, hideCells, "Hide Cells");

        var toNode = Gui.Button(nodeButtonRect, "Node");
        var toRoad = Gui.Button(roadButtonRect, "Road");
        var toCell = Gui.Button(cellButtonRect, "Cell");
        if (toNode)
            ChangeState(UserState.Node);
        else if (toRoad)
            ChangeState(UserState.Road);
        else if (toCell)
            ChangeState(UserState.Cell);

        if (showGridProgress)
        {
            Gui.Color = ProgressColor;
            Gui.Label(new Rect(150, 210, x, y), gridProgress.ToString(CultureInfo.InvariantCulture) + "%");
            Gui.Color = Color.White;
        }

        if (graph.IsAlive() && graph!.masterGraph.Count == 0 && Gui.Button(gridButton, "Grid City"))
            StartRoutine(nameof(CreateGridCity));

        if (Gui.Button(clearCellsRect, "Clear Graph"))
        {
            DropSelections();
            if (Session.Snapshot() is { } before)
            {
                graph!.ClearGraph();
                Session.RecordEdit("Clear Graph", before);
            }
        }

        NetworkGui(pointer);

        if (counting)
        {
            Gui.Color = MessageColor;
            // A long message (a whole path) wraps onto more lines rather than running out of its rectangle.
            var style = Gui.Skin.Label;
            var lines = TextMetrics.Measure(TextMetrics.Wrap(logs, style.FontSize, x - style.Padding.Horizontal), style.FontSize);
            Gui.Label(new Rect(MessageLineX, 30, x, System.Math.Max(y, lines.Y + style.Padding.Vertical)), logs);
            Gui.Color = Color.White;
        }

        if (curCell.IsAlive())
        {
            if (Gui.Button(regenerateCell, "Regenerate"))
                curCell!.UpdateCell();
            Gui.Label(cellBuildType, buildType);
            downtownToggle = Gui.Toggle(DowntownRect, downtownToggle, "Downtown");
            industrialToggle = Gui.Toggle(IndustrialRect, industrialToggle, "Industrial");
            residentialToggle = Gui.Toggle(ResidentialRect, residentialToggle, "Residential");
        }
    }

    /// <summary>After the cameras: the selected road's guide lines, then the selected cell's lot outlines.</summary>
    protected override void OnPostRender()
    {
        if (curRoad.IsAlive())
            DrawRoadLines();
        if (curCell.IsAlive())
            DrawCellLots();
    }

    Color GuideColor => GlineMat?.Color ?? Color.White;

    /// <summary>A pentagon of <see cref="roadEditRadius"/> around every editable marker of the selected road, then its preview curve.</summary>
    public void DrawRoadLines()
    {
        var colour = GuideColor;
        for (var i = 1; i < roadPoints.Count - 1; i++)
        {
            var marker = roadPoints[i];
            if (!marker.IsAlive())
                continue;
            DrawClosed(KeloUtils.PlotCircle(marker.Transform.Position, roadEditRadius, 5), colour);
        }
        for (var i = 0; i + 1 < roadLines.Count; i++)
            Lines.Draw(roadLines[i], roadLines[i + 1], colour);
    }

    /// <summary>The footprint outline of every lot of the selected cell.</summary>
    public void DrawCellLots()
    {
        if (!curCell.IsAlive())
            return;
        var colour = GuideColor;
        foreach (var lot in curCell!.keloLots)
            DrawClosed(lot.lotPrint, colour);
    }

    static void DrawClosed(List<System.Numerics.Vector3> points, Color colour)
    {
        if (points.Count < 2)
            return;
        for (var i = 0; i < points.Count; i++)
            Lines.Draw(points[i], points[(i + 1) % points.Count], colour);
    }
}
