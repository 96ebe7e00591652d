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

    public void RunFixedUpdate()
    {
        _fixedUpdate.MergePending();
        for (var i = 0; i < _fixedUpdate.Count; i++)
        {
            var behaviour = _fixedUpdate[i];
            if (behaviour is null) continue;
            try
            {
                behaviour.FixedUpdate();
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }

    public void RunUpdate()
    {
        _update.MergePending();
        for (var i = 0; i < _update.Count; i++)
        {
            var behaviour = _update[i];
            if (behaviour is null) continue;
            try
            {
                behaviour.Update();
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }

    public void RunLateUpdate()
    {
        _lateUpdate.MergePending();
        for (var i = 0; i < _lateUpdate.Count; i++)
        {
            var behaviour = _lateUpdate[i];
            if (behaviour is null) continue;
            try
            {
                behaviour.LateUpdate();
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }

    public void Compact()
    {
        _update.Compact();
        _lateUpdate.Compact();
        _fixedUpdate.Compact();
    }
}
