// The game's managers (its singletons) and the client log's listeners on the engine log are process-wide, so the
// tests of this assembly run one at a time.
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
