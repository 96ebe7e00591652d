using Engine;
using Engine.Lua;

/// <summary>
/// The script functions that the facade attached to a widget's own engine events, kept on the widget's object
/// so that they are released with it; replacing an event's functions detaches and releases the old ones.
/// </summary>
public sealed class UIScriptHandles : Behaviour
{
    private readonly LuaEventListenerManager m_Handles = new();
    private readonly Dictionary<string, List<Action>> m_Detach = new();

    internal static UIScriptHandles Of(GameObject go) => go.GetComponent<UIScriptHandles>() ?? go.AddComponent<UIScriptHandles>();

    /// <summary>Keeps <paramref name="func"/> under <paramref name="key"/>; <paramref name="detach"/> takes its
    /// handler off the event when the key's functions are replaced.</summary>
    internal void Add(string key, ScriptFunction func, Action? detach = null)
    {
        m_Handles.AddListener(key, func);
        if (detach == null) return;
        if (!m_Detach.TryGetValue(key, out var list)) m_Detach[key] = list = [];
        list.Add(detach);
    }

    internal void Set(string key, ScriptFunction func, Action? detach = null)
    {
        Remove(key);
        Add(key, func, detach);
    }

    internal void Remove(string key)
    {
        if (m_Detach.Remove(key, out var list))
            foreach (var detach in list) detach();
        m_Handles.RemoveAllListeners(key);
    }

    internal IEnumerable<ScriptFunction> Functions => m_Handles.luaFunctions.Values.SelectMany(set => set);

    internal int Count(string key) => m_Handles.luaFunctions.TryGetValue(key, out var set) ? set.Count : 0;

    protected override void OnDestroy()
    {
        foreach (var list in m_Detach.Values)
            foreach (var detach in list) detach();
        m_Detach.Clear();
        m_Handles.Dispose();
    }
}
