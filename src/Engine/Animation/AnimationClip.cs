namespace Engine;

/// <summary>
/// Keyed curves bound by relative path to transforms, blend-shape weights, material floats and active flags.
/// Its length is the last key's time; sampling past it follows the wrap mode.
/// </summary>
public sealed class AnimationClip : Object, Timeline.ITimelineAnimationClip
{
    private readonly List<(CurveBinding Binding, AnimationCurve Curve)> _curves = [];
    private string _name;
    private float _frameRate = 30f;
    private float? _length;

    public AnimationClip(string name = "New Animation") => _name = name;

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Keys per second the clip was authored at; sampling itself is continuous.</summary>
    public float FrameRate
    {
        get => _frameRate;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A frame rate is a finite number above 0.");
            _frameRate = value;
        }
    }

    public WrapMode WrapMode { get; set; }

    /// <summary>Seconds from 0 to the last key of any curve.</summary>
    public float Length => _length ??= LastKeyTime();

    // a loop, not a query: the first play of a clip asks for its length in the frame
    private float LastKeyTime()
    {
        if (_curves.Count == 0) return 0f;
        var last = float.NegativeInfinity;
        foreach (var (_, curve) in _curves) last = Math.Max(last, curve.Length == 0 ? 0f : curve[curve.Length - 1].Time);
        return last;
    }

    /// <summary>Moves on with every curve change, so players re-bind.</summary>
    internal int Version { get; private set; }

    public IReadOnlyList<CurveBinding> Bindings => _curves.Select(c => c.Binding).ToList();

    internal IReadOnlyList<(CurveBinding Binding, AnimationCurve Curve)> Curves => _curves;

    /// <summary>Sets the curve of one property ("localPosition.x", "blendShape.Smile", ...); null removes it.</summary>
    public void SetCurve(string relativePath, string property, AnimationCurve? curve) =>
        SetCurve(CurveBinding.Parse(relativePath, property), curve);

    public void SetCurve(CurveBinding binding, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(binding.Path);
        var index = _curves.FindIndex(c => c.Binding == binding);
        if (curve == null)
        {
            if (index >= 0) _curves.RemoveAt(index);
        }
        else if (index >= 0) _curves[index] = (binding, curve);
        else _curves.Add((binding, curve));
        Changed();
    }

    public AnimationCurve? GetCurve(string relativePath, string property)
    {
        var binding = CurveBinding.Parse(relativePath, property);
        return _curves.Find(c => c.Binding == binding).Curve;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        Changed();
    }

    /// <summary>Poses the hierarchy under <paramref name="root"/> as the clip has it <paramref name="time"/> seconds in.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        var bound = BoundClip.Bind(this, root.Transform);
        var mixer = new PoseMixer();
        bound.AddTo(mixer, ClipTime.Wrap(time, Length, ClipTime.Resolve(WrapMode.Default, WrapMode)), 1f);
        mixer.Apply();
    }

    private void Changed()
    {
        _length = null;
        Version++;
    }
}
