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
