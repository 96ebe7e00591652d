// The game's managers, the engine's current loop, the main-thread dispatcher and the log sinks are process-wide,
// so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests
{
    internal static class ProjectLayers
    {
        // the Player names the project's layers before anything reads them; the tests do the same
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Apply() => GameLayers.Apply();
    }
}
