using Engine;

namespace Game.Tools;

/// <summary>
/// The server clock: the difference between the server time and the engine's real time since
/// start-up, so it advances in real time (not scaled) between two settings.
/// </summary>
public static class TimeTool
{
    private static double _realTime2ServerTimeDelta;

    /// <summary>Raised after the server time is set; the client restarts its once-a-second timer here.</summary>
    public static event Action? ServerTimeSet;

    public static void Init()
    {
    }

    public static void SetServerTime(double serverTime)
    {
        _realTime2ServerTimeDelta = serverTime - Time.RealtimeSinceStartup;
        ServerTimeSet?.Invoke();
    }

    public static double ServerNow() => _realTime2ServerTimeDelta + Time.RealtimeSinceStartup;
}
