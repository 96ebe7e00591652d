namespace Engine.Skeleton2D;

/// <summary>
/// One animation played on a track: looping or not, at its own time scale, faded in over its mix duration from
/// the entry it replaced. An entry queued by <see cref="SkeletonAnimationState.AddAnimation"/> waits for its
/// <see cref="Delay"/> on the track time of the entry before it.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonClip animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }

    public SkeletonClip Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Multiplies the state's time scale for this entry.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>How much of the pose below it this entry replaces, from 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>
    /// Seconds over which this entry fades in over the one it replaces; 0 switches at once. It is read when the
    /// entry starts: change it on a queued entry, or give the state a mix for entries that start at once.
    /// </summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds of the previous entry's track time after which a queued entry starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds played, on this entry's time scale.</summary>
    public float TrackTime { get; internal set; }

    /// <summary>Seconds of the fade from the entry it replaced.</summary>
    public float MixTime { get; internal set; }

    /// <summary>The entry this one fades in over, until its mix is done.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The time within the animation: wrapped while looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var duration = Animation.Duration;
            if (duration <= 0f) return 0f;
            return Loop ? TrackTime % duration : MathF.Min(TrackTime, duration);
        }
    }

    /// <summary>Track time at which the pass now playing ends: the next loop end, or the end of a single play.</summary>
    internal float PassEnd
    {
        get
        {
            var duration = Animation.Duration;
            if (!Loop || duration <= 0f) return duration;
            return duration * (MathF.Floor(TrackTime / duration) + 1f);
        }
    }

    /// <summary>Whether the single play has been announced complete (an animation without length completes once).</summary>
    internal bool Completed { get; set; }

    public override string ToString() => Animation.Name;
}
