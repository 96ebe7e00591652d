using System.Diagnostics;

namespace Engine.Lua;

/// <summary>
/// One thread that looks, every <see cref="Tick"/>, at the call each live state is running: a call that has run past
/// its state's time limit, or past the grace once the program quits, gets its stop posted to the state (see
/// <see cref="LuaState.LookAtRunningCall"/>). The script itself is stopped on its own thread, by the state's hook.
/// </summary>
internal static class ScriptWatchdog
{
    /// <summary>How often the calls are looked at: a stop comes at most this late.</summary>
    internal static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(10);

    private static readonly List<LuaState> Watched = [];
    private static readonly Lock Gate = new();
    private static Thread? _thread;

    public static void Watch(LuaState state)
    {
        lock (Gate)
        {
            Watched.Add(state);
            if (_thread != null) return;
            _thread = new Thread(Run) { IsBackground = true, Name = "Script watchdog" };
            _thread.Start();
        }
    }

    /// <summary>Before the state closes: once this returns, nothing is posted or signalled to it.</summary>
    public static void Forget(LuaState state)
    {
        lock (Gate) Watched.Remove(state);
    }

    private static void Run()
    {
        while (true)
        {
            Thread.Sleep(Tick);
            long now = Stopwatch.GetTimestamp();
            lock (Gate)
            {
                foreach (var state in Watched) state.LookAtRunningCall(now);
            }
        }
    }
}
