namespace Engine;

/// <summary>
/// An ordered list of per-frame hooks that engine services plug into the frame loop (input polling,
/// main-thread dispatch, rendering). Lower order runs first; equal orders run in the order added.
/// A hook's exception is logged and the other hooks still run.
/// </summary>
public sealed class HookList
{
    private readonly List<(int Order, long Sequence, Action Hook)> _hooks = [];
    private Action[] _snapshot = [];
    private long _sequence;

    public int Count => _hooks.Count;

    public void Add(Action hook, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(hook);
        _hooks.Add((order, _sequence++, hook));
        _hooks.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        _snapshot = _hooks.Select(static h => h.Hook).ToArray();
    }

    /// <summary>Removes the first registration of the hook; false when it was not registered.</summary>
    public bool Remove(Action hook)
    {
        var index = _hooks.FindIndex(h => h.Hook == hook);
        if (index < 0) return false;
        _hooks.RemoveAt(index);
        _snapshot = _hooks.Select(static h => h.Hook).ToArray();
        return true;
    }

    internal void Run()
    {
        foreach (var hook in _snapshot)
        {
            try
            {
                hook();
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }
}
