/*
 * Drives groups of tween components from one Play call, which pointer handlers, a sibling Toggle,
 * OnEnable or other code can make. Play rebuilds each record's tween lists, starts the tweens and
 * arms two flags, checkFinish and checkComplete. The tween manager then calls UpdateTween once per
 * late frame, which polls those flags, raises the finish events and disables targets. Awake must
 * have registered the player for that polling to happen, and OnDestroy takes it out again.
 */
using Engine.Events;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// Plays the authored tweens of its targets together, forward or backward, on a pointer, toggle or enable
/// trigger or when told, optionally enabling the targets first and disabling them when done, and raises events
/// when the play starts and when the tweens it waits for have finished (checked by <see cref="Game.TweensManager"/>).
/// </summary>
public class UIPlayTweens : UIBehaviour, IUIBehaviourInit,
    IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>How long past the computed finish time a play that still reports playing is ended anyway.</summary>
    private const float FinishGrace = 0.03f;

    /// <summary>
    /// OnSelect values answer to the Toggle, the press, click and hover values to the pointer
    /// handlers, OnEnable to activation. Null matches no handler, so such a player runs only when
    /// code calls Play.
    /// </summary>
    public enum Trigger
    {
        OnClick = 0, OnDoubleClick = 1, OnSelect = 2, OnSelectTrue = 3, OnSelectFalse = 4, OnPress = 5, OnPressTrue = 6,
        OnPressFalse = 7, OnHover = 8, OnHoverTrue = 9, OnHoverFalse = 10, OnEnable = 11, Null = 99,
    }

    public enum Direction { Reverse = -1, Toggle = 0, Forward = 1 }

    public enum EnableCondition { DoNothing = 0, EnableThenPlay = 1, IgnoreDisabledState = 2 }

    public enum DisableCondition { DisableAfterReverse = -1, DoNotDisable = 0, DisableAfterForward = 1 }

    public sealed class TweenFinishEvent : UIEvent<UIPlayTweens>;

    public List<UIPlayTweenData> m_UIPlayTweenDatas = [];
    public Trigger trigger = Trigger.OnClick;
    public Direction playDirection = Direction.Forward;
    public bool resetOnPlay;
    public bool resetIfDisabled;
    public bool rewindIfDisabled;
    public EnableCondition ifDisabledOnPlay = EnableCondition.DoNothing;
    public DisableCondition disableWhenFinished = DisableCondition.DoNotDisable;
    public string? filterId;
    /// <summary>
    /// Holds the direction passed to the last Play, before playDirection is applied. The finish
    /// events and the disable condition read it, so a Reverse player told Play(true) still raises
    /// the forward events.
    /// </summary>
    public bool forward;
    public float startTime;
    public float finishTime;
    public bool checkFinish;
    public bool checkComplete;
    public UIEvent onPlayForward = new();
    public UIEvent onPlayBackward = new();
    public UIEvent onFinishForward = new();
    public UIEvent onFinishBackward = new();
    public TweenFinishEvent onFinished = new();
    private bool inited;
    private bool mActivated;
    private Toggle? m_Toggle;

    public RectTransform rectTransform => RectTransform;

    public bool IsPlaying => m_UIPlayTweenDatas.Exists(d => d.IsPlaying);

    /// <summary>
    /// Looks at every tween in the lists, endless loops included, whereas IsFinished looks only at
    /// finite tweens with completion listeners. A player can therefore be finished while a looping
    /// tween keeps it from being complete. Both are true when there are no records.
    /// </summary>
    public bool IsComplete => m_UIPlayTweenDatas.TrueForAll(d => d.IsComplete);

    public bool IsFinished => m_UIPlayTweenDatas.TrueForAll(d => d.IsFinished);

    /// <summary>
    /// False when no listed tween is both finite and listened to; Play then leaves checkFinish off
    /// and that play raises no finish event.
    /// </summary>
    public bool NeedCheckFinish() => m_UIPlayTweenDatas.Exists(d => d.NeedCheckFinish);

    public void AddTweenTarget(GameObject tweenTarget, string id, bool includeChildren) =>
        m_UIPlayTweenDatas.Add(new UIPlayTweenData { tweenTarget = tweenTarget, id = id ?? "", includeChildren = includeChildren });

    /// <summary>
    /// Removes only the first record whose id is exactly equal, and returns false when there is
    /// none. An empty id matches the first record that was added without one.
    /// </summary>
    public bool RemoveTweenTarget(string id)
    {
        var index = m_UIPlayTweenDatas.FindIndex(d => d.id == id);
        if (index < 0) return false;
        m_UIPlayTweenDatas.RemoveAt(index);
        return true;
    }

    public UIPlayTweenData[] GetTweenTargets() => m_UIPlayTweenDatas.ToArray();

    public void Clear() => m_UIPlayTweenDatas.Clear();

    /// <summary>
    /// Runs once, from Awake or from the screen's field export, whichever comes first. Passing null
    /// filters by each record's own id only, so the state properties have tweens to look at before
    /// the first Play.
    /// </summary>
    public virtual void Init()
    {
        if (inited) return;
        inited = true;
        foreach (var data in m_UIPlayTweenDatas) data.GenPlayingTweens(null);
    }

    public void Rewind()
    {
        // DORewind touches only the listed tweens, so the lists are rebuilt first, using the
        // filter of the last Play.
        foreach (var data in m_UIPlayTweenDatas) data.GenPlayingTweens(filterId);
        foreach (var data in m_UIPlayTweenDatas) data.DORewind();
    }

    /// <summary>
    /// Completes the tweens but leaves checkFinish and checkComplete as they are; raising events
    /// and disabling targets stays with UpdateTween.
    /// </summary>
    public void Stop()
    {
        foreach (var data in m_UIPlayTweenDatas) data.GenPlayingTweens(filterId);
        foreach (var data in m_UIPlayTweenDatas) data.DOComplete();
    }

    /// <summary>
    /// Takes the longest time over the records, counting finite tweens even without listeners. A
    /// tween of 0.5 s with 2 loops and 0.1 s delay gives 0.5 * 2 + 0.1 = 1.1 s. A result of zero is
    /// logged but still returned.
    /// </summary>
    public float GetFinishTime()
    {
        var finish = 0f;
        foreach (var data in m_UIPlayTweenDatas) finish = MathF.Max(finish, data.GetFinishTime());
        if (finish <= 0f) Debug.LogError("Tween Finish Time <= 0f ! Please Check!" + GameObject.Name);
        return finish;
    }

    public void Play(bool forward, string? filterId = null)
    {
        this.forward = forward;
        this.filterId = filterId;
        foreach (var data in m_UIPlayTweenDatas) data.GenPlayingTweens(filterId);
        // Depends on the lists built just above, as does the finish time, so the rebuild has to
        // come first.
        checkFinish = NeedCheckFinish();
        startTime = Time.TimeSinceStart;
        if (checkFinish) finishTime = startTime + GetFinishTime();
        checkComplete = disableWhenFinished != DisableCondition.DoNotDisable;
        foreach (var data in m_UIPlayTweenDatas)
        {
            var target = data.tweenTarget;
            if (!target) continue;
            if (!target!.ActiveInHierarchy && ifDisabledOnPlay == EnableCondition.EnableThenPlay) target.SetActive(true);
            // Reverse flips only the way the tweens run: Play(true) plays them backward.
            var playForward = playDirection == Direction.Reverse ? !forward : forward;
            foreach (var tween in data.mTweens)
            {
                if (!Engine.Object.IsAlive(tween)) continue;
                // A restart takes precedence over the direction. Toggle players never restart
                // here, even with resetOnPlay set; resetIfDisabled looks at the tween component's
                // own Enabled, not at whether its object is active.
                var restart = playDirection != Direction.Toggle
                    && (resetOnPlay || (resetIfDisabled && tween is Behaviour { Enabled: false }));
                if (restart) TweenComponentExtension.RestartTween(tween);
                else if (playForward) TweenComponentExtension.PlayTweenForward(tween);
                else TweenComponentExtension.PlayTweenBackward(tween);
            }
            if (data.mTweens.Count == 0 && disableWhenFinished != DisableCondition.DoNotDisable) target.SetActive(false);
        }
        if (forward) onPlayForward.Invoke();
        else onPlayBackward.Invoke();
    }

    /// <summary>Rebuilds every single tween from its authored values.</summary>
    public void ReCreateTween()
    {
        // Covers only the tweens listed by the last rebuild, so ones excluded by that filter are
        // left alone.
        foreach (var data in m_UIPlayTweenDatas)
            foreach (var tween in data.mTweens)
                if (tween is Engine.Tweens.TweenAnimation animation) animation.RecreateTween();
    }

    /// <summary>Moves the start of every running move tween to <paramref name="v"/>, keeping its duration.</summary>
    public void SetStartPos(System.Numerics.Vector3 v)
    {
        foreach (var data in m_UIPlayTweenDatas)
            foreach (var tween in data.mTweens)
                if (tween is Engine.Tweens.TweenAnimation
                    {
                        // The pattern also skips a tween whose Tween is null or does not animate a
                        // Vector3.
                        AnimationType: Engine.Tweens.TweenAnimationType.Move or Engine.Tweens.TweenAnimationType.LocalMove,
                        Tween: Engine.Tweens.Tweener<System.Numerics.Vector3> running,
                    })
                    running.ChangeStartValue(v);
    }

    public void UpdateTween()
    {
        // Finish comes before the disable check, so listeners run while the targets have not yet
        // been switched off by this update.
        CheckFinish();
        CheckDisableWhenComplete();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        if (Enabled && trigger is Trigger.OnHover or Trigger.OnHoverTrue) OnHover(true);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (Enabled && mActivated && trigger is Trigger.OnHover or Trigger.OnHoverFalse) OnHover(false);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (Enabled && trigger == Trigger.OnClick) Play(true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!Enabled || trigger is not (Trigger.OnPress or Trigger.OnPressTrue)) return;
        mActivated = true;
        Play(true);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!Enabled || trigger is not (Trigger.OnPress or Trigger.OnPressFalse)) return;
        mActivated = false;
        Play(false);
    }

    public virtual void OnStart()
    {
    }

    protected override void Awake()
    {
        base.Awake();
        Init();
        Game.TweensManager.Register(this);
    }

    protected override void Start() => OnStart();

    protected override void OnEnable()
    {
        if (trigger is Trigger.OnPress or Trigger.OnPressTrue)
            mActivated = EventSystem.Current is { } events && events.CurrentSelectedGameObject == GameObject;
        m_Toggle = GameObject.GetComponent<Toggle>();
        // Paired with the removal in OnDisable; without it each re-enable would add another
        // handler and one toggle change would play several times.
        m_Toggle?.OnValueChanged.AddListener(OnToggle);
        if (trigger == Trigger.OnEnable) Play(true);
    }

    protected override void OnDisable()
    {
        m_Toggle?.OnValueChanged.RemoveListener(OnToggle);
        if (rewindIfDisabled) Rewind();
    }

    protected override void OnDestroy() => Game.TweensManager.Unregister(this);

    private void OnHover(bool isOver)
    {
        if (trigger == Trigger.OnHover || (trigger == Trigger.OnHoverTrue && isOver) || (trigger == Trigger.OnHoverFalse && !isOver))
        {
            // Under OnHover this remembers that an enter was played, which OnPointerExit requires
            // before it plays backward; the exit clears it again.
            mActivated = trigger == Trigger.OnHover && isOver;
            Play(isOver);
        }
    }

    private void OnToggle(bool isOn)
    {
        if (!Enabled) return;
        if (trigger == Trigger.OnSelect || (trigger == Trigger.OnSelectTrue && isOn) || (trigger == Trigger.OnSelectFalse && !isOn)) Play(isOn);
    }

    private void CheckFinish()
    {
        if (!checkFinish) return;
        // Fallback for a tween that still reports playing. Started at 10 s with a 1.1 s finish
        // time, the play is ended once the clock passes 11.13 s, provided the manager exists and
        // has RecheckFinishByTime on.
        var late = (Game.TweensManager.Existing?.RecheckFinishByTime ?? false) && Time.TimeSinceStart > finishTime + FinishGrace;
        if (!IsFinished && !late) return;
        // Cleared before the events, so a listener that calls Play can arm the check again without
        // it being wiped afterwards.
        checkFinish = false;
        OnFinished();
    }

    private void OnFinished()
    {
        onFinished.Invoke(this);
        if (forward) onFinishForward.Invoke();
        else onFinishBackward.Invoke();
    }

    private void CheckDisableWhenComplete()
    {
        // Waits for all listed tweens without a time limit, so an endless loop keeps the targets
        // enabled for as long as it plays.
        if (!checkComplete || !IsComplete) return;
        checkComplete = false;
        foreach (var data in m_UIPlayTweenDatas)
        {
            if (!data.tweenTarget) continue;
            if ((disableWhenFinished == DisableCondition.DisableAfterForward && forward)
                || (disableWhenFinished == DisableCondition.DisableAfterReverse && !forward))
                data.tweenTarget!.SetActive(false);
        }
    }
}
