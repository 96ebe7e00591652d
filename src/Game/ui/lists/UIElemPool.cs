using Engine;

/// <summary>
/// Parked copies of a template component, handed out last parked first; copies are made from the template only
/// when none is parked. Parked copies are destroyed when the pool's object is disabled.
/// </summary>
public class UIElemPool<T> : Behaviour where T : Component
{
    public T? m_Propertype;
    public Stack<T> listItems = new();

    public T? propertype { get => m_Propertype; set => m_Propertype = value; }

    public virtual T? Get()
    {
        T? item = null;
        while (item == null && listItems.Count > 0)
        {
            var parked = listItems.Pop();
            if (Engine.Object.IsAlive(parked)) item = parked;
        }
        if (item == null && m_Propertype != null) item = Instantiate(m_Propertype.GameObject).GetComponent<T>();
        item?.GameObject.SetActive(true);
        return item;
    }

    /// <summary>Parks a copy; one parked twice is still handed out once.</summary>
    public virtual void Put(T? item)
    {
        if (item == null || listItems.Contains(item)) return;
        item.Transform.SetParent(Transform, false);
        item.GameObject.SetActive(false);
        listItems.Push(item);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (var item in listItems)
            if (Engine.Object.IsAlive(item)) Destroy(item.GameObject);
        listItems.Clear();
    }
}

/// <summary>The pool of list rows.</summary>
public class UIItemPool : UIElemPool<UIListItem>;

/// <summary>A pool of plain objects whose template stays hidden; copies live under the pool's object.</summary>
public class UITransformPool : UIElemPool<Transform>
{
    protected override void Awake()
    {
        base.Awake();
        m_Propertype?.GameObject.SetActive(false);
    }

    public override Transform? Get()
    {
        Debug.Log("UITransform Pool Name is:" + GameObject.Name);
        var item = base.Get();
        item?.SetParent(Transform, false);
        return item;
    }
}
