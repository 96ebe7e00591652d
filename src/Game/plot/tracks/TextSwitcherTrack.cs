using Engine;
using Engine.Timeline;
using Engine.UI;

namespace Game.Plot;

/// <summary>Drives a caption of the plot: each clip sets the text, colour and size; overlapping clips blend, the strongest decides the text.</summary>
public sealed class TextSwitcherTrack : TrackAsset
{
    public override Type? BindingType => typeof(Text);

    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount)
    {
        var playable = Playable.Create<TextSwitcherMixerBehaviour>(graph, null, inputCount);
        playable.GetBehaviour<TextSwitcherMixerBehaviour>()!.Attach([.. Clips], owner.GetComponent<PlayableDirector>());
        return playable;
    }
}

public sealed class TextSwitcherClip : PlayableAsset
{
    public TextSwitcherBehaviour template = new();

    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var playable = Playable.Create(graph, template);
        playable.GetBehaviour<TextSwitcherBehaviour>()!.director = owner.GetComponent<PlotDirector>();
        return playable;
    }
}
