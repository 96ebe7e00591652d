using Engine.Lua;

/// <summary>
/// The script listeners of one UI widget by event name. The store owns the handles it holds and releases them
/// when a listener is replaced or removed and when the widget goes; it never calls them itself.
/// </summary>
public sealed class LuaEventListenerManager
{
    public Dictionary<string, HashSet<ScriptFunction>> luaFunctions { get; } = new();

    public void AddListener(string eventName, ScriptFunction func)
    {
        if (!luaFunctions.TryGetValue(eventName, out var set))
        {
            set = new HashSet<ScriptFunction>();
            luaFunctions[eventName] = set;
        }
        // the same function comes as the same handle with one more reference; a set holds it once
        if (!set.Add(func)) func.Dispose();
    }

    public void SetListener(string eventName, ScriptFunction func)
    {
        RemoveAllListeners(eventName);
        AddListener(eventName, func);
    }

    public void RemoveAllListeners(string eventName)
    {
        if (!luaFunctions.TryGetValue(eventName, out var set)) return;
        foreach (var func in set) func.Dispose();
        set.Clear();
    }

    public void Dispose()
    {
        foreach (var eventName in luaFunctions.Keys) RemoveAllListeners(eventName);
        luaFunctions.Clear();
    }
}
