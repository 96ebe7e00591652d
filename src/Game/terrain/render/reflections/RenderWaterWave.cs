/*
 * Distorts the camera picture with a widening ring for a short time. Create stamps the start time
 * into a new pass, AddRenderPasses queues that pass for each camera and ends the effect, and
 * Execute hands the settings to the material and records the blits. Create has to run first, since
 * AddRenderPasses uses the pass unchecked.
 */
using Engine;
using Engine.Rendering;

[Serializable]
public class WaterWaveSettings
{
    public float distanceFactor = 60f;
    public float timeFactor = -30f;
    public float totalFactor = 1f;
    public float waveWidth = 0.3f;
    public float waveSpeed = 0.3f;
    public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingOpaques;
    /// <summary>Cameras whose culling mask shares a layer with this get the wave.</summary>
    public LayerMask LayerMask = new(-1);
    public Material? waterMaterial;
}

/// <summary>
/// For two seconds after the renderer is built, passes each camera's picture through the wave material, the
/// wave ring widening with time; then the feature switches itself off.
/// </summary>
public class RenderWaterWave : ScriptableRendererFeature
{
    public const float Duration = 2f;

    public WaterWaveSettings settings = new();
    private WaterWavePass? _pass;

    public override void Create() => _pass = new WaterWavePass(settings, Time.TimeSinceStart) { renderPassEvent = settings.renderPassEvent };

    public override void AddRenderPasses(Camera camera, List<ScriptableRenderPass> passes)
    {
        passes.Add(_pass!);
        // Tested after the pass is queued, so the call that finds the time used up still adds one
        // last wave.
        if (Time.TimeSinceStart - _pass!.StartTime >= Duration) SetActive(false);
    }

    private sealed class WaterWavePass(WaterWaveSettings settings, float startTime) : ScriptableRenderPass
    {
        private static readonly int TempId = Shader.PropertyToID("tempRT");

        public float StartTime { get; } = startTime;

        public override void Execute(Camera camera, CommandBuffer cmd)
        {
            if (settings.waterMaterial is not { } material || !material || (camera.CullingMask & settings.LayerMask.Value) == 0) return;
            material.SetFloat("_distanceFactor", settings.distanceFactor);
            material.SetFloat("_timeFactor", settings.timeFactor);
            material.SetFloat("_totalFactor", settings.totalFactor);
            material.SetFloat("_waveWidth", settings.waveWidth);
            // Grows linearly with time: at speed 0.3 it is 0.3 after one second and 0.6 after two.
            material.SetFloat("_curWaveDis", (Time.TimeSinceStart - StartTime) * settings.waveSpeed);
            cmd.GetTemporaryRT(TempId, Math.Max(1, camera.PixelWidth), Math.Max(1, camera.PixelHeight), 0, FilterMode.Bilinear, camera.TargetTexture?.Format ?? RenderTextureFormat.ARGB32);
            // The picture is copied out first because the material cannot read the target it is
            // writing to.
            cmd.Blit(RenderTarget.CameraTarget, RenderTarget.Temporary(TempId));
            cmd.Blit(RenderTarget.Temporary(TempId), RenderTarget.CameraTarget, material);
            cmd.ReleaseTemporaryRT(TempId);
        }
    }
}
