namespace Engine.Lua;

/// <summary>
/// A handle on a script function. The <c>Call</c> and <c>Invoke</c> forms throw <see cref="LuaScriptException"/>
/// when the script fails; <see cref="TryBeginCall"/> is the form for callbacks, which log and go on. The callbacks
/// made from a handle keep it: once its owners have released it and its callbacks are collected, the state lets the
/// script function go, on its own thread.
/// </summary>
public sealed class ScriptFunction : ScriptRef
{
    private Dictionary<Type, Delegate>? _delegates;

    internal ScriptFunction(LuaState state, int reference) : base(state, reference) { }

    // the finalizer thread may not touch the state, so the reference waits for the state's next handle lookup
    ~ScriptFunction()
    {
        if (!IsReleased) State.QueueCollected(Reference);
    }

    private protected override bool KeptByCallbacks => _delegates is { Count: > 0 };

    /// <summary>
    /// The function a registration cannot go without. A script that passes nil gets the error Lua's own functions
    /// give (the binding adds the member's name): "bad argument #2 to 'SetClick' (function expected, got nil)".
    /// </summary>
    /// <param name="position">The argument's place in the script's call, the object of a method call counted.</param>
    /// <exception cref="LuaException"><paramref name="func"/> is null.</exception>
    public static ScriptFunction Required(ScriptFunction? func, int position) =>
        func ?? throw new LuaException($"bad argument #{position} (function expected, got nil)");

    /// <summary>Pushes the error handler and the function; push the arguments, then run.</summary>
    public ScriptCall BeginCall()
    {
        CheckAlive();
        return new ScriptCall(State, State.PushCall(Reference));
    }

    /// <summary>
    /// <see cref="BeginCall"/> for callbacks: a call from another thread, on a released handle or on a disposed
    /// state is logged and refused instead of thrown.
    /// </summary>
    public bool TryBeginCall(out ScriptCall call)
    {
        try
        {
            call = BeginCall();
            return true;
        }
        catch (LuaException e)
        {
            CallbackErrors.Report("[Lua] Callback refused: " + e.Message + Environment.NewLine + e.StackTrace);
            call = default;
            return false;
        }
    }

    public void Call()
    {
        CheckAlive();
        State.CallWithoutResults(Reference);
    }

    public void Call<T1>(T1 a)
    {
        using var call = BeginCall();
        call.Push(a);
        call.Run(1);
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        using var call = BeginCall();
        call.Push(a);
        call.Push(b);
        call.Run(2);
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        using var call = BeginCall();
        call.Push(a);
        call.Push(b);
        call.Push(c);
        call.Run(3);
    }

    /// <summary>Calls with the arguments and returns the first result (see <see cref="LuaState.ToAny"/>).</summary>
    public object? Invoke(params object?[] args)
    {
        using var call = BeginCall();
        foreach (var arg in args) call.PushAny(arg);
        call.Run(args.Length);
        return call.ResultAny();
    }

    public TResult Invoke<TResult>()
    {
        using var call = BeginCall();
        call.Run(0);
        return call.Result<TResult>();
    }

    public TResult Invoke<T1, TResult>(T1 a)
    {
        using var call = BeginCall();
        call.Push(a);
        call.Run(1);
        return call.Result<TResult>();
    }

    /// <summary>
    /// The callback of type <typeparamref name="T"/> bound to this function, made once per type; it keeps the handle,
    /// so the same function gives the same callback while any callback of it is alive.
    /// </summary>
    public T GetDelegate<T>() where T : Delegate
    {
        CheckAlive();
        _delegates ??= new Dictionary<Type, Delegate>();
        if (_delegates.TryGetValue(typeof(T), out var known)) return (T)known;
        var created = LuaDelegates.Create<T>(this);
        _delegates[typeof(T)] = created;
        return created;
    }
}
