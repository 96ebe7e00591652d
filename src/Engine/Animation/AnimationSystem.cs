namespace Engine;

/// <summary>
/// Runs the clip players of a frame loop in its animation phase, after Update and before the constraints that
/// read the pose. Players join while they are enabled on an active object.
/// </summary>
public static class AnimationSystem
{
    /// <summary>Hook order of the clip players in the animation phase.</summary>
    public const int ClipPlayerOrder = 0;

    private static readonly Action<Animation, FrameClock> StepOne = static (player, clock) => player.Step(clock.DeltaTime);

    public static void Attach(EngineLoop loop) => LoopPlayers<Animation>.Attach(loop, ClipPlayerOrder, StepOne);

    /// <summary>Advances and applies every live clip player of the loop by the scaled time of the loop's frame.</summary>
    public static void Evaluate(EngineLoop loop) => LoopPlayers<Animation>.StepAll(loop, StepOne);

    internal static void Join(Animation player) => LoopPlayers<Animation>.Join(player);

    internal static void Leave(Animation player) => LoopPlayers<Animation>.Leave(player);
}
