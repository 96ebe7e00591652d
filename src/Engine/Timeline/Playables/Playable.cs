namespace Engine.Timeline;

public enum PlayState
{
    Paused,
    Playing,
}

/// <summary>
/// A node of a <see cref="PlayableGraph"/>: a behaviour, a local time and duration, a play state and weighted
/// inputs. A playable belongs to one graph and ends with it.
/// </summary>
public sealed class Playable
{
    private readonly List<(Playable? Input, float Weight)> _inputs = [];

    private Playable(PlayableGraph graph, PlayableBehaviour? behaviour, int inputCount)
    {
        Graph = graph;
        Behaviour = behaviour;
        SetInputCount(inputCount);
    }

    public PlayableGraph Graph { get; }

    public PlayableBehaviour? Behaviour { get; }

    public bool IsValid => !IsDestroyed && Graph.IsValid;

    /// <summary>Local time in seconds.</summary>
    public double Time { get; set; }

    public double Duration { get; set; } = double.PositiveInfinity;

    public PlayState PlayState { get; private set; } = PlayState.Playing;

    public int InputCount => _inputs.Count;

    /// <summary>Whether something feeds from this playable.</summary>
    public bool HasParent { get; private set; }

    internal bool IsDestroyed { get; private set; }

    /// <summary>A playable without behaviour, with <paramref name="inputCount"/> empty inputs.</summary>
    public static Playable Create(PlayableGraph graph, int inputCount = 0) => Create(graph, null, inputCount);

    /// <summary>A playable with its own copy of <paramref name="template"/> (a new behaviour when none is given).</summary>
    public static Playable Create<T>(PlayableGraph graph, T? template, int inputCount = 0) where T : PlayableBehaviour, new() =>
        Create(graph, (PlayableBehaviour)(template?.Clone() ?? new T()), inputCount);

    private static Playable Create(PlayableGraph graph, PlayableBehaviour? behaviour, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (!graph.IsValid) throw new InvalidOperationException("The graph has been destroyed.");
        var playable = new Playable(graph, behaviour, inputCount);
        graph.Register(playable);
        behaviour?.OnPlayableCreate(playable);
        return playable;
    }

    public T? GetBehaviour<T>() where T : PlayableBehaviour => Behaviour as T;

    public void SetInputCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        while (_inputs.Count > count) _inputs.RemoveAt(_inputs.Count - 1);
        while (_inputs.Count < count) _inputs.Add((null, 0f));
    }

    public Playable? GetInput(int port) => _inputs[port].Input;

    public float GetInputWeight(int port) => _inputs[port].Weight;

    public void SetInputWeight(int port, float weight) => _inputs[port] = (_inputs[port].Input, weight);

    /// <summary>Feeds <paramref name="input"/> into <paramref name="port"/> with a weight.</summary>
    public void ConnectInput(int port, Playable input, float weight = 0f)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.Graph != Graph) throw new ArgumentException("A playable can only take inputs from its own graph.", nameof(input));
        _inputs[port] = (input, weight);
        input.HasParent = true;
    }

    /// <summary>Adds an input at the end and returns its port.</summary>
    public int AddInput(Playable input, float weight = 0f)
    {
        SetInputCount(InputCount + 1);
        ConnectInput(InputCount - 1, input, weight);
        return InputCount - 1;
    }

    /// <summary>Starts playing: the behaviour's play hook runs when the graph plays.</summary>
    public void Play()
    {
        if (PlayState == PlayState.Playing) return;
        PlayState = PlayState.Playing;
        if (Graph.IsPlaying) Behaviour?.OnBehaviourPlay(this, FrameData.Empty);
    }

    /// <summary>Stops playing: the behaviour's pause hook runs when the graph plays.</summary>
    public void Pause()
    {
        if (PlayState == PlayState.Paused) return;
        PlayState = PlayState.Paused;
        if (Graph.IsPlaying) Behaviour?.OnBehaviourPause(this, FrameData.Empty);
    }

    /// <summary>Sets the play state without running hooks, while a graph is being built.</summary>
    internal void SetPlayStateQuietly(PlayState state) => PlayState = state;

    internal void MarkDestroyed() => IsDestroyed = true;
}
