using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Engine.Lua;

/// <summary>
/// Host code the library runs with the hooks of its thread off: the host's finaliser of a script's table, and the
/// library's warning of a finaliser's error, which comes with the hooks still off where the collection ran inside a
/// hook (the watch's own collection as the heap passes its cap). What runs there may call the scripts (a finaliser's
/// bound call that takes a callback, a log line whose listeners are scripts), and a call made on the thread the
/// library runs it on, usually the main one, would run where no hook reaches it: nothing could stop it.
/// While such host code runs, every call into the scripts runs on a coroutine of its own instead, where the watch
/// reaches as it reaches a finaliser's; it is the same protected call to its caller, results and errors in place.
/// </summary>
public sealed unsafe partial class LuaState
{
    // how deep the host is in code the library runs with a thread's hooks off
    private int _hooksOff;

    // the body a call of its own runs as: (status, results, handler, function, arguments...)
    private static readonly IntPtr OwnThreadBody = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RunOnOwnThread;

    /// <summary>
    /// The host enters code the library runs with a thread's hooks off; a call into the scripts from there on runs on
    /// a thread of its own until the matching <see cref="LeaveHooksOff"/>.
    /// </summary>
    internal void EnterHooksOff() => _hooksOff++;

    internal void LeaveHooksOff() => _hooksOff--;

    /// <summary>
    /// The protected call of the function and arguments on top of <paramref name="thread"/>, run on a coroutine of
    /// its own that the watch reaches: the results, or the error the handler made, are left in their place as the
    /// call on the thread would leave them, and its status is answered.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CallOnThreadOfItsOwn(IntPtr thread, int arguments, int results, int handler)
    {
        int function = LuaFastCalls.GetTop(thread) - arguments;
        // made in the host's frame, which grants its small blocks; held below the function while it runs
        IntPtr co = NewThread(thread);
        LuaFastCalls.Rotate(thread, function, 1);
        if (CheckStack(co, arguments + 5) == 0)
        {
            LuaFastCalls.Rotate(thread, function, -1);
            LuaFastCalls.SetTop(thread, -2);
            return RefuseOverdrawnCall(thread, arguments);
        }
        GiveHostHook(co);
        int status = (int)LuaStatus.OK;
        LuaFastCalls.PushCFunction(co, OwnThreadBody);
        LuaFastCalls.PushLightUserData(co, (IntPtr)(&status));
        LuaFastCalls.PushInteger(co, results);
        PushValue(thread, handler);
        XMove(thread, co, 1);
        XMove(thread, co, arguments + 1);

        var before = _slot->Running;
        _slot->Running = co;
        if (_slot->Armed != 0) NativeScriptWatch.Arm(_slot);
        int wasHost = _heap->InHost;
        _heap->InHost = 0;
        int returned;
        int resumed = Resume(co, thread, arguments + 4, &returned);
        _heap->InHost = wasHost;
        _slot->Running = before;
        // a stop that came meanwhile reaches the thread that made the call too, as after a resume
        if (_slot->Armed != 0) NativeScriptWatch.Arm(_slot);

        // the body runs to its end unless the coroutine could not start it (no memory for its frame): that error on top
        if (resumed != (int)LuaStatus.OK)
        {
            status = resumed;
            returned = 1;
        }
        if (CheckStack(thread, returned) == 0)
        {
            // more results than the thread's stack takes: the call fails, as a resume's would
            LuaFastCalls.SetTop(co, 0);
            KeraLua.Lua.FromIntPtr(co).PushString("too many results to return");
            status = (int)LuaStatus.ErrRun;
            returned = 1;
        }
        XMove(co, thread, returned);
        // the coroutine out from below the results
        LuaFastCalls.Rotate(thread, function, -1);
        LuaFastCalls.SetTop(thread, -2);
        return status;
    }

    // (status, results, handler, function, arguments...) -> the call's results, or its error: the protected call
    // itself, in the coroutine's C frame, so no error of the script's unwinds this managed frame
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RunOnOwnThread(IntPtr co)
    {
        var status = (int*)LuaFastCalls.ToUserData(co, 1);
        int results = (int)LuaFastCalls.ToIntegerX(co, 2, null);
        *status = LuaFastCalls.PCall(co, LuaFastCalls.GetTop(co) - 4, results, 3, IntPtr.Zero, IntPtr.Zero);
        return LuaFastCalls.GetTop(co) - 3;
    }

    [LibraryImport("lua54", EntryPoint = "lua_checkstack"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int CheckStack(IntPtr l, int n);

    [LibraryImport("lua54", EntryPoint = "lua_pushvalue"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void PushValue(IntPtr l, int index);
}
