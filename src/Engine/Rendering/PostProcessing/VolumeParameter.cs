using System.Numerics;

namespace Engine;

/// <summary>
/// One setting of a volume component: a value and its override flag. Only parameters whose flag is set take
/// part in blending; the others keep what the volumes below (or the defaults) gave.
/// </summary>
public abstract class VolumeParameter
{
    [SerializeField] private bool _overrideState;

    public bool OverrideState { get => _overrideState; set => _overrideState = value; }

    /// <summary>Sets this parameter to the blend from its own value to <paramref name="to"/>'s by <paramref name="t"/> (0..1).</summary>
    internal abstract void BlendTowards(VolumeParameter to, float t);

    internal abstract void CopyValueFrom(VolumeParameter other);
}

/// <summary>A parameter of a value type; values that do not blend switch over once the factor passes 0.</summary>
[Serializable]
public class VolumeParameter<T> : VolumeParameter
{
    [SerializeField] private T _value = default!;

    public VolumeParameter() { }

    public VolumeParameter(T value, bool overrideState = false)
    {
        _value = value;
        OverrideState = overrideState;
    }

    public virtual T Value { get => _value; set => _value = value; }

    /// <summary>Sets the value and the override flag together, as an authored override does.</summary>
    public void Override(T value)
    {
        OverrideState = true;
        Value = value;
    }

    protected virtual T Interpolate(T from, T to, float t) => t > 0f ? to : from;

    internal override void BlendTowards(VolumeParameter to, float t) => Value = Interpolate(Value, ((VolumeParameter<T>)to).Value, t);

    internal override void CopyValueFrom(VolumeParameter other) => Value = ((VolumeParameter<T>)other).Value;

    public override string ToString() => $"{Value} (override {OverrideState})";
}

[Serializable]
public sealed class BoolParameter : VolumeParameter<bool>
{
    public BoolParameter() { }
    public BoolParameter(bool value, bool overrideState = false) : base(value, overrideState) { }
}

[Serializable]
public sealed class TextureParameter : VolumeParameter<Texture?>
{
    public TextureParameter() { }
    public TextureParameter(Texture? value, bool overrideState = false) : base(value, overrideState) { }
}

/// <summary>A number kept within [min, max]; the range is saved with it, so a read file clamps as authored.</summary>
[Serializable]
public abstract class ClampedParameter<T> : VolumeParameter<T> where T : struct, INumber<T>
{
    [SerializeField] private T _min;
    [SerializeField] private T _max;

    protected ClampedParameter() => _max = _min;

    protected ClampedParameter(T value, T min, T max, bool overrideState)
    {
        if (min >= max) throw new ArgumentException($"The range {min}..{max} holds no more than one value.");
        _min = min;
        _max = max;
        OverrideState = overrideState;
        Value = value;
    }

    public T Min => _min;
    public T Max => _max;

    // Before a read fills the range, min and max are equal and nothing is clamped.
    public override T Value { get => base.Value; set => base.Value = _min == _max ? value : T.Clamp(value, _min, _max); }
}

/// <summary>A float within its range, blended linearly.</summary>
[Serializable]
public sealed class ClampedFloatParameter : ClampedParameter<float>
{
    public ClampedFloatParameter() { }
    public ClampedFloatParameter(float value, float min, float max, bool overrideState = false) : base(value, min, max, overrideState) { }

    protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;
}

/// <summary>A whole number within its range, blended linearly and rounded.</summary>
[Serializable]
public sealed class ClampedIntParameter : ClampedParameter<int>
{
    public ClampedIntParameter() { }
    public ClampedIntParameter(int value, int min, int max, bool overrideState = false) : base(value, min, max, overrideState) { }

    protected override int Interpolate(int from, int to, float t) => (int)MathF.Round(from + (to - from) * t);
}

[Serializable]
public sealed class ColorParameter : VolumeParameter<Color>
{
    public ColorParameter() { }
    public ColorParameter(Color value, bool overrideState = false) : base(value, overrideState) { }

    protected override Color Interpolate(Color from, Color to, float t) => Color.Lerp(from, to, t);
}

[Serializable]
public sealed class Vector2Parameter : VolumeParameter<Vector2>
{
    public Vector2Parameter() { }
    public Vector2Parameter(Vector2 value, bool overrideState = false) : base(value, overrideState) { }

    protected override Vector2 Interpolate(Vector2 from, Vector2 to, float t) => Vector2.Lerp(from, to, t);
}
