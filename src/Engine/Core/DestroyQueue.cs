namespace Engine;

/// <summary>
/// Objects waiting to be destroyed at the loop's destroy points, each with its due time (scaled). Objects
/// that fall due together are destroyed in the order they were first asked for.
/// </summary>
internal sealed class DestroyQueue
{
    // the owning loop's clock: a loop that is not the current one still waits on its own time
    private readonly FrameClock _clock;

    public DestroyQueue(FrameClock clock) => _clock = clock;

    private readonly Dictionary<Object, double> _due = new(ReferenceEqualityComparer.Instance);
    private readonly List<Object> _order = [];

    public void Schedule(Object obj, float delay)
    {
        if (obj is Transform)
            throw new InvalidOperationException("Destroying the transform component is not permitted; destroy the GameObject instead.");
        var due = _clock.FrameTime + Math.Max(0f, delay);
        if (_due.TryGetValue(obj, out var earlier))
        {
            if (due < earlier) _due[obj] = due;
            return;
        }
        _due[obj] = due;
        _order.Add(obj);
    }

    public void RunDue()
    {
        if (_order.Count == 0) return;
        var now = _clock.FrameTime + 1e-7;
        List<Object>? ready = null;
        foreach (var obj in _order)
        {
            if (_due[obj] <= now) (ready ??= []).Add(obj);
        }
        if (ready == null) return;
        foreach (var obj in ready) _due.Remove(obj);
        _order.RemoveAll(obj => !_due.ContainsKey(obj));
        foreach (var obj in ready)
        {
            if (Object.IsAlive(obj)) Destruction.DestroyNow(obj);
        }
    }
}
