using Engine.EventSystems;
using Engine.Lua;
using Game.lua;

/// <summary>A sub-panel that exports its named child widgets to the scripts as a table of its own.</summary>
public class UINestedGroup : UIBehaviour
{
    private readonly Dictionary<string, Engine.Object> m_UIBehaviourDict = new(StringComparer.Ordinal);
    private ScriptTable? m_fields;
    private bool m_IsInited;

    public int id { get; set; }

    public object? data { get; set; }

    public IReadOnlyDictionary<string, Engine.Object> uiBehaviourDict => m_UIBehaviourDict;

    /// <exception cref="InvalidOperationException">On writing: the fields come from the group's objects only.</exception>
    public ScriptTable m_Fields
    {
        get
        {
            Init();
            if (m_fields == null)
            {
                m_fields = LuaMgr.Instance.CreateTable();
                LuaHelper.Concat(m_fields, m_UIBehaviourDict);
            }
            return m_fields;
        }
        set => throw new InvalidOperationException("Can't set fields");
    }

    public void Init()
    {
        if (m_IsInited) return;
        m_IsInited = true;
        foreach (var (name, component) in UITools.ExportFields(Transform)) m_UIBehaviourDict[name] = component;
    }

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_fields?.Dispose();
        m_fields = null;
        data = null;
    }
}
