using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Engine.Lua;

/// <summary>
/// The scripts' common setmetatable: a table whose metatable is not protected given one without a finaliser is the
/// library's to set as it is, with nothing for the runtime to guard or to name. Where the native watch is built the
/// scripts' setmetatable is its C closure, which sets such a metatable itself and calls the runtime's for the rest
/// (<see cref="NativeScriptWatch.SetMetatable"/>); elsewhere the runtime's setmetatable asks this host function
/// first, one call where its own checks in Lua would take four. Every other call (a finaliser to guard, a refusal to
/// name at the script's line) is left to the runtime as it was.
/// </summary>
public sealed unsafe partial class LuaState
{
    private int _finaliserKeyRef, _protectionKeyRef;

    // The runtime's two arguments for its setmetatable: the native closure (its first upvalue, the runtime's own, set
    // by the runtime) or, without it, the host function it asks first.
    private void PushMetatableFunctions()
    {
        if (_signalled)
        {
            _lua.PushNil();
            _lua.PushNil();
            _lua.PushString("__gc");
            _lua.PushString("__metatable");
            PushCClosure(Handle, NativeScriptWatch.SetMetatable, 3);
            return;
        }
        PushPlainMetatableFunction();
        _lua.PushNil();
    }

    // the keys the check reads, held by the registry so that reading them allocates nothing
    private void PushPlainMetatableFunction()
    {
        _lua.PushString("__gc");
        _finaliserKeyRef = _lua.Ref(LuaRegistry.Index);
        _lua.PushString("__metatable");
        _protectionKeyRef = _lua.Ref(LuaRegistry.Index);
        MemberIndex.PushMember(this, Handle, &SetPlainMetatable);
    }

    // (t, mt) -> true once mt is t's metatable; false, with nothing changed, for any call the runtime must see to
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetPlainMetatable(IntPtr l)
    {
        const int table = (int)LuaType.Table, nil = (int)LuaType.Nil;
        if (LuaFastCalls.Type(l, 1) != table || LuaFastCalls.Type(l, 2) != table) return Plain(l, false);
        var state = Of(l);
        LuaFastCalls.RawGetI(l, Registry, state._finaliserKeyRef);
        bool finalised = LuaFastCalls.RawGet(l, 2) != nil;
        LuaFastCalls.SetTop(l, -2);
        if (finalised) return Plain(l, false);
        if (LuaFastCalls.GetMetatable(l, 1) != 0)
        {
            LuaFastCalls.RawGetI(l, Registry, state._protectionKeyRef);
            bool protectedOne = LuaFastCalls.RawGet(l, -2) != nil;
            LuaFastCalls.SetTop(l, -3);
            if (protectedOne) return Plain(l, false);
        }
        LuaFastCalls.SetTop(l, 2);
        LuaFastCalls.SetMetatable(l, 1);
        return Plain(l, true);
    }

    private static int Plain(IntPtr l, bool set)
    {
        LuaFastCalls.PushBoolean(l, set ? 1 : 0);
        return 1;
    }
}
