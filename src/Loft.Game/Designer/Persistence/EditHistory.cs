namespace Loft.Game.Designer.Persistence;

/// <summary>
/// Undo and redo of network edits for one session, without a limit. Most steps are a
/// <see cref="NetworkChange"/>: the nodes, roads and cells one edit added, removed or altered, put
/// back through the graph's own operations. An edit that replaced the whole network is a
/// <see cref="DocumentStep"/> holding the network before and after. Recording a new edit drops the
/// steps that were undone.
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
        return Record(new DocumentStep(label, before, after));
    }

    /// <summary>Adds a step after the current position and drops the undone steps; false for none (an edit that changed nothing).</summary>
    public bool Record(EditStep? step)
    {
        if (step is null)
            return false;
        steps.RemoveRange(done, steps.Count - done);
        steps.Add(step);
        done++;
        return true;
    }

    /// <summary>Replaces the last step, when it is the newest one done, with what <paramref name="wrap"/> makes of it (an edit that did more than its step knows).</summary>
    public void WrapLast(Func<EditStep, EditStep> wrap)
    {
        ArgumentNullException.ThrowIfNull(wrap);
        if (done > 0 && done == steps.Count)
            steps[done - 1] = wrap(steps[done - 1]);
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
        if (!step.Undo(graph, out error, nodeScale))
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
        if (!step.Redo(graph, out error, nodeScale))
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
