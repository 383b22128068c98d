namespace Curbside.Game.Tests;

/// <summary>Tests that touch the shared (static) game state run one at a time.</summary>
[CollectionDefinition("GameState", DisableParallelization = true)]
public sealed class GameStateCollection
{
}
