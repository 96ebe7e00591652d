namespace Engine;

/// <summary>
/// Runs the animators of a frame loop in its animation phase: after the timeline directors and tweens have set
/// what they drive, before the clip players. Animators join while they are enabled on an active object.
/// </summary>
public static class AnimatorSystem
{
    /// <summary>Hook order of the animators in the animation phase.</summary>
    public const int HookOrder = -50;

    private static readonly Action<Animator, FrameClock> StepOne = static (animator, clock) =>
        animator.Step(animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);

    public static void Attach(EngineLoop loop) => LoopPlayers<Animator>.Attach(loop, HookOrder, StepOne);

    /// <summary>Evaluates every live animator of the loop by the frame's time on its own clock.</summary>
    public static void Evaluate(EngineLoop loop) => LoopPlayers<Animator>.StepAll(loop, StepOne);

    internal static void Join(Animator animator) => LoopPlayers<Animator>.Join(animator);

    internal static void Leave(Animator animator) => LoopPlayers<Animator>.Leave(animator);
}
