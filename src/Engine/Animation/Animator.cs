using System.Numerics;
using System.Text;
using Engine.Timeline;

namespace Engine;

/// <summary>
/// Runs a controller's state machines on the hierarchy below its object: each layer plays a state, cross-fades
/// to another on a transition or a request, and poses the bones from the states' clips by their weights. Play
/// and cross-fade requests take effect at the next evaluation (the frame's animation phase, or
/// <see cref="Update"/>). An animation track of a timeline can drive it over its own pose.
/// </summary>
public sealed partial class Animator : Behaviour, ITimelineAnimationTarget
{
    [SerializeField] private RuntimeAnimatorController? _controller;
    [SerializeField] private float _speed = 1f;
    [SerializeField] private AnimatorUpdateMode _updateMode;
    [SerializeField] private AnimatorCullingMode _cullingMode;
    [SerializeField] private bool _applyRootMotion;
    private AnimatorLayerRuntime[] _layers = [];
    private AnimatorControllerParameter[] _parameters = [];
    private int[] _parameterHashes = [];
    private float[] _values = [];
    private int _boundVersion = -1;
    private bool _built;
    private AnimatorController? _builtSource;
    private readonly PoseMixer _mixer = new();
    // room for a few crossings from the start: the first one of a playing animator would otherwise grow it mid-frame
    private readonly List<StateCrossing> _stateEvents = new(4);
    private RendererSight? _sight;
    private bool _posed;

    /// <summary>
    /// Raised after an evaluation's pose for a state that does not loop when its play reaches its end (normalized
    /// time 1), with the layer; playing a state from a time, or the frame it starts at, raises nothing.
    /// </summary>
    public event Action<AnimatorStateInfo, int>? StateEnded;

    /// <summary>
    /// Raised after an evaluation's pose for a looping state whose play crossed a whole length, with the layer and
    /// the whole lengths its normalized time has reached (1, 2, 3 ... from a start at 0).
    /// </summary>
    public event Action<AnimatorStateInfo, int, int>? StateLooped;

    /// <summary>The engine's hash of a state, parameter or layer name: CRC-32 of its UTF-8 bytes, as a signed value.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var count = Encoding.UTF8.GetByteCount(name);
        Span<byte> bytes = count <= 256 ? stackalloc byte[count] : new byte[count];
        Encoding.UTF8.GetBytes(name, bytes);
        return unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(bytes));
    }

    /// <summary>
    /// The controller played; giving another rebinds the animator. One over the authored controller already read
    /// (another override of it, as clip players swap them) starts the layers and parameters over on what was read,
    /// with the clips it resolves to; <see cref="Rebind"/> reads the controller again.
    /// </summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            var sameSource = _built && value?.Source is { } source && ReferenceEquals(source, _builtSource);
            _controller = value;
            if (sameSource) Restart();
            else Rebind();
        }
    }

    /// <summary>The clips of the controller in use, after overrides; empty without one.</summary>
    public AnimationClip[] AnimationClips => _controller?.AnimationClips ?? [];

    /// <summary>Multiplies the time of every state; 0 holds the pose.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An animator speed is a finite number.");
            _speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode { get => _updateMode; set => _updateMode = value; }

    /// <summary>
    /// What the frame's evaluation does while no camera sees the renderers below: always animate by default, as
    /// gameplay may read the bones of a character out of sight. An evaluation asked for by <see cref="Update"/> is whole.
    /// </summary>
    public AnimatorCullingMode CullingMode { get => _cullingMode; set => _cullingMode = value; }

    /// <summary>Whether the clips' movement of the root object is left on the object; the players switch it off.</summary>
    public bool ApplyRootMotion { get => _applyRootMotion; set => _applyRootMotion = value; }

    public bool HasController => _controller?.Source != null;

    /// <summary>Whether requests for unknown states and parameters are reported to the log; they change nothing either way.</summary>
    public bool LogWarnings { get; set; } = true;

    public int LayerCount => Layers.Length;

    public int ParameterCount => Parameters.Length;

    public AnimatorControllerParameter[] Parameters
    {
        get
        {
            EnsureBuilt();
            return _parameters;
        }
    }

    private AnimatorLayerRuntime[] Layers
    {
        get
        {
            EnsureBuilt();
            return _layers;
        }
    }

    public string GetLayerName(int layerIndex) => Layer(layerIndex).Layer.Name;

    /// <summary>The index of the layer of that name; -1 when none.</summary>
    public int GetLayerIndex(string layerName)
    {
        var layers = Layers;
        for (var i = 0; i < layers.Length; i++)
            if (layers[i].Layer.Name == layerName) return i;
        return -1;
    }

    public float GetLayerWeight(int layerIndex) => Layer(layerIndex).Weight;

    /// <summary>The first layer always weighs 1; a later layer replaces the layers below it by its weight.</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        var layer = Layer(layerIndex);
        if (layerIndex > 0) layer.Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>Whether the layer has a state of that name hash or full-path hash.</summary>
    public bool HasState(int layerIndex, int stateId) => Layer(layerIndex).Find(stateId) >= 0;

    /// <summary>The state the layer plays (the source while it cross-fades); an empty info without a controller.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        LayerCount == 0 ? default : Layer(layerIndex).Info(Layer(layerIndex).Current);

    /// <summary>The clip of the state the layer plays; null without a controller or when that state has no clip.</summary>
    public AnimationClip? GetCurrentClip(int layerIndex)
    {
        if (LayerCount == 0) return null;
        var layer = Layer(layerIndex);
        if (layer.Current.State < 0) return null;
        RefreshClips();
        return layer.States[layer.Current.State].Clip;
    }

    /// <summary>The state the layer cross-fades to; an empty info (hashes 0) when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        LayerCount == 0 ? default : Layer(layerIndex).Info(Layer(layerIndex).Next);

    public bool IsInTransition(int layerIndex) => LayerCount != 0 && Layer(layerIndex).InTransition;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        if (LayerCount == 0) return default;
        var layer = Layer(layerIndex);
        return layer.InTransition ? new AnimatorTransitionInfo(layer.TransitionNameHash, layer.TransitionProgress, layer.TransitionDuration) : default;
    }

    /// <summary>Plays the named state from the start of the layer's next evaluation; see <see cref="Play(int, int, float)"/>.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>
    /// Plays the state (by name or full-path hash) on <paramref name="layer"/> (-1: the first layer that has it)
    /// from <paramref name="normalizedTime"/>; negative infinity goes on where the state already plays, else
    /// starts it from 0. An unknown state is reported and changes nothing.
    /// </summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(stateNameHash, layer, normalizedTime, crossFade: false, fixedDuration: false, duration: 0f);

    /// <summary>Plays the state from a time in seconds.</summary>
    public void PlayInFixedTime(int stateNameHash, int layer = -1, float fixedTime = float.NegativeInfinity) =>
        RequestFixed(stateNameHash, layer, fixedTime, crossFade: false, fixedDuration: false, duration: 0f);

    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = float.NegativeInfinity) =>
        PlayInFixedTime(StringToHash(stateName), layer, fixedTime);

    /// <summary>
    /// Cross-fades to the state over a fraction of the current state's length, the state starting at
    /// <paramref name="normalizedTimeOffset"/> (negative infinity: 0).
    /// </summary>
    public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(stateHashName, layer, float.IsNegativeInfinity(normalizedTimeOffset) ? 0f : normalizedTimeOffset, crossFade: true, fixedDuration: false, normalizedTransitionDuration);

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset);

    /// <summary>Cross-fades to the state over seconds, the state starting <paramref name="fixedTimeOffset"/> seconds in (negative infinity: 0).</summary>
    public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = float.NegativeInfinity) =>
        RequestFixed(stateHashName, layer, float.IsNegativeInfinity(fixedTimeOffset) ? 0f : fixedTimeOffset, crossFade: true, fixedDuration: true, fixedTransitionDuration);

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = float.NegativeInfinity) =>
        CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, fixedTimeOffset);

    /// <summary>
    /// Rebinds to the hierarchy and the controller: every layer goes back to its default state from 0, the
    /// parameters to their defaults, waiting requests are dropped and the clips bind again.
    /// </summary>
    public void Rebind()
    {
        _built = false;
        _lookAt = default;
        _bonesFound = false;
        _ikHandlers = null;
        EnsureBuilt();
    }

    /// <summary>Evaluates now by <paramref name="deltaTime"/> seconds (0 applies waiting requests and poses), whether seen or not.</summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime)) throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "An animator step is a finite number of seconds.");
        Evaluate(deltaTime, pose: true);
    }

    protected internal override void OnEnable()
    {
        // Look-at handlers added while the animator was off are found again.
        _ikHandlers = null;
        AnimatorSystem.Join(this);
    }

    protected internal override void OnDisable() => AnimatorSystem.Leave(this);

    /// <summary>
    /// The frame's evaluation, as the culling mode has it while no camera sees the renderers below: whole, without the
    /// pose, or not at all. The first evaluation always poses, so that the model is never shown unposed.
    /// </summary>
    internal void Step(float deltaTime)
    {
        if (_cullingMode == AnimatorCullingMode.AlwaysAnimate || !_posed || !(_sight ??= new RendererSight()).Unseen(Transform))
            Evaluate(deltaTime, pose: true);
        else if (_cullingMode == AnimatorCullingMode.CullUpdateTransforms) Evaluate(deltaTime, pose: false);
    }

    /// <summary>One evaluation: the state machines move on (or the recording is played), then the pose is written.</summary>
    private void Evaluate(float deltaTime, bool pose)
    {
        EnsureBuilt();
        if (_layers.Length == 0 && _timelineSamples.Count == 0) return;
        RefreshClips();
        if (_recorderMode == AnimatorRecorderMode.Playback) ApplyPlayback();
        else
        {
            var scaled = deltaTime * _speed;
            foreach (var layer in _layers) StepLayer(layer, scaled);
            if (_recorderMode == AnimatorRecorderMode.Record) Record(deltaTime);
        }
        if (pose)
        {
            _posed = true;
            Pose();
        }
        if (_stateEvents.Count > 0) RaiseStateEvents();
    }

    private void Request(int hash, int layerIndex, float normalizedTime, bool crossFade, bool fixedDuration, float duration)
    {
        if (!float.IsFinite(normalizedTime) && !float.IsNegativeInfinity(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "A start time is a finite number (or negative infinity to go on where the state plays).");
        if (!float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A cross-fade lasts a finite time.");
        if (!TryFindState(hash, layerIndex, out var layer, out var state)) return;
        layer.Pending = new PendingPlay
        {
            Active = true,
            State = state,
            NormalizedTime = float.IsNegativeInfinity(normalizedTime) ? float.NaN : normalizedTime,
            CrossFade = crossFade,
            FixedDuration = fixedDuration,
            Duration = MathF.Max(0f, duration),
        };
    }

    private void RequestFixed(int hash, int layerIndex, float seconds, bool crossFade, bool fixedDuration, float duration)
    {
        if (!TryFindState(hash, layerIndex, out var layer, out var state)) return;
        RefreshClips();
        var normalized = float.IsNegativeInfinity(seconds) ? seconds : seconds / layer.States[state].Length;
        Request(hash, layer.Index, normalized, crossFade, fixedDuration, duration);
    }

    private bool TryFindState(int hash, int layerIndex, out AnimatorLayerRuntime layer, out int state)
    {
        var layers = Layers;
        if (layerIndex >= 0)
        {
            layer = Layer(layerIndex);
            state = layer.Find(hash);
        }
        else
        {
            layer = null!;
            state = -1;
            foreach (var candidate in layers)
            {
                state = candidate.Find(hash);
                layer = candidate;
                if (state >= 0) break;
            }
        }
        if (state >= 0) return true;
        if (LogWarnings) Debug.LogWarning($"[Animator] {Name}: no state with hash {hash} on {(layerIndex >= 0 ? "layer " + layerIndex : "any layer")}.");
        return false;
    }

    private AnimatorLayerRuntime Layer(int index)
    {
        var layers = Layers;
        if ((uint)index >= (uint)layers.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The animator has {layers.Length} layer(s).");
        return layers[index];
    }

    private void EnsureBuilt()
    {
        if (_built) return;
        _built = true;
        _boundVersion = -1;
        _recorderMode = AnimatorRecorderMode.Offline;
        _frames.Clear();
        var source = _builtSource = _controller?.Source;
        if (source == null)
        {
            _layers = [];
            _parameters = [];
            _parameterHashes = [];
            _values = [];
            return;
        }
        _parameters = source.Parameters.ToArray();
        _parameterHashes = Array.ConvertAll(_parameters, p => StringToHash(p.Name));
        _values = new float[_parameters.Length];
        for (var i = 0; i < _parameters.Length; i++) _values[i] = DefaultValue(_parameters[i]);
        _layers = new AnimatorLayerRuntime[source.Layers.Count];
        for (var i = 0; i < _layers.Length; i++) _layers[i] = BuildLayer(source.Layers[i], i);
    }

    private void Restart()
    {
        _lookAt = default;
        _boundVersion = -1;
        _recorderMode = AnimatorRecorderMode.Offline;
        _frames.Clear();
        for (var i = 0; i < _values.Length; i++) _values[i] = DefaultValue(_parameters[i]);
        foreach (var layer in _layers) layer.Restart();
    }

    private AnimatorLayerRuntime BuildLayer(AnimatorControllerLayer layer, int index)
    {
        var states = new AnimatorStateRuntime[layer.States.Count];
        for (var i = 0; i < states.Length; i++)
            states[i] = new AnimatorStateRuntime(layer.States[i], StringToHash(layer.Name + "." + layer.States[i].Name));
        foreach (var state in states)
        {
            var transitions = new List<AnimatorTransitionRuntime>();
            foreach (var transition in state.Source.Transitions)
            {
                var destination = layer.States.FindIndex(s => s.Name == transition.DestinationState);
                if (destination < 0)
                {
                    Debug.LogWarning($"[Animator] {Name}: the transition from \"{state.Source.Name}\" leads to \"{transition.DestinationState}\", which layer \"{layer.Name}\" lacks; it is left out.");
                    continue;
                }
                var parameters = transition.Conditions.Select(c => Array.FindIndex(_parameters, p => p.Name == c.Parameter)).ToArray();
                transitions.Add(new AnimatorTransitionRuntime(transition, destination,
                    StringToHash(state.Source.Name + " -> " + transition.DestinationState), parameters));
            }
            state.Transitions = transitions.ToArray();
        }
        var defaultState = layer.DefaultState is { } d ? layer.States.IndexOf(d) : -1;
        return new AnimatorLayerRuntime(layer, index, states, defaultState);
    }

    private static float DefaultValue(AnimatorControllerParameter parameter) => parameter.Type switch
    {
        AnimatorControllerParameterType.Float => parameter.DefaultFloat,
        AnimatorControllerParameterType.Int => parameter.DefaultInt,
        _ => parameter.DefaultBool ? 1f : 0f,
    };

    /// <summary>
    /// Picks up replaced clips (override controllers) and a changed hierarchy, keeping every state and time. Built
    /// anew (as the character loads), every state's clip binds at once, so the first play of each binds nothing then;
    /// a clip bound before (another controller's, swapped back) keeps its binding.
    /// </summary>
    private void RefreshClips()
    {
        var version = _controller?.ClipVersion ?? 0;
        if (version == _boundVersion) return;
        var built = _boundVersion == -1;
        _boundVersion = version;
        foreach (var layer in _layers)
            foreach (var state in layer.States)
            {
                state.Clip = _controller!.Resolve(state.Source.Motion);
                state.Binding = built && state.Clip is { } clip ? Bound(clip, GameObject) : null;
            }
    }
}
