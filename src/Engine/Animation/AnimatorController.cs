namespace Engine;

/// <summary>What an animator runs: an authored controller, or an override controller over one.</summary>
public abstract class RuntimeAnimatorController : DataAsset
{
    /// <summary>Every clip the states use, each once, after overrides.</summary>
    public abstract AnimationClip[] AnimationClips { get; }

    /// <summary>The authored controller underneath any overrides.</summary>
    internal abstract AnimatorController? Source { get; }

    /// <summary>The clip a state plays in place of its authored one.</summary>
    internal abstract AnimationClip? Resolve(AnimationClip? authored);

    /// <summary>Moves on whenever a state would play another clip, so animators bind again (keeping their states).</summary>
    internal virtual int ClipVersion => OwnVersion;

    private protected int OwnVersion { get; set; }
}

/// <summary>
/// An authored state machine: parameters, and layers of states, each state with its clip, speed and loop flag and
/// transitions to other states on the same layer. Animators play it; states are addressed by the hash of their
/// name or of their full path ("Layer.State"). Animators read layers, states and parameters when they are
/// given the controller or rebind.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    [SerializeField] private List<AnimatorControllerParameter> _parameters = [];
    [SerializeField] private List<AnimatorControllerLayer> _layers = [];

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public override AnimationClip[] AnimationClips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (var layer in _layers)
                foreach (var state in layer.States)
                    if (state.Motion is { } clip && !clips.Contains(clip)) clips.Add(clip);
            return clips.ToArray();
        }
    }

    internal override AnimatorController Source => this;

    internal override AnimationClip? Resolve(AnimationClip? authored) => authored;

    /// <summary>Adds a layer; the first state added to it becomes its default state.</summary>
    public AnimatorControllerLayer AddLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_layers.Exists(l => l.Name == name)) throw new ArgumentException($"The controller already has a layer named \"{name}\".", nameof(name));
        var layer = new AnimatorControllerLayer { Name = name, DefaultWeight = _layers.Count == 0 ? 1f : 0f };
        _layers.Add(layer);
        return layer;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameters.Exists(p => p.Name == name)) throw new ArgumentException($"The controller already has a parameter named \"{name}\".", nameof(name));
        var parameter = new AnimatorControllerParameter { Name = name, Type = type };
        _parameters.Add(parameter);
        return parameter;
    }
}

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    /// <summary>A bool that a transition taken on it resets.</summary>
    Trigger = 9,
}

[Serializable]
public sealed class AnimatorControllerParameter
{
    public string Name = "";
    public AnimatorControllerParameterType Type = AnimatorControllerParameterType.Float;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
}

/// <summary>One layer: its states, the state it starts in, its weight and whether it runs the look-at pass.</summary>
[Serializable]
public sealed class AnimatorControllerLayer
{
    public string Name = "";
    public float DefaultWeight = 1f;

    /// <summary>Calls the animator's look-at handlers after this layer is posed.</summary>
    public bool IkPass;
    public string DefaultStateName = "";
    public List<AnimatorState> States = [];

    public AnimatorState? DefaultState => States.Find(s => s.Name == DefaultStateName) ?? (States.Count > 0 ? States[0] : null);

    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (States.Exists(s => s.Name == name)) throw new ArgumentException($"Layer \"{Name}\" already has a state named \"{name}\".", nameof(name));
        var state = new AnimatorState { Name = name, Motion = motion };
        States.Add(state);
        if (States.Count == 1) DefaultStateName = name;
        return state;
    }

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);
}

/// <summary>A state: a clip played at a speed, looping or not, with its outgoing transitions and its behaviours.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Motion;
    public float Speed = 1f;

    /// <summary>A state loops when marked so or when its clip (after overrides) loops.</summary>
    public bool Loop;
    public List<AnimatorStateTransition> Transitions = [];

    /// <summary>Owned by the state and saved in place with their class.</summary>
    [SerializeReference] public List<StateMachineBehaviour> Behaviours = [];

    public AnimatorStateTransition AddTransition(string destinationState)
    {
        ArgumentException.ThrowIfNullOrEmpty(destinationState);
        var transition = new AnimatorStateTransition { DestinationState = destinationState };
        Transitions.Add(transition);
        return transition;
    }

    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var behaviour = new T();
        Behaviours.Add(behaviour);
        return behaviour;
    }
}

/// <summary>
/// A move to another state of the layer: after the source's exit time (normalized), or as soon as its conditions
/// hold when it has none; the cross-fade lasts <see cref="Duration"/> seconds or a fraction of the source's
/// length, and the destination starts at <see cref="Offset"/> (normalized). All conditions must hold.
/// </summary>
[Serializable]
public sealed class AnimatorStateTransition
{
    public string DestinationState = "";
    public bool HasExitTime;
    public float ExitTime = 1f;
    public bool HasFixedDuration;
    public float Duration;
    public float Offset;
    public List<AnimatorCondition> Conditions = [];

    public AnimatorStateTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition { Mode = mode, Parameter = parameter, Threshold = threshold });
        return this;
    }
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

[Serializable]
public sealed class AnimatorCondition
{
    public AnimatorConditionMode Mode = AnimatorConditionMode.If;
    public string Parameter = "";
    public float Threshold;
}
