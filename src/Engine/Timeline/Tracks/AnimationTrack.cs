namespace Engine.Timeline;

/// <summary>An animation that an animation track can play: the clip kind of the animation system.</summary>
public interface ITimelineAnimationClip
{
    /// <summary>Seconds.</summary>
    float Length { get; }
}

/// <summary>One clip's share of a frame: the clip, its content time and its weight.</summary>
public readonly record struct AnimationClipSample(ITimelineAnimationClip Clip, double Time, float Weight);

/// <summary>
/// What an animation track drives: the clip-playing component of the animation system. Each evaluated frame it
/// gets the weighted clips to pose from (weights add up to 1 or less; the rest is its own pose); when the graph
/// ends it gets its own control back.
/// </summary>
public interface ITimelineAnimationTarget
{
    void ApplyTimelineSamples(IReadOnlyList<AnimationClipSample> samples);

    void EndTimelineControl();
}

/// <summary>
/// Drives an animation target with its clips, blended by their weights. It is bound to the target itself or to
/// a scene object that carries one.
/// </summary>
public sealed class AnimationTrack : TrackAsset
{
    public override Type? BindingType => typeof(GameObject);

    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount) =>
        Playable.Create<AnimationMixerBehaviour>(graph, null, inputCount);
}

/// <summary>An animation clip on an animation track.</summary>
public sealed class AnimationPlayableAsset : PlayableAsset
{
    [SerializeField] private Object? _clip;

    /// <summary>The animation, an object of the animation system's clip kind.</summary>
    public ITimelineAnimationClip? Clip
    {
        get => _clip as ITimelineAnimationClip;
        set => _clip = value switch
        {
            null => null,
            Object asset => asset,
            _ => throw new ArgumentException("An animation clip is an engine object.", nameof(value)),
        };
    }

    public override double Duration => Clip?.Length ?? 0d;

    public override ClipCaps ClipCaps => ClipCaps.All;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) =>
        Playable.Create(graph, new AnimationClipBehaviour { Clip = Clip });
}

internal sealed class AnimationClipBehaviour : PlayableBehaviour
{
    public ITimelineAnimationClip? Clip { get; init; }
}

internal sealed class AnimationMixerBehaviour : PlayableBehaviour
{
    private readonly List<AnimationClipSample> _samples = [];
    private ITimelineAnimationTarget? _target;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        var target = playerData as ITimelineAnimationTarget ?? (playerData as GameObject)?.GetComponent<ITimelineAnimationTarget>();
        if (target == null) return;
        _target = target;
        _samples.Clear();
        for (int i = 0; i < playable.InputCount; i++)
        {
            var input = playable.GetInput(i);
            float weight = playable.GetInputWeight(i);
            if (input?.PlayState != PlayState.Playing || weight <= 0f || input.GetBehaviour<AnimationClipBehaviour>()?.Clip is not { } clip) continue;
            _samples.Add(new AnimationClipSample(clip, input.Time, weight));
        }
        target.ApplyTimelineSamples(_samples);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        _target?.EndTimelineControl();
        _target = null;
    }
}
