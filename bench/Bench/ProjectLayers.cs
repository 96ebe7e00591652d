using System.Runtime.CompilerServices;

namespace Bench;

internal static class ProjectLayers
{
    // the Player names the project's layers before anything reads them (the sample map's objects name theirs)
    [ModuleInitializer]
    internal static void Apply() => Game.GameLayers.Apply();
}
