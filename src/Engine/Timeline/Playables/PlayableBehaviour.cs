namespace Engine.Timeline;

/// <summary>
/// The code of a playable: the graph calls its hooks while the graph lives. Templates are copied per
/// playable with <see cref="Clone"/>, so one playable's fields never reach another's.
/// </summary>
/// <remarks>
/// Order: <see cref="OnPlayableCreate"/> when the playable is made; <see cref="OnGraphStart"/> when the graph first
/// plays or is first evaluated; <see cref="OnBehaviourPlay"/> when the graph plays with the playable playing, or the
/// playable starts playing in a playing graph; each evaluated frame <see cref="PrepareFrame"/> of every playing
/// playable, then <see cref="ProcessFrame"/> of each output's playables; <see cref="OnBehaviourPause"/> when the
/// playable stops playing in a playing graph or the graph stops with it playing; <see cref="OnGraphStop"/> when the
/// graph stops after starting; <see cref="OnPlayableDestroy"/> when the graph is destroyed.
/// </remarks>
public abstract class PlayableBehaviour
{
    public virtual void OnGraphStart(Playable playable)
    {
    }

    public virtual void OnGraphStop(Playable playable)
    {
    }

    public virtual void OnPlayableCreate(Playable playable)
    {
    }

    public virtual void OnPlayableDestroy(Playable playable)
    {
    }

    public virtual void OnBehaviourPlay(Playable playable, FrameData info)
    {
    }

    public virtual void OnBehaviourPause(Playable playable, FrameData info)
    {
    }

    public virtual void PrepareFrame(Playable playable, FrameData info)
    {
    }

    /// <param name="playerData">The object bound to the output being processed, or none.</param>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
    }

    /// <summary>A copy for a new playable; fields are copied one by one (a field holding a list shares it).</summary>
    public virtual PlayableBehaviour Clone() => (PlayableBehaviour)MemberwiseClone();
}
