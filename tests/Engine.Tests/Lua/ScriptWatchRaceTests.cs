using System.Runtime.InteropServices;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>The native watch's arming against the host's own hook changes, as a signal may land in the middle of one.</summary>
public sealed unsafe class ScriptWatchRaceTests
{
    private static readonly IntPtr LuaLibrary = NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null);
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, void> SetHook =
        (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, void>)NativeLibrary.GetExport(LuaLibrary, "lua_sethook");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr> GetHook =
        (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(LuaLibrary, "lua_gethook");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> GetHookMask =
        (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(LuaLibrary, "lua_gethookmask");

    // The library writes a hook's function before its mask: a signal that lands while the host takes a thread's hook
    // away sets the watch's there, and the host's write of the mask leaves a function with no events. Such a thread
    // has no hook, and the next signal arms it.
    [Fact]
    public void A_thread_whose_hook_was_taken_away_as_the_signal_landed_is_armed_again()
    {
        using (var watched = new BoundState())
        {
            if (!watched.State.HookSetOnlyWhenDue) return;
        }
        using var lua = new KeraLua.Lua(openLibs: false);
        var slot = NativeScriptWatch.Take(lua.Handle);
        Assert.True(slot != null);
        var stop = 0;
        var signaller = new Thread(() =>
        {
            // spaced, so that the state's thread runs its rounds between them
            for (var i = 0; i < 2_000_000 && Volatile.Read(ref stop) == 0; i++)
            {
                NativeScriptWatch.Signal(slot);
                Thread.SpinWait(200);
            }
        });
        int raced = 0, rounds = 0;
        var unarmed = new List<int>();
        try
        {
            signaller.Start();
            for (; rounds < 100_000_000 && raced < 5 && signaller.IsAlive; rounds++)
            {
                // what the host does as a call ends, or as a due look finds no stop
                SetHook(lua.Handle, IntPtr.Zero, 0, 0);
                if (GetHook(lua.Handle) == IntPtr.Zero || GetHookMask(lua.Handle) != 0) continue;
                raced++;
                NativeScriptWatch.Signal(slot);
                if (GetHookMask(lua.Handle) == 0) unarmed.Add(rounds);
            }
        }
        finally
        {
            Volatile.Write(ref stop, 1);
            signaller.Join();
            NativeScriptWatch.GiveBack(slot);
        }
        Assert.True(raced > 0, $"no signal landed inside the hook's change in {rounds} rounds");
        Assert.Empty(unarmed);
    }
}
