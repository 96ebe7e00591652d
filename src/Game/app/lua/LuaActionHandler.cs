using Engine.Lua;

namespace Game.lua;

/// <summary>A value wrapping one script function handle; its Invoke forms return the function's first result.</summary>
public readonly struct LuaActionHandler
{
    public LuaActionHandler(ScriptFunction? function) => luaFunction = function;

    public ScriptFunction? luaFunction { get; }

    public static implicit operator LuaActionHandler(ScriptFunction? function) => new(function);

    public static implicit operator ScriptFunction?(LuaActionHandler handler) => handler.luaFunction;

    public object? Invoke(object? a) => Invoke(new[] { a });

    public object? Invoke(object? a, object? b) => Invoke(new[] { a, b });

    public object? Invoke(object? a, object? b, object? c) => Invoke(new[] { a, b, c });

    /// <summary>Calls only while the handle and its state are alive; otherwise returns nothing without calling.</summary>
    public object? Invoke(object?[] args) => luaFunction is { IsAlive: true } function ? function.Invoke(args) : null;
}
