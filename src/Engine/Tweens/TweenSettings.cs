namespace Engine.Tweens;

/// <summary>The settings and listeners of a tween, each returning the tween so that they chain.</summary>
public static class TweenSettings
{
    /// <summary>What the by-id operations of the manager match.</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween => With(tween, t => t.UseId(id));

    /// <summary>The object the tween changes; a destroyed engine object ends the tween quietly.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween => With(tween, t => t.UseTarget(target));

    public static T SetDelay<T>(this T tween, float delay) where T : Tween => With(tween, t => t.UseDelay(delay));

    /// <summary>Sets the loop count (-1 for ever; 0 counts as 1) and how later loops run.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween =>
        With(tween, t => t.UseLoops(loops, loopType));

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween =>
        With(tween, t => t.UseEase(ease, EaseCurves.DefaultOvershoot, 0f));

    /// <summary>An ease with its back overshoot, elastic amplitude or flash count, and its elastic period or flash decay.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude, float period = 0f) where T : Tween =>
        With(tween, t => t.UseEase(ease, overshootOrAmplitude, period));

    /// <summary>A curve read on 0..1 replaces the ease.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween => With(tween, t => t.UseEase(curve));

    /// <summary>With true the tween steps with real time, untouched by slow motion or paused game time.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween => With(tween, t => t.UseUpdate(ignoreTimeScale));

    /// <summary>Whether the tween is killed once it completes (the default).</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween => With(tween, t => t.UseAutoKill(autoKill));

    /// <summary>Called when the tween first leaves its delay, and again after each restart.</summary>
    public static T OnStart<T>(this T tween, Action action) where T : Tween => With(tween, t => t.UseOnStart(action));

    /// <summary>Called after each step.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween => With(tween, t => t.UseOnUpdate(action));

    /// <summary>Called each time a loop ends, playing forward.</summary>
    public static T OnStepComplete<T>(this T tween, Action action) where T : Tween => With(tween, t => t.UseOnStepComplete(action));

    /// <summary>Called once the last loop ends, playing forward, or on <see cref="Tween.Complete"/>.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween => With(tween, t => t.UseOnComplete(action));

    /// <summary>Called when the tween is killed.</summary>
    public static T OnKill<T>(this T tween, Action action) where T : Tween => With(tween, t => t.UseOnKill(action));

    private static T With<T>(T tween, Action<T> apply) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        apply(tween);
        return tween;
    }
}
