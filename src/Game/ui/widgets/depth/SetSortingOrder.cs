using Engine;

/// <summary>Sets one sorting order on the object's renderer or on every renderer below it, at start and at each enable.</summary>
public class SetSortingOrder : Behaviour
{
    public int setOrder;
    public bool setChild = true;
    public bool isSharedMaterial = true;
    private readonly List<Renderer> m_childrenRendererContainer = [];
    private Renderer? m_renderer;

    public IReadOnlyList<Renderer> Renderers => m_childrenRendererContainer;

    /// <summary>Collects the renderers again, the object's own first, then its descendants depth-first in child order.</summary>
    public void reGetRenderRecur()
    {
        m_childrenRendererContainer.Clear();
        Collect(Transform);
        m_renderer = GameObject.GetComponent<Renderer>();
    }

    protected override void Awake() => reGetRenderRecur();

    protected override void Start() => Apply();

    protected override void OnEnable() => Apply();

    private void Collect(Transform node)
    {
        m_childrenRendererContainer.AddRange(node.GameObject.GetComponents<Renderer>());
        for (var i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i));
    }

    private void Apply()
    {
        if (!setChild)
        {
            if (m_renderer != null) m_renderer.SortingOrder = setOrder;
            return;
        }
        foreach (var renderer in m_childrenRendererContainer)
        {
            if (Engine.Object.IsAlive(renderer)) renderer.SortingOrder = setOrder;
        }
    }
}
