using Engine;
using Engine.EventSystems;
using Engine.Lua;
using Game.lua;

/// <summary>
/// The base of a screen or a nested part of one: exports the named children of its subtree once and hands them
/// to the scripts as two tables, the fields and the static fields.
/// </summary>
public class UIComponent : UIBehaviour
{
    private int m_Id;
    private object? m_Data;
    private bool m_IsInited;
    private readonly Dictionary<string, Engine.Object> m_UIBehaviourDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Engine.Object> m_UIStaticBehaviourDict = new(StringComparer.Ordinal);
    private ScriptTable? m_fields;
    private ScriptTable? m_staticfields;

    public string componentId = string.Empty;

    public bool started;

    public int id { get => m_Id; set => m_Id = value; }

    public object? data { get => m_Data; set => m_Data = value; }

    public Dictionary<string, Engine.Object> uiBehaviourDict => m_UIBehaviourDict;

    [LuaHide]
    public IReadOnlyDictionary<string, Engine.Object> uiStaticBehaviourDict => m_UIStaticBehaviourDict;

    /// <exception cref="InvalidOperationException">On writing: the fields come from the screen's objects only.</exception>
    public ScriptTable m_Fields
    {
        get
        {
            if (m_fields == null || m_staticfields == null) InitFields();
            return m_fields!;
        }
        set => throw new InvalidOperationException("Can't set fields");
    }

    /// <exception cref="InvalidOperationException">On writing.</exception>
    public ScriptTable m_StaticFields
    {
        get
        {
            if (m_fields == null || m_staticfields == null) InitFields();
            return m_staticfields!;
        }
        set => throw new InvalidOperationException("Can't set fields");
    }

    /// <summary>The static-field table as it is now; none before the first export.</summary>
    public ScriptTable? InitStaticFields() => m_staticfields;

    public virtual void SetActive(bool visiable) => GameObject.SetActive(visiable);

    public virtual bool GetActiveState() => GameObject.ActiveSelf;

    public virtual void Init()
    {
        if (m_IsInited) return;
        m_IsInited = true;
        foreach (var (name, component) in UIFieldsExporter.ExportFields(Transform))
        {
            if (component is IUIStatic) m_UIStaticBehaviourDict.TryAdd(name, component);
            else m_UIBehaviourDict.TryAdd(name, component);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Init();
        started = false;
    }

    protected override void Start()
    {
        base.Start();
        started = true;
    }

    // Both tables are released: the scripts hold their own references to what they keep.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_fields?.Dispose();
        m_fields = null;
        m_staticfields?.Dispose();
        m_staticfields = null;
        m_Data = null;
    }

    private string WhereFrom() =>
        GetComponentInParent<GameCommon.Res.ResourceBehaviour>(true)?.source is { } source ? "the template \"" + source + "\"" : "the screen \"" + GameObject.Name + "\"";

    private void InitFields()
    {
        if (!m_IsInited) Init();
        m_fields?.Dispose();
        m_staticfields?.Dispose();
        m_fields = LuaMgr.Instance.CreateTable();
        LuaHelper.Concat(m_fields, m_UIBehaviourDict);
        MissingWidgets.Guard(m_fields, WhereFrom());
        m_staticfields = LuaMgr.Instance.CreateTable();
        LuaHelper.Concat(m_staticfields, m_UIStaticBehaviourDict);
    }
}
