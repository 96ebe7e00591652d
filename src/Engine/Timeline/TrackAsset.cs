namespace Engine.Timeline;

/// <summary>
/// A track of a timeline: clips in order, child tracks, a muted flag and the kind of scene object it is bound
/// to. When the timeline's graph is built a track that is not muted (nor under a muted track) makes its mixer,
/// with one input per clip in clip order, and one output named as the track.
/// </summary>
public abstract class TrackAsset : PlayableAsset
{
    /// <summary>The length a clip gets when neither the caller nor its content gives one.</summary>
    public const double DefaultClipDuration = 5d;

    [SerializeField] private List<TimelineClip> _clips = [];
    [SerializeField, SerializeReference] private List<TrackAsset> _children = [];
    [SerializeField, SerializeReference] private List<Marker> _markers = [];
    [SerializeField] private bool _muted;

    public bool Muted { get => _muted; set => _muted = value; }

    /// <summary>Muted itself or under a muted track.</summary>
    public bool IsEffectivelyMuted => _muted || (Parent?.IsEffectivelyMuted ?? false);

    /// <summary>The track this one is a child of, or none for a track at the timeline's top.</summary>
    public TrackAsset? Parent { get; internal set; }

    public TimelineAsset? Timeline { get; internal set; }

    public bool IsSubTrack => Parent != null;

    /// <summary>The kind of object the track is bound to; none for a track without binding.</summary>
    public virtual Type? BindingType => null;

    /// <summary>Whether the track has an output (group tracks only hold other tracks).</summary>
    public virtual bool HasOutput => true;

    public IReadOnlyList<TimelineClip> Clips => _clips;

    public IEnumerable<TimelineClip> GetClips() => _clips;

    public IEnumerable<TrackAsset> GetChildTracks() => _children;

    /// <summary>The track's markers, in the order they were added.</summary>
    public IReadOnlyList<Marker> GetMarkers() => _markers;

    public T CreateMarker<T>(double time) where T : Marker, new()
    {
        var marker = new T { Time = time };
        _markers.Add(marker);
        return marker;
    }

    /// <summary>The end of the last clip.</summary>
    public double End => _clips.Count == 0 ? 0d : _clips.Max(c => c.End);

    public override double Duration => End;

    /// <summary>Adds a clip of <paramref name="asset"/>; without a duration it lasts as long as the content (or the default).</summary>
    public TimelineClip CreateClip(PlayableAsset asset, double start, double? duration = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var clip = new TimelineClip(asset, start, duration ?? (asset.Duration > 0d ? asset.Duration : DefaultClipDuration)) { ParentTrack = this };
        _clips.Add(clip);
        return clip;
    }

    /// <summary>A clip with a new content asset of kind <typeparamref name="T"/>.</summary>
    public TimelineClip CreateClip<T>(double start, double? duration = null) where T : PlayableAsset, new() =>
        CreateClip(new T(), start, duration);

    public bool DeleteClip(TimelineClip clip) => _clips.Remove(clip);

    /// <summary>Adds a child track named <paramref name="name"/>.</summary>
    public T CreateChildTrack<T>(string name) where T : TrackAsset, new()
    {
        var track = new T { Name = name, Parent = this, Timeline = Timeline };
        _children.Add(track);
        return track;
    }

    /// <summary>
    /// Makes the track's mixer with <paramref name="inputCount"/> inputs; <paramref name="owner"/> is the object
    /// of the director. The base mixer has no behaviour.
    /// </summary>
    public virtual Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount) => Playable.Create(graph, inputCount);

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => CreateTrackMixer(graph, owner, _clips.Count);

    /// <summary>Sets the back links of clips and child tracks (after loading the saved fields).</summary>
    internal void Relink(TimelineAsset timeline, TrackAsset? parent)
    {
        Timeline = timeline;
        Parent = parent;
        foreach (var clip in _clips) clip.ParentTrack = this;
        foreach (var child in _children) child.Relink(timeline, this);
    }

    /// <summary>Works out the blends: the overlap of two clips that both blend, in start order.</summary>
    internal void ComputeBlends()
    {
        foreach (var clip in _clips) clip.BlendInDuration = clip.BlendOutDuration = 0d;
        var ordered = _clips.OrderBy(c => c.Start).ToArray();
        for (int i = 1; i < ordered.Length; i++)
        {
            var before = ordered[i - 1];
            var after = ordered[i];
            double overlap = Math.Min(before.End, after.End) - after.Start;
            if (overlap <= 0d || !before.ClipCaps.HasFlag(ClipCaps.Blending) || !after.ClipCaps.HasFlag(ClipCaps.Blending)) continue;
            before.BlendOutDuration = overlap;
            after.BlendInDuration = overlap;
        }
    }
}

/// <summary>A track that only holds other tracks, to keep a timeline in order; it has no output.</summary>
public sealed class GroupTrack : TrackAsset
{
    public override bool HasOutput => false;
}
