using Engine.Events;

namespace Engine.Tweens;

/// <summary>
/// A tween authored on a scene object: it builds its tween from its fields when it starts (playing it at once
/// with <see cref="AutoPlay"/>), keeps it after completion for replays unless <see cref="AutoKill"/> is set, and
/// kills it when the component is destroyed.
/// </summary>
public abstract class TweenAnimationBase : Behaviour
{
    [SerializeField] private string _id = "";
    [SerializeField] private float _delay;
    [SerializeField] private float _duration = 1f;
    [SerializeField] private int _loops = 1;
    [SerializeField] private LoopType _loopType;
    [SerializeField] private Ease _ease = Ease.OutQuad;
    [SerializeField] private AnimationCurve? _easeCurve;
    [SerializeField] private bool _autoPlay = true;
    [SerializeField] private bool _autoKill;
    [SerializeField] private bool _ignoreTimeScale;
    [SerializeField] private UIEvent _onComplete = new();

    public string Id { get => _id; set => _id = value ?? ""; }
    public float Delay { get => _delay; set => _delay = value; }
    public float Duration { get => _duration; set => _duration = value; }

    /// <summary>-1 loops for ever.</summary>
    public int Loops { get => _loops; set => _loops = value; }
    public LoopType LoopType { get => _loopType; set => _loopType = value; }
    public Ease Ease { get => _ease; set => _ease = value; }

    /// <summary>Replaces <see cref="Ease"/> when set.</summary>
    public AnimationCurve? EaseCurve { get => _easeCurve; set => _easeCurve = value; }
    public bool AutoPlay { get => _autoPlay; set => _autoPlay = value; }
    public bool AutoKill { get => _autoKill; set => _autoKill = value; }
    public bool IgnoreTimeScale { get => _ignoreTimeScale; set => _ignoreTimeScale = value; }

    /// <summary>Raised when the tween completes.</summary>
    public UIEvent OnComplete => _onComplete;

    public bool HasCompleteListener => _onComplete.GetPersistentEventCount() + _onComplete.RuntimeListenerCount > 0;

    /// <summary>The tween built from the fields; none before the first start or play, or once killed.</summary>
    public Tween? Tween { get; private set; }

    public bool IsPlaying => Tween is { IsActive: true, IsPlaying: true };

    protected internal override void Start()
    {
        if (Tween == null) Build(_autoPlay);
    }

    protected internal override void OnDestroy() => Kill();

    /// <summary>Kills the tween and builds it again from the fields, at its start, playing when <see cref="AutoPlay"/> is set.</summary>
    public void RecreateTween()
    {
        Kill();
        Build(_autoPlay);
    }

    public void PlayForward() => LiveTween().PlayForward();

    public void PlayBackwards() => LiveTween().PlayBackwards();

    public void Restart() => LiveTween().Restart();

    public void Rewind() => LiveTween().Rewind();

    public void Pause() => Tween?.Pause();

    public void Complete() => LiveTween().Complete();

    /// <summary>Plays forward every tween component on this object whose id is <paramref name="id"/>.</summary>
    public void PlayForwardById(string id) => ForEachWithId(id, a => a.PlayForward());

    public void PlayBackwardsById(string id) => ForEachWithId(id, a => a.PlayBackwards());

    public void RestartById(string id) => ForEachWithId(id, a => a.Restart());

    public void Kill()
    {
        Tween?.Kill();
        Tween = null;
    }

    /// <summary>The tween for this component's fields and object, or none when it has nothing to tween.</summary>
    protected abstract Tween? CreateTween();

    private Tween LiveTween()
    {
        if (Tween is not { IsActive: true }) Build(false);
        return Tween ?? throw new InvalidOperationException($"The tween component on {GameObject.Name} has nothing to tween.");
    }

    private void Build(bool play)
    {
        var tween = CreateTween();
        Tween = tween;
        if (tween == null) return;
        tween.SetId(_id.Length > 0 ? _id : null).SetDelay(MathF.Max(0f, _delay)).SetLoops(Math.Max(-1, _loops), _loopType)
            .SetUpdate(_ignoreTimeScale).SetAutoKill(_autoKill).OnComplete(_onComplete.Invoke)
            .OnKill(() => { if (ReferenceEquals(Tween, tween)) Tween = null; });
        if (_easeCurve != null) tween.SetEase(_easeCurve);
        else tween.SetEase(_ease);
        if (!play) tween.Pause();
    }

    private void ForEachWithId(string id, Action<TweenAnimationBase> action)
    {
        foreach (var animation in GameObject.GetComponents<TweenAnimationBase>())
        {
            if (animation.Id == id) action(animation);
        }
    }
}
