namespace Engine;

/// <summary>
/// Plays clips by name on the hierarchy below its object: play, cross-fade, blend, stop and rewind, with a
/// time, speed, weight and wrap mode per clip (<see cref="AnimationState"/>). Playing states advance and pose
/// the hierarchy in the frame loop's animation phase (see <see cref="AnimationSystem"/>).
/// </summary>
public sealed class Animation : Behaviour
{
    [SerializeField] private AnimationClip? _clip;
    [SerializeField] private AnimationClip?[] _clips = [];
    [SerializeField] private string[] _clipNames = [];
    [SerializeField] private bool _playAutomatically = true;
    [SerializeField] private WrapMode _wrapMode;
    [SerializeField] private AnimationCullingType _cullingType;
    private List<AnimationState>? _states;
    private RendererSight? _sight;
    private bool _posed;
    private readonly PoseMixer _mixer = new();
    private readonly List<AnimationState> _ended = [];
    private readonly List<ClipEvent> _events = [];

    /// <summary>
    /// Raised after a frame's pose for a clip that does not loop when its play reaches its end (its start when it
    /// plays backwards); a clip played once has stopped by then. Setting a state's time raises nothing.
    /// </summary>
    public event Action<AnimationState>? ClipEnded;

    /// <summary>
    /// Raised after a frame's pose for a looping (or ping-pong) clip whose play crossed a whole length: with the
    /// number of lengths played from its start (1, 2, 3 ...). Setting a state's time raises nothing.
    /// </summary>
    public event Action<AnimationState, int>? ClipLooped;

    /// <summary>The clip that <see cref="Play()"/> and automatic play start.</summary>
    public AnimationClip? Clip { get => _clip; set => _clip = value; }

    public bool PlayAutomatically { get => _playAutomatically; set => _playAutomatically = value; }

    /// <summary>Setting it gives every clip of the component that wrap mode.</summary>
    public WrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            _wrapMode = value;
            foreach (var state in StateList) state.WrapMode = value;
        }
    }

    /// <summary>
    /// Whether the pose is written while no camera sees the renderers below; always by default, as gameplay may read
    /// the bones of a character out of sight.
    /// </summary>
    public AnimationCullingType CullingType { get => _cullingType; set => _cullingType = value; }

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying() => StateList.Exists(s => s.Enabled);

    /// <summary>The state of the clip added under that name, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    public IReadOnlyList<AnimationState> States => StateList;

    private List<AnimationState> StateList
    {
        get
        {
            if (_states != null) return _states;
            _states = [];
            for (var i = 0; i < _clips.Length; i++)
            {
                if (_clips[i] is not { } clip) continue;
                var name = i < _clipNames.Length && !string.IsNullOrEmpty(_clipNames[i]) ? _clipNames[i] : clip.Name;
                if (Find(name) == null) _states.Add(new AnimationState(name, clip) { WrapMode = _wrapMode });
            }
            return _states;
        }
    }

    public int GetClipCount() => StateList.Count;

    public AnimationClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>Adds a clip under a name; a name already in use gets the new clip.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        RemoveClip(newName);
        StateList.Add(new AnimationState(newName, clip) { WrapMode = _wrapMode });
        SyncSavedClips();
    }

    public void AddClip(AnimationClip clip) => AddClip(clip, clip.Name);

    public void RemoveClip(string name)
    {
        if (StateList.RemoveAll(s => s.Name == name) > 0) SyncSavedClips();
    }

    public void RemoveClip(AnimationClip clip)
    {
        if (StateList.RemoveAll(s => ReferenceEquals(s.Clip, clip)) > 0) SyncSavedClips();
    }

    public bool IsPlaying(string name) => Find(name)?.Enabled == true;

    /// <summary>Plays the default clip (added under its name when needed); false without one.</summary>
    public bool Play()
    {
        if (_clip is not { } clip) return false;
        if (Find(clip.Name) == null) AddClip(clip);
        return Play(clip.Name);
    }

    /// <summary>
    /// Plays the named clip at full weight and stops every other; a clip that already plays goes on from its
    /// time, a stopped one starts from the beginning. False when no clip has that name.
    /// </summary>
    public bool Play(string name)
    {
        var target = Find(name);
        if (target == null) return false;
        foreach (var state in StateList)
        {
            if (ReferenceEquals(state, target)) continue;
            StopState(state);
        }
        target.Enabled = true;
        target.CancelFade();
        target.Weight = 1f;
        return true;
    }

    /// <summary>Fades the named clip in to full weight over <paramref name="fadeLength"/> seconds and every other out, stopping them once faded.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var target = Find(name);
        if (target == null) return;
        foreach (var state in StateList)
        {
            if (ReferenceEquals(state, target) || !state.Enabled) continue;
            state.FadeTo(0f, fadeLength, stopWhenFaded: true);
            if (fadeLength <= 0f) StopState(state);
        }
        StartFade(target, 1f, fadeLength);
    }

    /// <summary>Fades the named clip towards <paramref name="targetWeight"/> without touching the others.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var target = Find(name);
        if (target != null) StartFade(target, targetWeight, fadeLength);
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var state in StateList) StopState(state);
    }

    public void Stop(string name)
    {
        if (Find(name) is { } state) StopState(state);
    }

    public void Rewind()
    {
        foreach (var state in StateList) state.Time = 0f;
    }

    public void Rewind(string name)
    {
        if (Find(name) is { } state) state.Time = 0f;
    }

    /// <summary>Poses the hierarchy from the playing clips at their current times, without advancing them.</summary>
    public void Sample() => Apply();

    protected internal override void Start()
    {
        if (_playAutomatically) Play();
    }

    protected internal override void OnEnable() => AnimationSystem.Join(this);

    protected internal override void OnDisable() => AnimationSystem.Leave(this);

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        _clips = (AnimationClip?[])_clips.Clone();
        _clipNames = (string[])_clipNames.Clone();
        var from = (Animation)source;
        if (from._states == null) return;
        _states = [];
        foreach (var state in from._states)
        {
            var copy = new AnimationState(state.Name, state.Clip);
            copy.CopySettingsFrom(state);
            _states.Add(copy);
        }
    }

    /// <summary>
    /// One frame: times and fades move on, then the pose is written (unless the culling type skips it while the
    /// renderers are out of sight); clips played once stop after showing their end; last the end and loop events of
    /// the frame are raised, so their listeners may play other clips.
    /// </summary>
    internal void Step(float deltaTime)
    {
        var states = StateList;
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            if (!state.Enabled) continue;
            var before = state.Time;
            var wasPastEnd = PastEnd(state);
            var time = state.Time = before + deltaTime * state.Speed;
            var mode = ClipTime.Resolve(state.WrapMode, state.Clip.WrapMode);
            if (mode is WrapMode.Loop or WrapMode.PingPong)
            {
                var length = state.Length;
                var passes = Passes(time, length);
                if (Passes(before, length) != passes) _events.Add(new ClipEvent(state, Math.Max(1, Math.Abs(passes)), End: false));
            }
            else if (!wasPastEnd && PastEnd(state)) _events.Add(new ClipEvent(state, 0, End: true));
            if (state.StepFade(deltaTime)) _ended.Add(state);
            else if (mode == WrapMode.Once && PastEnd(state)) _ended.Add(state);
        }
        try
        {
            if (PosesThisFrame()) Apply();
            foreach (var state in _ended) StopState(state);
        }
        finally
        {
            if (_ended.Count > 0) _ended.Clear();
        }
        if (_events.Count > 0) RaiseEvents();
    }

    private bool PosesThisFrame() =>
        _cullingType == AnimationCullingType.AlwaysAnimate || !_posed || !(_sight ??= new RendererSight()).Unseen(Transform);

    /// <summary>Whole lengths played: negative below the start, so that play backwards past it counts too.</summary>
    private static int Passes(float time, float length) => length > 0f ? (int)MathF.Floor(time / length) : 0;

    /// <summary>Each event in turn; a listener's failure is logged and costs the frame's other events nothing.</summary>
    private void RaiseEvents()
    {
        try
        {
            foreach (var e in _events)
            {
                try
                {
                    if (e.End) ClipEnded?.Invoke(e.State);
                    else ClipLooped?.Invoke(e.State, e.Loops);
                }
                catch (Exception exception)
                {
                    Debug.LogException(exception);
                }
            }
        }
        finally
        {
            _events.Clear();
        }
    }

    /// <summary>An end or a loop of one state, kept until the frame's pose is written.</summary>
    private readonly record struct ClipEvent(AnimationState State, int Loops, bool End);

    private void Apply()
    {
        var states = StateList;
        AnimationState? only = null;
        var contributing = 0;
        foreach (var state in states)
        {
            if (!Contributes(state)) continue;
            only = state;
            contributing++;
        }
        if (contributing > 0) _posed = true;
        if (contributing == 1)
        {
            BindingOf(only!).Pose(_mixer, SampleTime(only!));
            return;
        }
        foreach (var state in states)
        {
            if (Contributes(state)) BindingOf(state).AddTo(_mixer, SampleTime(state), state.Weight);
        }
        _mixer.Apply();
    }

    private static bool Contributes(AnimationState state) => state.Enabled && state.Weight > 0f;

    private BoundClip BindingOf(AnimationState state)
    {
        if (state.Binding == null || !state.Binding.Holds(GameObject) || !ReferenceEquals(state.Binding.Clip, state.Clip))
            state.Binding = BoundClip.Bind(state.Clip, Transform);
        return state.Binding;
    }

    private static float SampleTime(AnimationState state) =>
        ClipTime.Wrap(state.Time, state.Length, ClipTime.Resolve(state.WrapMode, state.Clip.WrapMode));

    private static bool PastEnd(AnimationState state) => state.Speed >= 0f ? state.Time >= state.Length : state.Time <= 0f;

    private static void StartFade(AnimationState state, float weight, float seconds)
    {
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.Weight = 0f;
        }
        state.FadeTo(weight, seconds, stopWhenFaded: false);
    }

    private static void StopState(AnimationState state)
    {
        state.Enabled = false;
        state.Time = 0f;
        state.CancelFade();
    }

    private AnimationState? Find(string name)
    {
        foreach (var state in StateList)
            if (state.Name == name) return state;
        return null;
    }

    private void SyncSavedClips()
    {
        _clips = _states!.Select(s => (AnimationClip?)s.Clip).ToArray();
        _clipNames = _states!.Select(s => s.Name).ToArray();
    }
}
