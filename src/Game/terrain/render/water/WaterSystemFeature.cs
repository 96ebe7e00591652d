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

/// <summary>Draws light caustics over what lies under the water, just after the sky, around every camera.</summary>
public class WaterSystemFeature : ScriptableRendererFeature
{
    public const string CausticsShaderName = "Hidden/WaterCaustics";

    public WaterSystemSettings settings = new();
    public Shader? causticShader;
    public Texture2D? causticTexture;
    private Material? _causticMaterial;
    private CausticsPass? _causticsPass;

    public Material? CausticMaterial => _causticMaterial;

    public override void Create()
    {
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

    public override void AddRenderPasses(Camera camera, List<ScriptableRenderPass> passes) => passes.Add(_causticsPass!);

    private sealed class CausticsPass(WaterSystemFeature feature) : ScriptableRenderPass
    {
        private static Mesh? _square;

        public override void Execute(Camera camera, CommandBuffer cmd)
        {
            if (feature._causticMaterial is not { } material) return;
            var sun = Engine.Object.FindObjectsOfType<Light>().Where(l => l.Type == LightType.Directional).MaxBy(l => l.Intensity);
            cmd.SetGlobalMatrix("_MainLightDir", sun != null ? sun.Transform.LocalToWorldMatrix : Matrix4x4.CreateFromQuaternion(Rotations.Euler(-45, 45, 0)));
            var at = camera.Transform.Position;
            cmd.DrawMesh(_square ??= Water.FlatSquare("Caustics", 500f), Matrix4x4.CreateTranslation(at.X, 8f, at.Z), material);
        }
    }
}
