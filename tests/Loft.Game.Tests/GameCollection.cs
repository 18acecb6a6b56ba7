namespace Loft.Game.Tests;

/// <summary>The game's components keep static Instance fields: their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game statics";
}
