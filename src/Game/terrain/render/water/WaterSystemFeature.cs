using System.Numerics;
using Engine;
using Engine.Rendering;

public enum WaterDebugMode
{
    Disabled,
    WaterEffects,
    Caustics,
}

[Serializable]
public class WaterSystemSettings
{
    public float causticScale = 0.25f;
    public float causticBlendDistance = 3f;
    public WaterDebugMode debug;
}

/// <summary>
/// Two passes around every camera: the water effect objects (the renderers whose shader has the pass
/// <see cref="EffectsPassName"/>) drawn into the half-size target <see cref="EffectsMapName"/> that the water
/// shaders read, before the opaque queues; and light caustics over what lies under the water, just after the sky.
/// </summary>
public class WaterSystemFeature : ScriptableRendererFeature
{
    public const string CausticsShaderName = "Hidden/WaterCaustics";
    public const string EffectsPassName = "WaterFX";
    public const string EffectsMapName = "_WaterFXMap";

    /// <summary>What the effects target holds where no effect object draws.</summary>
    public static readonly Color EffectsClearColor = new(0f, 0.5f, 0.5f, 0.5f);

    public WaterSystemSettings settings = new();
    public Shader? causticShader;
    public Texture2D? causticTexture;
    private Material? _causticMaterial;
    private CausticsPass? _causticsPass;
    private EffectsPass? _effectsPass;

    public Material? CausticMaterial => _causticMaterial;

    public override void Create()
    {
        _effectsPass = new EffectsPass { renderPassEvent = RenderPassEvent.BeforeRenderingOpaques };
        _causticsPass = new CausticsPass(this);
        var shader = causticShader ?? Shader.Find(CausticsShaderName);
        if (shader == null) return;
        _causticMaterial = new Material(shader) { Name = "Water Caustics" };
        _causticMaterial.SetFloat("_BlendDistance", settings.causticBlendDistance);
        if (causticTexture == null) Debug.Log("Caustics Texture missing, attempting to load.");
        _causticMaterial.SetTexture("_CausticMap", causticTexture);
        switch (settings.debug)
        {
            case WaterDebugMode.Disabled:
                // The caustics multiply what lies below.
                _causticMaterial.SetFloat("_SrcBlend", 2);
                _causticMaterial.SetFloat("_DstBlend", 0);
                _causticMaterial.DisableKeyword("_DEBUG");
                _causticsPass.renderPassEvent = (RenderPassEvent)401;
                break;
            case WaterDebugMode.Caustics:
                _causticMaterial.SetFloat("_SrcBlend", 1);
                _causticMaterial.SetFloat("_DstBlend", 0);
                _causticMaterial.EnableKeyword("_DEBUG");
                _causticsPass.renderPassEvent = RenderPassEvent.AfterRenderingPostProcessing;
                break;
        }
        _causticMaterial.SetFloat("_Size", settings.causticScale);
    }

    public override void AddRenderPasses(Camera camera, List<ScriptableRenderPass> passes)
    {
        passes.Add(_effectsPass!);
        passes.Add(_causticsPass!);
    }

    /// <summary>"Render Water FX": the effect objects into a target of half the camera's, kept until the camera has drawn.</summary>
    private sealed class EffectsPass : ScriptableRenderPass
    {
        // One per camera being drawn: a camera drawn inside another's drawing gets its own.
        private readonly Dictionary<Camera, RenderTexture> _targets = [];

        public override void Execute(Camera camera, CommandBuffer cmd)
        {
            var scale = RenderPipelineAsset.CurrentRenderScale;
            int width = Math.Max(1, (int)(camera.PixelWidth * scale) / 2), height = Math.Max(1, (int)(camera.PixelHeight * scale) / 2);
            Release(camera);
            var target = RenderTexture.GetTemporary(width, height, 0, RenderTextureFormat.Default);
            target.FilterMode = FilterMode.Bilinear;
            _targets[camera] = target;
            cmd.Name = "Render Water FX";
            cmd.SetRenderTarget(target);
            cmd.ClearRenderTarget(false, true, EffectsClearColor);
            cmd.DrawRenderers(EffectsPassName, RenderQueueRange.Transparent);
            cmd.SetGlobalTexture(EffectsMapName, target);
        }

        public override void OnCameraCleanup(Camera camera) => Release(camera);

        private void Release(Camera camera)
        {
            if (!_targets.Remove(camera, out var target)) return;
            if (ReferenceEquals(Shader.GetGlobalTexture(EffectsMapName), target)) Shader.SetGlobalTexture(EffectsMapName, null);
            RenderTexture.ReleaseTemporary(target);
        }
    }

    private sealed class CausticsPass(WaterSystemFeature feature) : ScriptableRenderPass
    {
        private static Mesh? _square;

        public override void Execute(Camera camera, CommandBuffer cmd)
        {
            cmd.Name = "Render Water Caustics";
            if (feature._causticMaterial is not { } material) return;
            var sun = Engine.Object.FindObjectsOfType<Light>().Where(l => l.Type == LightType.Directional).MaxBy(l => l.Intensity);
            cmd.SetGlobalMatrix("_MainLightDir", sun != null ? sun.Transform.LocalToWorldMatrix : Matrix4x4.CreateFromQuaternion(Rotations.Euler(-45, 45, 0)));
            var at = camera.Transform.Position;
            cmd.DrawMesh(_square ??= Water.FlatSquare("Caustics", 500f), Matrix4x4.CreateTranslation(at.X, 8f, at.Z), material);
        }
    }
}
