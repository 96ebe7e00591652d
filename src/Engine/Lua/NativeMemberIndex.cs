using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The instances' <c>__index</c> and the bound members' call built from C beside the engine ("member_index" in the
/// program's folder) where the build machine has a C compiler. It is handed the Lua library's <c>lua_rawget</c>,
/// <c>lua_touserdata</c>, <c>lua_error</c> and <c>lua_getallocf</c> at load, so it runs against the same library the
/// scripts run in, with the state's allocator and the push of the heap's failure, which it calls a member in the
/// host's frame with (see <see cref="LuaState.EnterHost"/>); without it the managed index and the runtime's guard serve.
/// </summary>
internal static unsafe class NativeMemberIndex
{
    private const string LibraryName = "member_index";

    /// <summary>
    /// The native index, calling <paramref name="getter"/> for a property, and the call that raises a member's
    /// failure; nulls when the library is absent.
    /// </summary>
    public static (IntPtr Index, IntPtr Call) TryCreate(delegate* unmanaged[Cdecl]<IntPtr, int> getter)
    {
        var assembly = typeof(NativeMemberIndex).Assembly;
        if (!NativeLibrary.TryLoad(LibraryName, assembly, DllImportSearchPath.AssemblyDirectory, out var library)) return (IntPtr.Zero, IntPtr.Zero);
        if (!NativeLibrary.TryGetExport(library, "member_index_open", out var open))
            throw new InvalidOperationException($"The native member index beside {assembly.GetName().Name} has no member_index_open: it is not this build's.");
        var lua = NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null);
        var create = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int>, int, IntPtr*, IntPtr, IntPtr,
            delegate* unmanaged[Cdecl]<IntPtr, int, int>, IntPtr>)open;
        IntPtr call;
        var index = create(NativeLibrary.GetExport(lua, "lua_rawget"), NativeLibrary.GetExport(lua, "lua_touserdata"),
            NativeLibrary.GetExport(lua, "lua_error"), getter, MemberIndex.Members, &call,
            NativeLibrary.GetExport(lua, "lua_getallocf"), LuaState.AllocatorFunction, LuaState.HeapFailureFunction);
        return (index, call);
    }
}
