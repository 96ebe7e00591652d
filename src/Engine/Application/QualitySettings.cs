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

    /// <summary>Milliseconds per frame that the asynchronous upload of textures and meshes may spend.</summary>
    public static int AsyncUploadTimeSlice { get; set; } = 2;

    /// <summary>Size in megabytes of the asynchronous upload's ring buffer.</summary>
    public static int AsyncUploadBufferSize { get; set; } = 16;

    /// <summary>Whether the upload ring buffer is kept between uploads.</summary>
    public static bool AsyncUploadPersistentBuffer { get; set; } = true;
}
