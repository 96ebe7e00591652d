using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The instances' <c>__index</c> built from C beside the engine ("member_index" in the program's folder) where the
/// build machine has a C compiler. It is handed the Lua library's <c>lua_rawget</c> at load, so it runs against the
/// same library the scripts run in; without it the managed index serves.
/// </summary>
internal static unsafe class NativeMemberIndex
{
    private const string LibraryName = "member_index";

    /// <summary>The native index, calling <paramref name="getter"/> for a property; null when the library is absent.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> TryCreate(delegate* unmanaged[Cdecl]<IntPtr, int> getter)
    {
        var assembly = typeof(NativeMemberIndex).Assembly;
        if (!NativeLibrary.TryLoad(LibraryName, assembly, DllImportSearchPath.AssemblyDirectory, out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, "member_index_init", out var init))
            throw new InvalidOperationException($"The native member index beside {assembly.GetName().Name} has no member_index_init: it is not this build's.");
        var lua = NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null);
        var rawGet = NativeLibrary.GetExport(lua, "lua_rawget");
        var create = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int>, int, delegate* unmanaged[Cdecl]<IntPtr, int>>)init;
        return create(rawGet, getter, MemberIndex.Members);
    }
}
