namespace Engine.Video;

public enum VideoSource
{
    VideoClip,
    Url,
}

/// <summary>Where the picture goes.</summary>
public enum VideoRenderMode
{
    CameraFarPlane,
    CameraNearPlane,
    RenderTexture,
    APIOnly,
}

/// <summary>Where the sound goes.</summary>
public enum VideoAudioOutputMode
{
    None,
    AudioSource,
    Direct,
    APIOnly,
}

/// <summary>What drives the player's clock.</summary>
public enum VideoTimeReference
{
    Freerun,
    ExternalTime,
}
