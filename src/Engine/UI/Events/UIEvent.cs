using System.Reflection;

namespace Engine.Events;

/// <summary>What a persistent listener passes to its method: the event's own arguments, nothing, or a fixed value.</summary>
public enum PersistentListenerMode { EventDefined, Void, Object, Int, Float, String, Bool }

/// <summary>A listener stored with the object: a target, a method name and an on/off state.</summary>
[Serializable]
public sealed class PersistentCall
{
    [SerializeField] internal Object? Target;
    [SerializeField] internal string MethodName = string.Empty;
    [SerializeField] internal PersistentListenerMode Mode;
    [SerializeField] internal bool Enabled = true;
    [SerializeField] internal Object? ObjectArgument;
    [SerializeField] internal int IntArgument;
    [SerializeField] internal float FloatArgument;
    [SerializeField] internal string? StringArgument;
    [SerializeField] internal bool BoolArgument;
    [NonSerialized] internal MethodInfo? Resolved;
    [NonSerialized] internal Type? ResolvedOn;
}

/// <summary>
/// Base of the serialisable events: persistent listeners (copied with the object, each switchable off) run first,
/// in the order they were added, then the runtime listeners. A listener that throws is logged; the rest still run.
/// </summary>
[Serializable]
public abstract class UIEventBase
{
    [SerializeField] private List<PersistentCall> _persistentCalls = [];

    public int GetPersistentEventCount() => _persistentCalls.Count;

    public Object? GetPersistentTarget(int index) => Call(index).Target;

    public string GetPersistentMethodName(int index) => Call(index).MethodName;

    public bool GetPersistentListenerState(int index) => Call(index).Enabled;

    public void SetPersistentListenerState(int index, bool enabled) => Call(index).Enabled = enabled;

    /// <summary>Adds a stored listener: <paramref name="methodName"/> on <paramref name="target"/>, public or not,
    /// called with the event's arguments or with <paramref name="argument"/> as <paramref name="mode"/> says.</summary>
    /// <exception cref="ArgumentException">The target has no method of that name taking those arguments.</exception>
    public void AddPersistentListener(Object target, string methodName, PersistentListenerMode mode = PersistentListenerMode.EventDefined, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var call = new PersistentCall { Target = target, MethodName = methodName, Mode = mode };
        switch (mode)
        {
            case PersistentListenerMode.Object: call.ObjectArgument = (Object?)argument; break;
            case PersistentListenerMode.Int: call.IntArgument = Convert.ToInt32(argument, System.Globalization.CultureInfo.InvariantCulture); break;
            case PersistentListenerMode.Float: call.FloatArgument = Convert.ToSingle(argument, System.Globalization.CultureInfo.InvariantCulture); break;
            case PersistentListenerMode.String: call.StringArgument = (string?)argument; break;
            case PersistentListenerMode.Bool: call.BoolArgument = Convert.ToBoolean(argument, System.Globalization.CultureInfo.InvariantCulture); break;
        }
        if (Resolve(call) == null)
            throw new ArgumentException($"{target.GetType().Name} has no method {methodName}({string.Join(", ", ParameterTypes(call).Select(t => t.Name))}).", nameof(methodName));
        _persistentCalls.Add(call);
    }

    public void RemovePersistentListener(int index)
    {
        _ = Call(index);
        _persistentCalls.RemoveAt(index);
    }

    protected abstract Type[] EventArgumentTypes { get; }

    protected void InvokePersistent(object?[] eventArguments)
    {
        foreach (var call in _persistentCalls.ToArray())
        {
            if (!call.Enabled || call.Target is null || call.Target.IsDestroyed) continue;
            var method = Resolve(call);
            if (method == null)
            {
                Debug.LogError($"A stored listener calls {call.MethodName}, which {call.Target.GetType().Name} does not have.");
                continue;
            }
            object?[] arguments = call.Mode switch
            {
                PersistentListenerMode.EventDefined => eventArguments,
                PersistentListenerMode.Void => [],
                PersistentListenerMode.Object => [call.ObjectArgument],
                PersistentListenerMode.Int => [call.IntArgument],
                PersistentListenerMode.Float => [call.FloatArgument],
                PersistentListenerMode.String => [call.StringArgument],
                _ => [call.BoolArgument],
            };
            try
            {
                method.Invoke(call.Target, arguments);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }

    protected bool HasPersistentCalls => _persistentCalls.Count > 0;

    /// <summary>
    /// Calls each runtime listener from a copy of the list in a lent array: a listener that adds or removes
    /// listeners changes the next call, not this one, and an event invoked every frame allocates nothing for it
    /// (<paramref name="call"/> is a static lambda, the arguments travel unboxed). The arrays are lent from one pool
    /// for every kind of listener, so the first call of an event of a new shape (a stick's first move) costs none;
    /// the events call it only when something listens, so that an event raised to no one does not even make its
    /// shape's lambda the first time (a list's first recycled row).
    /// </summary>
    protected static void CallEach<TListener, TArguments>(List<TListener> listeners, TArguments arguments, Action<TListener, TArguments> call)
        where TListener : Delegate
    {
        int count = listeners.Count;
        var snapshot = LentArrays<Delegate>.Rent(count);
        for (var i = 0; i < count; i++) snapshot[i] = listeners[i];
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    call((TListener)snapshot[i], arguments);
                }
                catch (Exception e)
                {
                    Report(e);
                }
            }
        }
        finally
        {
            LentArrays<Delegate>.Return(snapshot, count);
        }
    }

    /// <summary>A listener that throws is logged; the rest still run.</summary>
    protected static void Report(Exception e) =>
        Debug.LogException(e is TargetInvocationException { InnerException: { } inner } ? inner : e);

    private PersistentCall Call(int index) =>
        (uint)index < _persistentCalls.Count ? _persistentCalls[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"The event has {_persistentCalls.Count} stored listeners.");

    private Type[] ParameterTypes(PersistentCall call) => call.Mode switch
    {
        PersistentListenerMode.EventDefined => EventArgumentTypes,
        PersistentListenerMode.Void => [],
        PersistentListenerMode.Object => [call.ObjectArgument?.GetType() ?? typeof(Object)],
        PersistentListenerMode.Int => [typeof(int)],
        PersistentListenerMode.Float => [typeof(float)],
        PersistentListenerMode.String => [typeof(string)],
        _ => [typeof(bool)],
    };

    private MethodInfo? Resolve(PersistentCall call)
    {
        var type = call.Target!.GetType();
        if (call.Resolved != null && call.ResolvedOn == type) return call.Resolved;
        var parameters = ParameterTypes(call);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? found = null;
        for (var t = type; t != null && found == null; t = t.BaseType)
        {
            found = t.GetMethods(flags | BindingFlags.DeclaredOnly).FirstOrDefault(m =>
                m.Name == call.MethodName && m.GetParameters().Select(p => p.ParameterType).Zip(parameters).All(p => p.First.IsAssignableFrom(p.Second)) &&
                m.GetParameters().Length == parameters.Length);
        }
        call.Resolved = found;
        call.ResolvedOn = type;
        return found;
    }
}

/// <summary>An event without arguments.</summary>
[Serializable]
public class UIEvent : UIEventBase
{
    [NonSerialized] private List<Action>? _listeners;
    // made by the type's constructor, which runs before the first event of the type is made (as its owner loads):
    // an event's first raising, deep in a game (a cutscene's first play), makes no delegate
    private static readonly Action<Action, int> CallOne;

    static UIEvent() => CallOne = static (listener, _) => listener();

    public int RuntimeListenerCount => _listeners?.Count ?? 0;

    protected override Type[] EventArgumentTypes => [];

    public void AddListener(Action listener) => (_listeners ??= []).Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    /// <summary>Removes the runtime listeners; stored ones stay.</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke()
    {
        if (HasPersistentCalls) InvokePersistent([]);
        if (_listeners is { Count: > 0 }) CallEach(_listeners, 0, CallOne);
    }
}

/// <summary>An event with one argument.</summary>
[Serializable]
public class UIEvent<T> : UIEventBase
{
    [NonSerialized] private List<Action<T>>? _listeners;
    private static readonly Action<Action<T>, T> CallOne;

    static UIEvent() => CallOne = static (listener, a) => listener(a);

    public int RuntimeListenerCount => _listeners?.Count ?? 0;

    protected override Type[] EventArgumentTypes => [typeof(T)];

    public void AddListener(Action<T> listener) => (_listeners ??= []).Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners?.Remove(listener);

    /// <summary>Removes the runtime listeners; stored ones stay.</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke(T argument)
    {
        if (HasPersistentCalls) InvokePersistent([argument]);
        if (_listeners is { Count: > 0 }) CallEach(_listeners, argument, CallOne);
    }
}

/// <summary>An event with two arguments.</summary>
[Serializable]
public class UIEvent<T0, T1> : UIEventBase
{
    [NonSerialized] private List<Action<T0, T1>>? _listeners;
    private static readonly Action<Action<T0, T1>, (T0, T1)> CallOne;

    static UIEvent() => CallOne = static (listener, a) => listener(a.Item1, a.Item2);

    public int RuntimeListenerCount => _listeners?.Count ?? 0;

    protected override Type[] EventArgumentTypes => [typeof(T0), typeof(T1)];

    public void AddListener(Action<T0, T1> listener) => (_listeners ??= []).Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T0, T1> listener) => _listeners?.Remove(listener);

    /// <summary>Removes the runtime listeners; stored ones stay.</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke(T0 argument0, T1 argument1)
    {
        if (HasPersistentCalls) InvokePersistent([argument0, argument1]);
        if (_listeners is { Count: > 0 }) CallEach(_listeners, (argument0, argument1), CallOne);
    }
}

/// <summary>An event with three arguments.</summary>
[Serializable]
public class UIEvent<T0, T1, T2> : UIEventBase
{
    [NonSerialized] private List<Action<T0, T1, T2>>? _listeners;
    private static readonly Action<Action<T0, T1, T2>, (T0, T1, T2)> CallOne;

    static UIEvent() => CallOne = static (listener, a) => listener(a.Item1, a.Item2, a.Item3);

    public int RuntimeListenerCount => _listeners?.Count ?? 0;

    protected override Type[] EventArgumentTypes => [typeof(T0), typeof(T1), typeof(T2)];

    public void AddListener(Action<T0, T1, T2> listener) => (_listeners ??= []).Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T0, T1, T2> listener) => _listeners?.Remove(listener);

    /// <summary>Removes the runtime listeners; stored ones stay.</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke(T0 argument0, T1 argument1, T2 argument2)
    {
        if (HasPersistentCalls) InvokePersistent([argument0, argument1, argument2]);
        if (_listeners is { Count: > 0 }) CallEach(_listeners, (argument0, argument1, argument2), CallOne);
    }
}
