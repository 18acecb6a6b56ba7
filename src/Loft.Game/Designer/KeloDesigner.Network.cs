using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Game.Designer.Panel;
using Loft.Game.Designer.Persistence;
using Loft.Game.Designer.Tools;

namespace Loft.Game.Designer;

/// <summary>
/// The designer's side of its <see cref="NetworkSession"/>: every edit is one undoable step (Ctrl+Z,
/// Ctrl+Y or Ctrl+Shift+Z), the network saves to and loads from the user's data folder (Ctrl+S,
/// Ctrl+O and the panel's buttons), the city exports to binary glTF. The keys and the history
/// bookkeeping of a tool's click are here; the work is the session's, which reports in the message strip.
/// </summary>
public sealed partial class KeloDesigner
{
    [NonSerialized] NetworkSession? session;
    [NonSerialized] NetworkEdit? pendingEdit;
    [NonSerialized] NetworkDocument? gridCityBefore;

    /// <summary>The designer's document: edit history, saved files, the Load list and the export.</summary>
    public NetworkSession Session => session ??= new NetworkSession(() => graph, () => terr, () => nodeScale)
    {
        Message = ShowMessage,
        Restoring = DropSelections,
        Restored = AfterRestore,
        ImportOptions = () => new Osm.OsmPlan.Options(nodeScale, graph?.intersectionAngleLimit ?? 20f, roadSegmentLength, flattenAmount, nodeScale),
        TerrainGrew = FitToTerrain,
    };

    public EditHistory History => Session.History;

    /// <summary>A file to open once the designer has started (the game's <c>--open FILE</c>); see <see cref="NetworkSession.OpenResult"/>.</summary>
    public string? openOnStart;

    static bool ShiftHeld => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    /// <summary>The edit the frame's click makes, begun on first use by a tool (just before it changes the graph).</summary>
    internal NetworkEdit? ClickEdit() => pendingEdit ??= Session.BeginEdit();

    /// <summary>Runs a tool's click: an edit is recorded under its label, a refusal is logged and shown on the message strip.</summary>
    void RunClick(Func<ClickOutcome> click)
    {
        pendingEdit = null;
        var outcome = click();
        if (outcome.Result == ClickResult.Edited && pendingEdit is not null)
            Session.FinishEdit(pendingEdit, outcome.Label!);
        pendingEdit = null;
        Conclude(outcome);
    }

    void Conclude(in ClickOutcome outcome)
    {
        if (outcome.Result != ClickResult.Refused)
            return;
        if (outcome.LogLine is not null)
            Log.Info(outcome.LogLine);
        if (outcome.Reason is not null)
            ShowMessage(outcome.Reason, MessageKind.Refusal);
    }

    /// <summary>
    /// The road-kind row: new roads get <paramref name="kind"/> and its width, and the selected
    /// road, when there is one, becomes one (one undo step; refused on the message line when the
    /// road is too short for the new width).
    /// </summary>
    public void ChooseRoadKind(RoadKind kind)
    {
        newRoadKind = kind;
        roadWidth = RoadKinds.Width(kind);
        if (graph is null)
            return;
        graph.newRoadKind = kind;
        if (curRoad is not { } road || !road.IsAlive() || road.kind == kind)
            return;
        RunClick(() =>
        {
            ClickEdit()?.TouchRoad(road);
            return graph.SetRoadKind(road, kind)
                ? ClickOutcome.Edited("Road kind " + kind)
                : ClickOutcome.Refused("Road " + road.SceneObject.Name + " was not made a " + kind + ": " + graph.lastRefusal, graph.lastRefusal);
        });
    }

    /// <summary>The radius a roundabout at <paramref name="node"/> gets: the one chosen, else the default by its roads' widths.</summary>
    public float RoundaboutRadiusAt(KeloNode node) => roundaboutRadius > 0f ? roundaboutRadius : KeloGraph.DefaultRoundaboutRadius(node);

    /// <summary>
    /// The Roundabout button: the selected junction becomes a ring of roads round a green, as one
    /// undo step; a refusal says why on the message line and changes nothing.
    /// </summary>
    public void MakeRoundabout()
    {
        if (graph is null || curData is not { } centre)
            return;
        var radius = RoundaboutRadiusAt(centre);
        DropSelections();
        RunClick(() =>
        {
            var edit = ClickEdit();
            if (!graph.MakeRoundabout(centre, radius, nodeScale, out var ring))
            {
                var reason = graph.lastRefusal;
                // A road refused once the junction was gone: the edit so far is taken back.
                if (edit?.Finish("Roundabout") is { } partial)
                    partial.Undo(graph, out _, nodeScale);
                return ClickOutcome.Refused("No roundabout at " + centre.name + ": " + reason, reason);
            }
            UpdateSideWalk();
            var middle = new HashSet<KeloNode>(ring);
            if (graph.cells.Find(c => c.cycleNodes.Count == ring.Count && c.cycleNodes.All(middle.Contains)) is { } green)
            {
                green.park = true;
                green.UpdateCell();
            }
            return ClickOutcome.Edited("Roundabout");
        });
    }

    void GridCityStarts() => gridCityBefore = Session.Snapshot();

    void GridCityEnds()
    {
        // What the last steps' rays left for later comes in with the finishing step.
        Loft.Engine.Physics.Physics.SyncTransforms();
        if (gridCityBefore is { } before)
            Session.RecordEdit("Grid City", before);
        gridCityBefore = null;
    }

    /// <summary>Ctrl+Z, Ctrl+Y / Ctrl+Shift+Z, Ctrl+S, Ctrl+O and Ctrl+I.</summary>
    void NetworkKeys()
    {
        if (!DesignerTool.ControlHeld)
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
        else if (Input.GetKeyDown(KeyCode.I))
        {
            Session.OpenImportList();
        }
    }

    /// <summary>
    /// After an import grew the terrain to <paramref name="side"/> metres: the height snapshot the
    /// quit restores is the grown ground, the overview camera may rise to see it all, and the car
    /// may drive on all of it.
    /// </summary>
    void FitToTerrain(float side)
    {
        if (terr?.TerrainData is { } data)
            originalHeights = data.GetHeights(0, 0, data.HeightmapResolution, data.HeightmapResolution);
        maxCameraDist = System.Math.Max(maxCameraDist, side * 0.6f);
        if (camControls.IsAlive())
            camControls!.cameraDistance = System.Math.Min(maxCameraDist, System.Math.Max(camControls.cameraDistance, side * 0.5f));
        if (fpsCam?.GetComponent<Demo.DemoCar>() is { } car)
        {
            car.areaMin = new System.Numerics.Vector2(-side / 2, -side / 2);
            car.areaMax = new System.Numerics.Vector2(side / 2, side / 2);
        }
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
        var driving = Driving.Driving;
        if (curHideNodes || driving)
            graph?.DisableNodeGraphics();
        if (curHideCells || driving)
            graph?.DisableCellGraphics();
    }
}
