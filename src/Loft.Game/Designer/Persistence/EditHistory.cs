namespace Loft.Game.Designer.Persistence;

/// <summary>
/// Undo and redo of network edits for one session, without a limit. Each step keeps a snapshot of
/// the network before and after the edit; undoing restores the before snapshot and redoing the
/// after snapshot through <see cref="NetworkIO.TryRestore"/>, so the graph's rules hold at every
/// step. Recording a new edit drops the steps that were undone.
/// </summary>
public sealed class EditHistory
{
    readonly List<EditStep> steps = new();
    int done;

    /// <summary>Steps that can be undone (those before the current position).</summary>
    public int UndoCount => done;

    public int RedoCount => steps.Count - done;

    public bool CanUndo => done > 0;

    public bool CanRedo => done < steps.Count;

    /// <summary>The label of the step <see cref="Undo"/> would undo, or null.</summary>
    public string? UndoLabel => CanUndo ? steps[done - 1].Label : null;

    public string? RedoLabel => CanRedo ? steps[done].Label : null;

    /// <summary>
    /// Adds an edit after the current position and drops the undone steps. An edit that changed
    /// nothing (equal snapshots) is not kept: false.
    /// </summary>
    public bool Record(string label, NetworkDocument before, NetworkDocument after)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(after);
        if (before.SameAs(after))
            return false;
        steps.RemoveRange(done, steps.Count - done);
        steps.Add(new EditStep(label, before, after));
        done++;
        return true;
    }

    /// <summary>Puts the network back as it was before the last done step; its label, or null (nothing to undo, or the restore was refused: see <paramref name="error"/>).</summary>
    public string? Undo(KeloGraph graph, out string error, float? nodeScale = null)
    {
        if (!CanUndo)
        {
            error = "Nothing to undo.";
            return null;
        }
        var step = steps[done - 1];
        if (!NetworkIO.TryRestore(graph, step.Before, out error, nodeScale))
            return null;
        done--;
        return step.Label;
    }

    /// <summary>Makes the next undone step again; its label, or null (nothing to redo, or the restore was refused: see <paramref name="error"/>).</summary>
    public string? Redo(KeloGraph graph, out string error, float? nodeScale = null)
    {
        if (!CanRedo)
        {
            error = "Nothing to redo.";
            return null;
        }
        var step = steps[done];
        if (!NetworkIO.TryRestore(graph, step.After, out error, nodeScale))
            return null;
        done++;
        return step.Label;
    }

    public void Clear()
    {
        steps.Clear();
        done = 0;
    }
}
