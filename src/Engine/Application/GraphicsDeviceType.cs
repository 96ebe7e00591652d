namespace Engine;

/// <summary>The graphics interface the render backend drives.</summary>
public enum GraphicsDeviceType
{
    Null,
    OpenGLCore,
    OpenGLES3,
    Direct3D11,
    Direct3D12,
    Vulkan,
    Metal,
}
