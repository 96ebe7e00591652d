namespace Player.Tests;

/// <summary>
/// The tests that drive the Player's parts inside the test process (its frame runner, wiring, scenes, log and
/// window): they share the render backend, the log's sink and events and the game's managers, so they run in turn.
/// A test whose Player runs in a process of its own (<see cref="PlayerRun"/>) names no collection and runs beside
/// the others.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InHostCollection
{
    public const string Name = "the Player inside the test process";
}
