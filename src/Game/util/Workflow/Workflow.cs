namespace Game.Workflow;

public enum EStateType
{
    Created = 0,
    Started = 1,
    Ended = 2,
}

/// <summary>
/// A step of a sequential workflow. The type is set before each hook runs, so a hook that calls
/// <see cref="End"/> itself leaves the state ended.
/// </summary>
public class State
{
    public EStateType stateType = EStateType.Created;

    public bool isEnd => stateType == EStateType.Ended;

    public void Start()
    {
        stateType = EStateType.Started;
        OnStart();
    }

    public void Update() => OnUpdate();

    public void End()
    {
        stateType = EStateType.Ended;
        OnEnd();
    }

    public void Reset()
    {
        stateType = EStateType.Created;
        OnReset();
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnEnd()
    {
    }

    protected virtual void OnReset()
    {
    }
}

/// <summary>Ends the moment it starts.</summary>
public class EmptyState : State
{
    protected override void OnStart() => End();
}

/// <summary>Ends on its first update: holds a canvas for one step.</summary>
public class FrameDelay : State
{
    protected override void OnUpdate() => End();
}

/// <summary>Runs one action when started, then ends.</summary>
public class ActionState(Action? action) : State
{
    private readonly Action? m_Action = action;

    protected override void OnStart()
    {
        m_Action?.Invoke();
        End();
    }
}
