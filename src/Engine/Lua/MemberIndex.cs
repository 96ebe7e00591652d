using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Engine.Lua;

/// <summary>
/// The <c>__index</c> of every bound class's instances, a C function over the class's member table (its first
/// upvalue): a method is the table's value itself, a property's getter is a slot here, called with the object
/// still at position 1. A function of the scripts' own would cost a second call into the interpreter on every
/// method call; this costs one table read. Where the build made the native index (<see cref="NativeMemberIndex"/>)
/// a method is found without entering managed code at all; elsewhere the managed one here does the same work.
/// </summary>
internal static unsafe class MemberIndex
{
    // lua_upvalueindex(1)
    internal const int Members = LuaState.Registry - 1;

    private static readonly object Gate = new();
    private static readonly Dictionary<IntPtr, int> Slots = new();
    private static IntPtr[] _getters = [];

    private static readonly (IntPtr Index, IntPtr Call) NativeParts = NativeMemberIndex.TryCreate(&CallGetter);
    private static readonly IntPtr Native = NativeParts.Index;

    /// <summary>The native call of a bound member (a closure over the managed function), or zero without the library.</summary>
    public static IntPtr NativeCall => NativeParts.Call;

    public static delegate* unmanaged[Cdecl]<IntPtr, int> Function =>
        Native != IntPtr.Zero ? (delegate* unmanaged[Cdecl]<IntPtr, int>)Native : Managed;

    internal static delegate* unmanaged[Cdecl]<IntPtr, int> Managed => &Index;

    /// <summary>Whether a method is found by the native index.</summary>
    public static bool IsNative => Native != IntPtr.Zero;

    /// <summary>The slot of a getter, the same in every state; the member table holds it as an integer.</summary>
    public static int SlotOf(delegate*<IntPtr, int> getter)
    {
        lock (Gate)
        {
            if (Slots.TryGetValue((IntPtr)getter, out int slot)) return slot;
            var grown = new IntPtr[_getters.Length + 1];
            _getters.CopyTo(grown, 0);
            slot = _getters.Length;
            grown[slot] = (IntPtr)getter;
            _getters = grown;
            Slots[(IntPtr)getter] = slot;
            return slot;
        }
    }

    /// <summary>What a failed member returns to the runtime's guard before its message, where no native call raises it.</summary>
    #pragma warning disable RS0030 // one byte for the process's life
    internal static readonly IntPtr FailMark = (IntPtr)NativeMemory.Alloc(1);
    #pragma warning restore RS0030

    /// <summary>
    /// Pushes a bound member as the scripts call it: a closure over the managed function that runs it in the host's
    /// frame and raises the failure the function returns, in C where the build has it, else in managed code that
    /// hands it to the runtime's guard.
    /// </summary>
    internal static void PushMember(LuaState state, IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        if (NativeCall != IntPtr.Zero)
        {
            // the native call's member block: the function and the state's heap account (member_index.c)
            var block = (IntPtr*)LuaFastCalls.NewUserData(l, (nuint)(2 * sizeof(IntPtr)), 0);
            block[0] = (IntPtr)function;
            block[1] = state.HeapAccountAddress;
            LuaFastCalls.PushClosure(l, NativeCall, 1);
            return;
        }
        PushManagedMember(state, l, function);
    }

    /// <summary><see cref="PushMember"/> as the program makes it where the build has no native call.</summary>
    internal static void PushManagedMember(LuaState state, IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        LuaFastCalls.PushLightUserData(l, (IntPtr)function);
        LuaFastCalls.PushClosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ManagedCall, 1);
        state.PushRuntimeFunction("guard");
        LuaFastCalls.Rotate(l, -2, 1);
        state.CallRuntime(1, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ManagedCall(IntPtr l)
    {
        var member = (delegate* unmanaged[Cdecl]<IntPtr, int>)LuaFastCalls.ToUserData(l, Members);
        var host = LuaState.EnterHost(l);
        int results = LuaState.LeaveHost(l, host, member(l));
        return results < 0 ? Failed(l) : results;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(IntPtr l)
    {
        // [self, key] becomes [self, member]: a method, nil, or a getter's slot
        if (LuaFastCalls.RawGet(l, Members) != (int)LuaType.Number) return 1;
        var host = LuaState.EnterHost(l);
        int results = LuaState.LeaveHost(l, host, Get(l));
        return results < 0 ? Failed(l) : results;
    }

    // [message] becomes [mark, message], which the guard raises
    private static int Failed(IntPtr l)
    {
        LuaFastCalls.PushLightUserData(l, FailMark);
        LuaFastCalls.Rotate(l, -2, 1);
        return 2;
    }

    // the native index's way to a property: [self, slot] as the managed index leaves it
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallGetter(IntPtr l) => Get(l);

    // out of line, so that a method's lookup, the common case, runs in the smallest frame
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Get(IntPtr l)
    {
        long slot = LuaFastCalls.ToIntegerX(l, -1, null);
        var getters = _getters;
        // the table is reachable through the debug library: a number that is no slot of ours reads as nothing
        if ((ulong)slot >= (ulong)getters.Length)
        {
            LuaFastCalls.PushNil(l);
            return 1;
        }
        return ((delegate*<IntPtr, int>)getters[slot])(l);
    }
}
