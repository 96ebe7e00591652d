using KeraLua;
using Native = KeraLua.Lua;

namespace Engine.Lua;

/// <summary>
/// The class tables of one state by C# type. An object whose own type was not registered takes the metatable of
/// its nearest registered base class, else the array and list access when it is one, else of a registered
/// interface, else a bare one.
/// </summary>
internal sealed unsafe class ClassRegistry
{
    private static readonly LuaFunction ToStringFunction = ObjectToString;
    private static readonly LuaFunction EqualsFunction = ObjectEquals;

    private readonly LuaState _state;
    private readonly Dictionary<Type, (int Class, int Metatable)> _registered = new();
    private readonly Dictionary<Type, int> _resolved = new();
    private int _bareMetatable;
    private int _listMetatable;

    public ClassRegistry(LuaState state) => _state = state;

    public bool IsRegistered(Type type) => _registered.ContainsKey(type);

    /// <summary>Creates the class table and its instance metatable; leaves the class table (runtime form) on the stack.</summary>
    public void Create(Type type, string name, Type? parent)
    {
        var lua = _state.Native;
        _state.PushRuntimeFunction("class");
        lua.PushString(name);
        if (FindRegistered(parent) is { } parentRefs) lua.RawGetInteger(LuaState.Registry, parentRefs.Class);
        else lua.PushNil();
        _state.CallRuntime(2, 2);
        lua.PushString("__index");
        if (!MemberIndex.IsNative) _state.PushRuntimeFunction("guardindex");
        lua.PushString("members");
        lua.RawGet(MemberIndex.IsNative ? -4 : -5);
        if (!MemberIndex.IsNative) lua.PushCopy(-1);
        LuaFastCalls.PushClosure(lua.Handle, (IntPtr)MemberIndex.Function, 1);
        // without the native index a getter's failure comes back to the runtime's guard to raise
        if (!MemberIndex.IsNative) _state.CallRuntime(2, 1);
        lua.RawSet(-3);
        // values kept in their userdata have nothing to free: without a finaliser the collector drops them at once
        AddMetamethods(lua, -1, collect: InlineValue.For(type) == null);
        int metatable = lua.Ref(LuaRegistry.Index);
        lua.PushCopy(-1);
        int cls = lua.Ref(LuaRegistry.Index);
        _registered[type] = (cls, metatable);
        _resolved.Clear();
    }

    public void PushMetatable(Native lua, Type type) => PushMetatable(lua.Handle, type);

    public void PushMetatable(IntPtr l, Type type)
    {
        if (!_resolved.TryGetValue(type, out int metatable))
        {
            metatable = Resolve(type);
            _resolved[type] = metatable;
        }
        LuaFastCalls.RawGetI(l, LuaState.Registry, metatable);
    }

    private (int Class, int Metatable)? FindRegistered(Type? type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (_registered.TryGetValue(t, out var refs)) return refs;
        return null;
    }

    private int Resolve(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (_registered.TryGetValue(t, out var refs)) return refs.Metatable;
        if (ListAccess.Covers(type)) return ListMetatable();
        foreach (var face in type.GetInterfaces())
            if (_registered.TryGetValue(face, out var refs)) return refs.Metatable;
        if (_registered.TryGetValue(typeof(object), out var root)) return root.Metatable;
        return BareMetatable();
    }

    private int BareMetatable()
    {
        if (_bareMetatable != 0) return _bareMetatable;
        var lua = _state.Native;
        lua.NewTable();
        AddMetamethods(lua, -1);
        _bareMetatable = lua.Ref(LuaRegistry.Index);
        return _bareMetatable;
    }

    private int ListMetatable()
    {
        if (_listMetatable != 0) return _listMetatable;
        var lua = _state.Native;
        _state.PushRuntimeFunction("list");
        _state.PushHostFunction(ListAccess.IndexFunction);
        _state.PushHostFunction(ListAccess.NewIndexFunction);
        _state.PushHostFunction(ListAccess.LengthFunction);
        _state.CallRuntime(3, 1);
        AddMetamethods(lua, -1);
        _listMetatable = lua.Ref(LuaRegistry.Index);
        return _listMetatable;
    }

    private void AddMetamethods(Native lua, int metatableIndex, bool collect = true)
    {
        int mt = lua.AbsIndex(metatableIndex);
        if (collect)
        {
            lua.PushString("__gc");
            _state.PushHostFunction(ObjectCache.CollectFunction);
            lua.RawSet(mt);
        }
        SetWrapped(lua, mt, "__tostring", ToStringFunction);
        SetWrapped(lua, mt, "__eq", EqualsFunction);
        // the host's own: a script that changed one (its member table, its finaliser) would break every instance
        lua.PushString("__metatable");
        lua.PushBoolean(false);
        lua.RawSet(mt);
    }

    private void SetWrapped(Native lua, int mt, string key, LuaFunction function)
    {
        lua.PushString(key);
        _state.PushRuntimeFunction("wrap");
        _state.PushHostFunction(function);
        _state.CallRuntime(1, 1);
        lua.RawSet(mt);
    }

    private static int ObjectToString(IntPtr l)
    {
        var context = new LuaContext(l);
        try
        {
            var value = context.State.Objects.Get(context.Lua, 1);
            context.Lua.PushBoolean(true);
            context.PushString(value?.ToString() ?? "null");
            return 2;
        }
        catch (Exception e)
        {
            return context.Error(e);
        }
    }

    private static int ObjectEquals(IntPtr l)
    {
        var context = new LuaContext(l);
        try
        {
            var objects = context.State.Objects;
            bool same = Equals(objects.Get(context.Lua, 1), objects.Get(context.Lua, 2));
            context.Lua.PushBoolean(true);
            context.Lua.PushBoolean(same);
            return 2;
        }
        catch (Exception e)
        {
            return context.Error(e);
        }
    }
}
