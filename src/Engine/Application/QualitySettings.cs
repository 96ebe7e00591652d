namespace Engine;

/// <summary>How many bones may move one vertex.</summary>
public enum SkinWeights
{
    OneBone = 1,
    TwoBones = 2,
    FourBones = 4,
}

/// <summary>Process-wide quality choices.</summary>
public static class QualitySettings
{
    /// <summary>The bone influences per vertex of skinned meshes whose renderer leaves the choice to this setting.</summary>
    public static SkinWeights SkinWeights { get; set; } = SkinWeights.FourBones;
}
