namespace Engine;

/// <summary>How many bones may move one vertex.</summary>
public enum SkinWeights
{
    OneBone = 1,
    TwoBones = 2,
    FourBones = 4,
}

/// <summary>
/// Process-wide quality choices, which scenes raise and restore. Shadow distance bounds the directional shadow
/// map; LOD bias scales the distances of level-of-detail switches; the upload slice and buffer size bound
/// asynchronous texture and mesh uploads per frame.
/// </summary>
public static class QualitySettings
{
    /// <summary>The bone influences per vertex of skinned meshes whose renderer leaves the choice to this setting.</summary>
    public static SkinWeights SkinWeights { get; set; } = SkinWeights.FourBones;

    private static float _shadowDistance = 150f;
    private static float _lodBias = 1f;
    private static int _asyncUploadTimeSlice = 2;
    private static int _asyncUploadBufferSize = 4;

    /// <summary>World units from the camera within which shadows are cast; 0 turns shadows off.</summary>
    public static float ShadowDistance { get => _shadowDistance; set => _shadowDistance = Math.Max(0f, value); }

    public static float LodBias { get => _lodBias; set => _lodBias = Math.Max(0.01f, value); }

    /// <summary>Milliseconds per frame, 1 to 33.</summary>
    public static int AsyncUploadTimeSlice { get => _asyncUploadTimeSlice; set => _asyncUploadTimeSlice = Math.Clamp(value, 1, 33); }

    /// <summary>Megabytes, 2 to 2047.</summary>
    public static int AsyncUploadBufferSize { get => _asyncUploadBufferSize; set => _asyncUploadBufferSize = Math.Clamp(value, 2, 2047); }

    private static int _shadowResolution = 2048;

    /// <summary>Side of the square shadow map in pixels, 256 to 4096.</summary>
    public static int ShadowResolution { get => _shadowResolution; set => _shadowResolution = Math.Clamp(value, 256, 4096); }

    /// <summary>Whether the upload ring buffer is kept between uploads.</summary>
    public static bool AsyncUploadPersistentBuffer { get; set; } = true;
}
