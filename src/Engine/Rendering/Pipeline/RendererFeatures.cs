namespace Engine.Rendering;

/// <summary>Where in a camera's drawing a feature's pass runs; the numbers order passes as the pipeline's stages.</summary>
public enum RenderPassEvent
{
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    AfterRenderingSkybox = 400,
    AfterRenderingTransparents = 500,
    AfterRenderingPostProcessing = 600,
}

/// <summary>One step a feature adds to a camera's drawing: it records its commands for that camera into a buffer.</summary>
public abstract class ScriptableRenderPass
{
    public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingOpaques;

    public abstract void Execute(Camera camera, CommandBuffer cmd);

    /// <summary>After the camera has drawn: frees what the pass kept for the camera's drawing (its targets).</summary>
    public virtual void OnCameraCleanup(Camera camera)
    {
    }

    /// <summary>
    /// The camera hook point a pass event runs at. Points between two stages run after the earlier one; passes
    /// after post-processing run after the transparents, the last point a camera's own drawing has.
    /// </summary>
    public static CameraEvent HookPoint(RenderPassEvent passEvent) => (int)passEvent switch
    {
        < (int)RenderPassEvent.AfterRenderingOpaques => CameraEvent.BeforeOpaque,
        < (int)RenderPassEvent.AfterRenderingSkybox => CameraEvent.AfterOpaque,
        < (int)RenderPassEvent.AfterRenderingTransparents => CameraEvent.AfterSkybox,
        _ => CameraEvent.AfterTransparent,
    };
}

/// <summary>An addition to the renderer: made once when the renderer is first used, then asked for its passes per camera.</summary>
public abstract class ScriptableRendererFeature
{
    private bool _created;

    public string Name { get; set; } = string.Empty;

    public bool isActive { get; private set; } = true;

    public void SetActive(bool active) => isActive = active;

    public abstract void Create();

    public abstract void AddRenderPasses(Camera camera, List<ScriptableRenderPass> passes);

    internal void EnsureCreated()
    {
        if (_created) return;
        _created = true;
        Create();
    }
}

/// <summary>One renderer of the pipeline: its features in order.</summary>
public sealed class RendererData
{
    public List<ScriptableRendererFeature> rendererFeatures = [];
}

/// <summary>
/// The pipeline settings the program installs: its renderers (the first draws every camera) and the switches
/// the scripts may change. The main light's shadow-map size is the quality settings' one.
/// </summary>
public sealed class RenderPipelineAsset
{
    private readonly RendererData[] m_RendererDataList;

    public RenderPipelineAsset(params RendererData[] renderers) => m_RendererDataList = renderers;

    /// <summary>The renderers in order.</summary>
    public IReadOnlyList<RendererData> RendererDataList => m_RendererDataList;

    /// <summary>The installed pipeline; null draws cameras without features.</summary>
    public static RenderPipelineAsset? Current { get; set; }

    private float _renderScale = 1f;

    /// <summary>Cameras draw at this share of their pixel size and are scaled up to their target (0.1 to 2).</summary>
    public float RenderScale { get => _renderScale; set => _renderScale = Math.Clamp(value, 0.1f, 2f); }

    /// <summary>The installed pipeline's render scale; 1 without one.</summary>
    public static float CurrentRenderScale => Current?.RenderScale ?? 1f;

    /// <summary>Every camera copies its opaque depth to "_CameraDepthTexture", as if each asked for it.</summary>
    public bool RequireDepthTexture { get; set; }

    public int MainLightShadowmapResolution
    {
        get => QualitySettings.ShadowResolution;
        set => QualitySettings.ShadowResolution = value;
    }

    internal RendererData? DefaultRenderer => m_RendererDataList.Length > 0 ? m_RendererDataList[0] : null;
}

/// <summary>
/// Puts the installed pipeline's demands onto a camera for one drawing: the depth copy when the pipeline
/// requires it, and the active features' passes.
/// </summary>
internal static class RendererFeatureRunner
{
    internal sealed record Attached(List<(CameraEvent Point, CommandBuffer Buffer, ScriptableRenderPass Pass)> Buffers, bool? DepthCopyBefore);

    [ThreadStatic] private static List<ScriptableRenderPass>? _passes;

    public static Attached? Attach(Camera camera)
    {
        if (RenderPipelineAsset.Current is not { } pipeline) return null;
        bool? depthBefore = null;
        if (pipeline.RequireDepthTexture && !camera.Hooks.CopyOpaqueDepth)
        {
            depthBefore = false;
            camera.Hooks.CopyOpaqueDepth = true;
        }
        var passes = _passes ??= [];
        passes.Clear();
        if (pipeline.DefaultRenderer is { } renderer)
        {
            foreach (var feature in renderer.rendererFeatures.ToArray())
            {
                if (feature == null || !feature.isActive) continue;
                feature.EnsureCreated();
                feature.AddRenderPasses(camera, passes);
            }
        }
        // Most cameras get nothing: they cost no allocation.
        if (passes.Count == 0 && depthBefore == null) return null;
        var attached = new Attached([], depthBefore);
        // Stable, as the passes of one event run in the order the features added them.
        for (var i = 1; i < passes.Count; i++)
        {
            var pass = passes[i];
            var j = i - 1;
            for (; j >= 0 && (int)passes[j].renderPassEvent > (int)pass.renderPassEvent; j--) passes[j + 1] = passes[j];
            passes[j + 1] = pass;
        }
        // Copied out first: a pass's Execute may draw a camera, whose attaching reuses the scratch list.
        foreach (var pass in passes.ToArray())
        {
            var buffer = new CommandBuffer { Name = pass.GetType().Name };
            pass.Execute(camera, buffer);
            var point = ScriptableRenderPass.HookPoint(pass.renderPassEvent);
            camera.AddCommandBuffer(point, buffer);
            attached.Buffers.Add((point, buffer, pass));
        }
        return attached;
    }

    public static void Detach(Camera camera, Attached? attached)
    {
        if (attached == null) return;
        foreach (var (point, buffer, _) in attached.Buffers) camera.RemoveCommandBuffer(point, buffer);
        foreach (var (_, _, pass) in attached.Buffers) pass.OnCameraCleanup(camera);
        if (attached.DepthCopyBefore is { } before) camera.Hooks.CopyOpaqueDepth = before;
    }
}
