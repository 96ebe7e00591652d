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

    /// <summary>Raised when a camera prepares its drawing ahead (<see cref="Camera.PrepareDrawing"/>): what a handler keeps per camera is made then.</summary>
    public static event Action<Camera>? PrepareCameraRendering;

    internal static void RaisePrepare(Camera camera) => PrepareCameraRendering?.Invoke(camera);

    internal static void RaiseBegin(Camera camera) => BeginCameraRendering?.Invoke(camera);

    internal static void RaiseEnd(Camera camera) => EndCameraRendering?.Invoke(camera);
}
