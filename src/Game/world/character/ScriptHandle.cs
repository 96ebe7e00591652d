using Engine;
using Engine.Lua;

namespace GameWorld.Character;

/// <summary>
/// The script function a character component keeps for a notice. Setting a new one or clearing releases the
/// previous one; a call into a released handle or a closed script state is skipped, and a failing script is
/// logged so that the component's frame goes on.
/// </summary>
public static class ScriptHandle
{
    public static void Set(ref ScriptFunction? slot, ScriptFunction? function)
    {
        if (ReferenceEquals(slot, function)) return;
        Release(ref slot);
        slot = function;
    }

    public static void Release(ref ScriptFunction? slot)
    {
        var old = slot;
        slot = null;
        if (old is { IsAlive: true }) old.Dispose();
    }

    public static bool IsSet(ScriptFunction? function) => function is { IsAlive: true };

    // each call made directly, without a closure over its arguments: characters call these on every clip they play
    public static void Call(ScriptFunction? function)
    {
        if (!IsSet(function)) return;
        try
        {
            function!.Call();
        }
        catch (LuaException e)
        {
            Failed(e);
        }
    }

    public static void Call(ScriptFunction? function, int a)
    {
        if (!IsSet(function)) return;
        try
        {
            function!.Call(a);
        }
        catch (LuaException e)
        {
            Failed(e);
        }
    }

    public static void Call(ScriptFunction? function, int a, int b)
    {
        if (!IsSet(function)) return;
        try
        {
            function!.Call(a, b);
        }
        catch (LuaException e)
        {
            Failed(e);
        }
    }

    private static void Failed(LuaException e) => Debug.LogError("[ScriptHandle] A character's script notice failed: " + e);
}
