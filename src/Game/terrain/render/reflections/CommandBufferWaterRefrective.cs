using Engine;
using Engine.Rendering;

/// <summary>
/// Copies each drawing camera's picture just after the sky and publishes it as "_GrabBlurTexture" for the
/// refraction of the water drawn later. The copy is a texture of the camera's own, kept while the buffer is
/// on the camera, so the transparent queues read a live image rather than a returned temporary. A camera that
/// prepares its drawing ahead gets its copy then.
/// </summary>
public class CommandBufferWaterRefrective : Behaviour
{
    public const string BufferName = "Water Refrective";

    private readonly Dictionary<Camera, (CommandBuffer Buffer, RenderTexture Copy)> m_Cameras = [];

    public int CameraCount => m_Cameras.Count;

    protected override void OnEnable()
    {
        base.OnEnable();
        Cleanup();
        RenderPipelineManager.BeginCameraRendering += BeforeCameraDraws;
        RenderPipelineManager.PrepareCameraRendering += BeforeCameraDraws;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RenderPipelineManager.BeginCameraRendering -= BeforeCameraDraws;
        RenderPipelineManager.PrepareCameraRendering -= BeforeCameraDraws;
        Cleanup();
    }

    private void Cleanup()
    {
        foreach (var (camera, (buffer, copy)) in m_Cameras)
        {
            if (camera) camera.RemoveCommandBuffer(CameraEvent.AfterSkybox, buffer);
            DestroyImmediate(copy);
        }
        m_Cameras.Clear();
    }

    private void BeforeCameraDraws(Camera camera)
    {
        if (!IsActiveAndEnabled)
        {
            Cleanup();
            return;
        }
        var (width, height) = (Math.Max(1, camera.PixelWidth), Math.Max(1, camera.PixelHeight));
        if (m_Cameras.TryGetValue(camera, out var entry))
        {
            if (entry.Copy.Width == width && entry.Copy.Height == height) return;
            camera.RemoveCommandBuffer(CameraEvent.AfterSkybox, entry.Buffer);
            DestroyImmediate(entry.Copy);
        }
        var copy = new RenderTexture(width, height, 0) { Name = "_ScreenCopyTexture", FilterMode = FilterMode.Bilinear };
        var buffer = new CommandBuffer { Name = BufferName };
        buffer.Blit(RenderTarget.CameraTarget, copy);
        buffer.SetGlobalTexture("_GrabBlurTexture", copy);
        camera.AddCommandBuffer(CameraEvent.AfterSkybox, buffer);
        m_Cameras[camera] = (buffer, copy);
    }
}
