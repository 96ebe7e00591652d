namespace Engine;

/// <summary>The start queue and the per-frame callback lists of one engine loop.</summary>
internal sealed class BehaviourScheduler
{
    private readonly List<Behaviour> _startQueue = [];
    private readonly CallbackList _update = new(0);
    private readonly CallbackList _lateUpdate = new(1);
    private readonly CallbackList _fixedUpdate = new(2);

    /// <summary>Called when a behaviour becomes enabled and active.</summary>
    public void Enlist(Behaviour behaviour)
    {
        if (!behaviour.Started)
        {
            if (behaviour.InStartQueue) return;
            behaviour.InStartQueue = true;
            _startQueue.Add(behaviour);
            return;
        }
        var callbacks = behaviour.Callbacks;
        if (callbacks.HasUpdate) _update.Add(behaviour);
        if (callbacks.HasLateUpdate) _lateUpdate.Add(behaviour);
        if (callbacks.HasFixedUpdate) _fixedUpdate.Add(behaviour);
    }

    /// <summary>Called when a behaviour stops being enabled and active; it gets no further callbacks.</summary>
    public void Delist(Behaviour behaviour)
    {
        _update.Remove(behaviour);
        _lateUpdate.Remove(behaviour);
        _fixedUpdate.Remove(behaviour);
    }

    /// <summary>Starts every behaviour enabled since the last start point, in the order they were enabled,
    /// including those enabled by another's Start.</summary>
    public void RunStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var behaviour = _startQueue[i];
            behaviour.InStartQueue = false;
            if (!behaviour.Live || behaviour.Started) continue;
            behaviour.Started = true;
            if (behaviour.Callbacks.HasStart) Guard.Run(behaviour, static b => b.Start());
            if (behaviour.Live) Enlist(behaviour);
        }
        _startQueue.Clear();
    }

    public void RunFixedUpdate() => _fixedUpdate.Run<FixedUpdateCall>();

    public void RunUpdate() => _update.Run<UpdateCall>();

    public void RunLateUpdate() => _lateUpdate.Run<LateUpdateCall>();

    public void Compact()
    {
        _update.Compact();
        _lateUpdate.Compact();
        _fixedUpdate.Compact();
    }

    private struct UpdateCall : IBehaviourCallback
    {
        public static void Invoke(Behaviour behaviour) => behaviour.Update();
    }

    private struct LateUpdateCall : IBehaviourCallback
    {
        public static void Invoke(Behaviour behaviour) => behaviour.LateUpdate();
    }

    private struct FixedUpdateCall : IBehaviourCallback
    {
        public static void Invoke(Behaviour behaviour) => behaviour.FixedUpdate();
    }
}

/// <summary>One per-frame callback, as a type so each pass is compiled for it.</summary>
internal interface IBehaviourCallback
{
    static abstract void Invoke(Behaviour behaviour);
}
