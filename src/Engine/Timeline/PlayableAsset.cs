namespace Engine.Timeline;

/// <summary>What a clip of a kind can do on its track.</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    Looping = 1,

    /// <summary>The clip may stay active before and after itself (its pre- and post-extrapolation).</summary>
    Extrapolation = 2,
    ClipIn = 4,
    SpeedMultiplier = 8,

    /// <summary>Overlapping clips cross-fade, their weights sharing the whole.</summary>
    Blending = 16,
    All = Looping | Extrapolation | ClipIn | SpeedMultiplier | Blending,
}

/// <summary>
/// An authored asset that makes playables for a graph: a timeline, a track or a clip's content. It is a data
/// asset: a timeline is saved whole, its tracks and clip contents in place inside it.
/// </summary>
public abstract class PlayableAsset : DataAsset
{
    [SerializeField] private string _name = "";

    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>The natural length of the content, in seconds; 0 when it has none.</summary>
    public virtual double Duration => 0d;

    public virtual ClipCaps ClipCaps => ClipCaps.None;

    /// <summary>Makes this asset's playable in <paramref name="graph"/>; <paramref name="owner"/> is the object that plays it.</summary>
    public abstract Playable CreatePlayable(PlayableGraph graph, GameObject owner);
}

/// <summary>One output of a timeline: its stream name (the track's name), its track and the kind of object it binds.</summary>
public readonly record struct PlayableBinding(string StreamName, TrackAsset SourceObject, Type? OutputTargetType);
