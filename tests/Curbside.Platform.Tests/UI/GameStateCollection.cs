namespace Curbside.Platform.Tests;

/// <summary>Tests that touch the platform's class-wide state (input, UI pointer routing, audio volume, render
/// and quality settings, window size) run one after another.</summary>
[CollectionDefinition("GameState", DisableParallelization = true)]
public sealed class GameStateCollection { }
