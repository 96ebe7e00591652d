using Engine.Lua;
using Game.lua;

/// <summary>
/// A screen's fields table raises an error when a script reads a widget its template lacks, naming the template and
/// the widget where the script reads it, rather than handing out nil for the script to fail on later, far from the cause.
/// </summary>
internal static class MissingWidgets
{
    private const string GuardSource =
        "return function(fields, where) setmetatable(fields, { __index = function(_, name) " +
        "error(where .. ' has no widget \"' .. tostring(name) .. '\"', 2) end }) end";

    // one guard function per script state: a restart of the scripts makes a new state
    private static (LuaState State, ScriptFunction Guard)? s_Guard;

    /// <param name="where">The template or screen, for the player-facing error: "the template \"ui/x.bundle, entry x.prefab\"".</param>
    public static void Guard(ScriptTable fields, string where)
    {
        var state = LuaMgr.Instance.lua.State ?? throw new LuaException("[UI] There is no Lua state for the fields of " + where);
        if (s_Guard is not { } cached || !ReferenceEquals(cached.State, state))
        {
            var made = LuaMgr.Instance.DoString(GuardSource) as ScriptFunction ?? throw new LuaException("[UI] The widget guard did not build");
            s_Guard = cached = (state, made);
        }
        cached.Guard.Call(fields, where);
    }
}
