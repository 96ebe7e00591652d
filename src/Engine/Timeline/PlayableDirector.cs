namespace Engine.Timeline;

/// <summary>What a director does when its time reaches the end of its timeline.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays on the last frame, still playing.</summary>
    Hold,

    /// <summary>Goes on from the start.</summary>
    Loop,

    /// <summary>Stops, which puts the time back to the initial time.</summary>
    None,
}

/// <summary>Which clock moves a playing director's time.</summary>
public enum DirectorUpdateMode
{
    /// <summary>Game time: slowed and paused with the time scale.</summary>
    GameTime,

    /// <summary>Real time.</summary>
    UnscaledGameTime,

    /// <summary>Only the caller moves the time and evaluates.</summary>
    Manual,
}

/// <summary>
/// Plays a timeline on its object: builds the timeline's graph, moves its time each frame (in the animation
/// phase, before the animators read what the tracks set) and evaluates it. Tracks are bound to scene objects by
/// track, and the clips' exposed references resolve through the director's table. The graph is torn down on stop.
/// </summary>
public sealed class PlayableDirector : Behaviour, IExposedPropertyTable
{
    /// <summary>Hook order in the loop's animation phase: before the tweens and the animators.</summary>
    public const int HookOrder = -200;

    [SerializeField] private TimelineAsset? _playableAsset;
    [SerializeField] private DirectorWrapMode _extrapolationMode = DirectorWrapMode.None;
    [SerializeField] private DirectorUpdateMode _timeUpdateMode = DirectorUpdateMode.GameTime;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private double _initialTime;
    [SerializeField] private List<TrackBinding> _bindings = [];
    [SerializeField] private List<ExposedValue> _exposedReferences = [];
    private readonly DirectorList _registry = LoopLocal<DirectorList>.Current;
    private Playable? _root;

    /// <summary>Raised when the director starts or resumes playing.</summary>
    public event Action<PlayableDirector>? Played;

    public event Action<PlayableDirector>? Paused;

    /// <summary>Raised when the director stops, by a call or at the end of a timeline that does not wrap.</summary>
    public event Action<PlayableDirector>? Stopped;

    /// <summary>The timeline played; changing it tears down the graph of the old one.</summary>
    public TimelineAsset? PlayableAsset
    {
        get => _playableAsset;
        set
        {
            if (ReferenceEquals(_playableAsset, value)) return;
            DestroyGraph();
            _playableAsset = value;
        }
    }

    public DirectorWrapMode ExtrapolationMode { get => _extrapolationMode; set => _extrapolationMode = value; }

    public DirectorUpdateMode TimeUpdateMode { get => _timeUpdateMode; set => _timeUpdateMode = value; }

    /// <summary>Plays when the component starts.</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>The time that play starts from and stop returns to.</summary>
    public double InitialTime { get => _initialTime; set => _initialTime = Math.Max(0d, value); }

    /// <summary>The timeline time in seconds; setting it takes effect at the next evaluation.</summary>
    public double Time { get; set; }

    public double Duration => _playableAsset?.Duration ?? 0d;

    public PlayState State => PlayableGraph is { IsPlaying: true } ? PlayState.Playing : PlayState.Paused;

    /// <summary>The graph being played, or none while stopped.</summary>
    public PlayableGraph? PlayableGraph { get; private set; }

    /// <summary>Makes the loop move and evaluate its playing directors each frame.</summary>
    public static void Attach(EngineLoop loop)
    {
        var list = LoopLocal<DirectorList>.Of(loop);
        loop.Animation.Add(() =>
        {
            // a copy kept from frame to frame: a director's stop may add or remove directors
            var advancing = list.Advancing;
            advancing.Clear();
            advancing.AddRange(list.Items);
            foreach (var director in advancing)
            {
                try
                {
                    director.Advance(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);
                }
                catch (Exception exception)
                {
                    Debug.LogException(exception);
                }
            }
            advancing.Clear();
        }, HookOrder);
    }

    /// <summary>Plays from the current time, building the graph when there is none; nothing without a timeline.</summary>
    public void Play()
    {
        if (_playableAsset == null) return;
        var graph = EnsureGraph();
        if (graph.IsPlaying) return;
        graph.Play();
        Played?.Invoke(this);
    }

    /// <summary>
    /// Builds the graph ahead, without playing or evaluating it, so that the next <see cref="Play"/> starts on a
    /// graph made while its scene loaded; nothing without a timeline or with a graph already.
    /// </summary>
    public void Prepare()
    {
        if (_playableAsset != null) EnsureGraph();
    }

    /// <summary>Stops moving; the playing clips hear of it, the graph stays for a resume.</summary>
    public void Pause()
    {
        if (PlayableGraph is not { IsPlaying: true } graph) return;
        graph.Stop();
        Paused?.Invoke(this);
    }

    public void Resume() => Play();

    /// <summary>Tears down the graph and puts the time back to <see cref="InitialTime"/>.</summary>
    public void Stop()
    {
        bool had = PlayableGraph != null;
        DestroyGraph();
        Time = _initialTime;
        if (had) Stopped?.Invoke(this);
    }

    /// <summary>Evaluates the timeline once at the current time without moving it, building the graph when needed.</summary>
    public void Evaluate()
    {
        if (_playableAsset == null) return;
        EvaluateGraph(EnsureGraph(), 0f, FrameEvaluationType.Evaluate);
    }

    /// <summary>Builds the graph again from the timeline (after changing tracks or clips), keeping time and play state.</summary>
    public void RebuildGraph()
    {
        if (PlayableGraph == null) return;
        bool playing = PlayableGraph.IsPlaying;
        DestroyGraph();
        var graph = EnsureGraph();
        if (playing) graph.Play();
    }

    /// <summary>Binds <paramref name="value"/> to a track's output (none clears the binding).</summary>
    public void SetGenericBinding(Object key, Object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        int index = _bindings.FindIndex(b => ReferenceEquals(b.Track, key));
        if (index >= 0) _bindings[index] = new TrackBinding(key, value);
        else _bindings.Add(new TrackBinding(key, value));
        if (PlayableGraph == null) return;
        foreach (var output in PlayableGraph.Outputs)
        {
            if (ReferenceEquals(output.SourceObject, key)) output.Target = value;
        }
    }

    /// <summary>The object bound to a track, or none.</summary>
    public Object? GetGenericBinding(Object key)
    {
        foreach (var binding in _bindings)
        {
            if (ReferenceEquals(binding.Track, key)) return binding.Value;
        }
        return null;
    }

    public void ClearGenericBinding(Object key) => SetGenericBinding(key, null);

    public void SetReferenceValue(string name, Object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int index = _exposedReferences.FindIndex(e => e.Name == name);
        if (index >= 0) _exposedReferences[index] = new ExposedValue(name, value);
        else _exposedReferences.Add(new ExposedValue(name, value));
    }

    public Object? GetReferenceValue(string name, out bool isValid)
    {
        foreach (var entry in _exposedReferences)
        {
            if (entry.Name != name) continue;
            isValid = true;
            return entry.Value;
        }
        isValid = false;
        return null;
    }

    public void ClearReferenceValue(string name) => _exposedReferences.RemoveAll(e => e.Name == name);

    protected internal override void Awake() => Time = _initialTime;

    protected internal override void OnEnable()
    {
        _registry.Items.Add(this);
        // the frame's copy keeps room for every director enabled at once so far: one enabled again later (a
        // cutscene's, enabled as it loaded) makes none in its frame
        if (_registry.Advancing.Capacity < _registry.Items.Count) _registry.Advancing.Capacity = _registry.Items.Capacity;
    }

    protected internal override void Start()
    {
        if (_playOnAwake) Play();
    }

    protected internal override void OnDisable() => _registry.Items.Remove(this);

    protected internal override void OnDestroy() => DestroyGraph();

    /// <summary>One frame of a playing director: moves the time by its clock, wraps it at the end, evaluates.</summary>
    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (PlayableGraph is not { IsPlaying: true } graph || _timeUpdateMode == DirectorUpdateMode.Manual) return;
        float step = _timeUpdateMode == DirectorUpdateMode.UnscaledGameTime ? unscaledDeltaTime : deltaTime;
        double duration = Duration;
        Time += step;
        if (Time >= duration)
        {
            switch (_extrapolationMode)
            {
                case DirectorWrapMode.Loop:
                    Time = duration > 0d ? Time % duration : 0d;
                    break;
                case DirectorWrapMode.Hold:
                    Time = duration;
                    break;
                default:
                    Time = duration;
                    EvaluateGraph(graph, step, FrameEvaluationType.Playback);
                    Stop();
                    return;
            }
        }
        EvaluateGraph(graph, step, FrameEvaluationType.Playback);
    }

    private PlayableGraph EnsureGraph()
    {
        if (PlayableGraph is { IsValid: true } graph) return graph;
        graph = new PlayableGraph(GameObject.Name, this) { Director = this };
        PlayableGraph = graph;
        _root = _playableAsset!.CreatePlayable(graph, GameObject);
        return graph;
    }

    private void EvaluateGraph(PlayableGraph graph, float deltaTime, FrameEvaluationType type)
    {
        _root!.Time = Time;
        graph.Evaluate(deltaTime, type);
    }

    private void DestroyGraph()
    {
        var graph = PlayableGraph;
        PlayableGraph = null;
        _root = null;
        graph?.Destroy();
    }

    /// <summary>A track and the object bound to it.</summary>
    [Serializable]
    private readonly record struct TrackBinding(Object Track, Object? Value);

    /// <summary>A named scene object of the exposed-reference table.</summary>
    [Serializable]
    private readonly record struct ExposedValue(string Name, Object? Value);

    private sealed class DirectorList
    {
        public List<PlayableDirector> Items { get; } = [];

        public List<PlayableDirector> Advancing { get; } = [];
    }
}
