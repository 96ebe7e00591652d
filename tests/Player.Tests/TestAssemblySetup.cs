// The Player's runs use the engine's current loop, the game's managers and the log sinks, which are process-wide,
// so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
