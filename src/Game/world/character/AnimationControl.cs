/*
 * Defines what a character's animation player offers, and keeps the parts that do not depend on
 * how clips are played: the animator reference, the parent and child links, and component
 * creation. CreateControl attaches a concrete player and its animator to the character. BindParent
 * then links players into a tree, TellChildren passes a parent's plays down to the OnParent hooks,
 * and OnDestroyControl takes the player out of its parent's list.
 */
using Engine;
using Engine.Lua;
using GameCommon.Res;

namespace GameWorld.Character;

/// <summary>
/// The animation player of a character. States and clips are named by the animator's name hash; players can
/// form a tree in which a child hears of its parent's string-named plays and cross-fades.
/// </summary>
public abstract class AnimationControl : Behaviour
{
    [NonSerialized] public Animator? m_Animator;
    public string? m_ModelName;
    [NonSerialized] public AnimationControl? m_Parent;
    [NonSerialized] public List<AnimationControl>? m_Childs;

    public Animator? animator => m_Animator;

    public string? modelName { get => m_ModelName; set => m_ModelName = value; }

    public AnimationControl? parent => m_Parent;

    public List<AnimationControl>? childs => m_Childs;

    public AnimatorUpdateMode updateMode
    {
        // Reading or setting the mode without a live animator throws, through NeedAnimator.
        get => NeedAnimator().UpdateMode;
        set => NeedAnimator().UpdateMode = value;
    }

    public abstract float speed { get; set; }

    public abstract bool isRuntimeController { get; }

    /// <summary>Gives the character's object a <typeparamref name="T"/> player and an animator and records both on the character.</summary>
    public static T CreateControl<T>(CharacterBehaviour behaviour) where T : AnimationControl, new()
    {
        // Components already on the object are reused, so a repeated call returns the same player.
        // For a newly added player OnCreateControl runs before m_Animator is filled in below, so
        // overrides cannot rely on the animator there.
        var go = behaviour.GameObject;
        var control = go.GetComponent<T>() ?? go.AddComponent<T>();
        behaviour.m_AnimationControl = control;
        behaviour.m_Animator = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        control.m_Animator = behaviour.m_Animator;
        return control;
    }

    /// <summary>
    /// Reads layer 0 only, and during a blend this is still the state being left.
    /// </summary>
    public int GetCurrentStateHashCode() => NeedAnimator().GetCurrentAnimatorStateInfo(0).ShortNameHash;

    public virtual void Rebind()
    {
        if (HasAnimator) m_Animator!.Rebind();
    }

    public abstract void Init();

    public abstract void Copy(AnimationControl source);

    public virtual void BindParent(AnimationControl parentControl)
    {
        // The link is kept on both sides: TellChildren walks the parent's list, and the child
        // needs its parent to remove itself later.
        m_Parent = parentControl;
        (parentControl.m_Childs ??= []).Add(this);
    }

    /// <summary>Runs when the component is made; the scripts may call it too.</summary>
    public virtual void OnCreateControl()
    {
    }

    /// <summary>Runs when the component is destroyed; the scripts may call it too.</summary>
    public virtual void OnDestroyControl()
    {
        // The list entry goes before the reference that leads to it. A second call finds no parent
        // and does nothing, which matters because both scripts and destruction can call this.
        m_Parent?.m_Childs?.Remove(this);
        m_Parent = null;
    }

    public abstract void RegistOnAnimationBegin(ScriptFunction? f);

    public abstract void RegistOnAnimationEnd(ScriptFunction? f);

    public abstract void RegistOnAnimationLoop(ScriptFunction? f);

    public abstract void RegistOnCrossFadeDone(ScriptFunction? f);

    public abstract void Play(string stateName);

    public abstract void Play(string stateName, float normalizedTime, int layer);

    public abstract void CrossFade(string stateName, float transitionDuration);

    public abstract void CrossFade(string stateName, float transitionDuration, int layer);

    public abstract void CrossFade(string stateName, float transitionDuration, float normalizedTime, int layer);

    public abstract bool IsPlayingByHashCode(int hashclip);

    public abstract bool IsPlayingSkill(int hashclip, float loop);

    public abstract void PlayByHashCode(int hashclip, float speed, int layer);

    public abstract float GetNormalizedTime();

    public abstract float GetClipLengthByHashCode(int hashclip);

    public abstract void CrossFadeByHashCode(int hashclip, float blendingTime);

    public abstract void SetSpeed(float speed);

    public abstract float GetSpeed();

    /// <summary>
    /// The OnParent hooks are empty by default, so a child ignores its parent's plays unless it
    /// overrides them.
    /// </summary>
    public virtual void OnParentPlay(string stateName)
    {
    }

    public virtual void OnParentPlay(string stateName, float normalizedTime, int layer)
    {
    }

    public virtual void OnParentCrossFade(string stateName, float transitionDuration)
    {
    }

    public virtual void OnParentCrossFade(string stateName, float transitionDuration, int layer)
    {
    }

    public virtual void OnParentCrossFade(string stateName, float transitionDuration, float normalizedTime, int layer)
    {
    }

    protected override void Awake() => OnCreateControl();

    protected override void OnDestroyed() => OnDestroyControl();

    /// <summary>A destroyed animator counts as absent.</summary>
    protected bool HasAnimator => m_Animator;

    /// <summary>
    /// For members that have no sensible answer without an animator; callers that can skip the work
    /// test HasAnimator instead.
    /// </summary>
    protected Animator NeedAnimator() =>
        HasAnimator ? m_Animator! : throw new InvalidOperationException("[Animation] The player has no animator: " + m_ModelName);

    protected void TellChildren(Action<AnimationControl> tell)
    {
        if (m_Childs == null) return;
        // Walks a copy, because a child may unbind itself while being told, and changing the list
        // during enumeration would throw.
        foreach (var child in m_Childs.ToArray()) tell(child);
    }
}
