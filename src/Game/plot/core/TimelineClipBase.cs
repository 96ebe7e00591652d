using Engine;
using Engine.Timeline;

namespace Game.Plot;

/// <summary>A plot clip whose playable runs a copy of the authored <see cref="template"/>.</summary>
public abstract class TimelineClipBase<T> : PlayableAsset where T : PlayableBehaviour, new()
{
    public T template = new();

    /// <summary>A playable of its own copy of the template; derived clips fill the copy after calling this.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph, template);
}
