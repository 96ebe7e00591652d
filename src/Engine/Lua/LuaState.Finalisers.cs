using System.Runtime.InteropServices;
using KeraLua;

namespace Engine.Lua;

/// <summary>
/// The scripts' finalisers. The library runs a <c>__gc</c> with every hook off, wherever the collector happens to
/// run: inside a script's call, inside a collection of the host's, after a stopped call. So the runtime marks no
/// script table for the library's finalisation itself: the table gets a guard of the runtime's, which dies with it,
/// and the guard's finaliser hands the table to <see cref="FinaliseForScript"/>. That runs the table's <c>__gc</c>
/// (as the table's metatable holds it then, as the library would read it) on a coroutine of its own, where the
/// watch's hook reaches; as a call into the scripts, timed by the watchdog even where no call is running; and as
/// script code, its allocations refused past the heap's limit whatever host frame the collection ran in.
/// </summary>
public sealed unsafe partial class LuaState
{
    private static readonly LuaFunction FinaliseFunction = FinaliseForScript;

    private const int LuaYield = 1;

    // (t) -> true, or false and the finaliser's error, which the runtime's guard raises for the library to warn of
    private static int FinaliseForScript(IntPtr l)
    {
        LuaState? state = null;
        try
        {
            state = Of(l);
            // the collector runs this with the hooks of its thread off: a call into the scripts made from here (the
            // finaliser's bound call that calls back) runs on a thread of its own
            state.EnterHooksOff();
            var lua = KeraLua.Lua.FromIntPtr(l);
            lua.SetTop(1);
            if (!lua.GetMetaTable(1)) return Finalised(lua);
            lua.PushString("__gc");
            if (lua.RawGet(-2) == LuaType.Nil) return Finalised(lua);
            // held on this stack while it runs
            IntPtr co = NewThread(l);
            state.GiveHostHook(co);
            lua.PushCopy(-2);
            lua.PushCopy(1);
            XMove(l, co, 2);
            int status = state.RunFinaliser(co, l);
            if (status == (int)LuaStatus.OK) return Finalised(lua);
            XMove(co, l, 1);
            lua.PushBoolean(false);
            lua.Insert(-2);
            return 2;
        }
        catch (Exception e)
        {
            // told here, once: the guard has nothing to raise
            Debug.LogException(e);
            return Finalised(KeraLua.Lua.FromIntPtr(l));
        }
        finally
        {
            state?.LeaveHooksOff();
        }
    }

    private static int Finalised(KeraLua.Lua lua)
    {
        lua.PushBoolean(true);
        return 1;
    }

    /// <summary>
    /// Runs the finaliser on its coroutine: watched as the coroutine being run, counted as script code. A finaliser
    /// that yields is an error, as it is where the library runs it; a failed one has its variables closed, as the
    /// library closes them, and leaves its error on top of the coroutine.
    /// </summary>
    private int RunFinaliser(IntPtr co, IntPtr from)
    {
        var heap = _heap;
        int wasHost = heap->InHost;
        var before = _slot->Running;
        _slot->Running = co;
        if (_slot->Armed != 0) NativeScriptWatch.Arm(_slot);
        heap->InHost = 0;
        Enter();
        int status = (int)LuaStatus.OK;
        try
        {
            int results;
            status = Resume(co, from, 1, &results);
            if (status != (int)LuaStatus.OK)
            {
                // a failed coroutine keeps its error on top through the close, or a closing variable's own
                int closed = CloseThread(co, from);
                if (status == LuaYield && closed == (int)LuaStatus.OK)
                    KeraLua.Lua.FromIntPtr(co).PushString("attempt to yield across a C-call boundary");
                if (status == LuaYield) status = closed == (int)LuaStatus.OK ? (int)LuaStatus.ErrRun : closed;
            }
        }
        finally
        {
            heap->InHost = wasHost;
            _slot->Running = before;
            // a stop that came meanwhile reaches the coroutine the finaliser ran inside too, as after a resume
            if (_slot->Armed != 0) NativeScriptWatch.Arm(_slot);
            Exit(status);
        }
        return status;
    }

    [LibraryImport("lua54", EntryPoint = "lua_newthread"), UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial IntPtr NewThread(IntPtr l);

    [LibraryImport("lua54", EntryPoint = "lua_xmove"), UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial void XMove(IntPtr from, IntPtr to, int n);

    [LibraryImport("lua54", EntryPoint = "lua_resume"), UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial int Resume(IntPtr l, IntPtr from, int arguments, int* results);

    [LibraryImport("lua54", EntryPoint = "lua_closethread"), UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial int CloseThread(IntPtr l, IntPtr from);
}
