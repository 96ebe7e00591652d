namespace Engine;

/// <summary>
/// Runs the clip players of a frame loop in its animation phase, after Update and before the constraints that
/// read the pose. Players join while they are enabled on an active object.
/// </summary>
public static class AnimationSystem
{
    /// <summary>Hook order of the clip players in the animation phase.</summary>
    public const int ClipPlayerOrder = 0;

    private static readonly Action<Animation> StepOne = static player => player.Step(Time.DeltaTime);

    public static void Attach(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var players = LoopLocal<LoopPlayers<Animation>>.Of(loop);
        if (players.Attached) return;
        players.Attached = true;
        loop.Animation.Add(() => Evaluate(loop), ClipPlayerOrder);
    }

    /// <summary>Advances and applies every live clip player of the loop by the frame's scaled time.</summary>
    public static void Evaluate(EngineLoop loop) => LoopLocal<LoopPlayers<Animation>>.Of(loop).StepAll(StepOne);

    internal static void Join(Animation player) => LoopLocal<LoopPlayers<Animation>>.Of(player.GameObject.Loop).Join(player);

    internal static void Leave(Animation player) => LoopLocal<LoopPlayers<Animation>>.Of(player.GameObject.Loop).Leave(player);
}
