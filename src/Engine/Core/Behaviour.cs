using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Override only the callbacks you need: the
/// frame loop calls Update, LateUpdate and FixedUpdate only on types that override them.
/// </summary>
/// <remarks>
/// Order: Awake once, when the object is first active (even if the behaviour is disabled); OnEnable each time
/// the behaviour becomes enabled on an active object (right after Awake the first time); Start once, at the
/// next start point of the frame loop, before the behaviour's first FixedUpdate, Update or LateUpdate;
/// OnDisable each time it stops being enabled and active, and before OnDestroy; OnDestroy once, when it or
/// its object is destroyed, if Awake ran. See <see cref="EngineLoop"/> for the order within a frame.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<Coroutine>? _routines;
    private List<(string Name, Coroutine Routine)>? _delayedCalls;

    protected Behaviour()
    {
        Callbacks = BehaviourCallbacks.For(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAttached) return;
            Transform.MarkStructureChanged();
            SyncLive();
        }
    }

    /// <summary>True between OnEnable and OnDisable: enabled, awake and on an active object.</summary>
    public bool IsActiveAndEnabled => Live;

    internal BehaviourCallbacks Callbacks { get; }

    internal bool Awoken { get; private set; }

    internal bool Started { get; set; }

    internal bool Live { get; private set; }

    internal bool InStartQueue { get; set; }

    /// <summary>Slots in the loop's callback lists; see <see cref="CallbackList"/>.</summary>
    internal int[] CallbackSlots { get; } = [-1, -1, -1];

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called once when the behaviour is destroyed, after <see cref="OnDestroy"/>, whether or not it ever woke:
    /// for what it took when it was made, which an object destroyed before its first activation must give back too.
    /// </summary>
    protected internal virtual void OnDestroyed()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>The object's transform got a new parent.</summary>
    protected internal virtual void OnTransformParentChanged()
    {
    }

    /// <summary>A child was added to or removed from the object's transform.</summary>
    protected internal virtual void OnTransformChildrenChanged()
    {
    }

    /// <summary>
    /// Starts a routine: it runs at once up to its first yield, then resumes as its yielded value says
    /// (see <see cref="Coroutine"/>). It stops when this behaviour is destroyed or its object deactivated.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed(this);
        if (!GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{Name}' is inactive!");
        var coroutine = new Coroutine(this, routine);
        (_routines ??= []).Add(coroutine);
        GameObject.Loop.Routines.Start(coroutine);
        return coroutine;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || routine.Host != this) return;
        GameObject.Loop.Routines.Stop(routine);
    }

    /// <summary>Stops the routine started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator routine)
    {
        if (_routines == null) return;
        foreach (var coroutine in _routines.ToArray())
        {
            if (coroutine.Body == routine) GameObject.Loop.Routines.Stop(coroutine);
        }
    }

    public void StopAllCoroutines()
    {
        if (_routines == null || _routines.Count == 0) return;
        var loop = GameObject.Loop;
        foreach (var coroutine in _routines.ToArray()) loop.Routines.Stop(coroutine);
    }

    /// <summary>
    /// Calls the method of that name (no parameters, any visibility) after <paramref name="delay"/> seconds of
    /// scaled time, at a routine point. Like routines, delayed calls end when this behaviour is destroyed or
    /// its object deactivated; disabling the behaviour does not cancel them.
    /// </summary>
    public void Invoke(string methodName, float delay) => ScheduleCall(methodName, delay, repeatRate: null);

    /// <summary>Calls the method after <paramref name="delay"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (!(repeatRate > 0f)) throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "The repeat rate is above 0.");
        ScheduleCall(methodName, delay, repeatRate);
    }

    /// <summary>Cancels every delayed call of this behaviour.</summary>
    public void CancelInvoke()
    {
        if (_delayedCalls == null) return;
        foreach (var (_, routine) in _delayedCalls.ToArray()) StopCoroutine(routine);
        _delayedCalls.Clear();
    }

    /// <summary>Cancels the delayed calls of one method.</summary>
    public void CancelInvoke(string methodName)
    {
        if (_delayedCalls == null) return;
        foreach (var (name, routine) in _delayedCalls.ToArray())
        {
            if (name == methodName) StopCoroutine(routine);
        }
        _delayedCalls.RemoveAll(c => c.Name == methodName);
    }

    public bool IsInvoking(string methodName) => _delayedCalls?.Any(c => c.Name == methodName && !c.Routine.IsDone) == true;

    public bool IsInvoking() => _delayedCalls?.Any(c => !c.Routine.IsDone) == true;

    private void ScheduleCall(string methodName, float delay, float? repeatRate)
    {
        if (!MessageDispatch.HasParameterless(GetType(), methodName))
            throw new ArgumentException($"{GetType().Name} has no method \"{methodName}\" without parameters to invoke.", nameof(methodName));
        _delayedCalls?.RemoveAll(static c => c.Routine.IsDone);
        var routine = StartCoroutine(DelayedCall(methodName, delay, repeatRate));
        (_delayedCalls ??= []).Add((methodName, routine));
    }

    private IEnumerator DelayedCall(string methodName, float delay, float? repeatRate)
    {
        yield return new WaitForSeconds(delay);
        while (true)
        {
            try
            {
                MessageDispatch.InvokeParameterless(this, methodName);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
            if (repeatRate is not { } rate) yield break;
            yield return new WaitForSeconds(rate);
        }
    }

    internal void ForgetRoutine(Coroutine routine) => _routines?.Remove(routine);

    internal override void HostActivated()
    {
        if (!Awoken)
        {
            Awoken = true;
            Guard.Run(this, static b => b.Awake());
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        SyncLive();
    }

    internal override void HostDeactivated()
    {
        StopAllCoroutines();
        SyncLive();
    }

    internal override void HostDestroying()
    {
        StopAllCoroutines();
        if (Live) SyncLive();
        if (Awoken) Guard.Run(this, static b => b.OnDestroy());
        Guard.Run(this, static b => b.OnDestroyed());
    }

    /// <summary>Brings OnEnable/OnDisable and the loop's lists in line with enabled and active state.</summary>
    internal void SyncLive()
    {
        var want = _enabled && Awoken && !IsDestroyed && !BeingDestroyed && !GameObject.BeingDestroyed && GameObject.ActiveInHierarchy;
        if (want == Live) return;
        Live = want;
        var scheduler = GameObject.Loop.Behaviours;
        if (want)
        {
            scheduler.Enlist(this);
            Guard.Run(this, static b => b.OnEnable());
        }
        else
        {
            scheduler.Delist(this);
            Guard.Run(this, static b => b.OnDisable());
        }
    }
}
