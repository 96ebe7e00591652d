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

    // static calls with their arguments passed along, so no closure is made: characters call these on every clip they play
    public static void Call(ScriptFunction? function) => Run(function, 0, 0, static (f, _, _) => f.Call());

    public static void Call(ScriptFunction? function, int a) => Run(function, a, 0, static (f, a, _) => f.Call(a));

    public static void Call(ScriptFunction? function, int a, int b) => Run(function, a, b, static (f, a, b) => f.Call(a, b));

    private static void Run(ScriptFunction? function, int a, int b, Action<ScriptFunction, int, int> call)
    {
        if (!IsSet(function)) return;
        try
        {
            call(function!, a, b);
        }
        catch (LuaException e)
        {
            Debug.LogError("[ScriptHandle] A character's script notice failed: " + e);
        }
    }
}
