using Engine;
using Engine.Timeline;

namespace Game.Plot;

/// <summary>A plot track bound to a <typeparamref name="TBinding"/>, whose mixer is a new <typeparamref name="TMixer"/> over its clips.</summary>
public abstract class PlotBoundTrack<TBinding, TMixer> : TrackAsset
    where TBinding : Engine.Object
    where TMixer : PlayableBehaviour, new()
{
    public override Type? BindingType => typeof(TBinding);

    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount) =>
        Playable.Create<TMixer>(graph, null, inputCount);
}
