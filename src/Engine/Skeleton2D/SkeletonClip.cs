namespace Engine.Skeleton2D;

/// <summary>A named animation of a skeleton: its keyed timelines, and its length, the time of its last key.</summary>
public sealed class SkeletonClip
{
    private readonly Timeline[] _timelines;

    public SkeletonClip(string name, int boneCount, int slotCount, IEnumerable<Timeline> timelines)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        var all = timelines.ToArray();
        Events = all.OfType<EventTimeline>().SingleOrDefault();
        _timelines = all.Where(t => t is not EventTimeline).ToArray();
        Duration = all.Length == 0 ? 0f : all.Max(t => t.Duration);
        Keyed = new KeyedParts(boneCount, slotCount);
        foreach (var timeline in _timelines) timeline.MarkKeyed(Keyed);
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Duration { get; }

    public IReadOnlyList<Timeline> Timelines => _timelines;

    public EventTimeline? Events { get; }

    internal KeyedParts Keyed { get; }

    /// <summary>Poses the skeleton at the animation time, each keyed value moved that share of the way from the current pose.</summary>
    public void Apply(Skeleton skeleton, float time, float alpha = 1f, bool discrete = true)
    {
        foreach (var timeline in _timelines) timeline.Apply(skeleton, time, alpha, discrete);
    }

    public override string ToString() => Name;
}
