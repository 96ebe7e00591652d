using Engine;
using Engine.Lua;
using GameCommon.Res;

public static partial class LuaHelper
{
    /// <summary>
    /// Loads an object template of a bundle through the resource manager and hands the made object to the
    /// script; nil when the load failed. The id is the resource manager's callback id (-1: nothing was asked).
    /// </summary>
    public static int LoadGameObject(string index, ScriptFunction callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return ResourceManager.LoadGameObject(index, made => callback.Call<GameObject?>(made ? made!.GameObject : null), null);
    }

    /// <summary>
    /// The resource manager's load callback of a script function, for a script to keep and hand to each load it
    /// asks for: the function handed over itself is made into a callback again whenever the collector has taken
    /// the one made before, which a script that keeps the callback never pays in play.
    /// </summary>
    public static Action<ResourceBehaviour?> LoadCallback(ScriptFunction callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return callback.GetDelegate<Action<ResourceBehaviour?>>();
    }
}
