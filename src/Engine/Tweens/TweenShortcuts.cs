/*
 * Builds tweens as getter and setter closures over a scene object, so the object is read and
 * written while the tween runs, not when the method is called. The object extensions create a
 * tween, mostly through a To overload, and pass it to Targeted, which records the object as its
 * target. KillTweens relies on that record to find them again. Settings such as delay, ease or a
 * relative end can be chained onto the returned tween.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweens;

/// <summary>The tweens of scene objects and UI elements; each takes its object as target.</summary>
public static class TweenShortcuts
{
    /// <summary>A tween of any float.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenValues.Float);

    /// <summary>
    /// The To overloads set no target, so a tween made directly with one is not found by KillTweens
    /// until the caller adds SetTarget.
    /// </summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenValues.Vector3);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenValues.Color);

    public static Tweener<Vector3> MoveTo(this Transform transform, Vector3 endValue, float duration) =>
        Targeted(To(() => transform.Position, v => transform.Position = v, endValue, duration), transform);

    /// <summary>
    /// The start is read by the getter when the tween starts, after any delay, so moving the
    /// transform before then shifts the starting point.
    /// </summary>
    public static Tweener<Vector3> LocalMoveTo(this Transform transform, Vector3 endValue, float duration) =>
        Targeted(To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration), transform);

    /// <summary>Turns to Euler angles in degrees, through the angles in between (so 360 is a whole turn).</summary>
    public static Tweener<Vector3> RotateTo(this Transform transform, Vector3 endEulerAngles, float duration) =>
        Targeted(To(() => transform.EulerAngles, v => transform.Rotation = Rotations.Euler(v), endEulerAngles, duration), transform);

    /// <summary>
    /// Each angle is interpolated as a plain number, with no search for the shorter way round: a
    /// start read as 350 and an end of 10 turn back through 340 degrees rather than on through 20.
    /// </summary>
    public static Tweener<Vector3> LocalRotateTo(this Transform transform, Vector3 endEulerAngles, float duration) =>
        Targeted(To(() => transform.LocalEulerAngles, v => transform.LocalRotation = Rotations.Euler(v), endEulerAngles, duration), transform);

    public static Tweener<Vector3> ScaleTo(this Transform transform, Vector3 endValue, float duration) =>
        Targeted(To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration), transform);

    /// <summary>
    /// Uses the same factor on all three axes, so 2 ends at (2, 2, 2) even if the starting scale
    /// was uneven.
    /// </summary>
    public static Tweener<Vector3> ScaleTo(this Transform transform, float endValue, float duration) =>
        transform.ScaleTo(new Vector3(endValue), duration);

    /// <summary>Moves through <paramref name="waypoints"/> in world space, starting from the current position.</summary>
    public static PathTween PathTo(this Transform transform, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType = PathType.Linear) =>
        Targeted(new PathTween(() => transform.Position, v => transform.Position = v, waypoints, duration, pathType), transform);

    /// <summary>
    /// The getter and setter both use LocalPosition, so the waypoints must be given in that same
    /// space.
    /// </summary>
    public static PathTween LocalPathTo(this Transform transform, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType = PathType.Linear) =>
        Targeted(new PathTween(() => transform.LocalPosition, v => transform.LocalPosition = v, waypoints, duration, pathType), transform);

    /// <summary>
    /// Writes all four channels on each step, so it overwrites the alpha set by a FadeTo running on
    /// the same graphic.
    /// </summary>
    public static Tweener<Color> ColorTo(this Graphic graphic, Color endValue, float duration) =>
        Targeted(To(() => graphic.Color, c => graphic.Color = c, endValue, duration), graphic);

    /// <summary>Fades the colour's alpha only.</summary>
    public static Tweener<float> FadeTo(this Graphic graphic, float endAlpha, float duration) =>
        Targeted(To(() => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, endAlpha, duration), graphic);

    public static Tweener<float> FadeTo(this CanvasGroup group, float endAlpha, float duration) =>
        Targeted(To(() => group.Alpha, a => group.Alpha = a, endAlpha, duration), group);

    /// <summary>
    /// Calls the constructor directly because no To overload takes a Vector2.
    /// </summary>
    public static Tweener<Vector2> AnchorPosTo(this RectTransform rect, Vector2 endValue, float duration) =>
        Targeted(new Tweener<Vector2>(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, endValue, duration, TweenValues.Vector2), rect);

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTweens(this Object target, bool complete = false) => TweenManager.Current.Kill(target, complete);

    /// <summary>
    /// Being generic, it hands back the concrete tween type, which keeps members such as
    /// SetRelative available to callers.
    /// </summary>
    private static T Targeted<T>(T tween, object target) where T : Tween
    {
        tween.SetTarget(target);
        return tween;
    }
}
