namespace Engine;

/// <summary>
/// One clip of an <see cref="Animation"/> component under its name there: whether it plays, its time, speed,
/// blend weight and wrap mode. Fades move the weight towards a target at a steady rate.
/// </summary>
public sealed class AnimationState
{
    private float _fadeTarget = 1f;
    private float _fadeRate;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>A playing state advances and contributes to the pose.</summary>
    public bool Enabled { get; set; }

    /// <summary>Seconds played; may run past the length (the wrap mode decides what is shown).</summary>
    public float Time { get; set; }

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public float Speed { get; set; } = 1f;

    public float Weight { get; set; } = 1f;

    /// <summary>Default follows the clip's own mode (once when that is default too).</summary>
    public WrapMode WrapMode { get; set; }

    public float Length => Clip.Length;

    internal BoundClip? Binding { get; set; }

    /// <summary>Set when the state fades out to be stopped, not just lowered.</summary>
    internal bool StopWhenFaded { get; private set; }

    internal bool IsFading => _fadeRate > 0f;

    internal void FadeTo(float target, float seconds, bool stopWhenFaded)
    {
        StopWhenFaded = stopWhenFaded;
        if (seconds <= 0f)
        {
            Weight = target;
            _fadeRate = 0f;
            return;
        }
        _fadeTarget = target;
        _fadeRate = MathF.Max(MathF.Abs(target - Weight), 1e-6f) / seconds;
    }

    internal void CancelFade()
    {
        _fadeRate = 0f;
        StopWhenFaded = false;
    }

    /// <summary>Moves the weight along its fade; true when a fade-out to stop has finished.</summary>
    internal bool StepFade(float deltaTime)
    {
        if (_fadeRate <= 0f) return false;
        var step = _fadeRate * deltaTime;
        if (MathF.Abs(_fadeTarget - Weight) <= step)
        {
            Weight = _fadeTarget;
            _fadeRate = 0f;
            return StopWhenFaded && Weight <= 0f;
        }
        Weight += MathF.Sign(_fadeTarget - Weight) * step;
        return false;
    }

    internal void CopySettingsFrom(AnimationState other)
    {
        Enabled = other.Enabled;
        Time = other.Time;
        Speed = other.Speed;
        Weight = other.Weight;
        WrapMode = other.WrapMode;
        _fadeTarget = other._fadeTarget;
        _fadeRate = other._fadeRate;
        StopWhenFaded = other.StopWhenFaded;
    }
}
