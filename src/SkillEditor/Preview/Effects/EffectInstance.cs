namespace SkillEditor;

/// <summary>The root of the preview's running things.</summary>
public abstract class Instance
{
}

/// <summary>
/// A preview of one timed item: created once, started when its check passes (ended at once otherwise), stepped
/// and given times while it holds, ended once.
/// </summary>
public abstract class ActionDurationInstance<T>(T item) : Instance where T : Action
{
    public T item { get; } = item;

    public bool isEnd { get; private set; }

    public string name => item.ItemName;

    public void Create() => OnCreate();

    public void Destroy() => OnDestroy();

    public void Start()
    {
        if (Validate())
        {
            isEnd = false;
            OnStart();
        }
        else
        {
            End();
        }
    }

    /// <summary>Nothing more happens to an ended instance, so a failed check is not asked (and reported) again.</summary>
    public void Update()
    {
        if (!isEnd && Validate())
            OnUpdate();
    }

    public void UpdateTime(float time)
    {
        if (Validate())
            OnUpdateTime(time);
    }

    public void End()
    {
        if (isEnd)
            return;
        isEnd = true;
        OnEnd();
    }

    public virtual bool Validate() => true;

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnUpdateTime(float time)
    {
    }

    protected virtual void OnEnd()
    {
    }
}
