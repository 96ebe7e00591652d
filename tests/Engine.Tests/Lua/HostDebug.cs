using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// What the tests' scripts may be given that the game's scripts never get: the whole debug library, to look at the
/// host's insides or take them apart as no script can, and a userdata of no kind of the host's.
/// </summary>
internal static class HostDebug
{
    /// <summary>Sets the global <c>hostdebug</c> to a debug library of the state's own, apart from the scripts'.</summary>
    public static void Offer(LuaState state)
    {
        OpenDebug(state.Handle);
        KeraLua.Lua.FromIntPtr(state.Handle).SetGlobal("hostdebug");
    }

    /// <summary>Sets the global <c>foreign</c> to a userdata of a library's file handle's size, with no metatable.</summary>
    public static void OfferForeignUserdata(LuaState state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state.Handle);
        lua.NewUserData(2 * IntPtr.Size);
        lua.SetGlobal("foreign");
    }

    [System.Runtime.InteropServices.DllImport("lua54", EntryPoint = "luaopen_debug")]
    private static extern int OpenDebug(IntPtr l);
}
