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

    private static readonly IntPtr Native = (IntPtr)NativeMemberIndex.TryCreate(&CallGetter);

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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(IntPtr l)
    {
        // [self, key] becomes [self, member]: a method, nil, or a getter's slot
        if (LuaFastCalls.RawGet(l, Members) != (int)LuaType.Number) return 1;
        return Get(l);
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
