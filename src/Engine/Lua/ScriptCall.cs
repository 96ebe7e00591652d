using KeraLua;

namespace Engine.Lua;

/// <summary>
/// One protected call in progress: the error handler sits at <c>handler</c>, results start right above it, and
/// <see cref="Dispose"/> cuts the stack back to where it was before the call began.
/// </summary>
public readonly struct ScriptCall : IDisposable
{
    private const int AllResults = -1;
    private readonly LuaState? _state;
    private readonly IntPtr _handle;
    private readonly int _handler;

    internal ScriptCall(LuaState state, int handler)
    {
        _state = state;
        _handle = state.Handle;
        _handler = handler;
    }

    private LuaState State => _state ?? throw new LuaException("The call was never begun");

    public void Push<T>(T value) => LuaValue.Push(State, State.Native, value);

    public void PushAny(object? value) => State.PushAny(State.Native, value);

    /// <summary>Runs the function with the pushed arguments, keeping all its results; throws on a script error.</summary>
    public void Run(int argumentCount)
    {
        int status = Status(argumentCount);
        if (status != (int)LuaStatus.OK) throw new LuaScriptException(State.FailureText(status, State.Native.ToString(-1, false)));
    }

    /// <summary>Runs like <see cref="Run"/> but logs a script error and returns false.</summary>
    public bool TryRun(int argumentCount)
    {
        int status = Status(argumentCount);
        if (status == (int)LuaStatus.OK) return true;
        CallbackErrors.Report("[Lua] " + State.FailureText(status, State.Native.ToString(-1, false)));
        return false;
    }

    private int Status(int argumentCount)
    {
        if (_state == null) throw new LuaException("The call was never begun");
        return _state.ProtectedCall(_handle, argumentCount, AllResults, _handler);
    }

    /// <summary>The number of results the call left.</summary>
    public int ResultCount => State.Native.GetTop() - _handler;

    /// <summary>Result number <paramref name="position"/> (1 for the first), converted; missing results read as nil.</summary>
    public T Result<T>(int position = 1) => LuaValue.To<T>(State, State.Native, _handler + position);

    public object? ResultAny(int position = 1) =>
        position <= ResultCount ? State.ToAny(State.Native, _handler + position) : null;

    public void Dispose()
    {
        if (_state is { IsDisposed: false }) LuaFastCalls.SetTop(_handle, _handler - 1);
    }
}
