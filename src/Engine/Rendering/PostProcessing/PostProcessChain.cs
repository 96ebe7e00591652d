using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// The full-screen effects of one camera, from the picture it drew to its target, as the blended volume stack
/// sets them: blur, radial blur, depth of field and the bloom source each make a new image in turn (so bloom
/// grows from the blurred picture); one final pass then adds bloom and applies colour adjustments, the colour
/// lookup, the vignette and grey-scale.
/// </summary>
public static class PostProcessChain
{
    private static readonly int TexelSize = Shader.PropertyToID("_MainTex_TexelSize");
    private static readonly int Offset = Shader.PropertyToID("_offset");
    private static readonly Dictionary<string, Material> Materials = [];

    /// <summary>
    /// Runs the effects over <paramref name="source"/> into <paramref name="destination"/> (null: the screen);
    /// the bloom also spreads <paramref name="glow"/>, the camera's glow target, when it has one.
    /// </summary>
    public static void Run(RenderTexture source, RenderTexture? destination, VolumeStack stack, CameraView camera, Texture? glow = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(stack);
        var temporaries = new List<RenderTexture>();
        try
        {
            Texture current = source;
            var blur = stack.GetComponent<Blur>();
            if (blur.Active && blur.IsActive()) current = RunBlur(current, blur.BlurPasses.Value, blur.Downsample.Value, temporaries);
            var radial = stack.GetComponent<RadialBlurPPS>();
            if (radial.Active && radial.IsActive()) current = RunRadialBlur(current, radial, temporaries);
            var dof = stack.GetComponent<DepthOfField>();
            if (dof.Active && dof.IsActive()) current = RunDepthOfField(source, current, dof, camera, temporaries);
            var uber = Material(PostShaders.Uber);
            SetBloom(uber, current, glow, stack.GetComponent<Bloom>(), temporaries);
            SetColour(uber, stack.GetComponent<ColorAdjustments>(), stack.GetComponent<ColorLookup>());
            SetVignette(uber, stack.GetComponent<Vignette>());
            var grey = stack.GetComponent<Grayscale>();
            var strength = radial.Active ? Math.Clamp(radial.SampleStrength.Value, 0f, 1f) * 5f : 0f;
            uber.SetVector("_Tavirell_Params", new Vector4(grey.Active ? grey.Blend.Value : 0f, strength, 0, 1));
            Blit(current, destination, uber);
        }
        finally
        {
            foreach (var t in temporaries) RenderTexture.ReleaseTemporary(t);
        }
    }

    /// <summary>Softens the edges of <paramref name="source"/> into <paramref name="destination"/> (null: the screen).</summary>
    public static void Antialias(RenderTexture source, RenderTexture? destination) => Blit(source, destination, Material(PostShaders.Fxaa));

    // Ping-pong with growing offsets; the first target is chosen so that the last pass lands in the first.
    private static Texture RunBlur(Texture current, int passes, int downsample, List<RenderTexture> temporaries)
    {
        var w = Math.Max(1, current.Width / downsample);
        var h = Math.Max(1, current.Height / downsample);
        var blurred = Temporary(w, h, temporaries);
        var spare = Temporary(w, h, temporaries);
        var material = Material(PostShaders.Blur);
        var (first, second) = passes % 2 == 1 ? (blurred, spare) : (spare, blurred);
        Shader.SetGlobalFloat(Offset, 1.5f);
        Blit(current, first, material);
        var last = first;
        for (var i = 1; i < passes; i++)
        {
            Shader.SetGlobalFloat(Offset, i + 0.5f);
            var next = ReferenceEquals(last, first) ? second : first;
            Blit(last, next, material);
            last = next;
        }
        return last;
    }

    private static Texture RunRadialBlur(Texture current, RadialBlurPPS radial, List<RenderTexture> temporaries)
    {
        var target = Temporary(Math.Max(1, current.Width / 2), Math.Max(1, current.Height / 2), temporaries);
        var material = Material(PostShaders.RadialBlur);
        material.SetVector("_Params", new Vector4(Math.Clamp(radial.SampleDist.Value, 0f, 1f), Math.Clamp(radial.SampleStrength.Value, 0f, 1f) * 5f, 0, 1));
        Blit(current, target, material);
        return target;
    }

    private static Texture RunDepthOfField(RenderTexture source, Texture current, DepthOfField dof, CameraView camera, List<RenderTexture> temporaries)
    {
        var depth = Temporary(source.Width, source.Height, temporaries, RenderTextureFormat.Depth);
        Graphics.Backend.CopyDepth(source, depth);
        var radius = Math.Clamp((int)MathF.Round(dof.GaussianMaxRadius.Value * 3f), 1, 5);
        var blurred = RunBlur(current, radius, 2, temporaries);
        var target = Temporary(current.Width, current.Height, temporaries);
        var material = Material(PostShaders.DepthOfField);
        material.SetTexture("_BlurredTex", blurred);
        material.SetTexture("_DepthTex", depth);
        material.SetVector("_DofParams", new Vector4(dof.GaussianStart.Value, dof.GaussianEnd.Value, camera.NearClipPlane, camera.FarClipPlane));
        material.SetVector("_DofFocus", new Vector4((int)dof.Mode.Value, dof.FocusDistance.Value, 0, 0));
        Blit(current, target, material);
        return target;
    }

    /// <summary>Whether the stack would change the picture at all; when it would not, the chain may be skipped.</summary>
    public static bool ChangesPicture(VolumeStack stack)
    {
        var blur = stack.GetComponent<Blur>();
        var radial = stack.GetComponent<RadialBlurPPS>();
        var dof = stack.GetComponent<DepthOfField>();
        var lookup = stack.GetComponent<ColorLookup>();
        var vignette = stack.GetComponent<Vignette>();
        var grey = stack.GetComponent<Grayscale>();
        return (blur.Active && blur.IsActive()) || (radial.Active && radial.IsActive()) || (dof.Active && dof.IsActive())
            || Blooms(stack) || stack.GetComponent<ColorAdjustments>().Active
            || (lookup.Active && lookup.IsActive() && lookup.Texture.Value != null) || (vignette.Active && vignette.IsActive())
            || (grey.Active && grey.Blend.Value > 0f);
    }

    /// <summary>Whether the stack's bloom runs, the one step that reads a camera's glow target.</summary>
    public static bool Blooms(VolumeStack stack) => stack.GetComponent<Bloom>() is { Active: true } bloom && bloom.IsActive();

    // Bright parts at half size, widened at a quarter; scatter mixes the two spreads. The glow target joins the
    // bright parts, so glowing objects bloom whatever their brightness.
    private static void SetBloom(Material uber, Texture current, Texture? glow, Bloom bloom, List<RenderTexture> temporaries)
    {
        Shader.SetGlobalTexture("_QEGlow", glow ?? Texture2D.BlackTexture);
        if (!bloom.Active || !bloom.IsActive())
        {
            uber.SetVector("_BloomParams", Vector4.Zero);
            return;
        }
        var half = Temporary(Math.Max(1, current.Width / 2), Math.Max(1, current.Height / 2), temporaries);
        var prefilter = Material(PostShaders.BloomPrefilter);
        prefilter.SetVector("_BloomThreshold", new Vector4(bloom.Threshold.Value, 0, 0, 0));
        Blit(current, half, prefilter);
        var passes = 2 + (int)MathF.Round(bloom.Scatter.Value * 4f);
        var spread = RunBlur(half, passes, 2, temporaries);
        uber.SetTexture("_BloomTex", spread);
        uber.SetVector("_BloomParams", new Vector4(bloom.Intensity.Value, 1, 0, 0));
        uber.SetColor("_BloomTint", bloom.Tint.Value);
    }

    private static void SetColour(Material uber, ColorAdjustments colour, ColorLookup lookup)
    {
        var on = colour.Active;
        var exposure = on ? MathF.Pow(2f, colour.PostExposure.Value) : 1f;
        var contrast = on ? 1f + colour.Contrast.Value / 100f : 1f;
        var saturation = on ? 1f + colour.Saturation.Value / 100f : 1f;
        var hue = on ? colour.HueShift.Value * MathF.PI / 180f : 0f;
        uber.SetVector("_ColorParams", new Vector4(exposure, contrast, saturation, hue));
        uber.SetColor("_ColorFilter", on ? colour.ColorFilter.Value : Color.White);
        if (lookup.Active && lookup.IsActive() && lookup.Texture.Value is { } lut)
        {
            uber.SetTexture("_LutTex", lut);
            uber.SetVector("_LutParams", new Vector4(Math.Max(2, lut.Height), lookup.Contribution.Value, 1, 0));
        }
        else uber.SetVector("_LutParams", Vector4.Zero);
    }

    private static void SetVignette(Material uber, Vignette vignette)
    {
        var on = vignette.Active && vignette.IsActive();
        uber.SetColor("_VignetteColor", vignette.Color.Value);
        var c = vignette.Center.Value;
        uber.SetVector("_VignetteParams", new Vector4(c.X, c.Y, on ? vignette.Intensity.Value : 0f, vignette.Smoothness.Value));
    }

    private static RenderTexture Temporary(int w, int h, List<RenderTexture> temporaries, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        var texture = RenderTexture.GetTemporary(w, h, format == RenderTextureFormat.Depth ? 24 : 0, format);
        temporaries.Add(texture);
        return texture;
    }

    private static void Blit(Texture source, RenderTexture? destination, Material material)
    {
        material.SetVector(TexelSize, new Vector4(1f / Math.Max(1, source.Width), 1f / Math.Max(1, source.Height), source.Width, source.Height));
        Graphics.Blit(source, destination, material);
    }

    private static Material Material(string shader)
    {
        if (Materials.TryGetValue(shader, out var material) && material) return material;
        material = new Material(Shader.Find(shader)!) { Name = shader };
        Materials[shader] = material;
        return material;
    }
}
