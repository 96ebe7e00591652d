// The game's managers, the engine's current loop, the main-thread dispatcher and the log sinks are process-wide,
// so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
