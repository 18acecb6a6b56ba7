using System.Globalization;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Storage;
using Loft.Engine.Terrain;
using Loft.Game.Designer.Osm;

using Loft.Game.Designer.Panel;

namespace Loft.Game.Designer.Persistence;

/// <summary>
/// The designer's document: the edit history (recording, undo, redo), saving to and loading from
/// the user's data folder with the list of saved files, opening a file given on the command line,
/// and the glTF export. The designer tells it about edits and asks it for these; it reports in the
/// designer's message strip through <see cref="Message"/> and lets the designer drop its selections
/// before and tidy up after a rebuilt network (<see cref="Restoring"/>, <see cref="Restored"/>).
/// </summary>
public sealed class NetworkSession
{
    readonly Func<KeloGraph?> graph;
    readonly Func<Terrain?> ground;
    readonly Func<float> nodeScale;
    NetworkStore? store;
    IReadOnlyList<SavedNetwork> listedFiles = [];

    /// <param name="graph">The network edited (none while the designer has no graph).</param>
    /// <param name="ground">The terrain whose heights saves carry and loads put back.</param>
    /// <param name="nodeScale">The size node graphics get when nodes are made again.</param>
    public NetworkSession(Func<KeloGraph?> graph, Func<Terrain?> ground, Func<float> nodeScale)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(ground);
        ArgumentNullException.ThrowIfNull(nodeScale);
        this.graph = graph;
        this.ground = ground;
        this.nodeScale = nodeScale;
    }

    /// <summary>Shows a line to the user.</summary>
    public Action<string, MessageKind>? Message { get; set; }

    /// <summary>Before a step or a load rebuilds part or all of the network.</summary>
    public Action? Restoring { get; set; }

    /// <summary>After a step or a load rebuilt part or all of the network.</summary>
    public Action? Restored { get; set; }

    /// <summary>Where networks are saved; the user's data folder when unset (read when the store is first used).</summary>
    public string? NetworkFolder { get; set; }

    /// <summary>Where city exports go; an "exports" folder in the user's data folder when unset.</summary>
    public string? ExportFolder { get; set; }

    /// <summary>The name of the network last saved or loaded; Save writes to it again.</summary>
    public string? NetworkName { get; set; }

    public EditHistory History { get; } = new();

    public NetworkStore Store => store ??= new NetworkStore(NetworkFolder);

    /// <summary>Whether the Load list is open, the files it shows (newest first) and the first one shown (it scrolls a page at a time).</summary>
    public bool ShowFileList { get; set; }

    public IReadOnlyList<SavedNetwork> ListedFiles => listedFiles;

    public int FileListScroll { get; set; }

    /// <summary>What opening a file given on the command line came to: whether it loaded, and the summary or the refusal.</summary>
    public (bool Loaded, string Message)? OpenResult { get; private set; }

    KeloGraph? Graph => graph() is { } g && g.IsAlive() ? g : null;

    void Show(string text, MessageKind kind) => Message?.Invoke(text, kind);

    // ---- Edits ------------------------------------------------------------------------------

    /// <summary>An edit starting now on the network, or null without one; finish it with <see cref="FinishEdit"/> once the graph has changed.</summary>
    public NetworkEdit? BeginEdit() => Graph is { } g ? new NetworkEdit(g) : null;

    /// <summary>Records <paramref name="edit"/> as one step; false when it changed nothing (nothing is kept).</summary>
    public bool FinishEdit(NetworkEdit? edit, string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        return edit is not null && edit.Graph.IsAlive() && History.Record(edit.Finish(label));
    }

    /// <summary>The network as a document, for an edit that replaces all of it (see <see cref="RecordEdit"/>).</summary>
    public NetworkDocument? Snapshot() => Graph is { } g ? NetworkIO.Capture(g) : null;

    /// <summary>Records one whole-network step from <paramref name="before"/> to the network as it stands.</summary>
    public void RecordEdit(string label, NetworkDocument before)
    {
        if (Graph is { } g)
            History.Record(label, before, NetworkIO.Capture(g));
    }

    delegate string? HistoryStep(KeloGraph graph, out string error, float? nodeScale);

    public bool Undo() => TakeStep(History.Undo, "Undone: ");

    public bool Redo() => TakeStep(History.Redo, "Redone: ");

    bool TakeStep(HistoryStep step, string done)
    {
        if (Graph is not { } g)
            return false;
        Restoring?.Invoke();
        var label = step(g, out var error, nodeScale());
        Restored?.Invoke();
        Show(label is null ? error : done + label, label is null ? MessageKind.Refusal : MessageKind.Information);
        return label is not null;
    }

    // ---- Files ------------------------------------------------------------------------------

    static string Stamp() => DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    /// <summary>Saves the network under <see cref="NetworkName"/>, or under a new name made from the time.</summary>
    public bool Save()
    {
        if (Graph is not { } g)
            return false;
        var name = NetworkName ?? "network-" + Stamp();
        if (!Store.TrySave(name, NetworkIO.Capture(g, ground()), out var error, g.intersectionAngleLimit))
        {
            Log.Warning("Saving the network failed: " + error);
            Show(error, MessageKind.Refusal);
            return false;
        }
        NetworkName = name;
        Log.Info("Saved the network as " + Store.PathOf(name));
        Show("Saved " + name, MessageKind.Success);
        return true;
    }

    public void OpenFileList()
    {
        listedFiles = Store.List();
        FileListScroll = 0;
        ShowFileList = true;
        if (listedFiles.Count == 0)
            Show("No saved networks yet; put .osm files in " + Store.Folder + " to import them.", MessageKind.Information);
    }

    /// <summary>The file list with only the OpenStreetMap files in it (the Import button, Ctrl+I).</summary>
    public void OpenImportList()
    {
        listedFiles = Store.List().Where(f => f.OsmFile is not null).ToList();
        FileListScroll = 0;
        ShowFileList = listedFiles.Count > 0;
        if (listedFiles.Count == 0)
            Show("No OpenStreetMap files to import: put .osm, .osm.gz or .osm.bz2 files in " + Store.Folder + ".", MessageKind.Information);
    }

    /// <summary>A file picked from the list: a saved network is loaded, an OpenStreetMap file imported.</summary>
    public bool Pick(SavedNetwork file)
    {
        ArgumentNullException.ThrowIfNull(file);
        return file.OsmFile is { } osm ? Import(Path.Combine(Store.Folder, osm)) : Load(file.Name);
    }

    /// <summary>Replaces the network with a saved one (one undo step); a file that cannot be used changes nothing and says why.</summary>
    public bool Load(string name)
    {
        ShowFileList = false;
        if (Graph is not { } g)
            return false;
        if (!Store.TryLoad(name, out var doc, out var error) || !Restore(g, doc!, "Load " + name, out error))
        {
            Log.Warning("Loading network '" + UserFiles.Printable(name) + "' failed: " + error);
            Show(error, MessageKind.Refusal);
            return false;
        }
        NetworkName = name;
        Show("Loaded " + name, MessageKind.Success);
        return true;
    }

    /// <summary>
    /// Replaces the network with the one saved in the file at <paramref name="path"/>, as a load from
    /// the list does (one undo step, "Loaded NAME"); a file that cannot be used changes nothing and says why.
    /// </summary>
    public bool OpenFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OsmReader.IsOsmName(path))
            return Import(path);
        var name = Path.GetFileNameWithoutExtension(path);
        // The file's name and path come from outside: printed with control characters quoted.
        var shownName = UserFiles.Printable(name);
        var shownPath = UserFiles.Printable(path);
        string error;
        if (Graph is not { } g)
            error = "The designer has no graph to open " + shownPath + " into.";
        else if (NetworkStore.TryLoadFile(path, out var doc, out error) && Restore(g, doc!, "Load " + shownName, out error))
        {
            if (NetworkStore.CheckName(name) is null)
                NetworkName = name;
            Show("Loaded " + shownName, MessageKind.Success);
            var cells = g.cells.Count(c => c.IsAlive());
            OpenResult = (true, string.Create(CultureInfo.InvariantCulture, $"loaded {g.masterGraph.Count} nodes, {g.roads.Count(r => r.IsAlive())} roads, {cells} cells"));
            Log.Info("Opened " + shownPath + ": " + OpenResult.Value.Message);
            return true;
        }
        Log.Warning("Opening " + shownPath + " failed: " + error);
        Show(error, MessageKind.Refusal);
        OpenResult = (false, error);
        return false;
    }

    /// <summary>The designer's sizes and rules an import follows (node size, angle limit, segment length, flattening).</summary>
    public Func<OsmPlan.Options> ImportOptions { get; set; } = static () => new OsmPlan.Options();

    /// <summary>After an import grew the terrain (its new side in metres), so the designer can fit its camera and car to it.</summary>
    public Action<float>? TerrainGrew { get; set; }

    /// <summary>
    /// Replaces the network with the streets of the OpenStreetMap file at <paramref name="path"/>
    /// (one undo step), growing the terrain to hold them; ends with the import's one line on the
    /// message line and in the log (also as <see cref="OpenResult"/>), or with the reason nothing changed.
    /// </summary>
    public bool Import(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ShowFileList = false;
        var shownPath = UserFiles.Printable(path);
        string error;
        if (Graph is not { } g)
            error = "The designer has no graph to import " + shownPath + " into.";
        else if (OsmReader.TryRead(path, out error) is { } data)
        {
            var outcome = OsmPlan.Make(data, ImportOptions());
            if (outcome.Plan is { } plan)
            {
                var terrain = ground();
                var grown = terrain is null ? null : TerrainGrowth.Grow(terrain, plan.Side);
                var doc = plan.ToDocument((x, z) => terrain?.SampleWorldHeight(new System.Numerics.Vector3(x, 0f, z)) ?? 0f);
                if (Restore(g, doc, "Import " + UserFiles.Printable(Path.GetFileName(path)), out error))
                {
                    var summary = plan.Summary(doc.cells.Count);
                    Log.Info("Imported " + shownPath + ": " + plan.MendDetail() + ".");
                    if (grown is not null)
                    {
                        Log.Info("The terrain grew to " + plan.Side.ToString(CultureInfo.InvariantCulture) + " m a side to hold the streets.");
                        TerrainGrew?.Invoke(plan.Side);
                        // Undoing the import shrinks the terrain back too.
                        History.WrapLast(step => new GrowthStep(step, terrain!, grown, side => TerrainGrew?.Invoke(side)));
                    }
                    if (plan.Outside > 0)
                        Log.Warning("The streets reach past " + OsmPlan.MaxSide.ToString(CultureInfo.InvariantCulture) + " m: only the square around their centre was kept (" + plan.Outside.ToString(CultureInfo.InvariantCulture) + " roads outside left out).");
                    Log.Info(summary);
                    Show(plan.Outside > 0 ? summary + " (only the " + OsmPlan.MaxSide.ToString(CultureInfo.InvariantCulture) + " m around the centre)" : summary, MessageKind.Success);
                    var name = NetworkStore.OsmName(Path.GetFileName(path));
                    NetworkName = NetworkStore.CheckName(name) is null ? name : null;
                    OpenResult = (true, summary);
                    return true;
                }
                grown?.Undo();
            }
            else
            {
                error = outcome.Error;
            }
        }
        Log.Warning("Importing " + shownPath + " failed: " + error);
        Show(error, MessageKind.Refusal);
        OpenResult = (false, error);
        return false;
    }

    /// <summary>
    /// Puts a loaded document in place of the network as one undo step. A document saved on a larger
    /// square terrain (an import grew it) first grows the terrain to that size, so its ground comes back.
    /// </summary>
    bool Restore(KeloGraph g, NetworkDocument doc, string label, out string error)
    {
        Restoring?.Invoke();
        var before = NetworkIO.Capture(g);
        var terrain = ground();
        var grown = terrain is not null && doc.terrain is { } saved && saved.size.X == saved.size.Z && saved.size.X <= OsmPlan.MaxSide
            && saved.resolution is >= 33 and <= TerrainRecord.MaxResolution && ((saved.resolution - 1) & (saved.resolution - 2)) == 0
            && terrain.TerrainData?.Size.Y == saved.size.Y
            ? TerrainGrowth.Grow(terrain, saved.size.X, saved.resolution)
            : null;
        if (!NetworkIO.TryRestore(g, doc, out error, nodeScale(), terrain))
        {
            grown?.Undo();
            return false;
        }
        if (grown is not null)
            TerrainGrew?.Invoke(doc.terrain!.size.X);
        Restored?.Invoke();
        RecordEdit(label, before);
        return true;
    }

    /// <summary>Writes the city as binary glTF into the export folder; the path, or null.</summary>
    public string? Export()
    {
        if (Graph is not { } g)
            return null;
        var folder = ExportFolder ?? Path.Combine(GameInfo.DataFolder, "exports");
        var path = Path.Combine(folder, (NetworkName ?? "city") + "-" + Stamp() + ".glb");
        if (!CityExporter.TryExport(g, path, out var error))
        {
            Log.Warning("Exporting the city failed: " + error);
            Show(error, MessageKind.Refusal);
            return null;
        }
        Log.Info("Exported the city to " + path);
        Show("Exported " + Path.GetFileName(path) + " to " + Path.GetDirectoryName(path), MessageKind.Success);
        return path;
    }
}
