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

    public static void Call(ScriptFunction? function) => Run(function, f => f.Call());

    public static void Call(ScriptFunction? function, int a) => Run(function, f => f.Call(a));

    public static void Call(ScriptFunction? function, int a, int b) => Run(function, f => f.Call(a, b));

    private static void Run(ScriptFunction? function, Action<ScriptFunction> call)
    {
        if (!IsSet(function)) return;
        try
        {
            call(function!);
        }
        catch (LuaException e)
        {
            Debug.LogError("[ScriptHandle] A character's script notice failed: " + e);
        }
    }
}
