namespace Loft.Game.Designer.Persistence;

/// <summary>One undoable edit: what it is called and the network before and after it.</summary>
public sealed record EditStep(string Label, NetworkDocument Before, NetworkDocument After);
