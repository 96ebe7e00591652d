namespace Engine.Timeline;

/// <summary>What an activation track leaves its object as when its director stops.</summary>
public enum ActivationPostPlayback
{
    Active,
    Inactive,

    /// <summary>As it was before the timeline first touched it.</summary>
    Revert,
    LeaveAsIs,
}

/// <summary>Shows its bound object while one of its clips is active and hides it otherwise.</summary>
public sealed class ActivationTrack : TrackAsset
{
    [SerializeField] private ActivationPostPlayback _postPlaybackState = ActivationPostPlayback.LeaveAsIs;

    public ActivationPostPlayback PostPlaybackState { get => _postPlaybackState; set => _postPlaybackState = value; }

    public override Type? BindingType => typeof(GameObject);

    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount) =>
        Playable.Create(graph, new ActivationMixer { PostPlayback = _postPlaybackState }, inputCount);
}

/// <summary>The clip of an activation track: its span is the time the object is shown.</summary>
public sealed class ActivationPlayableAsset : PlayableAsset
{
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph);
}

internal sealed class ActivationMixer : PlayableBehaviour
{
    private GameObject? _target;
    private bool _initialState;

    public ActivationPostPlayback PostPlayback { get; init; }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is not GameObject target || !target) return;
        if (!ReferenceEquals(_target, target))
        {
            _target = target;
            _initialState = target.ActiveSelf;
        }
        bool show = false;
        for (int i = 0; i < playable.InputCount; i++) show |= playable.GetInput(i)?.PlayState == PlayState.Playing;
        target.SetActive(show);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        if (_target == null) return;
        switch (PostPlayback)
        {
            case ActivationPostPlayback.Active: _target.SetActive(true); break;
            case ActivationPostPlayback.Inactive: _target.SetActive(false); break;
            case ActivationPostPlayback.Revert: _target.SetActive(_initialState); break;
        }
        _target = null;
    }
}
