namespace Zarvo.Game.Tests;

/// <summary>Tests that create a MonoGame Game: one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>Tests that touch class-wide game state (Utils, instances, counters): one at a time, each resets it first.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection;
