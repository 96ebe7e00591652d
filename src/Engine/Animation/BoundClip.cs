using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A clip's curves resolved against one hierarchy: the transform, renderer or object each curve drives. Curves
/// whose path, renderer or blend shape is missing are left out, as the hierarchy may be a partial skeleton.
/// </summary>
internal sealed class BoundClip
{
    private readonly List<TransformTrack> _transforms = [];
    private readonly List<FloatTrack> _floats = [];
    private TransformCurves[]? _packed;

    /// <summary>The transforms the clip poses in this hierarchy.</summary>
    public int TransformCount => _transforms.Count;

    private readonly Transform _root;
    private int _rootVersion;
    // what each curve's path led to when bound, in the clip's order (null where nothing was found), and for a
    // curve that drives a component (blend shape, material) the component found there
    private readonly Transform?[] _resolved;
    private readonly Component?[] _driven;

    private BoundClip(AnimationClip clip, Transform root)
    {
        Clip = clip;
        ClipVersion = clip.Version;
        _root = root;
        _rootVersion = root.StructureVersion;
        _resolved = new Transform?[clip.Curves.Count];
        _driven = new Component?[clip.Curves.Count];
    }

    public AnimationClip Clip { get; }

    public int ClipVersion { get; }

    /// <summary>
    /// Whether the binding still holds for <paramref name="root"/>: the same clip version, and every curve's path
    /// leads where it did, to the same component where it drives one. Objects rearranged elsewhere in the scene (a
    /// row added to a list, an effect back in its pool) leave it so at no cost; one put in under the root that no
    /// path names (a sword on the hand) is checked without allocating.
    /// </summary>
    public bool Holds(GameObject root)
    {
        if (Clip.Version != ClipVersion || !ReferenceEquals(root.Transform, _root)) return false;
        if (_root.StructureVersion == _rootVersion) return true;
        var curves = Clip.Curves;
        for (var i = 0; i < curves.Count; i++)
        {
            var binding = curves[i].Binding;
            var target = binding.Path.Length == 0 ? _root : _root.Find(binding.Path);
            if (!ReferenceEquals(target, _resolved[i])) return false;
            if (target != null && !ReferenceEquals(Driven(binding.Target, target), _driven[i])) return false;
        }
        _rootVersion = _root.StructureVersion;
        return true;
    }

    private static Component? Driven(CurveTarget kind, Transform target) => kind switch
    {
        CurveTarget.BlendShape => target.GetComponent<SkinnedMeshRenderer>(),
        CurveTarget.MaterialFloat => target.GetComponent<Renderer>(),
        _ => null,
    };

    public static BoundClip Bind(AnimationClip clip, Transform root)
    {
        var bound = new BoundClip(clip, root);
        var byTransform = new Dictionary<Transform, TransformTrack>(ReferenceEqualityComparer.Instance);
        var curves = clip.Curves;
        for (var i = 0; i < curves.Count; i++)
        {
            var (binding, curve) = curves[i];
            var target = bound._resolved[i] = binding.Path.Length == 0 ? root : root.Find(binding.Path);
            if (target == null) continue;
            bound._driven[i] = Driven(binding.Target, target);
            switch (binding.Target)
            {
                case CurveTarget.LocalPosition or CurveTarget.LocalRotation or CurveTarget.LocalScale:
                    if (!byTransform.TryGetValue(target, out var track))
                    {
                        byTransform[target] = track = new TransformTrack(target);
                        bound._transforms.Add(track);
                    }
                    track.Set(binding.Target, binding.Component, curve);
                    break;
                case CurveTarget.BlendShape:
                    var skin = target.GetComponent<SkinnedMeshRenderer>();
                    var shape = skin?.SharedMesh is { } mesh ? mesh.GetBlendShapeIndex(binding.Name!) : -1;
                    if (shape >= 0) bound._floats.Add(new FloatTrack(FloatKind.BlendShape, skin!, shape, curve));
                    break;
                case CurveTarget.MaterialFloat:
                    if (target.GetComponent<Renderer>() is { } renderer)
                        bound._floats.Add(new FloatTrack(FloatKind.MaterialFloat, renderer, Shader.PropertyToID(binding.Name!), curve));
                    break;
                case CurveTarget.Active:
                    bound._floats.Add(new FloatTrack(FloatKind.Active, target.GameObject, 0, curve));
                    break;
            }
        }
        bound.PackedTransforms();
        return bound;
    }

    /// <summary>Adds this clip's values at <paramref name="time"/> (already wrapped) with a blend weight.</summary>
    public void AddTo(PoseMixer mixer, float time, float weight)
    {
        foreach (ref var track in PackedTransforms())
        {
            if (!track.Target) continue;
            mixer.AddTransform(ref track, time, weight);
        }
        AddFloatsTo(mixer, time, weight);
    }

    /// <summary>
    /// Poses the hierarchy from this clip alone at <paramref name="time"/> (already wrapped): what adding it to an
    /// empty mixer and applying gives, with the transforms written straight away, as a weighted average of one
    /// value is the value itself. The common frame of one clip per layer then skips the sums.
    /// </summary>
    public void Pose(PoseMixer mixer, float time)
    {
        foreach (ref var track in PackedTransforms())
        {
            if (!track.Target) continue;
            track.Write(time);
        }
        if (_floats.Count == 0) return;
        AddFloatsTo(mixer, time, 1f);
        mixer.Apply();
    }

    // The tracks' curves copied side by side once binding is done: sampling walks one array, not an object per track.
    private Span<TransformCurves> PackedTransforms()
    {
        if (_packed == null)
        {
            _packed = new TransformCurves[_transforms.Count];
            for (var i = 0; i < _packed.Length; i++) _packed[i] = _transforms[i].Curves;
        }
        return _packed;
    }

    private void AddFloatsTo(PoseMixer mixer, float time, float weight)
    {
        foreach (var track in CollectionsMarshal.AsSpan(_floats))
        {
            if (!track.Target) continue;
            mixer.AddFloat(track.Kind, track.Target, track.Index, track.Curve.Evaluate(time), weight);
        }
    }
}

internal enum FloatKind
{
    BlendShape,
    MaterialFloat,
    Active,
}

internal readonly record struct FloatTrack(FloatKind Kind, Object Target, int Index, AnimationCurve Curve);

/// <summary>One transform's track while a clip is bound: its curves, gathered by <see cref="Set"/>.</summary>
internal sealed class TransformTrack(Transform target)
{
    private TransformCurves _curves = new(target);

    public ref readonly TransformCurves Curves => ref _curves;

    public Transform Target => _curves.Target;

    public void Set(CurveTarget target, int component, AnimationCurve curve) => _curves.Set(target, component, curve);
}

/// <summary>
/// The position, rotation and scale curves of one transform; absent components keep the current value. A
/// value type, so that a clip's tracks can lie side by side in one array while a pose is sampled. Each property keeps
/// the key pair its last sample fell between, for its components (keyed together, as a rule) to start from.
/// </summary>
internal struct TransformCurves(Transform target)
{
    private AnimationCurve? _positionX, _positionY, _positionZ;
    private AnimationCurve? _rotationX, _rotationY, _rotationZ, _rotationW;
    private AnimationCurve? _scaleX, _scaleY, _scaleZ;
    private int _positionKeys, _rotationKeys, _scaleKeys;

    public readonly Transform Target = target;

    public bool HasPosition { readonly get; private set; }

    public bool HasRotation { readonly get; private set; }

    public bool HasScale { readonly get; private set; }

    public void Set(CurveTarget target, int component, AnimationCurve curve)
    {
        switch (target)
        {
            case CurveTarget.LocalPosition:
                if (component == 0) _positionX = curve;
                else if (component == 1) _positionY = curve;
                else _positionZ = curve;
                HasPosition = true;
                break;
            case CurveTarget.LocalRotation:
                if (component == 0) _rotationX = curve;
                else if (component == 1) _rotationY = curve;
                else if (component == 2) _rotationZ = curve;
                else _rotationW = curve;
                HasRotation = true;
                break;
            default:
                if (component == 0) _scaleX = curve;
                else if (component == 1) _scaleY = curve;
                else _scaleZ = curve;
                HasScale = true;
                break;
        }
    }

    public Vector3 EvaluatePosition(float time) => Evaluate(_positionX, _positionY, _positionZ, Target.LocalPosition, time, ref _positionKeys);

    public Vector3 EvaluateScale(float time) => Evaluate(_scaleX, _scaleY, _scaleZ, Target.LocalScale, time, ref _scaleKeys);

    public Quaternion EvaluateRotation(float time) => Quaternion.Normalize(SampleRotation(time));

    /// <summary>Sets the transform to the clip's values at <paramref name="time"/>; the rotation setter normalizes.</summary>
    public void Write(float time)
    {
        var target = Target;
        if (HasPosition) target.LocalPosition = EvaluatePosition(time);
        if (HasRotation) target.LocalRotation = SampleRotation(time);
        if (HasScale) target.LocalScale = EvaluateScale(time);
    }

    // Component curves between keys leave the unit sphere, so the result is not normalized yet; a zero result
    // keeps the current rotation.
    private Quaternion SampleRotation(float time)
    {
        var current = Target.LocalRotation;
        var q = new Quaternion(
            Sample(_rotationX, current.X, time, ref _rotationKeys),
            Sample(_rotationY, current.Y, time, ref _rotationKeys),
            Sample(_rotationZ, current.Z, time, ref _rotationKeys),
            Sample(_rotationW, current.W, time, ref _rotationKeys));
        return q.LengthSquared() > 1e-12f ? q : current;
    }

    private static Vector3 Evaluate(AnimationCurve? x, AnimationCurve? y, AnimationCurve? z, Vector3 current, float time, ref int keys) => new(
        Sample(x, current.X, time, ref keys),
        Sample(y, current.Y, time, ref keys),
        Sample(z, current.Z, time, ref keys));

    private static float Sample(AnimationCurve? curve, float current, float time, ref int keys) =>
        curve is null ? current : curve.Evaluate(time, ref keys);
}
