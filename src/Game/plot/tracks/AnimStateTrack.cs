using Engine;
using Engine.Timeline;

namespace Game.Plot.Model;

/// <summary>Starts an animator state at each clip's first frame; the bound animator keeps it after the clip.</summary>
public sealed class AnimStateTrack : TrackAsset
{
    public override Type? BindingType => typeof(Animator);
}

public sealed class AnimStateClip : PlayableAsset
{
    public AnimStateBehaviour template = new();

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph, template);
}

[Serializable]
public sealed class AnimStateBehaviour : PlayableBehaviour
{
    [NonSerialized] public Animator? animator;
    public int layer;
    public string stateName = "";
    /// <summary>Where the state starts, as a share of its length.</summary>
    public float normalizedTime;
    /// <summary>The cross-fade's length as a share of the state's length; 0 switches at once.</summary>
    public float transitionDuration;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (animator != null || playerData is not Animator bound) return;
        animator = bound;
        if (transitionDuration != 0f) animator.CrossFade(stateName, transitionDuration, layer, normalizedTime);
        else animator.Play(stateName, layer, normalizedTime);
    }
}
