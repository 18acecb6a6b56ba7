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
/// Networks that last: every edit is one undoable step (Ctrl+Z, Ctrl+Y or Ctrl+Shift+Z), the
/// network saves to and loads from the user's data folder ("Save", "Load", Ctrl+S, Ctrl+O, a file
/// list to pick from), the city exports to binary glTF, and "Fit Terrain" asks for the refit.
/// All of it reports in the message line.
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

    /// <summary>Where networks are saved; the user's data folder when unset.</summary>
    public string? networkFolder;

    /// <summary>Where city exports go; an "exports" folder in the user's data folder when unset.</summary>
    public string? exportFolder;

    /// <summary>The name of the network last saved or loaded; Save writes to it again.</summary>
    public string? networkName;

    public bool showFileList;

    [NonSerialized] EditHistory? history;
    [NonSerialized] NetworkStore? store;

    /// <summary>The first file the Load list shows (it scrolls a page at a time).</summary>
    public int fileListScroll;

    [NonSerialized] float fileRowWidth;
    [NonSerialized] IReadOnlyList<SavedNetwork> listedFiles = [];
    [NonSerialized] string? editLabel;
    [NonSerialized] NetworkDocument? gridCityBefore;

    public EditHistory History => history ??= new EditHistory();

    public NetworkStore Store => store ??= new NetworkStore(networkFolder);

    public IReadOnlyList<SavedNetwork> ListedFiles => listedFiles;

    static bool ShiftHeld => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    /// <summary>A snapshot to record an edit against, when this frame may edit (a click in the scene).</summary>
    NetworkDocument? BeforeClick()
    {
        editLabel = null;
        if (!graph.IsAlive() || !(Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)))
            return null;
        return NetworkIO.Capture(graph!);
    }

    /// <summary>Records the frame's edit, if a click handler named one.</summary>
    void AfterClick(NetworkDocument? before)
    {
        if (before is not null && editLabel is not null)
            RecordEdit(editLabel, before);
        editLabel = null;
    }

    /// <summary>Records one undoable step from <paramref name="before"/> to the network as it stands.</summary>
    public void RecordEdit(string label, NetworkDocument before)
    {
        if (graph.IsAlive())
            History.Record(label, before, NetworkIO.Capture(graph!));
    }

    NetworkDocument? Snapshot() => graph.IsAlive() ? NetworkIO.Capture(graph!) : null;

    void GridCityStarts() => gridCityBefore = Snapshot();

    void GridCityEnds()
    {
        if (gridCityBefore is { } before)
            RecordEdit("Grid City", before);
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
                Redo();
            else
                Undo();
        }
        else if (Input.GetKeyDown(KeyCode.Y))
        {
            Redo();
        }
        else if (Input.GetKeyDown(KeyCode.S))
        {
            SaveNetwork();
        }
        else if (Input.GetKeyDown(KeyCode.O))
        {
            OpenFileList();
        }
    }

    delegate string? HistoryStep(KeloGraph graph, out string error, float? nodeScale);

    public bool Undo() => TakeStep(History.Undo, "Undone: ");

    public bool Redo() => TakeStep(History.Redo, "Redone: ");

    bool TakeStep(HistoryStep step, string done)
    {
        if (!graph.IsAlive())
            return false;
        DropSelections();
        var label = step(graph!, out var error, nodeScale);
        AfterRestore();
        ShowLogs(label is null ? error : done + label);
        return label is not null;
    }

    static string Stamp() => DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    /// <summary>Saves the network under <see cref="networkName"/>, or under a new name made from the time.</summary>
    public bool SaveNetwork()
    {
        if (!graph.IsAlive())
            return false;
        var name = networkName ?? "network-" + Stamp();
        if (!Store.TrySave(name, NetworkIO.Capture(graph!, terr), out var error, graph!.intersectionAngleLimit))
        {
            Log.Warning("Saving the network failed: " + error);
            ShowLogs(error);
            return false;
        }
        networkName = name;
        Log.Info("Saved the network as " + Store.PathOf(name));
        ShowLogs("Saved " + name);
        return true;
    }

    public void OpenFileList()
    {
        listedFiles = Store.List();
        fileListScroll = 0;
        showFileList = true;
        if (listedFiles.Count == 0)
            ShowLogs("No saved networks yet.");
    }

    /// <summary>Replaces the network with a saved one; a file that cannot be used changes nothing and says why.</summary>
    public bool LoadNetwork(string name)
    {
        showFileList = false;
        if (!graph.IsAlive())
            return false;
        if (!Store.TryLoad(name, out var doc, out var error))
        {
            Log.Warning("Loading network '" + name + "' failed: " + error);
            ShowLogs(error);
            return false;
        }
        DropSelections();
        var before = NetworkIO.Capture(graph!);
        if (!NetworkIO.TryRestore(graph!, doc!, out error, nodeScale, terr))
        {
            Log.Warning("Loading network '" + name + "' failed: " + error);
            ShowLogs(error);
            return false;
        }
        AfterRestore();
        RecordEdit("Load " + name, before);
        networkName = name;
        ShowLogs("Loaded " + name);
        return true;
    }

    /// <summary>A file to open once the designer has started (the game's <c>--open FILE</c>).</summary>
    public string? openOnStart;

    /// <summary>What opening <see cref="openOnStart"/> came to: whether it loaded, and the summary or the refusal.</summary>
    public (bool Loaded, string Message)? openResult;

    /// <summary>
    /// Replaces the network with the one saved in the file at <paramref name="path"/>, as a load from
    /// the list does (one undo step, "Loaded NAME"); a file that cannot be used changes nothing and says why.
    /// </summary>
    public bool OpenNetworkFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = Path.GetFileNameWithoutExtension(path);
        string error;
        if (!graph.IsAlive())
            error = "The designer has no graph to open " + path + " into.";
        else if (NetworkStore.TryLoadFile(path, out var doc, out error))
        {
            DropSelections();
            var before = NetworkIO.Capture(graph!);
            if (NetworkIO.TryRestore(graph!, doc!, out error, nodeScale, terr))
            {
                AfterRestore();
                RecordEdit("Load " + name, before);
                if (NetworkStore.CheckName(name) is null)
                    networkName = name;
                ShowLogs("Loaded " + name);
                var cells = graph!.cells.Count(c => c.IsAlive());
                openResult = (true, string.Create(CultureInfo.InvariantCulture, $"loaded {graph.masterGraph.Count} nodes, {graph.roads.Count(r => r.IsAlive())} roads, {cells} cells"));
                Log.Info("Opened " + path + ": " + openResult.Value.Message);
                return true;
            }
        }
        Log.Warning("Opening " + path + " failed: " + error);
        ShowLogs(error);
        openResult = (false, error);
        return false;
    }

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

    /// <summary>Writes the city as binary glTF into the export folder; the path, or null.</summary>
    public string? ExportCity()
    {
        if (!graph.IsAlive())
            return null;
        var folder = exportFolder ?? Path.Combine(GameInfo.DataFolder, "exports");
        var path = Path.Combine(folder, (networkName ?? "city") + "-" + Stamp() + ".glb");
        if (!CityExporter.TryExport(graph!, path, out var error))
        {
            Log.Warning("Exporting the city failed: " + error);
            ShowLogs(error);
            return null;
        }
        Log.Info("Exported the city to " + path);
        ShowLogs("Exported " + Path.GetFileName(path) + " to " + Path.GetDirectoryName(path));
        return path;
    }

    /// <summary>The panel's file buttons and the file list (drawn after the fixed controls).</summary>
    void NetworkGui(Vector2 pointer)
    {
        if (Gui.Button(saveButtonRect, "Save"))
            SaveNetwork();
        if (Gui.Button(loadButtonRect, "Load"))
        {
            if (showFileList)
                showFileList = false;
            else
                OpenFileList();
        }
        if (Gui.Button(fitTerrainRect, "Fit Terrain"))
            updateTerrain = true;
        if (Gui.Button(exportRect, "Export glTF"))
            ExportCity();
        Gui.Enabled = History.CanUndo;
        if (Gui.Button(undoRect, "Undo"))
            Undo();
        Gui.Enabled = History.CanRedo;
        if (Gui.Button(redoRect, "Redo"))
            Redo();
        Gui.Enabled = true;

        if (!showFileList)
            return;
        fileListScroll = System.Math.Clamp(fileListScroll, 0, System.Math.Max(0, listedFiles.Count - FileListRows));
        var rows = System.Math.Min(listedFiles.Count - fileListScroll, FileListRows);
        var texts = new string[rows];
        for (var i = 0; i < rows; i++)
        {
            var file = listedFiles[fileListScroll + i];
            texts[i] = file.Name + "  " + file.SavedUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        }
        fileRowWidth = FileRowWidth(texts);
        var area = new Rect(fileListRect.X, fileListRect.Y, fileRowWidth, (rows + 1) * (fileListRect.Height + 4));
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
            showFileList = false;
        // More files than rows: the list scrolls a page at a time.
        if (paged)
        {
            Gui.Enabled = fileListScroll > 0;
            if (Gui.Button(new Rect(last.X + third + 4, last.Y, third, last.Height), "Newer"))
                fileListScroll -= FileListRows;
            Gui.Enabled = fileListScroll + FileListRows < listedFiles.Count;
            if (Gui.Button(new Rect(last.X + 2 * (third + 4), last.Y, third, last.Height), "Older"))
                fileListScroll += FileListRows;
            Gui.Enabled = true;
        }
        if (pick is not null)
            LoadNetwork(pick);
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
