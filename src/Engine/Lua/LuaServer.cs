namespace Engine.Lua;

/// <summary>
/// Owns the one main state of the application and the bind pass that fills it. The host creates the state,
/// starts the pass, and disposes of the state before a restart.
/// </summary>
public sealed class LuaServer
{
    /// <summary>The main state, or null before <see cref="CreateState"/> and after <see cref="DisposeState"/>.</summary>
    public LuaState? State { get; private set; }

    public LuaState CreateState(LuaLoader loader)
    {
        if (State != null) throw new LuaException("A main Lua state already exists");
        State = new LuaState { Loader = loader };
        return State;
    }

    /// <summary>
    /// Starts binding the registrations into the main state, as many per step as fit in the step's budget
    /// (<see cref="LuaBindPass.DefaultStepBudget"/> unless given), reporting whole percentages; the caller steps
    /// the returned pass once per frame.
    /// </summary>
    public LuaBindPass Bind(IReadOnlyList<LuaRegistration> registrations, Action<int> progress, Action complete,
        TimeSpan? stepBudget = null)
    {
        var state = State ?? throw new LuaException("No main Lua state to bind into");
        return new LuaBindPass(state, registrations, progress, complete, stepBudget ?? LuaBindPass.DefaultStepBudget);
    }

    public void DisposeState()
    {
        var state = State ?? throw new LuaException("No main Lua state to dispose");
        State = null;
        state.Dispose();
    }
}
