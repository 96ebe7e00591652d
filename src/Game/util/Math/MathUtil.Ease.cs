using Engine.Tweens;

namespace Game;

public static partial class MathUtil
{
    /// <summary>
    /// The ease of that index at <paramref name="time"/> over <paramref name="duration"/>, with
    /// amplitude 0 and period 0; unset and the two internal eases give plain progress.
    /// </summary>
    public static float EaseEvaluate(Ease easeType, float time, float duration) => _EaseEvaluate(easeType, time, duration, 0f, 0f);

    internal static float _EaseEvaluate(Ease easeType, float time, float duration, float overshootOrAmplitude, float period) =>
        EaseCurves.Evaluate(easeType, time, duration, overshootOrAmplitude, period);
}
