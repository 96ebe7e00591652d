using Engine;
using Engine.Timeline;

namespace Game.Plot;

/// <summary>A plot track whose mixer is told the track's clips and the timeline director that plays them.</summary>
public abstract class TimelineTrackBase<TTrack, TMixer> : TrackAsset
    where TTrack : TimelineTrackBase<TTrack, TMixer>
    where TMixer : TimelineMixerBase, new()
{
    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount)
    {
        var playable = Playable.Create<TMixer>(graph, null, inputCount);
        var mixer = playable.GetBehaviour<TMixer>()!;
        mixer.Attach([.. Clips], owner.GetComponent<PlayableDirector>());
        return playable;
    }
}
