using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// A camera image effect that blooms the picture at a quarter of its size and, after damage, tints it; the tint
/// fades by 2.75 a second. Shaders here have one program each, so the step of "Hidden/MobileBloom" to run is
/// handed to it as the float "_Pass" before every blit.
/// </summary>
public class MobileBloomCS : Behaviour, IImageEffect
{
    public const string ShaderName = "Hidden/MobileBloom";

    public float intensity = 0.5f;
    public Color colorMix = Color.White;
    public float colorMixBlend = 0.25f;
    public float agonyTint;
    public Shader? bloomShader;
    public Material? apply;
    public Vector4 _Parameter;

    private bool _started;

    protected override void Start()
    {
        base.Start();
        _started = true;
        bloomShader ??= Shader.Find(ShaderName);
        if (bloomShader == null || !bloomShader.IsSupported)
        {
            Enabled = false;
            return;
        }
        MakeMaterial();
    }

    // The material goes with a disable; an enable after that needs a new one to draw with.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (_started && bloomShader != null) MakeMaterial();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (apply) DestroyImmediate(apply);
        apply = null;
    }

    public void OnDamage() => agonyTint = 1f;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        agonyTint = Math.Clamp(agonyTint - 2.75f * Time.DeltaTime, 0f, 1f);
        if (apply == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var a = RenderTexture.GetTemporary(Math.Max(1, source.Width / 4), Math.Max(1, source.Height / 4));
        var b = RenderTexture.GetTemporary(a.Width, a.Height);
        try
        {
            _Parameter = new Vector4(colorMixBlend * 0.25f, 0f, 0f, 1f - intensity - agonyTint);
            apply.SetColor("_ColorMix", colorMix);
            apply.SetVector("_Parameter", _Parameter);
            Blit(source, a, agonyTint < 0.5f ? 1 : 5);
            Blit(a, b, 2);
            Blit(b, a, 3);
            apply.SetTexture("_Bloom", a);
            Blit(source, destination, 4);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }

    private void Blit(Texture from, RenderTexture? to, int pass)
    {
        apply!.SetFloat("_Pass", pass);
        Graphics.Blit(from, to, apply);
    }

    private void MakeMaterial() => apply ??= new Material(bloomShader!) { Name = "MobileBloom", HideFlags = HideFlags.DontSave };
}
