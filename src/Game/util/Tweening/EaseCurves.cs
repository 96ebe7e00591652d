/*
 * Turns elapsed time into eased progress, normally 0 at the start of the span and 1 at its end.
 * Evaluate picks the equation by ease: most are worked out in place, while elastic and bounce go
 * to private helpers that take the raw time and span and divide them themselves. Nothing is kept
 * between calls, so a result depends on the arguments alone. Time is not clamped and the span must
 * be above 0, since t / d is otherwise NaN, infinite or reversed.
 */
namespace Game.Tweening;

/// <summary>
/// The standard (Penner) ease equations at <c>time</c> of a span <c>duration</c>. Elastic takes
/// amplitude and period (0 period means 0.3 of the span, an amplitude below 1 means 1); back takes
/// the overshoot. The flash family passes progress through unchanged when it has no flashes.
/// </summary>
public static class EaseCurves
{
    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    public static float Evaluate(Ease ease, float time, float duration, float overshootOrAmplitude, float period)
    {
        float t = time;
        float d = duration;
        float s = overshootOrAmplitude;
        switch (ease)
        {
            case Ease.Linear:
                return t / d;
            case Ease.InSine:
                return -MathF.Cos(t / d * HalfPi) + 1f;
            case Ease.OutSine:
                return MathF.Sin(t / d * HalfPi);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * t / d) - 1f);
            case Ease.InQuad:
                t /= d;
                return t * t;
            case Ease.OutQuad:
                t /= d;
                return -t * (t - 2f);
            case Ease.InOutQuad:
                // Progress is rescaled to run 0 to 2, so each half of an in-out curve spans 1 and
                // the halves meet at 0.5. At three quarters of the span t is 1.5, then 0.5 after
                // the shift, and the result is 0.875.
                t /= d * 0.5f;
                if (t < 1f) return 0.5f * t * t;
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case Ease.InCubic:
                t /= d;
                return t * t * t;
            case Ease.OutCubic:
                // Shifted to run from -1 to 0, so the power dies out at the end and adding 1 lands
                // exactly on 1; halfway gives -0.125 + 1 = 0.875.
                t = t / d - 1f;
                return t * t * t + 1f;
            case Ease.InOutCubic:
                t /= d * 0.5f;
                if (t < 1f) return 0.5f * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case Ease.InQuart:
                t /= d;
                return t * t * t * t;
            case Ease.OutQuart:
                t = t / d - 1f;
                return -(t * t * t * t - 1f);
            case Ease.InOutQuart:
                t /= d * 0.5f;
                if (t < 1f) return 0.5f * t * t * t * t;
                t -= 2f;
                return -0.5f * (t * t * t * t - 2f);
            case Ease.InQuint:
                t /= d;
                return t * t * t * t * t;
            case Ease.OutQuint:
                t = t / d - 1f;
                return t * t * t * t * t + 1f;
            case Ease.InOutQuint:
                t /= d * 0.5f;
                if (t < 1f) return 0.5f * t * t * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t * t * t + 2f);
            case Ease.InExpo:
                // The power alone would start at 2^-10, about 0.001, so the start is pinned to 0;
                // OutExpo pins its end for the same reason.
                return t == 0f ? 0f : MathF.Pow(2f, 10f * (t / d - 1f));
            case Ease.OutExpo:
                return t == d ? 1f : -MathF.Pow(2f, -10f * t / d) + 1f;
            case Ease.InOutExpo:
                if (t == 0f) return 0f;
                if (t == d) return 1f;
                t /= d * 0.5f;
                if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                t -= 1f;
                return 0.5f * (-MathF.Pow(2f, -10f * t) + 2f);
            case Ease.InCirc:
                t /= d;
                // Past the end of the span the root's argument turns negative and the result is
                // NaN.
                return -(MathF.Sqrt(1f - t * t) - 1f);
            case Ease.OutCirc:
                t = t / d - 1f;
                return MathF.Sqrt(1f - t * t);
            case Ease.InOutCirc:
                t /= d * 0.5f;
                if (t < 1f) return -0.5f * (MathF.Sqrt(1f - t * t) - 1f);
                t -= 2f;
                return 0.5f * (MathF.Sqrt(1f - t * t) + 1f);
            case Ease.InElastic:
                return InElastic(t, d, s, period);
            case Ease.OutElastic:
                return OutElastic(t, d, s, period);
            case Ease.InOutElastic:
                return InOutElastic(t, d, s, period);
            case Ease.InBack:
                t /= d;
                // Dips below 0 before rising: with s = 1.7, halfway gives 0.25 * (1.35 - 1.7) =
                // -0.0875. An s of 0 leaves a plain cubic.
                return t * t * ((s + 1f) * t - s);
            case Ease.OutBack:
                t = t / d - 1f;
                return t * t * ((s + 1f) * t + s) + 1f;
            case Ease.InOutBack:
                s *= 1.525f;
                t /= d * 0.5f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            case Ease.InBounce:
                return 1f - OutBounce(d - t, d);
            case Ease.OutBounce:
                return OutBounce(t, d);
            case Ease.InOutBounce:
                // Time is doubled so each half plays a whole bounce at half height. At 0.75 of the
                // span the second half reads OutBounce at 0.5, 0.765625, and gives 0.8828125.
                return t < d * 0.5f ? InBounceValue(t * 2f, d) * 0.5f : OutBounce(t * 2f - d, d) * 0.5f + 0.5f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                if (overshootOrAmplitude < 1f) return t / d;
                throw new NotSupportedException("[Ease] flash eases with flashes are not supported");
            default:
                // Unset, the INTERNAL values and any undefined number end here.
                return t / d;
        }
    }

    private static float InBounceValue(float t, float d) => 1f - OutBounce(d - t, d);

    /// <summary>
    /// Four parabolas of equal steepness, each shifted to its own lowest point. The added constants
    /// make neighbours meet at 1: the second arc is 0.75 at its middle and 0.25 higher at both
    /// edges.
    /// </summary>
    private static float OutBounce(float t, float d)
    {
        t /= d;
        if (t < 1f / 2.75f) return 7.5625f * t * t;
        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return 7.5625f * t * t + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return 7.5625f * t * t + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }

    /// <summary>
    /// Picks the shift at which amplitude times the sine equals 1, so the wave meets the curve's
    /// end value. Amplitude 2 gives period / 12. Below 1 the arcsine would be NaN, hence the fixed
    /// amplitude of 1 and its quarter period.
    /// </summary>
    private static (float amplitude, float shift) ElasticShape(float amplitude, float period)
    {
        if (amplitude < 1f) return (1f, period / 4f);
        return (amplitude, period / TwoPi * MathF.Asin(1f / amplitude));
    }

    private static float InElastic(float t, float d, float amplitude, float period)
    {
        if (t == 0f) return 0f;
        t /= d;
        if (t == 1f) return 1f;
        if (period == 0f) period = d * 0.3f;
        var (a, s) = ElasticShape(amplitude, period);
        t -= 1f;
        // The period is in the same unit as the span, so t is multiplied back by d.
        return -(a * MathF.Pow(2f, 10f * t) * MathF.Sin((t * d - s) * TwoPi / period));
    }

    private static float OutElastic(float t, float d, float amplitude, float period)
    {
        if (t == 0f) return 0f;
        t /= d;
        if (t == 1f) return 1f;
        if (period == 0f) period = d * 0.3f;
        var (a, s) = ElasticShape(amplitude, period);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t * d - s) * TwoPi / period) + 1f;
    }

    private static float InOutElastic(float t, float d, float amplitude, float period)
    {
        if (t == 0f) return 0f;
        t /= d * 0.5f;
        // Progress runs to 2 here, so the end test is against 2.
        if (t == 2f) return 1f;
        // The default period is 0.45 of the span here, against 0.3 in the one-sided forms.
        if (period == 0f) period = d * (0.3f * 1.5f);
        var (a, s) = ElasticShape(amplitude, period);
        t -= 1f;
        // Both branches give 0.5 at t = 0, so the growing and the fading wave join without a jump.
        if (t < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * t) * MathF.Sin((t * d - s) * TwoPi / period));
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t * d - s) * TwoPi / period) * 0.5f + 1f;
    }
}
