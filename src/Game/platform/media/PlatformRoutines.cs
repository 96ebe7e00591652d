using System.Collections;

namespace Game.Platform;

/// <summary>
/// Where the platform services run their frame-stepped routines: the root component of the running game
/// (until the client sets its own host, the routine host <see cref="Util"/>).
/// </summary>
public static class PlatformRoutines
{
    public static Func<IEnumerator, Engine.Coroutine> Starter { get; set; } = Util.StartCo;

    public static Engine.Coroutine Start(IEnumerator routine) => Starter(routine);
}
