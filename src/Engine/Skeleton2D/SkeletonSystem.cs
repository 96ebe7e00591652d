namespace Engine.Skeleton2D;

/// <summary>
/// Steps the skeleton components of a frame loop in its animation phase, after the animators and clip players:
/// each moves its animation state on by the frame's scaled time and poses its skeleton. Components join while
/// they are enabled on an active object.
/// </summary>
public static class SkeletonSystem
{
    /// <summary>Hook order of the skeleton components in the animation phase.</summary>
    public const int HookOrder = 10;

    private static readonly Action<SkeletonGraphic, FrameClock> StepGraphic = static (graphic, clock) => graphic.Step(clock.DeltaTime);
    private static readonly Action<WorldSkeleton, FrameClock> StepWorld = static (skeleton, clock) => skeleton.Step(clock.DeltaTime);

    public static void Attach(EngineLoop loop)
    {
        LoopPlayers<SkeletonGraphic>.Attach(loop, HookOrder, StepGraphic);
        LoopPlayers<WorldSkeleton>.Attach(loop, HookOrder, StepWorld);
    }

    internal static void Join(SkeletonGraphic graphic) => LoopPlayers<SkeletonGraphic>.Join(graphic);

    internal static void Leave(SkeletonGraphic graphic) => LoopPlayers<SkeletonGraphic>.Leave(graphic);

    internal static void Join(WorldSkeleton skeleton) => LoopPlayers<WorldSkeleton>.Join(skeleton);

    internal static void Leave(WorldSkeleton skeleton) => LoopPlayers<WorldSkeleton>.Leave(skeleton);
}
