namespace Engine;

/// <summary>Objects waiting to be destroyed at the loop's destroy points, each with its due time (scaled).</summary>
internal sealed class DestroyQueue
{
    private readonly Dictionary<Object, double> _due = new(ReferenceEqualityComparer.Instance);

    public void Schedule(Object obj, float delay)
    {
        if (obj is Transform)
            throw new InvalidOperationException("Destroying the transform component is not permitted; destroy the GameObject instead.");
        var due = Time.FrameTime + Math.Max(0f, delay);
        if (_due.TryGetValue(obj, out var earlier) && earlier <= due) return;
        _due[obj] = due;
    }

    public void RunDue()
    {
        if (_due.Count == 0) return;
        var now = Time.FrameTime + 1e-7;
        List<Object>? ready = null;
        foreach (var (obj, due) in _due)
        {
            if (due <= now) (ready ??= []).Add(obj);
        }
        if (ready == null) return;
        foreach (var obj in ready)
        {
            _due.Remove(obj);
            if (Object.IsAlive(obj)) Destruction.DestroyNow(obj);
        }
    }
}
