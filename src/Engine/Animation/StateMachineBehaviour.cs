namespace Engine;

/// <summary>
/// Code attached to a controller state, called as animators enter it, play it and leave it. Within one
/// evaluation a state that is left hears of it before the state that replaces it is entered; states that were
/// already playing get their update once the evaluation's changes are made. A state entered in an evaluation
/// gets no update in it. The instance belongs to the controller, so every animator of the controller shares it.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}

/// <summary>A playing state of a layer as an animator reports it.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, int FullPathHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    /// <summary>The same as <see cref="FullPathHash"/>.</summary>
    public int NameHash => FullPathHash;

    /// <summary>Whether the state has that name or full path ("Layer.State").</summary>
    public bool IsName(string name)
    {
        var hash = Animator.StringToHash(name);
        return hash == FullPathHash || hash == ShortNameHash;
    }
}

/// <summary>A layer's running cross-fade: its name hash ("Source -> Destination"), progress 0..1 and length in seconds.</summary>
public readonly record struct AnimatorTransitionInfo(int NameHash, float NormalizedTime, float Duration);

/// <summary>Which clock moves an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: slowed and paused with the time scale.</summary>
    Normal = 0,
    UnscaledTime = 1,
}

/// <summary>What an animator does while none of its renderers is seen.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}

/// <summary>Whether an animator records its updates, plays a recording back, or neither.</summary>
public enum AnimatorRecorderMode
{
    Offline = 0,
    Playback = 1,
    Record = 2,
}

/// <summary>The bones a model maps for the look-at pass.</summary>
public enum HumanBodyBones
{
    Spine = 0,
    Chest = 1,
    Neck = 2,
    Head = 3,
    LeftEye = 4,
    RightEye = 5,
}

/// <summary>A component on an animator's object that sets the look-at of each layer that runs the look-at pass.</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}
