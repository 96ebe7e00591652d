using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Engine.Lua;

/// <summary>
/// The limits that keep a script from hanging or exhausting the program: a time limit on each call into the
/// scripts, a stop when the program quits, and a cap on the state's heap. The <see cref="ScriptWatchdog"/> posts a
/// call that ran too long; the allocator sees the heap pass its cap. Either way the state's count hook finds the
/// stop on the script's own thread. That hook is set only once it is needed where the native watch can set it from
/// a signal (<see cref="NativeScriptWatch"/>): the library traps every instruction while a hook is set, whatever its
/// count. Elsewhere it stays set, running every <see cref="CheckInterval"/> instructions. The hook cannot raise an
/// error itself (a longjmp across its managed frame is undefined), so it hands the thread to a hook written in Lua,
/// which raises the error where the script stands, naming its module and line. The library lets no hook into a
/// finaliser or the message handler of an error a hook raised: the scripts' finalisers run on coroutines of their own
/// (see LuaState.Finalisers), and a stop passes the scripts' message handlers by. A script that runs on where no stop
/// reaches (a library call that does not return) cannot be stopped at all: once its thread has run a grace past its
/// stop the process ends, with one fatal line (see <see cref="LookAtRunningCall"/>).
/// </summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Instructions between two runs of a hook kept set always: rarely enough that managed code costs nothing.</summary>
    public const int CheckInterval = 100_000;

    /// <summary>
    /// Instructions between two runs of a hook set because a stop may be due: every one, so a loop whose every pass
    /// is a slow library call is stopped at its next instruction.
    /// </summary>
    internal const int ArmedInterval = 1;

    /// <summary>A script running this long after the program was asked to quit, or later, is stopped.</summary>
    internal static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// A script whose thread has run this long after the player interrupted the program (<see cref="Application.Interrupt"/>,
    /// Ctrl-C), stopped or not, is not waited for: the process ends, so that Ctrl-C ends the client within a second
    /// whatever its scripts do. Counted in the thread's own running time, as the stops are: a stop that lands in a
    /// few milliseconds of the script's own running is not taken for one that never lands because a busy machine ran
    /// the thread late. A thread that does not run at all is given up on after <see cref="QuitBackstop"/>.
    /// </summary>
    internal static readonly TimeSpan QuitDeadline = TimeSpan.FromSeconds(0.8);

    /// <summary>The wall-clock time after an interrupt past which a script still running ends the process, whether its thread ran or not.</summary>
    internal static readonly TimeSpan QuitBackstop = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A call whose thread has run this long after its stop was posted cannot be stopped: the process ends. Counted
    /// in the thread's own CPU time where the system gives it, so that a machine too busy to run the thread is not
    /// taken for a script that cannot be stopped.
    /// </summary>
    internal static readonly TimeSpan StoppedGrace = TimeSpan.FromSeconds(3);

    /// <summary>The exit status of a process ended because a script could not be stopped.</summary>
    public const int UnstoppableScriptExitCode = 5;

    // a request this large past the heap's limit fails at once, where the allocator stands; smaller ones are
    // caught by the count hook, up to a slack past which they fail too. The host's own blocks are never refused
    // inside the reserve (see LuaState.Host): the slack leaves the reserve room for them.
    private const long LargeRequest = 64 * 1024;
    private const long LeastReserve = 16 * 1024 * 1024;
    private const int MaskCount = 1 << 3;
    private const int GcCollect = 2;
    private const int GcStep = 5;
    private const int TimeOverrun = 1, QuitOverrun = 2;

    private static readonly LuaFunction StopReasonFunction = StopReasonForScript;
    private static readonly LuaFunction NestedFunction = IsNestedForScript;
    private static readonly LuaFunction IdleFunction = IdleForScript;
    private static readonly LuaFunction ClosingFunction = ClosingForScript;
    private static readonly LuaFunction ClosedFunction = ClosedForScript;
    private static readonly LuaFunction StoppingFunction = StoppingForScript;
    private static readonly bool SignalledWatch = NativeScriptWatch.TryOpen(&CheckLimits, ArmedInterval);
    private static readonly long QuitGraceTicks = (long)(QuitGrace.TotalSeconds * Stopwatch.Frequency);
    private static readonly long StoppedGraceTicks = (long)(StoppedGrace.TotalSeconds * Stopwatch.Frequency);

    private readonly HeapAccount* _heap;
    // the debug library's hook, which calls the Lua function kept for each thread: where a stopped thread goes
    private IntPtr _scriptHook;
    private int _watchRef;
    // the native slot whose hook a signal sets, or a slot of this state's own where none is given
    private NativeScriptWatch.Slot* _slot = NewOwnSlot();
    private bool _signalled;
    private int _depth;
    // outermost calls begun: the watchdog tells one call from the next by it
    private long _calls;
    private long _timeLimitTicks = Stopwatch.Frequency * 5;
    // what the watchdog posted, and for which call
    private int _overrun;
    private long _overrunCall;
    // the watchdog's own: the call it saw last, and how long the state's thread had run by then; the call it posted
    // a stop to, and how long the state's thread had run by then
    private long _seenCall;
    private long _seenSince;
    private long _postedCall;
    private long _postedSince;
    // the state's system thread's running time
    private readonly ThreadCpuClock _threadClock = ThreadCpuClock.OfThisThread();
    // the call whose stop was told: once for each, caught by the script or not; and the line that tells it, logged
    // once the outermost call has ended (a log line calls the log's listeners, scripts among them, which must not run
    // inside the hook that stops)
    private long _loggedStopCall;
    private string? _stopLine;
    // why the stopped call stops; its mark, and a memory error's (what it left is collected once the outermost
    // call has ended), are kept in the slot, read at the end of every call with the hook's own
    private string? _stopping;
    // the coroutines being closed and not yet back, innermost last, each held by a registry reference meanwhile
    private readonly Stack<(int Reference, IntPtr Before)> _closing = new();

    // the first two fields are read by the native member call too (member_index.c)
    private struct HeapAccount
    {
        // 1 while managed code works with the state, 0 while the scripts run
        public int InHost;
        // set when the host's own blocks went past the limit since its frame began, or one of its pushes was refused
        public int Overdrawn;
        public long Used;
        public long Limit;
        // the most the host's blocks may take, and the scripts' small ones
        public long HostCeiling;
        public long ScriptCeiling;
        public long Peak;
        // where the allocator sets the hook when the heap passes its limit: null unless signals set it
        public NativeScriptWatch.Slot* Watch;
        // the coroutine the state's members last found it from, and the state (a handle), which the allocator
        // makes forget it before the thread's block is freed
        public void* Thread;
        public IntPtr Owner;
        // the slot's mark that has what the call left collected as it ends: a block of the host's of
        // CollectedBlockBytes or more, larger than all the heap held beside it, sets it
        public byte* CollectMark;
        // a block made ahead for the string a push makes next (see OfferBlock), and its size
        public void* Offered;
        public nuint OfferedSize;
    }

    /// <summary>The least time limit: the watchdog looks at the calls once a tick, so no stop comes sooner.</summary>
    public static TimeSpan LeastTimeLimit => ScriptWatchdog.Tick;

    /// <summary>
    /// How long one call into the scripts from outside may run before it is stopped with a script error, in the
    /// running time of the state's thread (see <see cref="LookAtRunningCall"/>).
    /// </summary>
    public TimeSpan TimeLimit
    {
        get => TimeSpan.FromSeconds((double)Volatile.Read(ref _timeLimitTicks) / Stopwatch.Frequency);
        set
        {
            if (value < LeastTimeLimit)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, string.Create(CultureInfo.InvariantCulture,
                    $"A script time limit must be at least the watch's tick of {LeastTimeLimit.TotalMilliseconds:0} ms."));
            }
            Volatile.Write(ref _timeLimitTicks, (long)(value.TotalSeconds * Stopwatch.Frequency));
        }
    }

    /// <summary>The most the scripts' heap may hold, in bytes; past it an allocation is Lua's "not enough memory".</summary>
    public long HeapLimit
    {
        get => _heap->Limit;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A script heap limit must be positive.");
            SetLimit(_heap, value);
        }
    }

    /// <summary>The bytes the state's heap holds now.</summary>
    internal long HeapInUse => _heap->Used;

    /// <summary>The most the state's heap has held.</summary>
    internal long HeapPeak => _heap->Peak;

    /// <summary>
    /// Whether the running call is being stopped: a callback that failed by it inside that call is not a failure of
    /// its own to tell, since the stop ends the call around it too and is told once there.
    /// </summary>
    public bool StopUnderWay => _stopping != null;

    /// <summary>How long the state's system thread has run, in <see cref="Stopwatch"/> ticks: the measure of its graces.</summary>
    internal long ThreadRunningTime => _threadClock.Now();

    /// <summary>Whether a hook is set on the state's threads only once a stop may be due.</summary>
    internal bool HookSetOnlyWhenDue => _signalled;

    // the host's reserve grows with the heap, so the growth of its largest tables fits in it
    private static void SetLimit(HeapAccount* heap, long limit)
    {
        long reserve = Math.Max(LeastReserve, limit / 16);
        heap->Limit = limit;
        heap->HostCeiling = limit > long.MaxValue - reserve ? long.MaxValue : limit + reserve;
        heap->ScriptCeiling = limit > long.MaxValue - reserve / 4 ? long.MaxValue : limit + reserve / 4;
    }

    #pragma warning disable RS0030 // the state's own account, a few bytes
    private static HeapAccount* NewHeapAccount() => (HeapAccount*)NativeMemory.AllocZeroed((nuint)sizeof(HeapAccount));
    #pragma warning restore RS0030

    // the state's calls are counted from its first: until the native watch gives a slot, the state has its own
    #pragma warning disable RS0030 // the state's own slot, a few bytes
    private static NativeScriptWatch.Slot* NewOwnSlot() => (NativeScriptWatch.Slot*)NativeMemory.AllocZeroed((nuint)sizeof(NativeScriptWatch.Slot));
    #pragma warning restore RS0030

    // Called once the runtime has run: from here on every allocation is counted, the blocks made so far included
    // (the same C heap holds them, so the counting allocator may grow and free them too).
    private void InstallLimits()
    {
        _heap->Used = (long)LuaGc(Handle, 3, 0) * 1024 + LuaGc(Handle, 4, 0);
        _heap->Peak = _heap->Used;
        SetLimit(_heap, long.MaxValue);
        _heap->InHost = 1;
        var given = SignalledWatch ? NativeScriptWatch.Take(Handle) : null;
        if (given != null)
        {
            NativeMemory.Free(_slot);
            _slot = given;
            _signalled = true;
            _heap->Watch = given;
        }
        _heap->CollectMark = &_slot->CollectAfter;
        SetAllocator(Handle, &Allocate, (IntPtr)_heap);

        PushRuntimeFunction("watch");
        PushHostFunction(StopReasonFunction);
        PushHostFunction(NestedFunction);
        PushHostFunction(IdleFunction);
        // the coroutines being run matter only where a signal sets the hook
        if (_signalled)
        {
            _lua.PushLightUserData((IntPtr)_slot);
            PushCClosure(Handle, NativeScriptWatch.Resume, 1);
            PushHostFunction(ClosingFunction);
            PushHostFunction(ClosedFunction);
            // its upvalue, the runtime's own yield, is set by the runtime
            _lua.PushNil();
            PushCClosure(Handle, NativeScriptWatch.Yield, 1);
            _lua.PushLightUserData((IntPtr)_slot);
            PushCClosure(Handle, NativeScriptWatch.Wrap, 1);
        }
        else
        {
            for (int i = 0; i < 5; i++) _lua.PushNil();
        }
        PushHostFunction(FinaliseFunction);
        PushHostFunction(StoppingFunction);
        PushMetatableFunctions();
        CallRuntime(12, 1);
        // the runtime set its Lua hook on this thread: that is the debug library's dispatcher, kept for later
        _scriptHook = GetHook(Handle);
        _watchRef = _lua.Ref(LuaRegistry.Index);
        MakeCollectorThread();
        Idle(Handle);
        ScriptWatchdog.Watch(this);
    }

    // Before the state closes: from here on nothing posts a stop or sets a hook on it, not even a signal already
    // on its way (its handler runs on this thread and finds no thread to arm). Finalisers may still call in.
    private void QuietLimits()
    {
        ScriptWatchdog.Forget(this);
        _heap->Watch = null;
        _slot->Main = IntPtr.Zero;
        _slot->Running = IntPtr.Zero;
    }

    // once the state has closed
    private void ReleaseLimits()
    {
        if (_signalled) NativeScriptWatch.GiveBack(_slot);
        else NativeMemory.Free(_slot);
        GCHandle.FromIntPtr(_heap->Owner).Free();
        NativeMemory.Free(_heap);
    }

    /// <summary>The thread's hook while no stop is due: none where a signal sets it, else the cheap one.</summary>
    private void Idle(IntPtr thread)
    {
        if (!_signalled)
        {
            SetHook(thread, &CheckLimits, MaskCount, CheckInterval);
            return;
        }
        SetHook(thread, null, 0, 0);
        if (thread == Handle) _slot->Armed = 0;
    }

    /// <summary>The host's hook for a new coroutine: as the watch stands now.</summary>
    private void GiveHostHook(IntPtr thread)
    {
        if (!_signalled) SetHook(thread, &CheckLimits, MaskCount, CheckInterval);
        else if (_slot->Armed != 0) SetHook(thread, &CheckLimits, MaskCount, ArmedInterval);
        else SetHook(thread, null, 0, 0);
    }

    /// <summary>A call into the scripts begins.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Enter()
    {
        if (_depth++ == 0) _calls++;
    }

    /// <summary>
    /// A call into the scripts has ended. When the outermost call was stopped or had its hook set, its threads go
    /// back to their idle hook and what a stopped call left is collected, so that a runaway allocation's memory goes
    /// back to the program.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Exit(int status)
    {
        if (status == (int)LuaStatus.ErrMem) _slot->CollectAfter = 1;
        if (--_depth == 0 && _slot->Marks != 0) Recover();
    }

    // The stop's line is told first, before anything a collection runs. What the stopped call left is collected as a
    // call of its own, watched: the finalisers it runs are the scripts' code.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Recover()
    {
        if (!Settle()) return;
        Enter();
        LuaGc(Handle, GcCollect, 0);
        if (--_depth == 0 && _slot->Marks != 0) Settle();
    }

    // the marks of the call that ended put back, its stop told; true when what it left is to be collected
    private bool Settle()
    {
        bool collect = (_slot->Stopping | _slot->CollectAfter) != 0;
        SetStopping(null);
        _slot->CollectAfter = 0;
        // a coroutine whose close a stop cut short was never marked back
        while (_closing.Count > 0) Unref(_closing.Pop().Reference);
        _slot->Closing = 0;
        _slot->Running = IntPtr.Zero;
        Idle(Handle);
        if (_stopLine is { } line)
        {
            _stopLine = null;
            Debug.LogWarning(line);
        }
        return collect;
    }

    private void SetStopping(string? reason)
    {
        _stopping = reason;
        _slot->Stopping = reason != null ? (byte)1 : (byte)0;
    }

    private void Unref(int reference) => _lua.Unref(LuaRegistry.Index, reference);

    /// <summary>
    /// From the watchdog's thread: posts a stop for the running call once it has run past the time limit, or once
    /// the quit's grace has passed since <paramref name="quitSeen"/> (0 while no quit is asked for), and signals the
    /// state's thread to set its hook. A call whose thread has run <see cref="StoppedGrace"/> since its stop was
    /// first posted runs where the library lets no hook in, and nothing but the end of the process stops it: the
    /// fatal line to end it with is returned. The time limit and the grace are the state's thread's own running time,
    /// so a thread the machine is too busy to run, or a machine that was swapped out, is neither stopped nor given up
    /// on for its slowness; the quit's grace is the wall clock's, the time of the one who asked.
    /// </summary>
    internal string? LookAtRunningCall(long now, long quitSeen)
    {
        long call = Volatile.Read(ref _calls);
        if (Volatile.Read(ref _depth) == 0)
        {
            _seenCall = 0;
            return null;
        }
        long ran = _threadClock.Now();
        if (call != _seenCall)
        {
            _seenCall = call;
            _seenSince = ran;
            return null;
        }
        int overrun = ran - _seenSince > Volatile.Read(ref _timeLimitTicks) ? TimeOverrun
            : quitSeen != 0 && now - quitSeen > QuitGraceTicks ? QuitOverrun
            : 0;
        if (overrun == 0) return null;
        Volatile.Write(ref _overrunCall, call);
        Volatile.Write(ref _overrun, overrun);
        if (_signalled) NativeScriptWatch.Signal(_slot);
        if (_postedCall != call)
        {
            _postedCall = call;
            _postedSince = ran;
            return null;
        }
        return ran - _postedSince > StoppedGraceTicks ? UnstoppableLine(overrun) : null;
    }

    /// <summary>
    /// From the watchdog's thread, once <see cref="QuitDeadline"/> has passed since the interrupt: the fatal line to
    /// end the process with while a call into the scripts still runs, else null.
    /// </summary>
    /// <param name="past">How long it has run past the interrupt, in its own running time or past the backstop.</param>
    internal string? LookPastQuitDeadline(TimeSpan past)
    {
        if (Volatile.Read(ref _depth) == 0) return null;
        var place = PlaceOfHungScript();
        return string.Create(CultureInfo.InvariantCulture,
            $"[Lua] Fatal: {(place != null ? place + ": the script" : "the script (its place is not known)")} still runs {past.TotalSeconds:0.#} s after the game was interrupted: " +
            $"the client ends with status {UnstoppableScriptExitCode}");
    }

    private string UnstoppableLine(int overrun)
    {
        var place = PlaceOfHungScript();
        return string.Create(CultureInfo.InvariantCulture,
            $"[Lua] Fatal: {(place != null ? place + ": the script" : "the script (its place is not known)")} still runs {StoppedGrace.TotalSeconds:0.#} s after it was stopped " +
            $"({(overrun == TimeOverrun ? "past its time limit" : "the game is quitting")}), where no stop reaches it " +
            $"({(_signalled ? "" : "a loop of slow library calls between two of the watch's looks, or ")}a library call that does not return): " +
            $"the client ends with status {UnstoppableScriptExitCode}");
    }

    // The script's module and line, read from the watchdog's thread while the state's thread runs on: only as the
    // process is about to end, and only from the second level of the innermost thread down (the running function's
    // own frame may be half made as it calls; the frames below it stand still while it runs), so the nearest
    // script line that called into where it hangs.
    private string? PlaceOfHungScript()
    {
        return ScriptPlace(_signalled && _slot->Running != IntPtr.Zero ? _slot->Running : Handle, 1);
    }

    // the module and line of the nearest script function from the level down, past C functions and the runtime's
    private static string? ScriptPlace(IntPtr thread, int first)
    {
        var lua = KeraLua.Lua.FromIntPtr(thread);
        var frame = new LuaDebug();
        for (int level = first; level < 50 && lua.GetStack(level, ref frame) != 0; level++)
        {
            if (!lua.GetInfo("Sl", ref frame) || frame.What == "C" || frame.Source == LuaRuntime.ChunkName) continue;
            return string.Create(CultureInfo.InvariantCulture, $"{frame.ShortSource}:{frame.CurrentLine}");
        }
        return null;
    }

    /// <summary>Why the running script must stop now, or null while it may go on.</summary>
    private string? StopReason(IntPtr thread)
    {
        if (_depth == 0) return null;
        int overrun = Volatile.Read(ref _overrun);
        if (overrun != 0 && Volatile.Read(ref _overrunCall) == _calls)
        {
            return overrun == TimeOverrun
                ? string.Create(CultureInfo.InvariantCulture, $"the script ran past its time limit of {TimeLimit.TotalSeconds:0.###} s")
                : "the script was stopped: the game is quitting";
        }
        if (_heap->Used > _heap->Limit)
        {
            // what the script has already let go of does not count against it
            LuaGc(thread, GcCollect, 0);
            if (_heap->Used > _heap->Limit) return HeapMessage();
        }
        return null;
    }

    // the failure of a full heap, naming what a push refused where one was
    private string HeapMessage()
    {
        var refused = _refused;
        _refused = null;
        return refused ?? string.Create(CultureInfo.InvariantCulture, $"not enough memory (the scripts' heap limit is {_heap->Limit / (1024.0 * 1024.0):0.#} MB)");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CheckLimits(IntPtr l, IntPtr debug)
    {
        var host = EnterHost(l);
        try
        {
            var state = Of(l);
            var reason = state.StopReason(l);
            if (reason != null) state.Stop(l, reason);
            else if (state._signalled) state.Idle(l);
        }
        catch (Exception e)
        {
            // nothing may leave a hook; a state that cannot be found runs on unwatched
            Debug.LogError("[Lua] The script watch failed: " + e);
        }
        finally
        {
            RestoreHost(host);
        }
    }

    // Hands the thread to the Lua hook, checked at every instruction: it raises the reason where the script stands,
    // again and again until the stopped call has unwound, whatever the script's own pcalls catch.
    private void Stop(IntPtr thread, string reason)
    {
        SetStopping(reason);
        if (_loggedStopCall != _calls) NoteStop(thread, reason);
        int top = LuaFastCalls.GetTop(thread);
        var lua = KeraLua.Lua.FromIntPtr(thread);
        PushHookTable(lua);
        lua.PushThread();
        LuaFastCalls.RawGetI(thread, Registry, _watchRef);
        lua.RawSet(-3);
        LuaFastCalls.SetTop(thread, top);
        SetHook(thread, (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)_scriptHook, MaskCount, 1);
    }

    // Told where the stop lands (a script may catch it and go on, where nothing else would tell of it): the
    // script's module and line nearest the running function, on the state's own thread.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void NoteStop(IntPtr thread, string reason)
    {
        _loggedStopCall = _calls;
        _stopLine = $"[Lua] The script is stopped at {ScriptPlace(thread, 0) ?? "a place not known"}: {reason}";
    }

    // The debug library's table of each thread's Lua hook, in the registry. No script reaches the registry; should
    // the table be gone all the same, the stop makes it again as the library makes it (weak keys) rather than write
    // into what stands there.
    private static void PushHookTable(KeraLua.Lua lua)
    {
        if (lua.GetField(Registry, HookTableKey) == LuaType.Table) return;
        lua.Pop(1);
        lua.NewTable();
        lua.PushString("k");
        lua.SetField(-2, "__mode");
        lua.PushCopy(-1);
        lua.SetMetaTable(-2);
        lua.PushCopy(-1);
        lua.SetField(Registry, HookTableKey);
    }

    private const string HookTableKey = "_HOOKKEY";

    // the Lua hook's question: the reason to stop, or nothing, and then the thread goes back to its idle hook
    private static int StopReasonForScript(IntPtr l)
    {
        var state = Of(l);
        var reason = state._stopping ?? state.StopReason(l);
        if (reason == null)
        {
            state.Idle(l);
            return 0;
        }
        state.SetStopping(reason);
        KeraLua.Lua.FromIntPtr(l).PushString(reason);
        return 1;
    }

    // whether script code runs inside a call into the game: a callback of a bound member
    private static int IsNestedForScript(IntPtr l)
    {
        LuaFastCalls.PushBoolean(l, Of(l)._depth > 1 ? 1 : 0);
        return 1;
    }

    // whether a stop is under way: the handler of its error is not the script's to run
    private static int StoppingForScript(IntPtr l)
    {
        LuaFastCalls.PushBoolean(l, Of(l)._stopping != null ? 1 : 0);
        return 1;
    }

    // (co): a new coroutine gets the host's hook, not its creator's
    private static int IdleForScript(IntPtr l)
    {
        var thread = ToThread(l, 1);
        Of(l).GiveHostHook(thread != IntPtr.Zero ? thread : l);
        return 0;
    }

    // (co) -> co: a coroutine's variables are about to be closed on it; the signal's hook goes on it too, and it is
    // held until it is back
    private static int ClosingForScript(IntPtr l)
    {
        var state = Of(l);
        var lua = KeraLua.Lua.FromIntPtr(l);
        lua.SetTop(1);
        var thread = ToThread(l, 1);
        lua.PushCopy(1);
        state._closing.Push((lua.Ref(LuaRegistry.Index), state._slot->Running));
        state._slot->Running = thread;
        state._slot->Closing = 1;
        if (state._slot->Armed != 0) NativeScriptWatch.Arm(state._slot);
        return 1;
    }

    // (...) -> ...: the coroutine closed last is back
    private static int ClosedForScript(IntPtr l)
    {
        var state = Of(l);
        if (state._closing.TryPop(out var back))
        {
            state._slot->Running = back.Before;
            state.Unref(back.Reference);
        }
        if (state._closing.Count == 0) state._slot->Closing = 0;
        return LuaFastCalls.GetTop(l);
    }

    /// <summary>
    /// The Lua allocator, counting what the heap holds. Past the limit a script's request fails as
    /// <see cref="GrantsPastLimit"/> says; the Lua library raises it as "not enough memory" after a full collection
    /// has not made room.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* ud, void* block, nuint oldSize, nuint newSize)
    {
        var heap = (HeapAccount*)ud;
        // for a new block the old size is the kind of object, not a size
        long old = block == null ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            // the thread lies inside its block, past the library's extra space
            if ((nuint)((byte*)heap->Thread - (byte*)block) < oldSize) ForgetThread(heap);
            if (old >= CollectedBlockBytes) LargeBlocks.FreeAside(block);
            else NativeMemory.Free(block);
            heap->Used -= old;
            return null;
        }
        long grown = (long)newSize - old;
        if (grown > 0 && heap->Used + grown > heap->Limit && !GrantsPastLimit(heap, grown)) return null;
        // a string made into the block offered for it, whose pages are memory already
        #pragma warning disable RS0030 // the scripts' heap itself, counted in its account
        var moved = block == null && heap->Offered != null && newSize <= heap->OfferedSize && heap->OfferedSize - newSize <= LargeBlocks.StringSlack
            ? TakeOffered(heap)
            : NativeMemory.Realloc(block, newSize);
        #pragma warning restore RS0030
        if (moved == null) return null;
        heap->Used += grown;
        if (heap->Used > heap->Peak) heap->Peak = heap->Used;
        if (grown >= CollectedBlockBytes && heap->InHost != 0) MarkLargeBlock(heap, grown);
        // past the limit the hook raises the error, where no managed frame is in the way; the host's frame fails by itself
        if (heap->Used > heap->Limit && heap->InHost == 0 && heap->Watch != null && heap->Watch->Armed == 0) NativeScriptWatch.Arm(heap->Watch);
        return moved;
    }

    // Past the limit: a script's large block fails at once and its small ones past the slack; the host's are all
    // granted within its reserve, its large ones failing past it (the host's pushes of a size it knows ask first)
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool GrantsPastLimit(HeapAccount* heap, long grown)
    {
        long after = heap->Used + grown;
        if (heap->InHost == 0) return grown < LargeRequest && after <= heap->ScriptCeiling;
        if (grown >= LargeRequest && after > heap->HostCeiling) return false;
        if (heap->Overdrawn == 0) heap->Overdrawn = PastLimit;
        return true;
    }

    private static void* TakeOffered(HeapAccount* heap)
    {
        var offered = heap->Offered;
        heap->Offered = null;
        return offered;
    }

    /// <summary>
    /// Has the next string the state makes of a size that fits <paramref name="block"/> (made ahead for it by
    /// <see cref="LargeBlocks.MakeTouched"/>, <paramref name="size"/> bytes) take it instead of new memory, until
    /// <see cref="WithdrawBlock"/>: a push's copy then writes memory that is already there.
    /// </summary>
    internal static void OfferBlock(IntPtr l, void* block, nuint size)
    {
        var heap = AccountOf(l);
        if (heap == null) return;
        heap->Offered = block;
        heap->OfferedSize = size;
    }

    /// <summary>Ends the offer; whether a string took the block, which is then the heap's.</summary>
    internal static bool WithdrawBlock(IntPtr l)
    {
        var heap = AccountOf(l);
        if (heap == null) return false;
        var left = heap->Offered;
        heap->Offered = null;
        return left == null;
    }

    // a thread is freed once, when the collector takes it; no later thread at its address, of any state, may pass for it
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ForgetThread(HeapAccount* heap)
    {
        heap->Thread = null;
        ((LuaState)GCHandle.FromIntPtr(heap->Owner).Target!)._thread = IntPtr.Zero;
    }

    /// <summary>The text of a failed protected call's status: a memory error carries no message handler's traceback.</summary>
    internal string FailureText(int status, string? message)
    {
        if (status == (int)LuaStatus.ErrMem) return HeapMessage();
        return message ?? ((LuaStatus)status).ToString();
    }

    [LibraryImport("lua54", EntryPoint = "lua_pushcclosure"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void PushCClosure(IntPtr l, IntPtr function, int upvalues);

    [LibraryImport("lua54", EntryPoint = "lua_tothread"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial IntPtr ToThread(IntPtr l, int index);

    [LibraryImport("lua54", EntryPoint = "lua_setallocf"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void SetAllocator(IntPtr l, delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> allocator, IntPtr ud);

    [LibraryImport("lua54", EntryPoint = "lua_sethook"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void SetHook(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> hook, int mask, int count);

    [LibraryImport("lua54", EntryPoint = "lua_gethook"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial IntPtr GetHook(IntPtr l);

    private long _collectorOwed;

    /// <summary>
    /// Work the collector cannot see was made for it: a handle to an object holding <paramref name="bytes"/> of its own
    /// (a texture's pixels), or a released handle whose finaliser is still to run.
    /// </summary>
    internal void OweCollector(long bytes) => _collectorOwed += bytes;

    /// <summary>
    /// The frame's scripts have run: the collector works as though what the frame's handles hold and cost had been
    /// allocated in the scripts' heap, so the handles dropped by now, and what they hold, go soon, and a flood of
    /// lent handles leaves no growing line of finalisers behind. Done once the scripts have had the frame to let go
    /// of what they were handed, not as each handle is made.
    /// </summary>
    public void StepCollectorForHandles()
    {
        if (_collectorOwed == 0 || IsDisposed) return;
        var kilobytes = (int)Math.Min(_collectorOwed / 1024, int.MaxValue);
        _collectorOwed = 0;
        LuaGc(Handle, GcStep, kilobytes);
    }

    /// <summary>
    /// A block the host hands the scripts from this size up (a web answer's text, a file read, any large string or
    /// bytes pushed, an array or buffer charged as its handle enters) is collected once the outermost call ends when
    /// the heap held less than the block beside it. Once the call has ended such a block is garbage unless a script
    /// kept it, but the collector paced its next cycle while the block was alive, so it would wait for the scripts to
    /// allocate as much again. The collection is a full one, a traversal of what the heap holds, so it is made only
    /// where that is smaller than the block: it costs no more than handing the block did, and a small heap has its
    /// memory back at once. Beside a larger heap (a 5 MB text beside 64 MB of tables) the block is charged where it
    /// entered and goes at the collector's pace, as in the bare library, counted against the limit meanwhile.
    /// </summary>
    public const long CollectedBlockBytes = 4L * 1024 * 1024;

    // the heap beside the block it was just given, or about to be charged
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MarkLargeBlock(HeapAccount* heap, long block)
    {
        if (heap->Used - block < block) *heap->CollectMark = 1;
    }

    [LibraryImport("lua54", EntryPoint = "lua_gc"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int LuaGc(IntPtr l, int what, int data);
}
