namespace Engine;

/// <summary>What a clip player does while no camera sees any renderer below its object.</summary>
public enum AnimationCullingType
{
    /// <summary>Poses the hierarchy every frame, seen or not: what gameplay that reads the bones needs.</summary>
    AlwaysAnimate = 0,

    /// <summary>
    /// Times, fades, stops and events go on as ever, but the pose is written only while a renderer below is seen (and
    /// at the player's first step, so that it never shows the unposed model). A player with no renderer below always poses.
    /// </summary>
    BasedOnRenderers = 1,
}
