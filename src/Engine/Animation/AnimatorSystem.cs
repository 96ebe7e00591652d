namespace Engine;

/// <summary>
/// Runs the animators of a frame loop in its animation phase: after the timeline directors and tweens have set
/// what they drive, before the clip players. Animators join while they are enabled on an active object.
/// </summary>
public static class AnimatorSystem
{
    /// <summary>Hook order of the animators in the animation phase.</summary>
    public const int HookOrder = -50;

    private sealed class Animators
    {
        public readonly List<Animator> Live = [];
        public Animator[] Snapshot = [];
        public bool Attached;
    }

    public static void Attach(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var animators = LoopLocal<Animators>.Of(loop);
        if (animators.Attached) return;
        animators.Attached = true;
        loop.Animation.Add(() => Evaluate(loop), HookOrder);
    }

    /// <summary>Evaluates every live animator of the loop by the frame's time on its own clock.</summary>
    public static void Evaluate(EngineLoop loop)
    {
        var animators = LoopLocal<Animators>.Of(loop);
        if (animators.Snapshot.Length != animators.Live.Count) animators.Snapshot = new Animator[animators.Live.Count];
        animators.Live.CopyTo(animators.Snapshot);
        foreach (var animator in animators.Snapshot)
        {
            if (!animator.IsActiveAndEnabled) continue;
            try
            {
                animator.Step(animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }

    internal static void Join(Animator animator) => LoopLocal<Animators>.Of(animator.GameObject.Loop).Live.Add(animator);

    internal static void Leave(Animator animator) => LoopLocal<Animators>.Of(animator.GameObject.Loop).Live.Remove(animator);
}
