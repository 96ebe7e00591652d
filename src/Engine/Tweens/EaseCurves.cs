namespace Engine.Tweens;

/// <summary>
/// The ease functions: each maps the time into a tween of a given duration to its progress, 0 at the start
/// and 1 at the end (elastic, back and bounce curves leave that range on the way).
/// </summary>
public static class EaseCurves
{
    /// <summary>The overshoot of a back ease and the flash count a tween starts with.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The progress at <paramref name="time"/> of <paramref name="duration"/>. <paramref name="overshootOrAmplitude"/>
    /// is the back ease's overshoot, the elastic ease's amplitude (below 1 counts as 1) or the flash count;
    /// <paramref name="period"/> is the elastic ease's period as a share of the duration (0 takes 0.3, 0.45 for
    /// in-out) or the flash decay (-1 to 1). The unset and internal values give the plain ratio.
    /// </summary>
    public static float Evaluate(Ease ease, float time, float duration, float overshootOrAmplitude, float period)
    {
        float p = time / duration;
        switch (ease)
        {
            case Ease.Linear:
            case Ease.Unset:
            case Ease.InternalZero:
            case Ease.InternalCustom:
                return p;
            case Ease.InSine: return 1f - MathF.Cos(p * HalfPi);
            case Ease.OutSine: return MathF.Sin(p * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * p) - 1f);
            case Ease.InQuad: return PowerIn(p, 2);
            case Ease.OutQuad: return PowerOut(p, 2);
            case Ease.InOutQuad: return PowerInOut(p, 2);
            case Ease.InCubic: return PowerIn(p, 3);
            case Ease.OutCubic: return PowerOut(p, 3);
            case Ease.InOutCubic: return PowerInOut(p, 3);
            case Ease.InQuart: return PowerIn(p, 4);
            case Ease.OutQuart: return PowerOut(p, 4);
            case Ease.InOutQuart: return PowerInOut(p, 4);
            case Ease.InQuint: return PowerIn(p, 5);
            case Ease.OutQuint: return PowerOut(p, 5);
            case Ease.InOutQuint: return PowerInOut(p, 5);
            case Ease.InExpo: return p == 0f ? 0f : MathF.Pow(2f, 10f * (p - 1f));
            case Ease.OutExpo: return p == 1f ? 1f : 1f - MathF.Pow(2f, -10f * p);
            case Ease.InOutExpo:
                if (p == 0f || p == 1f) return p;
                return p < 0.5f ? 0.5f * MathF.Pow(2f, 20f * p - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * p + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - p * p);
            case Ease.OutCirc: return MathF.Sqrt(1f - (p - 1f) * (p - 1f));
            case Ease.InOutCirc:
                return p < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * p * p))
                    : 0.5f * (MathF.Sqrt(1f - (2f * p - 2f) * (2f * p - 2f)) + 1f);
            case Ease.InElastic: return ElasticIn(p, overshootOrAmplitude, period == 0f ? 0.3f : period);
            case Ease.OutElastic: return 1f - ElasticIn(1f - p, overshootOrAmplitude, period == 0f ? 0.3f : period);
            case Ease.InOutElastic:
            {
                float per = period == 0f ? 0.45f : period;
                return p < 0.5f
                    ? 0.5f * ElasticIn(2f * p, overshootOrAmplitude, per)
                    : 1f - 0.5f * ElasticIn(2f - 2f * p, overshootOrAmplitude, per);
            }
            case Ease.InBack: return BackIn(p, overshootOrAmplitude);
            case Ease.OutBack: return 1f - BackIn(1f - p, overshootOrAmplitude);
            case Ease.InOutBack:
            {
                float s = overshootOrAmplitude * 1.525f;
                return p < 0.5f ? 0.5f * BackIn(2f * p, s) : 1f - 0.5f * BackIn(2f - 2f * p, s);
            }
            case Ease.InBounce: return 1f - BounceOut(1f - p);
            case Ease.OutBounce: return BounceOut(p);
            case Ease.InOutBounce: return p < 0.5f ? 0.5f * (1f - BounceOut(1f - 2f * p)) : 0.5f * BounceOut(2f * p - 1f) + 0.5f;
            case Ease.Flash: return Flash(p, p, overshootOrAmplitude, period);
            case Ease.InFlash: return Flash(p, PowerIn(p, 2), overshootOrAmplitude, period);
            case Ease.OutFlash: return Flash(p, PowerOut(p, 2), overshootOrAmplitude, period);
            case Ease.InOutFlash: return Flash(p, PowerInOut(p, 2), overshootOrAmplitude, period);
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Not an ease curve.");
        }
    }

    /// <summary>The progress along a custom curve, read on 0..1 of the tween's time.</summary>
    public static float Evaluate(AnimationCurve curve, float time, float duration) => curve.Evaluate(time / duration);

    private static float PowerIn(float p, int power) => MathF.Pow(p, power);

    private static float PowerOut(float p, int power) => 1f - MathF.Pow(1f - p, power);

    private static float PowerInOut(float p, int power) =>
        p < 0.5f ? 0.5f * MathF.Pow(2f * p, power) : 1f - 0.5f * MathF.Pow(2f - 2f * p, power);

    private static float ElasticIn(float p, float amplitude, float period)
    {
        if (p <= 0f) return 0f;
        if (p >= 1f) return 1f;
        float s;
        if (amplitude < 1f)
        {
            amplitude = 1f;
            s = period / 4f;
        }
        else
        {
            s = period / TwoPi * MathF.Asin(1f / amplitude);
        }
        float q = p - 1f;
        return -(amplitude * MathF.Pow(2f, 10f * q) * MathF.Sin((q - s) * TwoPi / period));
    }

    private static float BackIn(float p, float overshoot) => p * p * ((overshoot + 1f) * p - overshoot);

    private static float BounceOut(float p)
    {
        const float n = 7.5625f, d = 2.75f;
        if (p < 1f / d) return n * p * p;
        if (p < 2f / d) return n * (p -= 1.5f / d) * p + 0.75f;
        if (p < 2.5f / d) return n * (p -= 2.25f / d) * p + 0.9375f;
        return n * (p -= 2.625f / d) * p + 0.984375f;
    }

    /// <summary>
    /// The eased progress <paramref name="eased"/> dipped back to zero <paramref name="count"/> times, the last
    /// stretch always rising to the end. A positive decay fades the dips towards the end, a negative one
    /// towards the start.
    /// </summary>
    private static float Flash(float p, float eased, float count, float decay)
    {
        int flashes = Math.Max(1, (int)MathF.Round(MathF.Abs(count)));
        float fromEnd = (1f - Mathf.Clamp01(p)) * flashes;
        int segment = (int)MathF.Floor(fromEnd);
        float within = fromEnd - segment;
        float wave = segment % 2 == 0 ? 1f - within : within;
        decay = Mathf.Clamp(decay, -1f, 1f);
        float depth = decay > 0f ? 1f - decay * p : decay < 0f ? 1f + decay * (1f - p) : 1f;
        return eased * (1f - (1f - wave) * depth);
    }
}
