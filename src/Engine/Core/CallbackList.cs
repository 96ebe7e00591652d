namespace Engine;

/// <summary>
/// The behaviours that receive one per-frame callback. Additions wait in a pending list until the next phase
/// boundary (<see cref="MergePending"/>), so a behaviour enabled during a pass is not called in that pass;
/// removals take effect at once (the slot is cleared) and the holes are closed at the end of the frame.
/// </summary>
internal sealed class CallbackList(int kind)
{
    private const int NotListed = -1;
    private const int Pending = -2;

    private readonly List<Behaviour?> _items = [];
    private readonly List<Behaviour> _pending = [];
    private int _holes;

    /// <summary>
    /// Calls every listed behaviour. The list is not resized during a pass (additions are pending, removals
    /// clear slots), so the pass reads the backing array directly; an exception is logged and the pass
    /// goes on with the next behaviour.
    /// </summary>
    public void Run<TCallback>() where TCallback : struct, IBehaviourCallback
    {
        MergePending();
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        var i = 0;
        while (i < items.Length)
        {
            try
            {
                for (; i < items.Length; i++)
                {
                    var behaviour = items[i];
                    if (behaviour is not null) TCallback.Invoke(behaviour);
                }
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
                i++;
            }
        }
    }

    public void Add(Behaviour behaviour)
    {
        if (behaviour.CallbackSlots[kind] != NotListed) return;
        behaviour.CallbackSlots[kind] = Pending;
        _pending.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = behaviour.CallbackSlots[kind];
        if (slot == NotListed) return;
        if (slot == Pending)
        {
            _pending.Remove(behaviour);
        }
        else
        {
            _items[slot] = null;
            _holes++;
        }
        behaviour.CallbackSlots[kind] = NotListed;
    }

    public void MergePending()
    {
        foreach (var behaviour in _pending)
        {
            behaviour.CallbackSlots[kind] = _items.Count;
            _items.Add(behaviour);
        }
        _pending.Clear();
    }

    public void Compact()
    {
        if (_holes == 0) return;
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var behaviour = _items[read];
            if (behaviour is null) continue;
            behaviour.CallbackSlots[kind] = write;
            _items[write++] = behaviour;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }
}
