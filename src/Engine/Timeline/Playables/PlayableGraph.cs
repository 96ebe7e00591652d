using System.Runtime.ExceptionServices;

namespace Engine.Timeline;

/// <summary>
/// Playables and the outputs they feed, evaluated frame by frame: first every playing playable prepares its
/// frame, from the roots down through inputs of positive weight; then each output, in order, processes the tree
/// under its source port with its bound object. Main thread only. The play, stop, start and destroy hooks go to the
/// playables registered when the pass began, by index, so a pass copies nothing; a hook that destroys the graph ends it.
/// </summary>
public sealed class PlayableGraph
{
    private readonly List<Playable> _playables = [];
    private readonly List<PlayableOutput> _outputs = [];
    private readonly HashSet<Playable> _visited = [];
    private bool _started;
    private bool _destroying;

    public PlayableGraph(string name = "", IExposedPropertyTable? resolver = null)
    {
        Name = name;
        Resolver = resolver;
    }

    public string Name { get; }

    /// <summary>The table that exposed references of the graph's assets resolve through.</summary>
    public IExposedPropertyTable? Resolver { get; }

    /// <summary>The director that plays this graph, when a director made it.</summary>
    public PlayableDirector? Director { get; internal set; }

    public bool IsValid { get; private set; } = true;

    public bool IsPlaying { get; private set; }

    public IReadOnlyList<Playable> Playables => _playables;

    public IReadOnlyList<PlayableOutput> Outputs => _outputs;

    public PlayableOutput CreateOutput(string name, Playable source, int sourcePort = -1, object? sourceObject = null, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var output = new PlayableOutput(name, source, sourcePort, sourceObject, target);
        _outputs.Add(output);
        return output;
    }

    /// <summary>Plays: starts the graph on first use, then runs the play hook of every playing playable.</summary>
    public void Play()
    {
        EnsureValid();
        if (IsPlaying) return;
        Start();
        IsPlaying = true;
        EachRegistered<PlayHook>();
    }

    /// <summary>Stops playing: the pause hook of every playing playable, then the graph-stop hook of all.</summary>
    public void Stop()
    {
        if (!IsValid || !IsPlaying) return;
        IsPlaying = false;
        EachRegistered<PauseHook>();
        if (!_started) return;
        _started = false;
        StopEach();
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Evaluate(float deltaTime = 0f, FrameEvaluationType evaluationType = FrameEvaluationType.Evaluate)
    {
        EnsureValid();
        Start();
        _visited.Clear();
        // by index: a frame's evaluation copies nothing, and a playable or output added on the way is seen too
        for (var i = 0; i < _playables.Count; i++)
        {
            var playable = _playables[i];
            if (!playable.HasParent) Prepare(playable, 1f, 1f, deltaTime, evaluationType);
        }
        for (var i = 0; i < _outputs.Count; i++)
        {
            var output = _outputs[i];
            var source = output.SourcePlayable;
            float weight = 1f;
            if (output.SourcePort >= 0)
            {
                weight = source.GetInputWeight(output.SourcePort);
                source = source.GetInput(output.SourcePort);
            }
            if (source != null) Process(source, weight, weight, deltaTime, evaluationType, output);
        }
    }

    /// <summary>
    /// Stops the graph, runs every playable's destroy hook and ends it. A hook that throws (pause, graph-stop or
    /// destroy) ends neither the others of its pass, nor the later passes, nor the destruction: the graph ends
    /// destroyed, then the hook's exception (all of them, when more than one threw) goes to the caller.
    /// </summary>
    public void Destroy()
    {
        // a hook that destroys the graph while it is being destroyed leaves the destruction under way to finish
        if (!IsValid || _destroying) return;
        _destroying = true;
        List<Exception>? failures = null;
        // as Stop does, each pass taking every hook
        if (IsPlaying)
        {
            IsPlaying = false;
            EachRegistered<PauseHook>(ref failures);
        }
        if (_started)
        {
            _started = false;
            EachRegistered<StopHook>(ref failures);
        }
        EachRegistered<DestroyHook>(ref failures);
        IsValid = false;
        _started = false;
        _playables.Clear();
        _outputs.Clear();
        if (failures is [var only]) ExceptionDispatchInfo.Throw(only);
        if (failures != null) throw new AggregateException($"{failures.Count} hooks of the graph \"{Name}\" failed as it was destroyed", failures);
    }

    internal void Register(Playable playable)
    {
        _playables.Add(playable);
        // an evaluation visits each playable once: its set makes room for all of them as the graph is built, doubling
        var count = _playables.Count;
        if ((count & (count - 1)) == 0) _visited.EnsureCapacity(2 * count);
    }

    private void Start()
    {
        if (_started) return;
        _started = true;
        EachRegistered<StartHook>();
    }

    private void StopEach() => EachRegistered<StopHook>();

    // the playables registered when the pass began, by index: one a hook adds waits for the next pass, and a hook
    // that destroys the graph (which empties the list) ends the pass, the passes of the destruction itself excepted;
    // a hook is a type, as the behaviours' callbacks are, so a pass (a cutscene's first play, deep in a game) makes
    // no delegate
    private void EachRegistered<THook>() where THook : struct, IPlayableHook
    {
        for (int i = 0, count = _playables.Count; i < Math.Min(count, _playables.Count); i++) THook.Run(_playables[i]);
    }

    // as above, for the destruction: a hook that throws is kept in failures and the pass goes on
    private void EachRegistered<THook>(ref List<Exception>? failures) where THook : struct, IPlayableHook
    {
        for (int i = 0, count = _playables.Count; i < Math.Min(count, _playables.Count); i++)
        {
            try
            {
                THook.Run(_playables[i]);
            }
            catch (Exception e)
            {
                (failures ??= []).Add(e);
            }
        }
    }

    private interface IPlayableHook
    {
        static abstract void Run(Playable playable);
    }

    private struct StartHook : IPlayableHook
    {
        public static void Run(Playable playable) => playable.Behaviour?.OnGraphStart(playable);
    }

    private struct StopHook : IPlayableHook
    {
        public static void Run(Playable playable) => playable.Behaviour?.OnGraphStop(playable);
    }

    private struct PlayHook : IPlayableHook
    {
        public static void Run(Playable playable)
        {
            if (playable.PlayState == PlayState.Playing) playable.Behaviour?.OnBehaviourPlay(playable, FrameData.Empty);
        }
    }

    private struct PauseHook : IPlayableHook
    {
        public static void Run(Playable playable)
        {
            if (playable.PlayState == PlayState.Playing) playable.Behaviour?.OnBehaviourPause(playable, FrameData.Empty);
        }
    }

    private struct DestroyHook : IPlayableHook
    {
        public static void Run(Playable playable)
        {
            try
            {
                playable.Behaviour?.OnPlayableDestroy(playable);
            }
            finally
            {
                playable.MarkDestroyed();
            }
        }
    }

    private void Prepare(Playable playable, float weight, float effectiveWeight, float deltaTime, FrameEvaluationType type)
    {
        if (playable.PlayState != PlayState.Playing || !_visited.Add(playable)) return;
        playable.Behaviour?.PrepareFrame(playable, new FrameData(deltaTime, weight, effectiveWeight, type, null));
        for (int i = 0; i < playable.InputCount; i++)
        {
            var input = playable.GetInput(i);
            float w = playable.GetInputWeight(i);
            if (input != null) Prepare(input, w, effectiveWeight * w, deltaTime, type);
        }
    }

    private static void Process(Playable playable, float weight, float effectiveWeight, float deltaTime, FrameEvaluationType type, PlayableOutput output)
    {
        if (playable.PlayState != PlayState.Playing) return;
        playable.Behaviour?.ProcessFrame(playable, new FrameData(deltaTime, weight, effectiveWeight, type, output), output.Target);
        for (int i = 0; i < playable.InputCount; i++)
        {
            var input = playable.GetInput(i);
            float w = playable.GetInputWeight(i);
            if (input != null) Process(input, w, effectiveWeight * w, deltaTime, type, output);
        }
    }

    private void EnsureValid()
    {
        if (!IsValid) throw new InvalidOperationException("The graph has been destroyed.");
    }
}
