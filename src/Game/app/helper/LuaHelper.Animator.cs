using Engine;
using Engine.Lua;
using Engine.Skeleton2D;

public static partial class LuaHelper
{
    /// <summary>Whether the first layer plays that state: until its normalized time reaches 1, and after that while it loops.</summary>
    public static bool IsPlaying(Animator? animator, int aniNameHash)
    {
        if (IsNull(animator)) return false;
        var info = animator!.GetCurrentAnimatorStateInfo(0);
        if (info.ShortNameHash != aniNameHash) return false;
        return info.NormalizedTime < 1f || info.Loop;
    }

    /// <summary>Whether the first layer plays that state and has not yet completed <paramref name="loop"/> passes of it.</summary>
    public static bool IsPlaying(Animator? animator, int aniNameHash, int loop)
    {
        if (IsNull(animator)) return false;
        var info = animator!.GetCurrentAnimatorStateInfo(0);
        return info.ShortNameHash == aniNameHash && info.NormalizedTime < loop;
    }

    public static int GetAnimatorStateName(Animator? animator) => Need(animator).GetCurrentAnimatorStateInfo(0).ShortNameHash;

    public static float GetAnimatorNormalizedTime(Animator? animator) => Need(animator).GetCurrentAnimatorStateInfo(0).NormalizedTime;

    public static bool GetAnimatorLoop(Animator? animator) => Need(animator).GetCurrentAnimatorStateInfo(0).Loop;

    /// <summary>Plays the state when the first layer has it; otherwise nothing.</summary>
    public static void AnimatorPlay(Animator? animator, int animHash)
    {
        if (HasFirstLayerState(Need(animator), animHash)) animator!.Play(animHash, 0);
    }

    public static void AnimatorPlay(Animator? animator, int animHash, float normalizedTime)
    {
        if (HasFirstLayerState(Need(animator), animHash)) animator!.Play(animHash, 0, normalizedTime);
    }

    /// <summary>Plays the first layer's current state again from <paramref name="normalizedTime"/>.</summary>
    public static void SetNormalizedTime(Animator? animator, float normalizedTime)
    {
        var current = Need(animator).GetCurrentAnimatorStateInfo(0).FullPathHash;
        if (current != 0) animator!.Play(current, 0, normalizedTime);
    }

    /// <summary>Cross-fades over a fraction of the current state's length when the first layer has the state; otherwise nothing.</summary>
    public static void AnimatorCrossFade(Animator? animator, int animHash, float transitionDuration)
    {
        if (HasFirstLayerState(Need(animator), animHash)) animator!.CrossFade(animHash, transitionDuration, 0);
    }

    public static AnimatorCullingMode GetAnimatorAwaysMode() => AnimatorCullingMode.AlwaysAnimate;

    /// <summary>Calls <paramref name="func"/> with no arguments at every completion of a track entry of the state, for as long as the state lives.</summary>
    public static void Model2dPlayCompleted(SkeletonAnimationState state, ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(func);
        state.Complete += _ => func.Call();
    }

    private static Animator Need(Animator? animator) =>
        IsNull(animator) ? throw new ArgumentNullException(nameof(animator), "[LuaHelper] The animator is null") : animator!;

    private static bool HasFirstLayerState(Animator animator, int hash) => animator.LayerCount > 0 && animator.HasState(0, hash);
}
