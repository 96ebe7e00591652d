namespace Engine.Lua;

/// <summary>A misuse of the binding layer: wrong thread, a disposed state or handle, an unconvertible value.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
}

/// <summary>An error raised inside a script; the message carries the script's traceback.</summary>
public sealed class LuaScriptException : LuaException
{
    public LuaScriptException(string message) : base(message) { }
}
