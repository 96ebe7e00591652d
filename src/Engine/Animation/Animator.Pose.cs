using System.Numerics;
using Engine.Timeline;

namespace Engine;

public sealed partial class Animator
{
    private readonly List<AnimationClipSample> _timelineSamples = [];
    // every clip this animator has posed, bound once: states, override swaps, rebinds and timelines find theirs here
    private readonly Dictionary<AnimationClip, BoundClip> _bindings = new(ReferenceEqualityComparer.Instance);
    private List<IAnimatorIKHandler>? _ikHandlers;

    /// <summary>Poses from the timeline's weighted clips at the next evaluation, over what the layers pose.</summary>
    public void ApplyTimelineSamples(IReadOnlyList<AnimationClipSample> samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        _timelineSamples.Clear();
        for (var i = 0; i < samples.Count; i++) _timelineSamples.Add(samples[i]);
    }

    public void EndTimelineControl() => _timelineSamples.Clear();

    private void Pose()
    {
        var root = GameObject;
        UndoLookAt();
        foreach (var layer in _layers)
        {
            var weight = layer.Weight;
            if (layer.Current.State < 0 || weight <= 0f) continue;
            var progress = layer.InTransition ? layer.TransitionProgress : 0f;
            if (weight >= 1f && progress <= 0f) PoseState(layer, layer.Current, root);
            else
            {
                AddState(layer, layer.Current, (1f - progress) * weight, root);
                if (layer.InTransition) AddState(layer, layer.Next, progress * weight, root);
                if (weight < 1f) _mixer.AddCurrentPose(1f - weight);
                _mixer.Apply();
            }
            if (layer.Layer.IkPass) RunLookAt(layer.Index);
        }
        if (_timelineSamples.Count > 0) PoseTimeline(root);
    }

    private void AddState(AnimatorLayerRuntime layer, in StatePlayback playback, float weight, GameObject root)
    {
        var state = layer.States[playback.State];
        if (weight <= 0f || state.Clip is not { } clip) return;
        BindingOf(state, clip, root).AddTo(_mixer, SampleTime(state, clip, playback), weight);
    }

    /// <summary>A layer at full weight showing one state, the usual frame, is posed by that clip alone.</summary>
    private void PoseState(AnimatorLayerRuntime layer, in StatePlayback playback, GameObject root)
    {
        var state = layer.States[playback.State];
        if (state.Clip is not { } clip) return;
        BindingOf(state, clip, root).Pose(_mixer, SampleTime(state, clip, playback));
    }

    private BoundClip BindingOf(AnimatorStateRuntime state, AnimationClip clip, GameObject root)
    {
        if (state.Binding == null || !state.Binding.Holds(root)) state.Binding = Bound(clip, root);
        return state.Binding;
    }

    /// <summary>The clip bound to this hierarchy: the one kept while it holds, else bound now and kept.</summary>
    private BoundClip Bound(AnimationClip clip, GameObject root)
    {
        if (!_bindings.TryGetValue(clip, out var binding) || !binding.Holds(root))
        {
            _bindings[clip] = binding = BoundClip.Bind(clip, Transform);
            // a cross-fade between two of its clips mixes the transforms of both: room for that as the clip is bound,
            // not in the first blend (a character culled until a cutscene shows him fading into a clip)
            _mixer.MakeRoom(2 * binding.TransformCount);
        }
        return binding;
    }

    private static float SampleTime(AnimatorStateRuntime state, AnimationClip clip, in StatePlayback playback) =>
        ClipTime.Wrap(playback.Time, clip.Length, state.Loop ? WrapMode.Loop : WrapMode.ClampForever);

    private void PoseTimeline(GameObject root)
    {
        var total = 0f;
        foreach (var sample in _timelineSamples)
        {
            if (sample.Clip is not AnimationClip clip) continue;
            Bound(clip, root).AddTo(_mixer, ClipTime.Wrap((float)sample.Time, clip.Length, ClipTime.Resolve(WrapMode.Default, clip.WrapMode)), sample.Weight);
            total += sample.Weight;
        }
        if (total < 1f) _mixer.AddCurrentPose(1f - total);
        _mixer.Apply();
    }

    private void RunLookAt(int layerIndex)
    {
        if (_ikHandlers == null)
        {
            _ikHandlers = [];
            GameObject.GetComponents(_ikHandlers);
        }
        foreach (var handler in _ikHandlers)
        {
            if (handler is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                handler.OnAnimatorIK(layerIndex);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
        ApplyLookAt();
    }
}
