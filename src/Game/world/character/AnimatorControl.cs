/*
 * Plays the states of an animator controller and tells scripts how the tracked one progresses.
 * PlayByHashCode and CrossFadeByHashCode check the state, start it and record it through
 * OnAnimationBegin; LateUpdate then calls Update, which compares the animator's layer 0 with that
 * record and reports blend completion, loops and end. The record is currentStateHash, timesPlayed,
 * isEnd and the two cross-fade fields. Listeners may start another play from inside a report, so
 * the record is brought up to date before a listener is called.
 */
using Engine;
using Engine.Lua;

namespace GameWorld.Character;

/// <summary>
/// The player that drives an authored animator controller. The hash-based plays track one state and report its
/// begin, end, loops and the completion of a cross-fade to the scripts; string-named plays are not tracked.
/// </summary>
public class AnimatorControl : AnimationControl
{
    [NonSerialized] public Dictionary<string, AnimationClip> clips = new();
    [NonSerialized] public AnimatorStateBehaviour? stateBehaviour;
    public int timesPlayed;
    /// <summary>
    /// Zero means that no state is tracked: Update then reports nothing, and Rebind and OnEnable
    /// restore no state.
    /// </summary>
    public int currentStateHash;
    public bool isEnd;
    public bool crossFading;
    public int crossFadingStateHash;
    /// <summary>
    /// The animator runs at currentSpeed times globalSpeed, so a play at 1.5 under a global speed
    /// of 2 runs at 3. Either factor can change without losing the other.
    /// </summary>
    public float currentSpeed = 1f;
    public float globalSpeed = 1f;
    [NonSerialized] public ScriptFunction? onAnimationBegin;
    [NonSerialized] public ScriptFunction? onAnimationEnd;
    [NonSerialized] public ScriptFunction? onAnimationLoop;
    [NonSerialized] public ScriptFunction? onCrossFadeDone;

    public override bool isRuntimeController => true;

    public override float speed
    {
        get => globalSpeed;
        set
        {
            globalSpeed = value;
            if (HasAnimator) m_Animator!.Speed = currentSpeed * globalSpeed;
        }
    }

    public virtual void InitController(RuntimeAnimatorController? animatorController)
    {
        var animator = NeedAnimator();
        animator.RuntimeAnimatorController = animatorController;
        // Rebinds so that the animator takes up the controller just assigned.
        animator.Rebind();
    }

    public override void Init()
    {
        var animator = NeedAnimator();
        animator.ApplyRootMotion = false;
        foreach (var clip in animator.AnimationClips)
        {
            // Keyed by clip name for GetClipLengthByHashCode; of two clips with one name the later
            // one wins.
            if (clip) clips[clip.Name] = clip;
        }
    }

    public override void Copy(AnimationControl source)
    {
    }

    public override void RegistOnAnimationBegin(ScriptFunction? f) => ScriptHandle.Set(ref onAnimationBegin, f);

    public override void RegistOnAnimationEnd(ScriptFunction? f) => ScriptHandle.Set(ref onAnimationEnd, f);

    public override void RegistOnAnimationLoop(ScriptFunction? f) => ScriptHandle.Set(ref onAnimationLoop, f);

    public override void RegistOnCrossFadeDone(ScriptFunction? f) => ScriptHandle.Set(ref onCrossFadeDone, f);

    public override void Play(string stateName)
    {
        // The tracked hash is left alone, so once the animator is in a different state Update goes
        // quiet. Children are told even when this player has no animator.
        if (HasAnimator) m_Animator!.Play(stateName);
        TellChildren(c => c.OnParentPlay(stateName));
    }

    public override void Play(string stateName, float normalizedTime, int layer)
    {
        if (HasAnimator) m_Animator!.Play(stateName, layer, normalizedTime);
        TellChildren(c => c.OnParentPlay(stateName, normalizedTime, layer));
    }

    public override void CrossFade(string stateName, float transitionDuration)
    {
        if (HasAnimator) m_Animator!.CrossFade(stateName, transitionDuration);
        TellChildren(c => c.OnParentCrossFade(stateName, transitionDuration));
    }

    public override void CrossFade(string stateName, float transitionDuration, int layer)
    {
        if (HasAnimator) m_Animator!.CrossFade(stateName, transitionDuration, layer);
        TellChildren(c => c.OnParentCrossFade(stateName, transitionDuration, layer));
    }

    public override void CrossFade(string stateName, float transitionDuration, float normalizedTime, int layer)
    {
        if (HasAnimator) m_Animator!.CrossFade(stateName, transitionDuration, layer, normalizedTime);
        TellChildren(c => c.OnParentCrossFade(stateName, transitionDuration, normalizedTime, layer));
    }

    public void SetCurrentSpeed(float speed)
    {
        // Stored even without an animator, so that a later Play() or speed change can apply it.
        currentSpeed = speed;
        if (HasAnimator) m_Animator!.Speed = globalSpeed * speed;
    }

    public override void SetSpeed(float speed)
    {
        // Writes the animator directly and leaves both stored factors as they were, so the next
        // SetCurrentSpeed, speed assignment or Play() overrides this value.
        if (HasAnimator) m_Animator!.Speed = speed;
    }

    public override float GetSpeed() => HasAnimator ? m_Animator!.Speed : 1f;

    public void Play()
    {
        // Undoes Pause, which zeroes only the animator's own speed and keeps both factors.
        if (HasAnimator) m_Animator!.Speed = globalSpeed * currentSpeed;
    }

    public void Pause()
    {
        if (HasAnimator) m_Animator!.Speed = 0f;
    }

    public override void PlayByHashCode(int hashclip, float speedIn, int layer)
    {
        if (!HasAnimator) return;
        // Checked before anything changes, so a refused play leaves the running state and its
        // tracking intact.
        RequireState(hashclip, layer);
        SetCurrentSpeed(speedIn);
        // Drops a pending blend, so that its completion is not reported for this direct play.
        crossFading = false;
        PlayState(hashclip, layer);
        OnAnimationBegin(hashclip);
    }

    public override void CrossFadeByHashCode(int hashclip, float blendingTime)
    {
        // the name is checked first: an unregistered hash changes nothing
        var stateName = AnimationHash.NameOf(hashclip);
        if (!HasAnimator) return;
        RequireState(hashclip, 0);
        crossFading = true;
        crossFadingStateHash = hashclip;
        // A cross-fade takes no speed of its own, so the speed of the previous play is reset to 1
        // here; globalSpeed still applies.
        SetCurrentSpeed(1f);
        var animator = m_Animator!;
        // a play asked for earlier in this frame takes effect before the blend starts from it
        if (animator.GetCurrentAnimatorStateInfo(0).ShortNameHash != currentStateHash) animator.Update(0f);
        // A path hash of 0 means that no blend is running.
        var next = animator.GetNextAnimatorStateInfo(0);
        if (next.FullPathHash != 0)
        {
            // a blend still running is cut: its target becomes the state the new blend starts from
            animator.Play(next.FullPathHash, 0, next.NormalizedTime);
            // The zero-length step makes the cut take effect now, so the new blend starts from
            // that state.
            animator.Update(0f);
        }
        CrossFadeState(stateName, hashclip, blendingTime);
        OnAnimationBegin(hashclip);
    }

    public override float GetNormalizedTime() => HasAnimator ? m_Animator!.GetCurrentAnimatorStateInfo(0).NormalizedTime : 0f;

    public override float GetClipLengthByHashCode(int hashclip)
    {
        // Finds a length only where the registered name is also the clip's name; otherwise the
        // result is 0. An unregistered hash throws.
        var name = AnimationHash.NameOf(hashclip);
        return clips.TryGetValue(name, out var clip) && clip ? clip.Length : 0f;
    }

    public override bool IsPlayingByHashCode(int hashclip)
    {
        if (hashclip != currentStateHash || !HasAnimator) return false;
        var state = m_Animator!.GetCurrentAnimatorStateInfo(0);
        // Early in a blend the animator's current state is still the one being left. TrackedTime
        // then gives 0, so the target already counts as playing.
        return state.Loop || TrackedTime(state, hashclip) < 1f;
    }

    public override bool IsPlayingSkill(int hashclip, float loop)
    {
        if (hashclip != currentStateHash || !HasAnimator) return false;
        // The limit is in plays of the clip: with loop at 2.5 the skill counts as playing until
        // halfway through its third pass.
        return TrackedTime(m_Animator!.GetCurrentAnimatorStateInfo(0), hashclip) < loop;
    }

    public void SetCurrentClipPosition(float normalizedTime)
    {
        // Only the playhead moves; timesPlayed and isEnd stay, and no begin is reported.
        if (currentStateHash != 0 && HasAnimator) m_Animator!.Play(currentStateHash, 0, normalizedTime);
    }

    public void SetCurrentClipPosition(float normalizedTime, bool pause) => SetCurrentClipPosition(normalizedTime);

    public override void Rebind()
    {
        if (!HasAnimator) return;
        var animator = m_Animator!;
        float at = 0f;
        if (currentStateHash != 0)
        {
            var next = animator.GetNextAnimatorStateInfo(0);
            var current = animator.GetCurrentAnimatorStateInfo(0);
            // The position is read before the rebind discards it. The next state is tried first,
            // because during a blend the tracked state is the target; if neither matches, it
            // restarts from 0.
            at = next.ShortNameHash == currentStateHash ? next.NormalizedTime
                : current.ShortNameHash == currentStateHash ? current.NormalizedTime : 0f;
        }
        animator.Rebind();
        if (currentStateHash == 0) return;
        animator.Play(currentStateHash, 0, at);
        if (GameObject.ActiveInHierarchy) animator.Update(0f);
    }

    /// <summary>
    /// Changes only the hash that listeners receive; tracking goes on comparing the unmapped one.
    /// </summary>
    public virtual int GetInvokeStateHash(int stateHash) => stateHash;

    /// <summary>The frame step (the scripts may call it too): reports the tracked state's cross-fade completion, loops and end.</summary>
    public new virtual void Update()
    {
        if (!HasAnimator) return;
        var state = m_Animator!.GetCurrentAnimatorStateInfo(0);
        // Also holds back reports while a blend's source is still the current state, so its loops
        // and end are not credited to the target.
        if (state.ShortNameHash != currentStateHash || currentStateHash == 0) return;
        if (crossFading && state.ShortNameHash == crossFadingStateHash)
        {
            // Cleared before the call, so that a listener starting a new cross-fade keeps the flag
            // it sets.
            crossFading = false;
            ScriptHandle.Call(onCrossFadeDone, GetInvokeStateHash(crossFadingStateHash));
        }
        if (state.Loop)
        {
            // A normalized time of 2.3 means two finished loops; with timesPlayed at 0, loops 1
            // and 2 are both reported. A playhead moved back lowers the count silently.
            int n = (int)MathF.Floor(state.NormalizedTime);
            if (n < timesPlayed) timesPlayed = n;
            else if (n > timesPlayed)
            {
                // a long frame can pass several loops: each is reported, unless a listener starts another play
                int from = timesPlayed, hash = currentStateHash;
                // Stored before the calls, since a new play sets it to 0. The loop condition
                // therefore notices a restart of the same state as well as a change to another
                // one.
                timesPlayed = n;
                for (int loop = from + 1; loop <= n && timesPlayed == n && currentStateHash == hash; loop++)
                    ScriptHandle.Call(onAnimationLoop, GetInvokeStateHash(hash), loop);
            }
        }
        else if (!isEnd && state.NormalizedTime >= 1f)
        {
            // Set first, so the end is reported once per play and a play started by the listener
            // can clear the flag again.
            isEnd = true;
            ScriptHandle.Call(onAnimationEnd, GetInvokeStateHash(state.ShortNameHash));
        }
    }

    /// <summary>
    /// A state the controller lacks would be reported as begun and then as playing for ever, so that a script
    /// waiting for its end would wait for good; the play is refused instead.
    /// </summary>
    private void RequireState(int hashclip, int layer)
    {
        var animator = m_Animator!;
        // A negative layer is checked as layer 0.
        int at = layer < 0 ? 0 : layer;
        if (at < animator.LayerCount && animator.HasState(at, hashclip)) return;
        // Looks the name up without AnimationHash.NameOf, which would throw its own error for an
        // unregistered hash and hide this one; the number stands in for the name.
        var name = LuaHelper.hash_name_map.TryGetValue(hashclip, out var known) ? known : hashclip.ToString();
        throw new ArgumentException(string.Format("[Animation] The controller of {0} has no state {1} ({2}) on layer {3}",
            m_ModelName ?? GameObject.Name, name, hashclip, at));
    }

    /// <summary>Plays the state from its start and poses it at once.</summary>
    protected virtual void PlayState(int hashclip, int layer)
    {
        m_Animator!.Play(hashclip, layer, 0f);
        // Without this zero-length step the animator could still report the old state until its
        // next update.
        m_Animator.Update(0f);
    }

    protected virtual void CrossFadeState(string stateName, int hashclip, float blendingTime) =>
        m_Animator!.CrossFadeInFixedTime(stateName, blendingTime, 0);

    protected void OnAnimationBegin(int hashclip)
    {
        // The record is complete before the listener runs, so a play started from the begin report
        // is not overwritten when that call returns.
        timesPlayed = 0;
        currentStateHash = hashclip;
        isEnd = false;
        ScriptHandle.Call(onAnimationBegin, GetInvokeStateHash(hashclip));
    }

    protected override void OnEnable()
    {
        if (!HasAnimator) return;
        // The rebind drops the playing state, so the tracked one is started again and posed at
        // once. Unlike Rebind, this carries no position over, and no begin is reported.
        m_Animator!.Rebind();
        if (currentStateHash != 0) m_Animator.Play(currentStateHash, 0);
        m_Animator.Update(0f);
    }

    // after the animation phase, so the reports see this frame's pose
    protected override void LateUpdate() => Update();

    public override void OnDestroyControl()
    {
        // Leaves the parent's list first, then gives up the four script handlers this player
        // holds.
        base.OnDestroyControl();
        ScriptHandle.Release(ref onAnimationBegin);
        ScriptHandle.Release(ref onAnimationEnd);
        ScriptHandle.Release(ref onAnimationLoop);
        ScriptHandle.Release(ref onCrossFadeDone);
    }

    /// <summary>
    /// Gives 0 while the animator is in another state, so a play that has not arrived yet is not
    /// judged by the old state's time.
    /// </summary>
    private static float TrackedTime(AnimatorStateInfo state, int hashclip) => state.ShortNameHash == hashclip ? state.NormalizedTime : 0f;
}

/// <summary>A state behaviour whose enter, update and exit run class-wide hooks after the engine's own handling.</summary>
public class AnimatorStateBehaviour : StateMachineBehaviour
{
    /// <summary>
    /// The hooks are static, so one delegate hears from all animators using this behaviour and has
    /// to tell them apart by the animator argument.
    /// </summary>
    public static Action<Animator, AnimatorStateInfo, int>? onStateEnter;
    public static Action<Animator, AnimatorStateInfo, int>? onStateUpdate;
    public static Action<Animator, AnimatorStateInfo, int>? onStateExist;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        onStateEnter?.Invoke(animator, stateInfo, layerIndex);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateUpdate(animator, stateInfo, layerIndex);
        onStateUpdate?.Invoke(animator, stateInfo, layerIndex);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateExit(animator, stateInfo, layerIndex);
        onStateExist?.Invoke(animator, stateInfo, layerIndex);
    }
}
