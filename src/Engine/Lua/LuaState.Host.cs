using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Engine.Lua;

/// <summary>
/// The host's frame. A Lua error must never unwind a managed frame, and the library raises its memory error from
/// inside any call that allocates, so while managed code works with a state (a bound member, a getter, one of the
/// host's functions the scripts call, or the host between calls into the scripts) the state's allocator refuses
/// none of its blocks within a bounded reserve past the heap's limit, and marks the heap overdrawn once it is past
/// it. A text too large for the limit is not pushed at all (<see cref="HasRoomFor"/>): nil takes its place and the
/// heap is marked the same way. Once the managed frame is gone an overdrawn heap is collected, and if it is past its
/// limit still the member fails with the heap's message (in C where the build has it, else in managed code that
/// hands it to the runtime's guard), and a call into the scripts whose arguments overdrew it is not made: it fails
/// as the library's memory error would.
/// </summary>
public sealed unsafe partial class LuaState
{
    // the heap's overdraft mark: the host's blocks went past the limit, or one of its pushes was not made at all
    private const int PastLimit = 1, Refused = 2;

    /// <summary>A frame's host mark: what the account said before the frame, to put back after it.</summary>
    internal readonly struct HostMark(void* heap, int wasHost, int wasOverdrawn)
    {
        public readonly void* Heap = heap;
        public readonly int WasHost = wasHost;
        public readonly int WasOverdrawn = wasOverdrawn;
    }

    /// <summary>The state's heap account, which the native member call is handed with each member it calls.</summary>
    internal IntPtr HeapAccountAddress => (IntPtr)_heap;

    /// <summary>The state's allocator, by which the native member call tells a state whose heap is counted.</summary>
    internal static IntPtr AllocatorFunction => (IntPtr)(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)&Allocate;

    /// <summary>
    /// (l, results) -> results: an overdrawn member's results, or -1 with the heap's failure pushed (naming the
    /// script's line) when a collection does not bring the heap back under its limit.
    /// </summary>
    internal static delegate* unmanaged[Cdecl]<IntPtr, int, int> HeapFailureFunction => &Overdrawn;

    /// <summary>Enters the host's frame on the state of <paramref name="l"/> (nothing where its heap is not counted).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static HostMark EnterHost(IntPtr l)
    {
        var heap = AccountOf(l);
        if (heap == null) return default;
        var mark = new HostMark(heap, heap->InHost, heap->Overdrawn);
        heap->InHost = 1;
        heap->Overdrawn = 0;
        return mark;
    }

    /// <summary>Leaves the host's frame: a frame that overdrew the heap fails with its message (-1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int LeaveHost(IntPtr l, HostMark mark, int results)
    {
        var heap = (HeapAccount*)mark.Heap;
        if (heap == null) return results;
        if (heap->Overdrawn != 0) results = Overdrawn(l, heap, results);
        heap->InHost = mark.WasHost;
        heap->Overdrawn = mark.WasOverdrawn;
        return results;
    }

    /// <summary>Leaves the host's frame of a hook, which has no result to fail.</summary>
    internal static void RestoreHost(HostMark mark)
    {
        var heap = (HeapAccount*)mark.Heap;
        if (heap == null) return;
        heap->InHost = mark.WasHost;
        heap->Overdrawn = mark.WasOverdrawn;
    }

    /// <summary>
    /// Whether a block of <paramref name="bytes"/> fits under the heap's limit; when it does not the heap is marked
    /// overdrawn and the caller pushes nil instead, so the failure comes back by name once the managed frame is gone.
    /// </summary>
    internal static bool HasRoomFor(IntPtr l, long bytes)
    {
        var heap = AccountOf(l);
        if (heap == null || heap->Used + bytes <= heap->Limit) return true;
        // what the scripts let go of does not count against the push
        LuaGc(l, GcCollect, 0);
        if (heap->Used + bytes <= heap->Limit) return true;
        heap->Overdrawn = Refused;
        return false;
    }

    /// <summary>
    /// Takes the heap's overdraft mark: true when the host's work since the mark was set went past the limit and
    /// the heap is past it still once what the scripts let go of is collected.
    /// </summary>
    private static bool TakeOverdraft(IntPtr l, HeapAccount* heap)
    {
        int overdrawn = heap->Overdrawn;
        if (overdrawn == 0) return false;
        heap->Overdrawn = 0;
        if (overdrawn == Refused) return true;
        if (heap->Used <= heap->Limit) return false;
        LuaGc(l, GcCollect, 0);
        return heap->Used > heap->Limit;
    }

    /// <summary>Throws the heap's failure when the host's work overdrew it: for the host's own writes outside any call.</summary>
    internal void ThrowIfOverdrawn()
    {
        if (TakeOverdraft(Handle, _heap)) throw new LuaScriptException(HeapMessage());
    }

    // a call whose function and arguments are in place but overdrew the heap: taken off, as the failed call's would be
    private int RefuseOverdrawnCall(IntPtr thread, int arguments)
    {
        LuaFastCalls.SetTop(thread, -arguments - 2);
        LuaFastCalls.PushNil(thread);
        return (int)LuaStatus.ErrMem;
    }

    /// <summary>Pushes one of the host's functions the scripts call, as a bound member is: in the host's frame.</summary>
    internal void PushHostFunction(LuaFunction function) =>
        MemberIndex.PushMember(this, Handle, (delegate* unmanaged[Cdecl]<IntPtr, int>)Marshal.GetFunctionPointerForDelegate(function));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static HeapAccount* AccountOf(IntPtr l)
    {
        void* ud;
        return GetAllocF(l, &ud) == AllocatorFunction ? (HeapAccount*)ud : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Overdrawn(IntPtr l, int results) => Overdrawn(l, AccountOf(l), results);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Overdrawn(IntPtr l, HeapAccount* heap, int results) =>
        heap == null || !TakeOverdraft(l, heap) ? results : LuaContext.Raise(l, new LuaException(Of(l).HeapMessage()), "");

    [LibraryImport("lua54", EntryPoint = "lua_getallocf"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial IntPtr GetAllocF(IntPtr l, void** ud);
}
