namespace Engine.Timeline;

/// <summary>
/// An authored timeline: tracks (with their child tracks and clips) and a length, which is the end of the last
/// clip unless a fixed length is set. A director plays it by building a graph from it.
/// </summary>
public sealed class TimelineAsset : PlayableAsset
{
    [SerializeField, SerializeReference] private List<TrackAsset> _tracks = [];
    [SerializeField] private double _fixedDuration;

    /// <summary>A length that replaces the clips' end when above 0.</summary>
    public double FixedDuration { get => _fixedDuration; set => _fixedDuration = Math.Max(0d, value); }

    public override double Duration => _fixedDuration > 0d ? _fixedDuration : AllTracks().Select(t => t.End).DefaultIfEmpty(0d).Max();

    public IReadOnlyList<TrackAsset> RootTracks => _tracks;

    /// <summary>Every track, depth first: each track, then its children.</summary>
    public IEnumerable<TrackAsset> AllTracks()
    {
        Relink();
        return _tracks.SelectMany(Flatten);
    }

    /// <summary>The tracks that have outputs, in output order.</summary>
    public IEnumerable<TrackAsset> GetOutputTracks() => AllTracks().Where(t => t.HasOutput);

    /// <summary>One output per track with an output, muted ones included, named as the track.</summary>
    public IEnumerable<PlayableBinding> Outputs => GetOutputTracks().Select(t => new PlayableBinding(t.Name, t, t.BindingType));

    /// <summary>Adds a track named <paramref name="name"/> at the top, or as a child of <paramref name="parent"/>.</summary>
    public T CreateTrack<T>(string name, TrackAsset? parent = null) where T : TrackAsset, new()
    {
        if (parent != null) return parent.CreateChildTrack<T>(name);
        var track = new T { Name = name, Timeline = this };
        _tracks.Add(track);
        return track;
    }

    /// <summary>Builds the timeline's playables in <paramref name="graph"/>: a root that places the clips each frame, and a mixer and an output per live track.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => TimelinePlayable.Build(graph, this, owner);

    /// <summary>The longest a saved timeline may play, in seconds: longer times are damaged numbers, not cutscenes.</summary>
    public const double MaxSavedLength = 3600d;

    protected override void CheckReadFields()
    {
        Within(_fixedDuration, "its fixed length");
        foreach (var track in AllTracks())
        {
            for (var i = 0; i < track.Clips.Count; i++)
            {
                var clip = track.Clips[i];
                var what = clip.DisplayName.Length > 0 ? $"clip {i + 1} (\"{clip.DisplayName}\") of track \"{track.Name}\"" : $"clip {i + 1} of track \"{track.Name}\"";
                Within(clip.Start, $"the start of {what}");
                Within(clip.Duration, $"the length of {what}");
                Within(clip.End, $"the end of {what}");
                Within(clip.ClipIn, $"the content start of {what}");
                Within(clip.EaseInDuration, $"the ease-in of {what}", clip.Duration);
                Within(clip.EaseOutDuration, $"the ease-out of {what}", clip.Duration);
                if (!double.IsFinite(clip.TimeScale)) throw new InvalidDataException($"the speed of {what} is {Shown(clip.TimeScale)}, not a number it can play at");
            }
            foreach (var marker in track.GetMarkers()) Within(marker.Time, $"the time of a marker of track \"{track.Name}\"");
        }
    }

    private static void Within(double seconds, string what, double most = MaxSavedLength)
    {
        if (double.IsFinite(seconds) && seconds >= 0d && seconds <= most) return;
        throw new InvalidDataException($"{what} is {Shown(seconds)} s, not a time from 0 to {Shown(most)} s");
    }

    // a damaged number can take 300 digits in full
    private static string Shown(double seconds) => seconds.ToString("G6", System.Globalization.CultureInfo.InvariantCulture);

    private void Relink()
    {
        foreach (var track in _tracks) track.Relink(this, null);
    }

    private static IEnumerable<TrackAsset> Flatten(TrackAsset track) => new[] { track }.Concat(track.GetChildTracks().SelectMany(Flatten));
}
