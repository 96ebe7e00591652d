using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The stack calls every wrapper and script call makes, without the managed-to-native state switch: each of these
/// C functions only reads or writes stack slots, never allocates (so never runs a collection or a finaliser), never
/// calls back into managed code and never raises, which is what skipping the switch requires. The protected call
/// and the userdata calls are the exceptions, and keep the switch.
/// </summary>
internal static unsafe partial class LuaFastCalls
{
    private const string Library = "lua54";

    [LibraryImport(Library, EntryPoint = "lua_gettop"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int GetTop(IntPtr l);

    [LibraryImport(Library, EntryPoint = "lua_type"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int Type(IntPtr l, int index);

    [LibraryImport(Library, EntryPoint = "lua_tointegerx"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial long ToIntegerX(IntPtr l, int index, int* isNumber);

    [LibraryImport(Library, EntryPoint = "lua_tonumberx"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial double ToNumberX(IntPtr l, int index, int* isNumber);

    [LibraryImport(Library, EntryPoint = "lua_toboolean"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int ToBoolean(IntPtr l, int index);

    [LibraryImport(Library, EntryPoint = "lua_pushinteger"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void PushInteger(IntPtr l, long value);

    [LibraryImport(Library, EntryPoint = "lua_pushnumber"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void PushNumber(IntPtr l, double value);

    [LibraryImport(Library, EntryPoint = "lua_pushboolean"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void PushBoolean(IntPtr l, int value);

    /// <summary>A raw read of an integer key: no metamethod runs, nothing is allocated.</summary>
    [LibraryImport(Library, EntryPoint = "lua_rawgeti"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int RawGetI(IntPtr l, int index, long key);

    /// <summary>Replaces the key on top with its value in the table at the index, without metamethods; returns the value's type.</summary>
    [LibraryImport(Library, EntryPoint = "lua_rawget"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int RawGet(IntPtr l, int index);

    [LibraryImport(Library, EntryPoint = "lua_pushlightuserdata"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void PushLightUserData(IntPtr l, IntPtr pointer);

    [LibraryImport(Library, EntryPoint = "lua_pushnil"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void PushNil(IntPtr l);

    /// <summary>The address of a function, table or userdata value; null for other values and for empty slots.</summary>
    [LibraryImport(Library, EntryPoint = "lua_topointer"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial IntPtr ToPointer(IntPtr l, int index);

    /// <summary>Pushes the value's metatable and returns 1, or pushes nothing and returns 0.</summary>
    [LibraryImport(Library, EntryPoint = "lua_getmetatable"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int GetMetatable(IntPtr l, int index);

    [LibraryImport(Library, EntryPoint = "lua_touserdata"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial IntPtr ToUserData(IntPtr l, int index);

    /// <summary>The length of a string or table, the size of a full userdata; 0 for a light userdata.</summary>
    [LibraryImport(Library, EntryPoint = "lua_rawlen"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial ulong RawLen(IntPtr l, int index);

    /// <summary>Rotates the slots from the index to the top by n places (lua_remove and lua_insert are made of it).</summary>
    [LibraryImport(Library, EntryPoint = "lua_rotate"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void Rotate(IntPtr l, int index, int n);

    /// <summary>
    /// The protected call, with the state switch: the script may allocate, collect and call back into managed
    /// code. Taken straight from the library, as the stack calls around it are.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_pcallk"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int PCall(IntPtr l, int arguments, int results, int handler, IntPtr context, IntPtr continuation);

    /// <summary>
    /// A new full userdata of the size, pushed; keeps the state switch, since the allocation may run a collection
    /// and with it the finalisers of collected objects. Memory errors are the one way it raises.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_newuserdatauv"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial IntPtr NewUserData(IntPtr l, nuint size, int userValues);

    /// <summary>Pops a table and sets it as the metatable of the value at the index; keeps the state switch.</summary>
    [LibraryImport(Library, EntryPoint = "lua_setmetatable"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int SetMetatable(IntPtr l, int index);

    /// <summary>Pushes a C function without upvalues (a light value: nothing is allocated).</summary>
    internal static void PushCFunction(IntPtr l, IntPtr function) => PushCClosure(l, function, 0);

    /// <summary>A C closure over the top n values, which it pops; keeps the state switch, since the closure is allocated.</summary>
    internal static void PushClosure(IntPtr l, IntPtr function, int upvalues) => PushCClosureAllocating(l, function, upvalues);

    [LibraryImport(Library, EntryPoint = "lua_pushcclosure"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void PushCClosureAllocating(IntPtr l, IntPtr function, int upvalues);

    [LibraryImport(Library, EntryPoint = "lua_pushcclosure"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void PushCClosure(IntPtr l, IntPtr function, int upvalues);

    /// <summary>
    /// Moves the top. Cutting the stack runs a to-be-closed variable's close only for slots marked with
    /// lua_toclose, which the binding never does, so here it only moves the top or fills nils.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_settop"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void SetTop(IntPtr l, int index);
}
