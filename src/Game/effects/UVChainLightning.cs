/*
 * Builds a jagged path between two transforms and hands it to a line renderer. Enabling builds the
 * path and, with update off, picks one drift target for each point; later frames either rebuild
 * the path or blend the stored points towards those targets. Assigning a different start or target
 * also rebuilds it at once. The point lists share their indices, so the drift depends on them
 * having the same length.
 */
using System.Numerics;
using Engine;

/// <summary>
/// A jagged bolt between two transforms, drawn with the line renderer on its own object. The bolt is built by
/// recursive midpoint displacement, anew every frame or once per enable and then drifted towards offset points.
/// </summary>
public class UVChainLightning : Behaviour
{
    private const string TintColor = "_TintColor";

    private float m_Detail = 1f;
    public float displacement = 15f;
    public bool update = true;
    public float offset = 1f;
    public float offsetduration = 0.5f;
    public Transform? startEffect;
    public Transform? targetEffect;
    public AnimationCurve widthLifetime = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    public Gradient colorlife = new();
    public float yOffset;

    private LineRenderer? _lineRender;
    private readonly List<Vector3> _linePosList = [];
    private readonly List<Vector3> _lineOriginalPosList = [];
    private readonly List<Vector3> _lineTargetPosList = [];
    private Transform? _start;
    private Transform? _target;
    private float _startTime;

    /// <summary>The smallest displacement still split; the splitting only ends below it, so it must be above 0.</summary>
    public float detail
    {
        get => m_Detail;
        set
        {
            // The negated test refuses NaN as well, against which the d < m_Detail check in
            // Collect would never be true.
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(detail), value, "Lightning detail must be above 0.");
            m_Detail = value;
        }
    }

    public Transform? start
    {
        get => _start;
        set
        {
            // Only a different transform triggers a rebuild here; movement of the same one is
            // picked up by the next rebuild.
            if (ReferenceEquals(_start, value)) return;
            _start = value;
            UpdateLinePosList();
        }
    }

    public Transform? target
    {
        get => _target;
        set
        {
            if (ReferenceEquals(_target, value)) return;
            _target = value;
            UpdateLinePosList();
        }
    }

    public int PointCount => _linePosList.Count;

    protected override void Awake()
    {
        base.Awake();
        _lineRender = GameObject.GetComponent<LineRenderer>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Time.TimeScale != 0f)
        {
            UpdateLinePosList();
            if (!update) MakeDriftTargets();
        }
        // The drift measures its progress from this moment, so it is set even when time is stopped
        // and no path was built.
        _startTime = Time.TimeSinceStart;
    }

    protected override void Update()
    {
        base.Update();
        if (Time.TimeScale == 0f) return;
        if (update) UpdateLinePosList();
        else UpdateLinePosOffset();
    }

    public void UpdateLinePosList()
    {
        if (!_lineRender) return;
        if (!_start || !_target)
        {
            // Without both ends there is no path, so the line is hidden; the next rebuild with
            // both present shows it again.
            _lineRender!.Enabled = false;
            return;
        }
        _lineRender!.Enabled = true;
        _linePosList.Clear();
        var up = new Vector3(0f, yOffset, 0f);
        var s = _start!.Position + up;
        var d = _target!.Position + up;
        Collect(s, d, displacement);
        // Collect adds only the starting point of each piece, so the far end is added once here;
        // without it the bolt would stop short of the target.
        _linePosList.Add(d);
        _lineRender.PositionCount = _linePosList.Count;
        for (var i = 0; i < _linePosList.Count; i++) _lineRender.SetPosition(i, _linePosList[i]);
        if (startEffect) startEffect!.Position = s;
        if (targetEffect) targetEffect!.Position = d;
        var now = Time.TimeSinceStart;
        _lineRender.WidthMultiplier = widthLifetime.Evaluate(now);
        // The time of the last width key also scales the colour: with that key at 2 s, a game time
        // of 0.5 s reads the gradient at 0.25. An empty curve or a last key at 0 reads it at 1 and
        // avoids dividing by zero.
        var span = widthLifetime.Length > 0 ? widthLifetime[widthLifetime.Length - 1].Time : 0f;
        if (_lineRender.SharedMaterial is { } material) material.SetColor(TintColor, colorlife.Evaluate(span > 0f ? now / span : 1f));
    }

    private void Collect(Vector3 a, Vector3 b, float d)
    {
        // Each level halves d. From 15 with a detail of 1 it goes 7.5, 3.75, 1.875, 0.9375, so
        // four levels of splitting give 16 pieces, and 17 points with the end.
        if (d < m_Detail)
        {
            _linePosList.Add(a);
            return;
        }
        var r1 = Random.Shared.NextSingle();
        var r2 = Random.Shared.NextSingle();
        var r3 = Random.Shared.NextSingle();
        // The middle moves by at most d / 2 on each axis, 7.5 for the first split at 15, so the
        // large bends come first and the finer ones follow.
        var middle = (a + b) / 2f + new Vector3((r1 - 0.5f) * d, (r2 - 0.5f) * d, (r3 - 0.5f) * d);
        Collect(a, middle, d / 2f);
        Collect(middle, b, d / 2f);
    }

    private void MakeDriftTargets()
    {
        _lineOriginalPosList.Clear();
        // The starting points are stored because each frame blends from them by total elapsed
        // time, not from the previous frame's result.
        _lineOriginalPosList.AddRange(_linePosList);
        _lineTargetPosList.Clear();
        foreach (var point in _linePosList)
        {
            var x = EffectRandom.Uniform(-offset, offset);
            var y = EffectRandom.Uniform(-offset, offset);
            var z = EffectRandom.Uniform(-offset, offset);
            _lineTargetPosList.Add(point + new Vector3(x, y, z));
        }
    }

    public void UpdateLinePosOffset()
    {
        // Equal counts keep the index within the positions the renderer was given, and a duration
        // of 0 would divide by zero below.
        if (!_lineRender || _lineTargetPosList.Count == 0 || _lineTargetPosList.Count != _linePosList.Count || offsetduration <= 0f) return;
        // With a duration of 0.5 s, t is 0.4 after 0.2 s; from 0.5 s on, the clamp holds the
        // points at their targets.
        var t = Math.Clamp((Time.TimeSinceStart - _startTime) / offsetduration, 0f, 1f);
        for (var i = 0; i < _lineTargetPosList.Count; i++) _lineRender!.SetPosition(i, Vector3.Lerp(_lineOriginalPosList[i], _lineTargetPosList[i], t));
    }
}
