using GameCommon.Collections;
using Engine;

/// <summary>
/// Lets several components of one kind be enabled at once while only the one with the highest
/// priority is active. Each subclass T has its own group.
/// </summary>
public abstract class PriorityScript<T> : Behaviour where T : PriorityScript<T>
{
    protected static readonly HashSet<T> actives = new();
    protected static T? current;

    public float priority;

    protected override void OnEnable()
    {
        actives.Add((T)this);
        UpdateActive();
    }

    protected override void OnDisable()
    {
        actives.Remove((T)this);
        UpdateActive();
    }

    /// <summary>
    /// Makes the highest priority enabled instance current. With none enabled the last one stays current, so
    /// its settings stay in force until another instance takes over.
    /// </summary>
    public static void UpdateActive()
    {
        if (actives.Count < 1) return;
        var sorted = actives.Sort((a, b) => a.priority.CompareTo(b.priority));
        var candidate = sorted[^1];
        if (candidate == current) return;
        current = candidate;
        candidate.OnActive();
    }

    /// <summary>Called when this instance becomes the active one.</summary>
    protected virtual void OnActive()
    {
    }

    public bool IsActive() => current is not null && current == this;
}
