namespace Engine.Timeline;

/// <summary>
/// Controls scene objects named by its clips: shows each clip's object while the clip is active, and drives
/// the directors on it (and below it) to the clip's content time, so a timeline can nest timelines.
/// </summary>
public sealed class ControlTrack : TrackAsset
{
    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount) =>
        Playable.Create<ControlMixerBehaviour>(graph, null, inputCount);
}

/// <summary>A control clip: the object it controls, by exposed reference, and what it does with it.</summary>
public sealed class ControlPlayableAsset : PlayableAsset
{
    [SerializeField] private ExposedReference<GameObject> _sourceGameObject;
    [SerializeField] private bool _active = true;
    [SerializeField] private ActivationPostPlayback _postPlayback = ActivationPostPlayback.Revert;
    [SerializeField] private bool _updateDirector = true;

    public ExposedReference<GameObject> SourceGameObject { get => _sourceGameObject; set => _sourceGameObject = value; }

    /// <summary>Shows the object during the clip.</summary>
    public bool Active { get => _active; set => _active = value; }

    /// <summary>What the object is left as after the clip (after a shown clip only).</summary>
    public ActivationPostPlayback PostPlayback { get => _postPlayback; set => _postPlayback = value; }

    /// <summary>Drives the directors on the object and below it.</summary>
    public bool UpdateDirector { get => _updateDirector; set => _updateDirector = value; }

    public override ClipCaps ClipCaps => ClipCaps.ClipIn | ClipCaps.SpeedMultiplier;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) =>
        Playable.Create(graph, new ControlClipBehaviour
        {
            Target = _sourceGameObject.Resolve(graph.Resolver),
            Show = _active,
            PostPlayback = _postPlayback,
            UpdateDirector = _updateDirector,
            Owner = graph.Director,
        });
}

internal sealed class ControlClipBehaviour : PlayableBehaviour
{
    private bool _on;
    private bool _before;

    public GameObject? Target { get; init; }

    public bool Show { get; init; }

    public ActivationPostPlayback PostPlayback { get; init; }

    public bool UpdateDirector { get; init; }

    public PlayableDirector? Owner { get; init; }

    /// <summary>Brings the clip's object to the clip's state for this frame: shown and its directors at <paramref name="time"/>.</summary>
    public void Drive(double time)
    {
        if (Target is not { } target || !target) return;
        if (!_on)
        {
            _on = true;
            _before = target.ActiveSelf;
        }
        if (Show) target.SetActive(true);
        if (!UpdateDirector) return;
        foreach (var director in target.GetComponentsInChildren<PlayableDirector>())
        {
            if (director == Owner || director.PlayableAsset == null) continue;
            director.Time = director.ExtrapolationMode == DirectorWrapMode.Loop && director.Duration > 0d
                ? time % director.Duration
                : Math.Min(time, director.Duration);
            director.Evaluate();
        }
    }

    /// <summary>Leaves the object as the clip's after-state says, once the clip is no longer active.</summary>
    public void Release()
    {
        if (!_on) return;
        _on = false;
        if (!Show || Target is not { } target || !target) return;
        switch (PostPlayback)
        {
            case ActivationPostPlayback.Active: target.SetActive(true); break;
            case ActivationPostPlayback.Inactive: target.SetActive(false); break;
            case ActivationPostPlayback.Revert: target.SetActive(_before); break;
        }
    }
}

/// <summary>Drives the active control clips each frame and releases those that are no longer active.</summary>
internal sealed class ControlMixerBehaviour : PlayableBehaviour
{
    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        for (int i = 0; i < playable.InputCount; i++)
        {
            var input = playable.GetInput(i);
            if (input?.GetBehaviour<ControlClipBehaviour>() is not { } clip) continue;
            if (input.PlayState == PlayState.Playing) clip.Drive(input.Time);
            else clip.Release();
        }
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        for (int i = 0; i < playable.InputCount; i++) playable.GetInput(i)?.GetBehaviour<ControlClipBehaviour>()?.Release();
    }
}
