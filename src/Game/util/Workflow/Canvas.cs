namespace Game.Workflow;

/// <summary>
/// A state that runs named child states in order. In frame-delay mode each step makes exactly one
/// transition (start a child, update it, or move past it); otherwise a step runs on until it reaches a
/// running child, which it updates, or the end of the list.
/// </summary>
public class Canvas(bool frameDelayMode) : State
{
    private readonly List<State> m_StateList = [];
    private readonly List<string> m_NameList = [];
    private readonly Dictionary<string, State> m_StateDict = [];
    private readonly bool m_FrameDelayMode = frameDelayMode;
    private int m_CurrentIndex;

    public State? currentState { get; private set; }

    /// <summary>The name <see cref="currentState"/> was added under.</summary>
    public string? currentStateName { get; private set; }

    public IReadOnlyList<State> States => m_StateList;

    public void AddState(string name, State state)
    {
        if (!m_StateDict.TryAdd(name, state)) throw new ArgumentException($"Workflow state '{name}' is already registered.", nameof(name));
        m_StateList.Add(state);
        m_NameList.Add(name);
    }

    public bool InsertBefore(string target, string name, State state) => Insert(target, name, state, 0);

    public bool InsertAfter(string target, string name, State state) => Insert(target, name, state, 1);

    private bool Insert(string target, string name, State state, int offset)
    {
        if (!m_StateDict.TryGetValue(target, out var anchor)) return false;
        if (!m_StateDict.TryAdd(name, state)) throw new ArgumentException($"Workflow state '{name}' is already registered.", nameof(name));
        var index = m_StateList.IndexOf(anchor) + offset;
        m_StateList.Insert(index, state);
        m_NameList.Insert(index, name);
        return true;
    }

    protected override void OnStart() => OnUpdate();

    protected override void OnUpdate()
    {
        while (true)
        {
            if (m_CurrentIndex >= m_StateList.Count)
            {
                stateType = EStateType.Ended;
                OnEnd();
                return;
            }
            var child = m_StateList[m_CurrentIndex];
            currentState = child;
            currentStateName = m_NameList[m_CurrentIndex];
            switch (child.stateType)
            {
                case EStateType.Created:
                    child.Start();
                    break;
                case EStateType.Ended:
                    m_CurrentIndex++;
                    break;
                default:
                    child.Update();
                    return;
            }
            if (m_FrameDelayMode) return;
        }
    }

    protected override void OnEnd()
    {
        foreach (var child in m_StateList)
        {
            if (child.stateType == EStateType.Started) child.End();
        }
    }

    protected override void OnReset()
    {
        foreach (var child in m_StateList) child.Reset();
    }
}
