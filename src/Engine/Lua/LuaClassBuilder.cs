using KeraLua;

namespace Engine.Lua;

/// <summary>
/// What a generated <c>reg</c> uses to make one class visible: a class table under the full dotted name with
/// the static members, an instance metatable with the instance members, the parent's tables behind both.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    private readonly LuaState _state;
    private readonly int _class;

    private LuaClassBuilder(LuaState state, int classIndex)
    {
        _state = state;
        _class = classIndex;
    }

    /// <summary>Starts the class; <paramref name="parent"/> is the direct base type, whose nearest registered ancestor becomes the parent.</summary>
    public static LuaClassBuilder Begin(IntPtr luaState, Type type, string name, Type? parent)
    {
        var state = LuaState.Of(luaState);
        state.CheckUsable();
        state.Classes.Create(type, name, parent);
        return new LuaClassBuilder(state, state.Native.GetTop());
    }

    /// <summary>
    /// An instance or static method: <paramref name="function"/> is what the scripts call, pushing its results
    /// alone and returning its errors through <see cref="LuaContext.Raise"/>.
    /// </summary>
    public void DirectMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function, bool isStatic) =>
        Add(isStatic ? "dsmethod" : "dmethod", name, function, null);

    /// <summary>
    /// A property or field: its getter pushes the value alone, its setter nothing; either may be null. The getter
    /// is plain managed code: the instances' <c>__index</c> (<see cref="MemberIndex"/>) calls it.
    /// </summary>
    public void Property(string name, delegate*<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        var lua = _state.Native;
        _state.PushRuntimeFunction("prop");
        lua.PushCopy(_class);
        lua.PushString(name);
        if (getter == null) LuaFastCalls.PushNil(lua.Handle);
        else lua.PushInteger(MemberIndex.SlotOf(getter));
        PushFunction(setter);
        _state.CallRuntime(4, 0);
    }

    public void StaticProperty(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter) =>
        Add("sprop", name, getter, setter);

    /// <summary>The class table's call: a direct function that takes the class table at position 1 off the stack first.</summary>
    public void Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        var lua = _state.Native;
        _state.PushRuntimeFunction("ctor");
        lua.PushCopy(_class);
        PushFunction(function);
        _state.CallRuntime(2, 0);
    }

    /// <summary>Publishes the class table under its name and takes the class off the stack.</summary>
    public void End(string name)
    {
        var lua = _state.Native;
        _state.PushRuntimeFunction("publish");
        lua.PushString(name);
        lua.PushCopy(_class);
        lua.PushString("T");
        lua.RawGet(-2);
        lua.Remove(-2);
        _state.CallRuntime(2, 0);
        lua.SetTop(_class - 1);
    }

    /// <summary>Publishes an enumeration as a table of its names to their integer values.</summary>
    public static void Enum(IntPtr luaState, string name, IReadOnlyList<KeyValuePair<string, long>> values)
    {
        var state = LuaState.Of(luaState);
        state.CheckUsable();
        var lua = state.Native;
        int top = lua.GetTop();
        state.PushRuntimeFunction("publish");
        lua.PushString(name);
        lua.CreateTable(0, values.Count);
        foreach (var (key, value) in values)
        {
            lua.PushString(key);
            lua.PushInteger(value);
            lua.RawSet(-3);
        }
        state.CallRuntime(2, 0);
        lua.SetTop(top);
    }

    private void Add(string kind, string name, delegate* unmanaged[Cdecl]<IntPtr, int> first, delegate* unmanaged[Cdecl]<IntPtr, int> second)
    {
        var lua = _state.Native;
        _state.PushRuntimeFunction(kind);
        lua.PushCopy(_class);
        lua.PushString(name);
        PushFunction(first);
        PushFunction(second);
        _state.CallRuntime(4, 0);
    }

    private void PushFunction(delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        if (function == null) LuaFastCalls.PushNil(_state.Handle);
        else MemberIndex.PushMember(_state, _state.Handle, function);
    }
}
