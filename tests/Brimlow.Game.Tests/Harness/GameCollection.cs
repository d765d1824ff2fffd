namespace Brimlow.Game.Tests.Harness;

/// <summary>
/// Tests that boot a game or touch the process-wide parts of the game (the services' instance slots, the log sink,
/// the data folder, the save system's state, the catalogue caches) run one at a time in this collection, after the
/// tests of pure rules, which run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game";
}
