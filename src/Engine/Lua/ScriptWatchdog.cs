using System.Diagnostics;

namespace Engine.Lua;

/// <summary>
/// One thread that looks, every <see cref="Tick"/>, at the call each live state is running: a call that has run past
/// its state's time limit, or past the grace once the program quits, gets its stop posted to the state (see
/// <see cref="LuaState.LookAtRunningCall"/>). The script itself is stopped on its own thread, by the state's hook.
/// A call the hook cannot reach ends the process (<see cref="GiveUp"/>), and so does any call or close of the
/// scripts whose thread has run <see cref="LuaState.QuitDeadline"/> since the player interrupted the program, or
/// that still runs <see cref="LuaState.QuitBackstop"/> after it.
/// </summary>
internal static class ScriptWatchdog
{
    /// <summary>How often the calls are looked at: a stop comes at most this late.</summary>
    internal static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(10);

    private static readonly List<LuaState> Watched = [];
    // the states being closed, and how long each one's thread had run as its close began
    private static readonly Dictionary<LuaState, long> Closing = [];
    private static readonly Lock Gate = new();
    private static readonly long StoppedGraceTicks = (long)(LuaState.StoppedGrace.TotalSeconds * Stopwatch.Frequency);
    private static readonly long QuitDeadlineTicks = (long)(LuaState.QuitDeadline.TotalSeconds * Stopwatch.Frequency);
    private static readonly long QuitBackstopTicks = (long)(LuaState.QuitBackstop.TotalSeconds * Stopwatch.Frequency);
    // how long each state's thread had run as the interrupt was first seen
    private static readonly Dictionary<LuaState, long> RanAtInterrupt = [];
    private static readonly string UnstoppableCloseLine = string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"[Lua] Fatal: the scripts' finalisers (their place is not known) still run {LuaState.StoppedGrace.TotalSeconds:0.#} s after their state began to close, " +
        $"where the Lua library lets no stop in: the client ends with status {LuaState.UnstoppableScriptExitCode}");
    private static string ClosingPastQuitLine(TimeSpan past) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"[Lua] Fatal: the scripts' finalisers (their place is not known) still run {past.TotalSeconds:0.#} s after the game was interrupted, " +
        $"as their state closes: the client ends with status {LuaState.UnstoppableScriptExitCode}");
    private static Thread? _thread;
    // when this thread first saw the quit asked for, or 0 while none is; and the interrupt
    private static long _quitSeen;
    private static long _interruptSeen;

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

    /// <summary>
    /// Before the state closes: once this returns, nothing is posted or signalled to it; a close whose thread has run
    /// <see cref="LuaState.StoppedGrace"/> since ends the process.
    /// </summary>
    public static void Forget(LuaState state)
    {
        lock (Gate)
        {
            Watched.Remove(state);
            Closing[state] = state.ThreadRunningTime;
        }
    }

    /// <summary>The state has closed, or its close failed.</summary>
    public static void Closed(LuaState state)
    {
        lock (Gate) Closing.Remove(state);
    }

    private static void Run()
    {
        while (true)
        {
            Thread.Sleep(Tick);
            long now = Stopwatch.GetTimestamp();
            _quitSeen = Seen(Application.IsQuitRequested, _quitSeen, now);
            _interruptSeen = Seen(Application.IsInterrupted, _interruptSeen, now);
            bool pastBackstop = _interruptSeen != 0 && now - _interruptSeen > QuitBackstopTicks;
            string? unstoppable = null;
            lock (Gate)
            {
                if (_interruptSeen == 0) RanAtInterrupt.Clear();
                foreach (var state in Watched)
                {
                    unstoppable ??= state.LookAtRunningCall(now, _quitSeen);
                    if (PastInterrupt(state, pastBackstop) is { } past) unstoppable ??= state.LookPastQuitDeadline(past);
                }
                foreach (var (state, since) in Closing)
                {
                    if (state.ThreadRunningTime - since > StoppedGraceTicks) unstoppable ??= UnstoppableCloseLine;
                    else if (PastInterrupt(state, pastBackstop) is { } past) unstoppable ??= ClosingPastQuitLine(past);
                }
            }
            if (unstoppable != null) GiveUp(unstoppable);
        }
    }

    // How long the state's thread has run past the interrupt once that passes the deadline (or the backstop has
    // passed), else null; under the gate, while an interrupt stands.
    private static TimeSpan? PastInterrupt(LuaState state, bool pastBackstop)
    {
        if (_interruptSeen == 0) return null;
        if (pastBackstop) return LuaState.QuitBackstop;
        long ran = state.ThreadRunningTime;
        if (!RanAtInterrupt.TryGetValue(state, out var atInterrupt)) RanAtInterrupt[state] = atInterrupt = ran;
        return ran - atInterrupt > QuitDeadlineTicks ? LuaState.QuitDeadline : null;
    }

    // since when a request stands, first seen now; 0 while it does not
    private static long Seen(bool asked, long since, long now) => !asked ? 0 : since != 0 ? since : now;

    // The last resort, for a script whose thread has run a grace past its stop where no stop reaches (a library call
    // that does not return), or a grace into its state's close, whose finalisers run with every hook off: its thread
    // runs nothing but the script, and would never run anything else again. The process ends with its own status; what the client log
    // holds is written on the way out.
    private static void GiveUp(string line)
    {
        Debug.LogError(line);
        Environment.Exit(LuaState.UnstoppableScriptExitCode);
    }
}
