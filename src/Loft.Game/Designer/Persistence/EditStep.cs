namespace Loft.Game.Designer.Persistence;

/// <summary>One undoable edit: what it is called, and how to take it back and make it again.</summary>
public abstract class EditStep
{
    protected EditStep(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        Label = label;
    }

    public string Label { get; }

    /// <summary>Puts the network back as it was before the edit; false (and why) when it cannot, with the network unchanged.</summary>
    public abstract bool Undo(KeloGraph graph, out string problem, float? nodeScale);

    /// <summary>Makes the edit again on the network as it was before it; false (and why) when it cannot, with the network unchanged.</summary>
    public abstract bool Redo(KeloGraph graph, out string problem, float? nodeScale);
}
