// The Player's runs use the render backend, the game's managers and the log's process-wide sink and events, so the
// tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
