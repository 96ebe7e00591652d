using Engine.Timeline;

namespace Game.Plot;

/// <summary>
/// The outputs of a plot's timeline by stream name, in output order (a repeated name replaces the track in
/// place). Strict lookups need the exact name; loose lookups match a name's start, ignoring case, and a loose
/// set binds every track whose name starts with the key as written.
/// </summary>
internal sealed class PlotBindings
{
    private readonly OrderedDictionary<string, TrackAsset> _tracks = new(StringComparer.Ordinal);

    public PlotBindings(IEnumerable<PlayableBinding> outputs)
    {
        foreach (var output in outputs) _tracks[output.StreamName] = output.SourceObject;
    }

    public TrackAsset? Find(string key, bool strict)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (strict) return _tracks.TryGetValue(key, out var exact) ? exact : null;
        foreach (var (name, track) in _tracks)
        {
            if (name.StartsWith(key, StringComparison.OrdinalIgnoreCase)) return track;
        }
        return null;
    }

    /// <summary>The tracks a set binds: the exact name, or every name that starts with the key (all for an empty one).</summary>
    public IEnumerable<TrackAsset> FindAll(string key, bool strict)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (strict)
        {
            if (_tracks.TryGetValue(key, out var track)) yield return track;
            yield break;
        }
        foreach (var (name, track) in _tracks)
        {
            if (name.StartsWith(key, StringComparison.Ordinal)) yield return track;
        }
    }

    public IEnumerable<TrackAsset> SubTracks(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _tracks.TryGetValue(key, out var track) ? track.GetChildTracks() : [];
    }
}
