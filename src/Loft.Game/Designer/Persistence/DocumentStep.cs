namespace Loft.Game.Designer.Persistence;

/// <summary>
/// An edit that replaced the whole network (a grid city, Clear Graph, a load): the network before
/// and after as documents, restored through <see cref="NetworkIO.TryRestore"/>.
/// </summary>
public sealed class DocumentStep : EditStep
{
    public DocumentStep(string label, NetworkDocument before, NetworkDocument after)
        : base(label)
    {
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(after);
        Before = before;
        After = after;
    }

    public NetworkDocument Before { get; }

    public NetworkDocument After { get; }

    public override bool Undo(KeloGraph graph, out string problem, float? nodeScale) => NetworkIO.TryRestore(graph, Before, out problem, nodeScale);

    public override bool Redo(KeloGraph graph, out string problem, float? nodeScale) => NetworkIO.TryRestore(graph, After, out problem, nodeScale);
}
