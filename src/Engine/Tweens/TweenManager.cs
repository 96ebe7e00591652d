namespace Engine.Tweens;

/// <summary>
/// Steps the live tweens of one frame loop once a frame, after the behaviours' update and before the
/// animators, and finds tweens by id or target. Tweens made while a loop is current belong to its manager.
/// </summary>
public sealed class TweenManager
{
    /// <summary>Hook order in the loop's animation phase: before the animators (order 0), which may read tweened values.</summary>
    public const int HookOrder = -100;

    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _snapshot = [];

    /// <summary>The manager of the current loop.</summary>
    public static TweenManager Current => LoopLocal<TweenManager>.Current;

    public static TweenManager Of(EngineLoop loop) => LoopLocal<TweenManager>.Of(loop);

    /// <summary>Makes the loop step its tweens each frame.</summary>
    public static void Attach(EngineLoop loop)
    {
        var manager = Of(loop);
        loop.Animation.Add(() => manager.Update(Time.DeltaTime, Time.UnscaledDeltaTime), HookOrder);
    }

    /// <summary>The live tweens in the order they were made.</summary>
    public IReadOnlyList<Tween> Tweens => _tweens;

    /// <summary>
    /// Steps every live tween: by <paramref name="deltaTime"/>, or <paramref name="unscaledDeltaTime"/> for
    /// those that ignore the time scale. Tweens made during the pass wait for the next one. A tween whose
    /// step throws (its target gone, a listener failing) is logged and killed; the others go on.
    /// </summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_tweens);
        foreach (var tween in _snapshot)
        {
            try
            {
                tween.Step(tween.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
                tween.Kill();
            }
        }
    }

    /// <summary>The live tweens whose id or target equals <paramref name="idOrTarget"/>.</summary>
    public List<Tween> Find(object idOrTarget)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        return _tweens.FindAll(t => Equals(t.Id, idOrTarget) || ReferenceEquals(t.Target, idOrTarget));
    }

    public bool IsTweening(object idOrTarget, bool alsoCheckIfPlaying = false) =>
        Find(idOrTarget).Exists(t => !alsoCheckIfPlaying || t.IsPlaying);

    /// <summary>Kills the matching tweens (completing them first when asked); returns how many.</summary>
    public int Kill(object idOrTarget, bool complete = false) => ForEach(idOrTarget, t => t.Kill(complete));

    public int Complete(object idOrTarget) => ForEach(idOrTarget, t => t.Complete());

    public int Play(object idOrTarget) => ForEach(idOrTarget, t => t.Play());

    public int Pause(object idOrTarget) => ForEach(idOrTarget, t => t.Pause());

    public int PlayForward(object idOrTarget) => ForEach(idOrTarget, t => t.PlayForward());

    public int PlayBackwards(object idOrTarget) => ForEach(idOrTarget, t => t.PlayBackwards());

    public int Restart(object idOrTarget, bool includeDelay = true) => ForEach(idOrTarget, t => t.Restart(includeDelay));

    public int Rewind(object idOrTarget, bool includeDelay = true) => ForEach(idOrTarget, t => t.Rewind(includeDelay));

    /// <summary>Kills every tween (completing them first when asked).</summary>
    public int KillAll(bool complete = false)
    {
        var all = _tweens.ToArray();
        foreach (var tween in all) tween.Kill(complete);
        return all.Length;
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    internal void Remove(Tween tween) => _tweens.Remove(tween);

    private int ForEach(object idOrTarget, Action<Tween> action)
    {
        var matches = Find(idOrTarget);
        foreach (var tween in matches) action(tween);
        return matches.Count;
    }
}
