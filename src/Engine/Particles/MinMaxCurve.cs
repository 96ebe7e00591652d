namespace Engine;

/// <summary>How a particle setting gets its value.</summary>
public enum ParticleSystemCurveMode
{
    Constant,
    Curve,
    TwoCurves,
    TwoConstants,
}

/// <summary>
/// A particle setting that is a constant, a curve over a normalised time, or a random pick between two
/// constants or two curves. Each particle keeps its own pick (the lerp factor) for its whole life.
/// </summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode Mode;
    public float ConstantMin;
    public float ConstantMax;
    public AnimationCurve? CurveMin;
    public AnimationCurve? CurveMax;

    /// <summary>Scales both curves; the constants are taken as they are.</summary>
    public float CurveMultiplier;

    public MinMaxCurve(float constant)
    {
        Mode = ParticleSystemCurveMode.Constant;
        ConstantMin = ConstantMax = constant;
        CurveMultiplier = 1f;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = ParticleSystemCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
        CurveMultiplier = 1f;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = ParticleSystemCurveMode.Curve;
        CurveMax = curve;
        CurveMultiplier = multiplier;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        Mode = ParticleSystemCurveMode.TwoCurves;
        CurveMin = min;
        CurveMax = max;
        CurveMultiplier = multiplier;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The single constant (the upper one of two).</summary>
    public float Constant
    {
        readonly get => ConstantMax;
        set => ConstantMin = ConstantMax = value;
    }

    /// <summary>The single curve (the upper one of two).</summary>
    public AnimationCurve? Curve
    {
        readonly get => CurveMax;
        set => CurveMax = value;
    }

    /// <summary>
    /// The value as one number a caller can scale: the constant, or the curve multiplier. Setting it keeps the
    /// shape: constants are scaled to it, curves get it as their multiplier.
    /// </summary>
    public float Multiplier
    {
        readonly get => Mode is ParticleSystemCurveMode.Constant or ParticleSystemCurveMode.TwoConstants ? ConstantMax : CurveMultiplier;
        set
        {
            switch (Mode)
            {
                case ParticleSystemCurveMode.Constant:
                    ConstantMin = ConstantMax = value;
                    break;
                case ParticleSystemCurveMode.TwoConstants:
                    ConstantMin = ConstantMax == 0f ? value : ConstantMin * (value / ConstantMax);
                    ConstantMax = value;
                    break;
                default:
                    CurveMultiplier = value;
                    break;
            }
        }
    }

    /// <summary>Multiplies every value the setting can give by <paramref name="factor"/>.</summary>
    public void Scale(float factor)
    {
        ConstantMin *= factor;
        ConstantMax *= factor;
        CurveMultiplier *= factor;
    }

    /// <summary>The value at <paramref name="time"/> (0..1) for the random pick <paramref name="lerp"/> (0..1).</summary>
    public readonly float Evaluate(float time, float lerp = 1f) => Mode switch
    {
        ParticleSystemCurveMode.Constant => ConstantMax,
        ParticleSystemCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * lerp,
        ParticleSystemCurveMode.Curve => CurveMultiplier * (CurveMax?.Evaluate(time) ?? 0f),
        _ => CurveMultiplier * Lerp(CurveMin?.Evaluate(time) ?? 0f, CurveMax?.Evaluate(time) ?? 0f, lerp),
    };

    /// <summary>The largest value the setting can give, for sizing buffers and bounds.</summary>
    public readonly float MaxValue => Mode switch
    {
        ParticleSystemCurveMode.Constant => ConstantMax,
        ParticleSystemCurveMode.TwoConstants => Math.Max(ConstantMin, ConstantMax),
        ParticleSystemCurveMode.Curve => CurveMultiplier * CurveMaxOf(CurveMax),
        _ => CurveMultiplier * Math.Max(CurveMaxOf(CurveMin), CurveMaxOf(CurveMax)),
    };

    private static float CurveMaxOf(AnimationCurve? curve)
    {
        if (curve == null || curve.Length == 0) return 0f;
        var max = float.MinValue;
        for (var i = 0; i < curve.Length; i++) max = Math.Max(max, curve[i].Value);
        return max;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
