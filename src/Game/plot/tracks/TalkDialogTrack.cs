using Engine;
using Engine.Timeline;

namespace Game.Plot;

/// <summary>The spoken lines of a plot, shown on the bound dialog panel; a marker inside a line holds the plot until a click.</summary>
public sealed class TalkDialogTrack : TrackAsset
{
    public TalkDialogMixerBehaviour template = new();

    public override Type? BindingType => typeof(TalkDialogPanel);

    /// <exception cref="InvalidCastException">A clip of the track is not a dialog line.</exception>
    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount)
    {
        var playable = Playable.Create(graph, template, inputCount);
        var lines = new List<TimelineClip>();
        foreach (var clip in Clips)
        {
            var line = clip.Asset as TalkDialogClip ?? throw new InvalidCastException(
                $"The dialog track '{Name}' holds a clip of kind {clip.Asset?.GetType().Name ?? "none"}; only dialog lines belong on it.");
            line.marker = null;
            foreach (var marker in GetMarkers())
            {
                if (clip.Start < marker.Time && marker.Time < clip.End) line.marker = marker as TalkDialogMarker;
            }
            lines.Add(clip);
        }
        playable.GetBehaviour<TalkDialogMixerBehaviour>()!.clips = lines;
        return playable;
    }
}

/// <summary>The point inside a dialog line that the plot returns to until the player clicks.</summary>
public sealed class TalkDialogMarker : Marker;

/// <summary>One line: its authored behaviour and the marker found inside it when the track last built its mixer.</summary>
public sealed class TalkDialogClip : PlayableAsset
{
    public TalkDialogBehaviour template = new();

    [NonSerialized] public TalkDialogMarker? marker;

    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public string DisplayName => template.content.Length == 0 ? "TalkDialogClip"
        : template.talker.Length == 0 ? template.content : template.talker + ":" + template.content;

    /// <summary>A copy of the line, with its texts translated by the plot when the graph is built.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var playable = Playable.Create(graph, template);
        var line = playable.GetBehaviour<TalkDialogBehaviour>()!;
        line.marker = marker;
        if (owner.GetComponent<PlotDirector>()?.reference is { } reference)
        {
            line.talker = reference.Translate(0, line.talker);
            line.content = reference.Translate(0, line.content);
        }
        return playable;
    }
}
