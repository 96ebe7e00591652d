using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Engine.Lua;

/// <summary>
/// The limits that keep a script from hanging or exhausting the program: a time limit on each call into the
/// scripts, a stop when the program quits, and a cap on the state's heap. A count hook, run every
/// <see cref="CheckInterval"/> instructions in every thread of the state, reads the clock; it cannot raise an
/// error itself (a longjmp across its managed frame is undefined), so it hands the thread to a hook written in
/// Lua, which raises the error where the script stands, naming its module and line.
/// </summary>
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Instructions between two looks at the clock. The library traps every instruction while a count hook is set,
    /// whatever its count, so the count only sets how often managed code runs: rarely enough that it costs nothing.
    /// </summary>
    public const int CheckInterval = 100_000;

    /// <summary>A script still running this long after the program was asked to quit is stopped.</summary>
    internal static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(0.5);

    // a request this large past the heap's limit fails at once, where the allocator stands; smaller ones are
    // caught by the count hook, since a bound member's own small pushes must not fail inside managed code
    private const long LargeRequest = 64 * 1024;
    private const int MaskCount = 1 << 3;
    private const int GcCollect = 2;

    private static readonly LuaFunction StopReasonFunction = StopReasonForScript;
    private static readonly LuaFunction NestedFunction = IsNestedForScript;

    private readonly HeapAccount* _heap;
    // the debug library's hook, which calls the Lua function kept for each thread: where a stopped thread goes
    private IntPtr _scriptHook;
    private int _watchRef;
    private int _depth;
    private long _callStarted;
    private long _timeLimitTicks = Stopwatch.Frequency * 5;
    private string? _stopping;
    // a memory error unwound a call: what it left is collected once the outermost call has ended
    private bool _collectAfter;

    private struct HeapAccount
    {
        public long Used;
        public long Limit;
        public long Peak;
    }

    /// <summary>How long one call into the scripts from outside may run before it is stopped with a script error.</summary>
    public TimeSpan TimeLimit
    {
        get => TimeSpan.FromSeconds((double)_timeLimitTicks / Stopwatch.Frequency);
        set
        {
            if (value <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value), value, "A script time limit must be positive.");
            _timeLimitTicks = (long)(value.TotalSeconds * Stopwatch.Frequency);
        }
    }

    /// <summary>The most the scripts' heap may hold, in bytes; past it an allocation is Lua's "not enough memory".</summary>
    public long HeapLimit
    {
        get => _heap->Limit;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A script heap limit must be positive.");
            _heap->Limit = value;
        }
    }

    /// <summary>The bytes the state's heap holds now.</summary>
    internal long HeapInUse => _heap->Used;

    /// <summary>The most the state's heap has held.</summary>
    internal long HeapPeak => _heap->Peak;

    private static HeapAccount* NewHeapAccount() => (HeapAccount*)NativeMemory.AllocZeroed((nuint)sizeof(HeapAccount));

    // Called once the runtime has run: from here on every allocation is counted, the blocks made so far included
    // (the same C heap holds them, so the counting allocator may grow and free them too).
    private void InstallLimits()
    {
        _heap->Used = (long)LuaGc(Handle, 3, 0) * 1024 + LuaGc(Handle, 4, 0);
        _heap->Peak = _heap->Used;
        _heap->Limit = long.MaxValue;
        SetAllocator(Handle, &Allocate, (IntPtr)_heap);

        PushRuntimeFunction("watch");
        _lua.PushCFunction(StopReasonFunction);
        _lua.PushCFunction(NestedFunction);
        CallRuntime(2, 1);
        // the runtime set its Lua hook on this thread: that is the debug library's dispatcher, kept for later
        _scriptHook = GetHook(Handle);
        _watchRef = _lua.Ref(LuaRegistry.Index);
        Arm(Handle);
    }

    private static void Arm(IntPtr thread) => SetHook(thread, &CheckLimits, MaskCount, CheckInterval);

    /// <summary>A call into the scripts begins; the outermost one starts the clock at its first check.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Enter()
    {
        if (_depth++ == 0) _callStarted = 0;
    }

    /// <summary>
    /// A call into the scripts has ended. When the outermost call was stopped, its thread gets the cheap hook back
    /// and what it left is collected, so that a runaway allocation's memory goes back to the program.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Exit(int status)
    {
        if (status == (int)LuaStatus.ErrMem) _collectAfter = true;
        if (--_depth == 0 && (_stopping != null || _collectAfter)) Recover();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Recover()
    {
        _stopping = null;
        _collectAfter = false;
        Arm(Handle);
        LuaGc(Handle, GcCollect, 0);
    }

    /// <summary>Why the running script must stop now, or null while it may go on.</summary>
    private string? StopReason(IntPtr thread)
    {
        if (_depth == 0) return null;
        long now = Stopwatch.GetTimestamp();
        if (_callStarted == 0) _callStarted = now;
        long elapsed = now - _callStarted;
        if (elapsed > _timeLimitTicks)
            return string.Create(CultureInfo.InvariantCulture, $"the script ran past its time limit of {TimeLimit.TotalSeconds:0.###} s");
        if (Application.IsQuitRequested && elapsed > QuitGrace.TotalSeconds * Stopwatch.Frequency)
            return "the script was stopped: the game is quitting";
        if (_heap->Used > _heap->Limit)
        {
            // what the script has already let go of does not count against it
            LuaGc(thread, GcCollect, 0);
            if (_heap->Used > _heap->Limit) return HeapMessage();
        }
        return null;
    }

    private string HeapMessage() =>
        string.Create(CultureInfo.InvariantCulture, $"not enough memory (the scripts' heap limit is {_heap->Limit / (1024.0 * 1024.0):0.#} MB)");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CheckLimits(IntPtr l, IntPtr debug)
    {
        try
        {
            var state = Of(l);
            var reason = state.StopReason(l);
            if (reason != null) state.Stop(l, reason);
        }
        catch (Exception e)
        {
            // nothing may leave a hook; a state that cannot be found runs on unwatched
            Debug.LogError("[Lua] The script watch failed: " + e);
        }
    }

    // Hands the thread to the Lua hook, checked at every instruction: it raises the reason where the script stands,
    // again and again until the stopped call has unwound, whatever the script's own pcalls catch.
    private void Stop(IntPtr thread, string reason)
    {
        _stopping = reason;
        int top = LuaFastCalls.GetTop(thread);
        var lua = KeraLua.Lua.FromIntPtr(thread);
        lua.GetField(Registry, "_HOOKKEY");
        lua.PushThread();
        LuaFastCalls.RawGetI(thread, Registry, _watchRef);
        lua.RawSet(-3);
        LuaFastCalls.SetTop(thread, top);
        SetHook(thread, (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)_scriptHook, MaskCount, 1);
    }

    // the Lua hook's question: the reason to stop, or nothing, and then the thread goes back to the cheap hook
    private static int StopReasonForScript(IntPtr l)
    {
        var state = Of(l);
        var reason = state._stopping ?? state.StopReason(l);
        if (reason == null)
        {
            Arm(l);
            return 0;
        }
        state._stopping = reason;
        KeraLua.Lua.FromIntPtr(l).PushString(reason);
        return 1;
    }

    // whether script code runs inside a call into the game: a callback of a bound member
    private static int IsNestedForScript(IntPtr l)
    {
        LuaFastCalls.PushBoolean(l, Of(l)._depth > 1 ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// The Lua allocator, counting what the heap holds. A large request past the limit fails at once; the Lua
    /// library raises it as "not enough memory" after a full collection has not made room.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* ud, void* block, nuint oldSize, nuint newSize)
    {
        var heap = (HeapAccount*)ud;
        // for a new block the old size is the kind of object, not a size
        long old = block == null ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            NativeMemory.Free(block);
            heap->Used -= old;
            return null;
        }
        long grown = (long)newSize - old;
        if (grown >= LargeRequest && heap->Used + grown > heap->Limit) return null;
        var moved = NativeMemory.Realloc(block, newSize);
        if (moved == null) return null;
        heap->Used += grown;
        if (heap->Used > heap->Peak) heap->Peak = heap->Used;
        return moved;
    }

    /// <summary>The text of a failed protected call's status: a memory error carries no message handler's traceback.</summary>
    internal string FailureText(int status, string? message)
    {
        if (status == (int)LuaStatus.ErrMem) return HeapMessage();
        return message ?? ((LuaStatus)status).ToString();
    }

    private void FreeHeapAccount() => NativeMemory.Free(_heap);

    [LibraryImport("lua54", EntryPoint = "lua_setallocf"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void SetAllocator(IntPtr l, delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> allocator, IntPtr ud);

    [LibraryImport("lua54", EntryPoint = "lua_sethook"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void SetHook(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> hook, int mask, int count);

    [LibraryImport("lua54", EntryPoint = "lua_gethook"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial IntPtr GetHook(IntPtr l);

    [LibraryImport("lua54", EntryPoint = "lua_gc"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int LuaGc(IntPtr l, int what, int data);
}
