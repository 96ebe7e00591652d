namespace Engine.Rendering;

/// <summary>Where in a camera's drawing a command buffer runs.</summary>
public enum CameraEvent
{
    AfterClear,
    BeforeOpaque,
    AfterOpaque,
    /// <summary>After the sky (when the camera draws one) and the opaque copies.</summary>
    AfterSkybox,
    AfterTransparent,
}

/// <summary>Raised around each camera's drawing, inside the frame (also for cameras drawn by hand).</summary>
public static class RenderPipelineManager
{
    public static event Action<Camera>? BeginCameraRendering;
    public static event Action<Camera>? EndCameraRendering;

    internal static void RaiseBegin(Camera camera) => BeginCameraRendering?.Invoke(camera);

    internal static void RaiseEnd(Camera camera) => EndCameraRendering?.Invoke(camera);
}
