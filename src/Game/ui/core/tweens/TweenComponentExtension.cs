using Engine;
using Engine.Tweens;

/// <summary>
/// One set of operations over the tween components a tween player meets. A component of a kind it does not
/// know is logged and counts as not playing, without loops and with no finish time.
/// </summary>
public static class TweenComponentExtension
{
    private const string UnknownKind = "未知的类型";

    public static bool IsPlaying(Component? tween) => tween switch
    {
        null => false,
        TweenAnimationBase animation => animation.IsPlaying,
        UIListAnim => false,
        _ => Unknown(tween, false),
    };

    public static string GetId(Component? tween) => tween switch
    {
        null => "",
        TweenAnimationBase animation => animation.Id,
        UIListAnim => "",
        _ => Unknown(tween, ""),
    };

    public static int GetLoops(Component? tween) => tween switch
    {
        null => -1,
        TweenAnimationBase animation => animation.Loops,
        UIListAnim => 1,
        _ => Unknown(tween, -1),
    };

    public static float GetCompleteTime(Component? tween) => tween switch
    {
        null => 0f,
        TweenAnimationBase animation => animation.Loops >= 1 ? animation.Duration * animation.Loops + animation.Delay : 0f,
        UIListAnim => 0.0001f,
        _ => Unknown(tween, 0f),
    };

    /// <summary>Whether the component raises a completion event someone listens to.</summary>
    public static bool HasCompleteListener(Component? tween) => tween is TweenAnimationBase { HasCompleteListener: true };

    public static void DOPlayForwardById(Component? tween, string id) => ById(tween, id, a => a.PlayForwardById(id), a => a.PlayForward());

    public static void DOPlayBackwardsById(Component? tween, string id) => ById(tween, id, a => a.PlayBackwardsById(id), a => a.PlayBackwards());

    public static void DORestartById(Component? tween, string id) => ById(tween, id, a => a.RestartById(id), a => a.Restart());

    public static void PlayTweenForward(Component? anim)
    {
        var id = GetId(anim);
        if (anim is UIListAnim rows) rows.PlayForward();
        else if (id.Length == 0) (anim as TweenAnimationBase)?.PlayForward();
        else DOPlayForwardById(anim, id);
    }

    public static void PlayTweenBackward(Component? anim)
    {
        var id = GetId(anim);
        if (anim is UIListAnim rows) rows.PlayBackwards();
        else if (id.Length == 0) (anim as TweenAnimationBase)?.PlayBackwards();
        else DOPlayBackwardsById(anim, id);
    }

    public static void RestartTween(Component? anim)
    {
        var id = GetId(anim);
        if (anim is UIListAnim rows) rows.Restart();
        else if (id.Length == 0) (anim as TweenAnimationBase)?.Restart();
        else DORestartById(anim, id);
    }

    /// <summary>The single tween plays every tween of its object with the id; a path tween only itself.</summary>
    private static void ById(Component? tween, string id, Action<TweenAnimationBase> single, Action<TweenAnimationBase> path)
    {
        switch (tween)
        {
            case null or UIListAnim: return;
            case TweenAnimation animation: single(animation); return;
            case TweenPathAnimation pathAnimation:
                if (pathAnimation.Id == id) path(pathAnimation);
                return;
            default: Unknown(tween, 0); return;
        }
    }

    private static T Unknown<T>(Component tween, T result)
    {
        Debug.LogError(UnknownKind + tween.GetType().Name);
        return result;
    }
}
