using System.Globalization;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.Math;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Designer;

/// <summary>
/// The designer's side of its <see cref="NetworkSession"/>: every edit is one undoable step (Ctrl+Z,
/// Ctrl+Y or Ctrl+Shift+Z), the network saves to and loads from the user's data folder ("Save",
/// "Load", Ctrl+S, Ctrl+O, a file list to pick from), the city exports to binary glTF, and "Fit
/// Terrain" asks for the refit. The keys and the panel's buttons are here; the work is the session's,
/// which reports in the message line.
/// </summary>
public sealed partial class KeloDesigner
{
    public const int FileListRows = 12;

    public Rect saveButtonRect = new(10, 85, 60, 30);
    public Rect loadButtonRect = new(75, 85, 60, 30);
    public Rect fitTerrainRect = new(10, 395, 125, 30);
    public Rect exportRect = new(10, 430, 125, 30);
    public Rect undoRect = new(10, 465, 60, 30);
    public Rect redoRect = new(75, 465, 60, 30);
    public Rect fileListRect = new(150, 270, 280, 28);

    [NonSerialized] NetworkSession? session;
    [NonSerialized] string? editLabel;
    [NonSerialized] NetworkEdit? pendingEdit;
    [NonSerialized] NetworkDocument? gridCityBefore;

    /// <summary>The designer's document: edit history, saved files, the Load list and the export.</summary>
    public NetworkSession Session => session ??= new NetworkSession(() => graph, () => terr, () => nodeScale)
    {
        Message = ShowLogs,
        Restoring = DropSelections,
        Restored = AfterRestore,
    };

    public EditHistory History => Session.History;

    [NonSerialized] float fileRowWidth;

    // Where the open file list stood in the last GUI pass (empty while it is closed).
    [NonSerialized] Rect fileListArea;

    /// <summary>
    /// Whether the pointer is over the panel or the open file list now, so that a click arriving in
    /// the same frame as the pointer (a tap, a jump) is judged by where it is, not where the last
    /// GUI pass saw it.
    /// </summary>
    bool PointerOverPanel()
    {
        // The help page keeps scene clicks blocked wherever the pointer goes, until it is closed.
        if (help)
            return activeGUI;
        var pointer = Gui.PointerPosition;
        activeGUI = guiSpace.Contains(pointer) || (Session.ShowFileList && fileListArea.Contains(pointer));
        return activeGUI;
    }

    static bool ShiftHeld => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    /// <summary>The frame's click handlers start no edit yet: one begins when a handler is about to change the graph (<see cref="Edit"/>).</summary>
    void BeforeClick()
    {
        editLabel = null;
        pendingEdit = null;
    }

    /// <summary>The edit this frame's click makes, begun on first use (just before the graph changes).</summary>
    NetworkEdit? Edit() => pendingEdit ??= Session.BeginEdit();

    /// <summary>Records the frame's edit, if a click handler named one.</summary>
    void AfterClick()
    {
        if (pendingEdit is not null && editLabel is not null)
            Session.FinishEdit(pendingEdit, editLabel);
        editLabel = null;
        pendingEdit = null;
    }

    void GridCityStarts() => gridCityBefore = Session.Snapshot();

    void GridCityEnds()
    {
        if (gridCityBefore is { } before)
            Session.RecordEdit("Grid City", before);
        gridCityBefore = null;
    }

    /// <summary>Ctrl+Z, Ctrl+Y / Ctrl+Shift+Z, Ctrl+S and Ctrl+O.</summary>
    void NetworkKeys()
    {
        if (!ControlHeld)
            return;
        if (Input.GetKeyDown(KeyCode.Z))
        {
            if (ShiftHeld)
                Session.Redo();
            else
                Session.Undo();
        }
        else if (Input.GetKeyDown(KeyCode.Y))
        {
            Session.Redo();
        }
        else if (Input.GetKeyDown(KeyCode.S))
        {
            Session.Save();
        }
        else if (Input.GetKeyDown(KeyCode.O))
        {
            Session.OpenFileList();
        }
    }

    /// <summary>A file to open once the designer has started (the game's <c>--open FILE</c>); see <see cref="NetworkSession.OpenResult"/>.</summary>
    public string? openOnStart;

    /// <summary>After a rebuilt network: a grid city run in progress stops, and graphics hidden by the user (or by car mode) are hidden again.</summary>
    void AfterRestore()
    {
        // A grid city still being laid would go on into the restored network; it ends here.
        if (showGridProgress)
        {
            StopRoutines(nameof(CreateGridCity));
            showGridProgress = false;
            gridCityBefore = null;
        }
        var driving = fpsCam is not null && fpsCam.ActiveSelf;
        if (curHideNodes || driving)
            graph?.DisableNodeGraphics();
        if (curHideCells || driving)
            graph?.DisableCellGraphics();
    }

    /// <summary>The panel's file buttons and the file list (drawn after the fixed controls).</summary>
    void NetworkGui(Vector2 pointer)
    {
        var s = Session;
        if (Gui.Button(saveButtonRect, "Save"))
            s.Save();
        if (Gui.Button(loadButtonRect, "Load"))
        {
            if (s.ShowFileList)
                s.ShowFileList = false;
            else
                s.OpenFileList();
        }
        if (Gui.Button(fitTerrainRect, "Fit Terrain"))
            updateTerrain = true;
        if (Gui.Button(exportRect, "Export glTF"))
            s.Export();
        Gui.Enabled = History.CanUndo;
        if (Gui.Button(undoRect, "Undo"))
            s.Undo();
        Gui.Enabled = History.CanRedo;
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
            texts[i] = file.Name + "  " + file.SavedUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        }
        fileRowWidth = FileRowWidth(texts);
        var area = fileListArea = new Rect(fileListRect.X, fileListRect.Y, fileRowWidth, (rows + 1) * (fileListRect.Height + 4));
        if (area.Contains(pointer))
            activeGUI = true;
        string? pick = null;
        for (var i = 0; i < rows; i++)
            if (Gui.Button(FileRow(i), texts[i]))
                pick = listedFiles[fileListScroll + i].Name;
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
            s.Load(pick);
    }

    /// <summary>Wide enough for the longest of <paramref name="texts"/> in the button type (whole names), within the screen.</summary>
    float FileRowWidth(string[] texts)
    {
        var style = Gui.Skin.Button;
        var widest = 0f;
        foreach (var t in texts)
            widest = System.Math.Max(widest, TextMetrics.Measure(t, style.FontSize).X);
        var room = (Host is null ? 1280 : Gui.ScreenWidth) - fileListRect.X - 10;
        return System.Math.Clamp(widest + style.Padding.Horizontal + 8, fileListRect.Width, System.Math.Max(fileListRect.Width, room));
    }

    public Rect FileRow(int index) =>
        new(fileListRect.X, fileListRect.Y + index * (fileListRect.Height + 4), System.Math.Max(fileListRect.Width, fileRowWidth), fileListRect.Height);
}
