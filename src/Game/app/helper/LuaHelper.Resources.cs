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
}
