using Engine;
using Engine.Tweens;

/// <summary>The tweens of one target object (and its descendants) that a tween player plays.</summary>
[Serializable]
public sealed class UIPlayTweenData
{
    public GameObject? tweenTarget;
    public string id = "";
    public bool includeChildren;
    public List<Component> mTweens = [];

    /// <summary>The finite tweens with completion listeners: the player waits for these to finish.</summary>
    public List<Component> mTweens_NotLoop = [];

    public void GenPlayingTweens(string? filterId)
    {
        mTweens.Clear();
        mTweens_NotLoop.Clear();
        if (!tweenTarget) return;
        foreach (var tween in TweenComponents(tweenTarget!, includeChildren))
        {
            var tweenId = TweenComponentExtension.GetId(tween);
            if (!Matches(id, tweenId) || !Matches(filterId, tweenId)) continue;
            mTweens.Add(tween);
            if (WaitedFor(tween)) mTweens_NotLoop.Add(tween);
        }
    }

    /// <summary>Whether the target has a finite tween of this record's id with completion listeners.</summary>
    internal bool HasTweenToWaitFor() =>
        tweenTarget && TweenComponents(tweenTarget!, includeChildren).Any(tween => Matches(id, TweenComponentExtension.GetId(tween)) && WaitedFor(tween));

    private static bool WaitedFor(Component tween) =>
        TweenComponentExtension.GetLoops(tween) >= 0 && TweenComponentExtension.HasCompleteListener(tween);

    public bool IsPlaying => mTweens.Exists(TweenComponentExtension.IsPlaying);

    public bool IsComplete => !IsPlaying;

    public bool NeedCheckFinish => mTweens_NotLoop.Count > 0;

    public bool IsFinished => !mTweens_NotLoop.Exists(TweenComponentExtension.IsPlaying);

    public float GetFinishTime()
    {
        if (!tweenTarget) return 0f;
        var finish = 0f;
        foreach (var tween in mTweens)
            if (TweenComponentExtension.GetLoops(tween) >= 0) finish = MathF.Max(finish, TweenComponentExtension.GetCompleteTime(tween));
        return finish;
    }

    public void DORewind() => ForPresent(t => t.Rewind(), rows => rows.Rewind());

    public void DOComplete() => ForPresent(t => t.Complete(), rows => rows.Complete());

    /// <summary>The tween components of the target (and of all its descendants, inactive ones too), in the engine's order.</summary>
    internal static IEnumerable<Component> TweenComponents(GameObject target, bool includeChildren) =>
        (includeChildren ? target.GetComponentsInChildren<Behaviour>(true) : target.GetComponents<Behaviour>()).Where(IsTweenComponent);

    private static bool IsTweenComponent(Component component) => component is TweenAnimationBase or UIListAnim;

    internal static bool Matches(string? wanted, string tweenId) => string.IsNullOrEmpty(wanted) || wanted == tweenId;

    private void ForPresent(Action<TweenAnimationBase> action, Action<UIListAnim> rowsAction)
    {
        if (!tweenTarget) return;
        foreach (var tween in mTweens)
        {
            if (!Engine.Object.IsAlive(tween)) continue;
            if (tween is TweenAnimationBase animation) action(animation);
            else if (tween is UIListAnim rows) rowsAction(rows);
        }
    }
}
