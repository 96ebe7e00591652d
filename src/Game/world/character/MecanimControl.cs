/*
 * Keeps one entry per clip name, plus a separate default entry, and drives one animator with them.
 * Init takes two override controllers from a pool and makes the default entry current; while no
 * entry is current, play requests do nothing. The Play and CrossFade overloads that name a clip
 * only settle blend time, start position and mirror flag, then meet in PlayAnimation, which swaps
 * controllers, starts the state and raises the begin event. Update compares the animator's state
 * with the current entry to report fades, loops and ends. OnDestroyControl gives the controllers
 * back and releases the script functions.
 */
using Engine;
using Engine.Lua;
using GameWorld.Character;
using mecanimContol;

/// <summary>
/// Plays loose clips by name on a base controller of three states: before each switch the outgoing clip goes
/// into "State1" and the incoming one into "State2" of a spare override controller, which then replaces the
/// animator's. Reports begin, end, loop and cross-fade completion with the clip's hash.
/// </summary>
public class MecanimControl : AnimationControl
{
    public const string State1 = "State1";
    public const string State2 = "State2";
    public const string State3 = "State3";

    public static string controllerName = "mc_controller";

    public Dictionary<string, AnimationData> animations = new();
    public bool debugMode;
    public bool alwaysPlay;
    public bool playOnStart = true;
    public bool overrideRootMotion;
    public float defaultTransitionDuration;
    public WrapMode defaultWrapMode;
    [NonSerialized] public AnimationData defaultAnimationData = new();
    /// <summary>
    /// The entry that the latest play made current; Update, the position getters and the speed
    /// calls work on it. It is null until Init finds a default clip or Bake picks one.
    /// </summary>
    [NonSerialized] private AnimationData? currentAnimationData;
    [NonSerialized] private bool currentMirror;
    [NonSerialized] private float currentBlendingTime;
    [NonSerialized] private bool crossFading;
    [NonSerialized] private float globalSpeed = 1f;
    /// <summary>
    /// The spare of the two controllers held: SetOverrideController fills it, puts it on the
    /// animator and keeps the replaced one here.
    /// </summary>
    [NonSerialized] private AnimatorOverrideController? cachedController;
    [NonSerialized] private ScriptFunction? m_Begin, m_End, m_Loop, m_CrossFadeDone;

    public event Action<int>? onAnimationBegin;
    public event Action<int>? onAnimationEnd;
    public event Action<int, int>? onAnimationLoop;
    public event Action<int>? onCrossFadeDone;

    public static string controllerAssetPath => "Assets/GameTools/MecanimControl/Resource/" + controllerName + ".controller";

    public override bool isRuntimeController => false;

    public override float speed
    {
        get => globalSpeed;
        set
        {
            globalSpeed = value;
            if (HasAnimator) m_Animator!.Speed = currentAnimationData != null ? currentAnimationData.speed * value : value;
        }
    }

    /// <summary>
    /// Takes over the character's animator with its own controllers and plays the default clip, always animating: the
    /// character's maker may then let it leave its pose unwritten out of sight.
    /// </summary>
    public override void Init()
    {
        m_Animator = GameObject.GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        var animator = m_Animator;
        animator.LogWarnings = false;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        animator.ApplyRootMotion = false;
        // Init can run again, as it does from Copy, so the controllers held from before go back to
        // the pool ahead of taking two more.
        ReturnControllers();
        animator.RuntimeAnimatorController = AnimatorControllerPool.GetController();
        cachedController = AnimatorControllerPool.GetController();
        foreach (var data in animations.Values)
        {
            // An entry left on Default takes the control's own mode here, and the clip object gets
            // the same mode, so that entry and clip agree.
            if (data.wrapMode == WrapMode.Default) data.wrapMode = defaultWrapMode;
            if (data.clip) data.clip!.WrapMode = data.wrapMode;
        }
        if (!defaultAnimationData.clip) return;
        SetOverrideController(defaultAnimationData, defaultAnimationData, currentMirror);
        // the other controller names the same states, so the first cross-fade onto it replaces clips and adds none
        if (cachedController != null) FillStates(cachedController, defaultAnimationData, defaultAnimationData);
        currentAnimationData = defaultAnimationData;
        // GetNormalizedTime and Update match the animator's state by the entry's state hash, so
        // the entry has to be bound to the state that plays it.
        currentAnimationData.SetStateName(State2);
        if (!playOnStart) return;
        animator.Play(State2, 0, 0f);
        if (overrideRootMotion) animator.ApplyRootMotion = defaultAnimationData.applyRootMotion;
        SetSpeed(defaultAnimationData.speed);
    }

    /// <summary>
    /// Looks among the added entries, then at the default's name. A null name skips the first look
    /// but still matches a default that has no name; PlayAnimation's clip check then stops an entry
    /// without a clip.
    /// </summary>
    public AnimationData? GetAnimationData(string? clipName)
    {
        if (clipName != null && animations.TryGetValue(clipName, out var data)) return data;
        return defaultAnimationData.clipName == clipName ? defaultAnimationData : null;
    }

    public void AddClip(AnimationClip? clip, string? newName) => AddClip(clip, newName, 1f, defaultWrapMode);

    /// <summary>
    /// A missing clip or name throws, while a name already in use, the default's included, leaves
    /// both the old entry and the passed clip untouched.
    /// </summary>
    public void AddClip(AnimationClip? clip, string? newName, float speed, WrapMode wrapMode)
    {
        RequireClip(clip, newName, nameof(AddClip));
        if (GetAnimationData(newName) != null) return;
        var data = new AnimationData { clip = clip, speed = speed, wrapMode = wrapMode == WrapMode.Default ? defaultWrapMode : wrapMode };
        // Mode and name are written to the clip object itself, so a clip shared by two controls
        // carries the values written last.
        clip!.WrapMode = data.wrapMode;
        clip.Name = newName!;
        data.SetClipName(newName!);
        data.length = clip.Length;
        animations[newName!] = data;
    }

    public void AddClips(MecanimControl other)
    {
        foreach (var (name, data) in other.animations)
        {
            if (data.clip && GetAnimationData(name) == null) AddClip(data.clip!, name, data.speed, data.wrapMode);
        }
    }

    public void SetDefaultClip(AnimationClip? clip, string? name, float speed, WrapMode wrapMode)
    {
        RequireClip(clip, name, nameof(SetDefaultClip));
        clip!.WrapMode = wrapMode;
        defaultAnimationData.clip = clip;
        defaultAnimationData.SetClipName(name!);
        defaultAnimationData.speed = speed;
        // -1 stands for unset, which PlayAnimation resolves in steps down to
        // defaultTransitionDuration.
        defaultAnimationData.transitionDuration = -1f;
        defaultAnimationData.wrapMode = wrapMode;
        defaultAnimationData.length = clip.Length;
    }

    public void RemoveClip(string? name)
    {
        if (name == null) return;
        animations.Remove(name);
        if (defaultAnimationData.clipName == name) defaultAnimationData.Reset();
    }

    public void ClearClips()
    {
        animations.Clear();
        defaultAnimationData.Reset();
    }

    /// <summary>
    /// Added entries arrive at speed 1, whatever their speed in the source, while the default keeps
    /// its speed; nothing starts to play.
    /// </summary>
    public void CopyAnimtions(MecanimControl other)
    {
        animations.Clear();
        foreach (var (name, data) in other.animations)
        {
            if (data.clip) AddClip(data.clip!, name, 1f, data.wrapMode);
        }
        var d = other.defaultAnimationData;
        if (d.clip) SetDefaultClip(d.clip!, d.clipName, d.speed, d.wrapMode);
    }

    /// <summary>
    /// Chosen when the argument is typed as the base class: it goes through CopyAnimtions, without
    /// Init. Another kind of control is ignored.
    /// </summary>
    public override void Copy(AnimationControl source)
    {
        if (source is MecanimControl other) CopyAnimtions(other);
    }

    /// <summary>
    /// Unlike CopyAnimtions it keeps the clips' speeds and runs Init, which sets the animator up
    /// again on the copied default. Clearing comes first because AddClip skips a name that is still
    /// registered.
    /// </summary>
    public void Copy(MecanimControl other)
    {
        ClearClips();
        foreach (var (name, data) in other.animations)
        {
            if (data.clip) AddClip(data.clip!, name, data.speed, data.wrapMode);
        }
        var d = other.defaultAnimationData;
        if (d.clip) SetDefaultClip(d.clip!, d.clipName, d.speed, d.wrapMode);
        Init();
    }

    /// <summary>
    /// Entries whose mode is already settled keep theirs; AddClip and Init read this value in place
    /// of Default.
    /// </summary>
    public void SetWrapMode(WrapMode mode) => defaultWrapMode = mode;

    public void SetWrapMode(AnimationData data, WrapMode mode)
    {
        data.wrapMode = mode;
        if (data.clip) data.clip!.WrapMode = mode;
    }

    public void SetWrapMode(string clipName, WrapMode mode) => SetWrapMode(Need(clipName), mode);

    public void SetWrapMode(int hashclip, WrapMode mode) => SetWrapMode(AnimationHash.NameOf(hashclip), mode);

    /// <summary>
    /// The speed is stored on the entry for later plays and reaches the animator now only if that
    /// entry is current. An unknown name throws.
    /// </summary>
    public void SetSpeed(string clipName, float speed)
    {
        var data = Need(clipName);
        data.speed = speed;
        if (data == currentAnimationData) SetSpeed(speed);
    }

    public void SetSpeed(int hashclip, float speed) => SetSpeed(AnimationHash.NameOf(hashclip), speed);

    public float GetSpeed(string clipName) => Need(clipName).speed;

    public float GetSpeed(int hashclip) => GetSpeed(AnimationHash.NameOf(hashclip));

    public override void SetSpeed(float speed)
    {
        // The clip speed counts by magnitude: 2 under a global speed of 0.5 sets the animator to
        // 1. The entry is not changed.
        if (HasAnimator) m_Animator!.Speed = MathF.Abs(speed) * globalSpeed;
    }

    public override float GetSpeed() => HasAnimator ? m_Animator!.Speed : 1f;

    public float GetAnimationLength(string? name) => name != null && animations.TryGetValue(name, out var data) ? data.length : 0f;

    public float GetClipLenth(string? clipName) => clipName != null && animations.TryGetValue(clipName, out var data) && data.clip ? data.clip!.Length : 0f;

    public override float GetClipLengthByHashCode(int hashclip) => GetClipLenth(AnimationHash.NameOf(hashclip));

    public void Play(AnimationData? data, float blendingTime, float normalizedTime, bool mirror) => PlayAnimation(data, blendingTime, normalizedTime, mirror);

    public void CrossFade(AnimationData? data, float blendingTime, float normalizedTime, bool mirror) => PlayAnimation(data, blendingTime, normalizedTime, mirror);

    public void Play(string clipName, float blendingTime, float normalizedTime, bool mirror) => PlayAnimation(GetAnimationData(clipName), blendingTime, normalizedTime, mirror);

    public void CrossFade(string clipName, float blendingTime, float normalizedTime, bool mirror) => PlayAnimation(GetAnimationData(clipName), blendingTime, normalizedTime, mirror);

    public void Play(int hashclip, float blendingTime, float normalizedTime, bool mirror) => Play(AnimationHash.NameOf(hashclip), blendingTime, normalizedTime, mirror);

    public void CrossFade(int hashclip, float blendingTime, float normalizedTime, bool mirror) => CrossFade(AnimationHash.NameOf(hashclip), blendingTime, normalizedTime, mirror);

    /// <summary>
    /// Passes the entry's own transition time, where -1 lets PlayAnimation choose; a null entry
    /// gives 0 and is then refused.
    /// </summary>
    public void Play(AnimationData? data, bool mirror) => PlayAnimation(data, data?.transitionDuration ?? 0f, 0f, mirror);

    public void Play(AnimationData? data) => PlayAnimation(data, data?.transitionDuration ?? 0f, 0f, currentMirror);

    public override void Play(string stateName) => PlayAnimation(GetAnimationData(stateName), 0f, 0f, currentMirror);

    public void Play(int hashclip) => Play(AnimationHash.NameOf(hashclip));

    public void Play(string clipName, bool mirror) => PlayAnimation(GetAnimationData(clipName), 0f, 0f, mirror);

    public void Play(int hashclip, bool mirror) => Play(AnimationHash.NameOf(hashclip), mirror);

    /// <summary>
    /// The layer is not used, since PlayAnimation works on layer 0, and mirror is passed as false
    /// rather than carried over.
    /// </summary>
    public override void Play(string stateName, float normalizedTime, int layer) => PlayAnimation(GetAnimationData(stateName), 0f, normalizedTime, false);

    public override void CrossFade(string stateName, float transitionDuration) => PlayAnimation(GetAnimationData(stateName), transitionDuration, 0f, currentMirror);

    public void CrossFade(int hashclip, float blendingTime) => CrossFade(AnimationHash.NameOf(hashclip), blendingTime);

    public override void CrossFade(string stateName, float transitionDuration, int layer) => PlayAnimation(GetAnimationData(stateName), transitionDuration, 0f, false);

    public override void CrossFade(string stateName, float transitionDuration, float normalizedTime, int layer) =>
        PlayAnimation(GetAnimationData(stateName), transitionDuration, normalizedTime, false);

    public override void PlayByHashCode(int hashclip, float speed, int layer)
    {
        var name = AnimationHash.NameOf(hashclip);
        // Sets the global speed, not the entry's, and does so before the play, whose SetSpeed
        // multiplies by it: an entry at 1.5 with 2 here runs at 3. The value stays for later plays
        // until it is set again.
        this.speed = speed;
        PlayAnimation(GetAnimationData(name), 0f, 0f, currentMirror);
    }

    public override void CrossFadeByHashCode(int hashclip, float blendingTime)
    {
        var name = AnimationHash.NameOf(hashclip);
        // Clears a global speed left by PlayByHashCode, so the fade runs at the entry's own speed.
        speed = 1f;
        PlayAnimation(GetAnimationData(name), blendingTime, 0f, currentMirror);
    }

    /// <summary>
    /// Goes to the default clip rather than halting the animator; Pause is what freezes it.
    /// </summary>
    public void Stop() => PlayAnimation(defaultAnimationData, defaultTransitionDuration, 0f, currentMirror);

    /// <summary>
    /// A looping clip counts as playing as long as it is current; another counts until its position
    /// reaches 1. During a cross-fade the incoming clip's position reads 0, so it already counts.
    /// </summary>
    public bool IsPlaying(AnimationData? data) =>
        data != null && data == currentAnimationData && (data.wrapMode == WrapMode.Loop || GetNormalizedTime() < 1f);

    public bool IsPlaying(AnimationData? data, float weight) => IsPlaying(data);

    public bool IsPlaying(string clipName) => IsPlaying(GetAnimationData(clipName));

    public bool IsPlaying(string clipName, float weight) => IsPlaying(GetAnimationData(clipName));

    public bool IsPlaying(int hashclip) => IsPlaying(AnimationHash.NameOf(hashclip));

    public bool IsPlaying(int hashclip, float weight) => IsPlaying(AnimationHash.NameOf(hashclip));

    public override bool IsPlayingByHashCode(int hashclip) => IsPlaying(hashclip);

    /// <summary>
    /// The limit is in passes of the clip: 2.5 holds for two and a half rounds of a looping clip,
    /// while for others IsPlaying already ends at 1.
    /// </summary>
    public bool IsPlayingSkill(AnimationData? data, float loop) => IsPlaying(data) && GetNormalizedTime() < loop;

    public bool IsPlayingSkill(string clipName, float loop) => IsPlayingSkill(GetAnimationData(clipName), loop);

    public override bool IsPlayingSkill(int hashclip, float loop) => IsPlayingSkill(AnimationHash.NameOf(hashclip), loop);

    public override float GetNormalizedTime()
    {
        if (currentAnimationData == null || !HasAnimator || m_Animator!.RuntimeAnimatorController == null) return 0f;
        var state = m_Animator.GetCurrentAnimatorStateInfo(0);
        // In a cross-fade the animator is still in the outgoing State1, whose position belongs to
        // another clip, so a state that does not match gives 0.
        return state.ShortNameHash == currentAnimationData.stateHash ? state.NormalizedTime : 0f;
    }

    public string? GetCurrentClipName() => currentAnimationData?.clipName;

    public AnimationData? GetCurrentAnimationData() => currentAnimationData;

    public int GetCurrentClipPlayCount() => currentAnimationData?.timesPlayed ?? 0;

    public float GetCurrentClipTime() => currentAnimationData?.secondsPlayed ?? 0f;

    public float GetCurrentClipLength() => currentAnimationData?.length ?? 0f;

    public float GetCurrentClipPosition() => currentAnimationData is { length: > 0f } d ? d.secondsPlayed / d.length : 0f;

    public void SetCurrentClipPosition(float normalizedTime) => SetCurrentClipPosition(normalizedTime, false);

    public void SetCurrentClipPosition(float normalizedTime, bool pause)
    {
        var current = currentAnimationData;
        if (current != null && HasAnimator)
        {
            // timesPlayed is left alone here; Update corrects the count from the new position. A
            // 4-second clip set to 0.25 gets 1 second played.
            m_Animator!.Play(current.stateHash, 0, normalizedTime);
            current.secondsPlayed = current.length * normalizedTime;
        }
        if (pause) Pause();
    }

    public void AnimatorPlay(string statename, int layer, float normalizedTime)
    {
        if (HasAnimator) m_Animator!.Play(statename, layer, normalizedTime);
    }

    public void Play()
    {
        // Resumes after Pause, which zeroes only the animator's speed and leaves the entry's speed
        // to restore from.
        if (HasAnimator) m_Animator!.Speed = MathF.Abs(currentAnimationData?.speed ?? 1f) * globalSpeed;
    }

    public void Pause()
    {
        if (HasAnimator) m_Animator!.Speed = 0f;
    }

    public void RestoreSpeed() => SetSpeed(currentAnimationData?.speed ?? 1f);

    public void Rewind() => SetSpeed(-(currentAnimationData?.speed ?? 1f));

    public bool GetMirror() => currentMirror;

    public void SetMirror(bool toggle) => SetMirror(toggle, 0f, false);

    public void SetMirror(bool toggle, float blendingTime) => SetMirror(toggle, blendingTime, false);

    public void SetMirror(bool toggle, float blendingTime, bool forceMirror)
    {
        if (toggle == currentMirror && !forceMirror) return;
        if (blendingTime == 0f) blendingTime = defaultTransitionDuration;
        var current = currentAnimationData;
        if (current != null) PlayAnimation(current, blendingTime, current.NormalizedTime, toggle);
    }

    /// <summary>Makes the current clip the one to record and records it into the animator.</summary>
    public float Bake(string targetAnimation)
    {
        // An unknown name or an entry without a clip returns 0 before the current entry or the
        // controller changes.
        var data = GetAnimationData(targetAnimation);
        if (data?.clip == null || !HasAnimator) return 0f;
        currentAnimationData = data;
        // the recording runs on a pooled controller, and the one it replaces goes back, so the player still
        // holds two and gives both back when destroyed
        var controller = AnimatorControllerPool.GetController();
        controller[State1] = data.clip;
        if (m_Animator!.RuntimeAnimatorController is AnimatorOverrideController replaced) AnimatorControllerPool.PutController(replaced);
        m_Animator.RuntimeAnimatorController = controller;
        return ExtendedAnimator.Bake(m_Animator, State1);
    }

    public void Sample(float time) => ExtendedAnimator.Sample(m_Animator, time);

    /// <summary>Fills the spare controller with the outgoing and incoming clips and swaps it onto the animator.</summary>
    public void SetOverrideController(AnimationData? current, AnimationData? target, bool mirror)
    {
        if (current?.clip == null || target?.clip == null || !HasAnimator) return;
        currentMirror = mirror;
        var spare = cachedController ?? AnimatorControllerPool.GetController();
        FillStates(spare, current, target);
        // The controller in use has to be read before the next line replaces it; it becomes the
        // spare for the next switch. If it is no override controller the spare is null, and the
        // next call draws one from the pool.
        cachedController = m_Animator!.RuntimeAnimatorController as AnimatorOverrideController;
        m_Animator.RuntimeAnimatorController = spare;
    }

    private void FillStates(AnimatorOverrideController controller, AnimationData current, AnimationData target)
    {
        controller[State1] = current.clip;
        controller[State2] = target.clip;
        if (defaultAnimationData.clip) controller[State3] = defaultAnimationData.clip;
    }

    public override void RegistOnAnimationBegin(ScriptFunction? f)
    {
        // Setting the event to null drops every listener, including those added from C#. The new
        // listener reads m_Begin when it is called, so it uses the function held at that moment;
        // passing null only unregisters. The three methods below work the same way.
        onAnimationBegin = null;
        ScriptHandle.Set(ref m_Begin, f);
        if (f != null) onAnimationBegin += hash => ScriptHandle.Call(m_Begin, hash);
    }

    public override void RegistOnAnimationEnd(ScriptFunction? f)
    {
        onAnimationEnd = null;
        ScriptHandle.Set(ref m_End, f);
        if (f != null) onAnimationEnd += hash => ScriptHandle.Call(m_End, hash);
    }

    public override void RegistOnAnimationLoop(ScriptFunction? f)
    {
        onAnimationLoop = null;
        ScriptHandle.Set(ref m_Loop, f);
        if (f != null) onAnimationLoop += (hash, n) => ScriptHandle.Call(m_Loop, hash, n);
    }

    public override void RegistOnCrossFadeDone(ScriptFunction? f)
    {
        onCrossFadeDone = null;
        ScriptHandle.Set(ref m_CrossFadeDone, f);
        if (f != null) onCrossFadeDone += hash => ScriptHandle.Call(m_CrossFadeDone, hash);
    }

    /// <summary>The frame step: cross-fade completion, position, loops and the end of the current clip.</summary>
    protected override void Update()
    {
        var current = currentAnimationData;
        if (current?.clip == null || !HasAnimator) return;
        var state = m_Animator!.GetCurrentAnimatorStateInfo(0);
        bool isCurrent = state.ShortNameHash == current.stateHash;
        // During a cross-fade the animator still reports the outgoing state, so a match here means
        // the incoming clip has taken over.
        if (crossFading && isCurrent)
        {
            onCrossFadeDone?.Invoke(current.clipHash);
            crossFading = false;
        }
        float t = isCurrent ? state.NormalizedTime : 0f;
        current.secondsPlayed = t * current.length;
        // Whole passes finished: at t = 2.3 after a count of 0, n is 2 and a looping clip reports
        // loops 1 and 2.
        int n = (int)MathF.Floor(t);
        // A position set backwards lowers the count, so passes played again are reported again.
        if (n < current.timesPlayed) current.timesPlayed = n;
        if (n <= current.timesPlayed) return;
        if (current.wrapMode == WrapMode.Loop)
        {
            // a long frame can pass several loops: each is reported, unless a listener starts another play
            int from = current.timesPlayed;
            // Stored before the listeners run: if one replays this same entry, PlayAnimation
            // resets the count to 0 and the loop condition notices.
            current.timesPlayed = n;
            for (int loop = from + 1; loop <= n && currentAnimationData == current && current.timesPlayed == n; loop++)
                onAnimationLoop?.Invoke(current.clipHash, loop);
            return;
        }
        // A count of 1 makes the check above return on later frames of the same pass, so the end
        // is not reported on each of them.
        if (current.timesPlayed == 0) current.timesPlayed = 1;
        // The default is started before the listeners run, so a play requested by an end listener
        // comes later and prevails; current still holds the clip that ended.
        if (alwaysPlay) Play(defaultAnimationData);
        onAnimationEnd?.Invoke(current.clipHash);
    }

    /// <summary>
    /// Replays the current entry from its NormalizedTime. Target and current are the same, so
    /// PlayAnimation cuts instead of blending, resets timesPlayed and raises the begin event again.
    /// With no current entry nothing happens.
    /// </summary>
    protected override void OnEnable()
    {
        var current = currentAnimationData;
        if (current != null) PlayAnimation(current, currentBlendingTime, current.NormalizedTime, currentMirror);
    }

    public override void OnDestroyControl()
    {
        base.OnDestroyControl();
        ClearClips();
        if (HasAnimator)
        {
            ReturnControllers();
        }
        ScriptHandle.Release(ref m_Begin);
        ScriptHandle.Release(ref m_End);
        ScriptHandle.Release(ref m_Loop);
        ScriptHandle.Release(ref m_CrossFadeDone);
    }

    /// <summary>
    /// Empties both places after handing the controllers in, so a second call cannot return the
    /// same ones twice. The caller makes sure that there is an animator.
    /// </summary>
    private void ReturnControllers()
    {
        if (m_Animator!.RuntimeAnimatorController is AnimatorOverrideController used) AnimatorControllerPool.PutController(used);
        m_Animator.RuntimeAnimatorController = null;
        AnimatorControllerPool.PutController(cachedController);
        cachedController = null;
    }

    /// <summary>
    /// Moves from the current entry to the target in one of two ways: a cut straight into State2,
    /// or a fade that first seats the outgoing clip in State1. A missing clip, current entry or
    /// animator makes the request a silent no-op.
    /// </summary>
    private void PlayAnimation(AnimationData? target, float blendingTime, float normalizedTime, bool mirror)
    {
        var current = currentAnimationData;
        if (target?.clip == null || current == null || !HasAnimator) return;
        var animator = m_Animator!;
        if (current.clipName != target.clipName) SetOverrideController(current, target, mirror);
        float outgoing = GetNormalizedTime();
        // -1 means unset: the outgoing entry's time is tried first, then the control's default. If
        // the caller and the outgoing entry both give -1 and the default is 0.2, the fade takes
        // 0.2 seconds.
        if (blendingTime == -1f) blendingTime = current.transitionDuration;
        if (blendingTime == -1f) blendingTime = defaultTransitionDuration;
        currentBlendingTime = blendingTime;
        if (blendingTime <= 0f || target == current)
        {
            animator.Play(State2, 0, normalizedTime);
            // Updating by zero time applies the Play now without advancing it, so a state read in
            // this same frame already finds State2.
            animator.Update(0f);
        }
        else
        {
            crossFading = true;
            // After a swap the outgoing clip sits in State1, so it is started there at the
            // position read above; otherwise the fade to State2 would not begin from that clip's
            // pose.
            current.SetStateName(State1);
            animator.Play(State1, 0, outgoing);
            current.secondsPlayed = current.length * outgoing;
            animator.Update(0f);
            animator.CrossFadeInFixedTime(State2, blendingTime, 0);
        }
        target.timesPlayed = 0;
        target.secondsPlayed = target.clip!.Length * normalizedTime / (MathF.Abs(target.speed) * globalSpeed);
        target.length = target.clip.Length;
        if (overrideRootMotion) animator.ApplyRootMotion = target.applyRootMotion;
        SetSpeed(target.speed);
        // Current entry and state are set before the begin event, so a listener that asks for the
        // current clip, or starts another play, works on the new one.
        currentAnimationData = target;
        target.SetStateName(State2);
        onAnimationBegin?.Invoke(target.clipHash);
    }

    private static void RequireClip(AnimationClip? clip, string? name, string operation)
    {
        if (!clip || name == null) throw new ArgumentException(string.Format("[Animation] {0} needs a clip and a name (clip {1}, name {2})", operation, clip ? clip!.Name : "none", name ?? "none"));
    }

    /// <summary>
    /// For calls that cannot work without an entry: it throws where the play calls quietly ignore
    /// an unknown name.
    /// </summary>
    private AnimationData Need(string clipName) =>
        GetAnimationData(clipName) ?? throw new KeyNotFoundException("[Animation] No clip named " + clipName);
}

/// <summary>The state behaviour on the base controller's states; its exit does nothing.</summary>
public class MecanimState : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}
