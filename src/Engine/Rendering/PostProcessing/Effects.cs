using System.Numerics;

namespace Engine;

/// <summary>Glow around bright parts: pixels brighter than <see cref="Threshold"/> blurred outward and added back, tinted.</summary>
public sealed class Bloom : VolumeComponent
{
    public ClampedFloatParameter Threshold = new(0.9f, 0f, 10f);
    public ClampedFloatParameter Intensity = new(0f, 0f, 20f);
    public ClampedFloatParameter Scatter = new(0.7f, 0f, 1f);
    public ColorParameter Tint = new(Color.White);

    public override bool IsActive() => Active && Intensity.Value > 0f;
}

/// <summary>Darkens the picture towards its edges around <see cref="Center"/>.</summary>
public sealed class Vignette : VolumeComponent
{
    public ColorParameter Color = new(Engine.Color.Black);
    public Vector2Parameter Center = new(new Vector2(0.5f, 0.5f));
    public ClampedFloatParameter Intensity = new(0f, 0f, 1f);
    public ClampedFloatParameter Smoothness = new(0.2f, 0.01f, 1f);

    public override bool IsActive() => Active && Intensity.Value > 0f;
}

/// <summary>Exposure (in stops), contrast and saturation (-100..100), a colour filter and a hue shift (degrees).</summary>
public sealed class ColorAdjustments : VolumeComponent
{
    public ClampedFloatParameter PostExposure = new(0f, -10f, 10f);
    public ClampedFloatParameter Contrast = new(0f, -100f, 100f);
    public ColorParameter ColorFilter = new(Engine.Color.White);
    public ClampedFloatParameter HueShift = new(0f, -180f, 180f);
    public ClampedFloatParameter Saturation = new(0f, -100f, 100f);

    public override bool IsActive() => Active && (PostExposure.Value != 0f || Contrast.Value != 0f
        || ColorFilter.Value != Engine.Color.White || HueShift.Value != 0f || Saturation.Value != 0f);
}

/// <summary>Regrades colours through a lookup strip (size² wide, size high: blue slices side by side), mixed in by <see cref="Contribution"/>.</summary>
public sealed class ColorLookup : VolumeComponent
{
    public TextureParameter Texture = new(null);
    public ClampedFloatParameter Contribution = new(1f, 0f, 1f);

    public override bool IsActive() => Active && Contribution.Value > 0f && Texture.Value is { } t && t;
}

public enum DepthOfFieldMode
{
    Off,
    /// <summary>Sharp up to a start distance, fully blurred from an end distance on.</summary>
    Gaussian,
    /// <summary>Sharp at the focus distance, blurring both nearer and farther.</summary>
    Bokeh,
}

[Serializable]
public sealed class DepthOfFieldModeParameter : VolumeParameter<DepthOfFieldMode>
{
    public DepthOfFieldModeParameter() { }
    public DepthOfFieldModeParameter(DepthOfFieldMode value, bool overrideState = false) : base(value, overrideState) { }
}

/// <summary>Blurs what lies out of focus, by distance from the camera as its mode says.</summary>
public sealed class DepthOfField : VolumeComponent
{
    public DepthOfFieldModeParameter Mode = new(DepthOfFieldMode.Off);
    public ClampedFloatParameter GaussianStart = new(10f, 0f, 10000f);
    public ClampedFloatParameter GaussianEnd = new(30f, 0f, 10000f);
    public ClampedFloatParameter GaussianMaxRadius = new(1f, 0.5f, 1.5f);
    public ClampedFloatParameter FocusDistance = new(10f, 0.1f, 10000f);

    public override bool IsActive() => Active && Mode.Value switch
    {
        DepthOfFieldMode.Gaussian => GaussianEnd.Value > GaussianStart.Value,
        DepthOfFieldMode.Bokeh => true,
        _ => false,
    };
}

/// <summary>A whole-picture blur of growing offsets, run <see cref="BlurPasses"/> times at 1/<see cref="Downsample"/> size.</summary>
public sealed class Blur : VolumeComponent
{
    public ClampedIntParameter BlurPasses = new(0, 0, 15);
    public ClampedIntParameter Downsample = new(1, 1, 4);

    public override bool IsActive() => BlurPasses.Value > 0;

    // Declared here as well so the scripts, which see a class's own members, can ask it.
    public override bool IsTileCompatible() => false;
}

/// <summary>Mixes the picture towards grey by <see cref="Blend"/>.</summary>
public sealed class Grayscale : VolumeComponent
{
    public ClampedFloatParameter Blend = new(0f, 0f, 1f);

    public override bool IsActive() => Blend.Value > 0f;

    // Declared here as well so the scripts, which see a class's own members, can ask it.
    public override bool IsTileCompatible() => false;
}

/// <summary>A blur streaking out from the centre: samples <see cref="SampleDist"/> apart, mixed in by <see cref="SampleStrength"/>.</summary>
public sealed class RadialBlurPPS : VolumeComponent
{
    public ClampedFloatParameter SampleDist = new(0f, 0f, 1f);
    public ClampedFloatParameter SampleStrength = new(0f, 0f, 5f);

    public override bool IsActive() => SampleStrength.Value > 0f;

    // Declared here as well so the scripts, which see a class's own members, can ask it.
    public override bool IsTileCompatible() => false;
}
