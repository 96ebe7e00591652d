namespace Engine.Tweens;

/// <summary>
/// A tween of one value read and written through a getter and a setter. The start value is read when the
/// tween first starts (after its delay), unless it was given with <see cref="ChangeStartValue"/>.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenValue<T> _values;
    private bool _relative;

    public Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenValue<T> values)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _values = values ?? throw new ArgumentNullException(nameof(values));
        EndValue = endValue;
        StartValue = endValue;
    }

    public T StartValue { get; private set; }

    public T EndValue { get; private set; }

    /// <summary>The end value counts as a change from the start value.</summary>
    public Tweener<T> SetRelative()
    {
        if (HasStart) EndValue = _values.Add(StartValue, EndValue);
        else _relative = true;
        return this;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the target's value; a non-negative duration replaces the old one.</summary>
    public Tweener<T> ChangeStartValue(T value, float newDuration = -1f)
    {
        StartValue = value;
        MarkStartGiven();
        ChangeDuration(newDuration);
        Reapply();
        return this;
    }

    /// <summary>Ends at <paramref name="value"/>; with <paramref name="snapStartValue"/> the start is read from the target again.</summary>
    public Tweener<T> ChangeEndValue(T value, float newDuration = -1f, bool snapStartValue = false)
    {
        EndValue = value;
        if (snapStartValue) ChangeStartValue(_getter(), newDuration);
        else
        {
            ChangeDuration(newDuration);
            Reapply();
        }
        return this;
    }

    public Tweener<T> ChangeValues(T startValue, T endValue, float newDuration = -1f)
    {
        EndValue = endValue;
        return ChangeStartValue(startValue, newDuration);
    }

    protected override void CaptureStart()
    {
        StartValue = _getter();
        if (_relative) EndValue = _values.Add(StartValue, EndValue);
    }

    protected override void Apply(float progress, int loop)
    {
        var value = _values.Lerp(StartValue, EndValue, progress);
        if (loop > 0) value = _values.Add(value, _values.Scale(_values.Subtract(EndValue, StartValue), loop));
        _setter(value);
    }
}
