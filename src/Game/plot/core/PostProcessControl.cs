/*
 * Copies plain public fields into a volume's effects once per late frame, so whatever changes a
 * field earlier in the frame takes effect in that same frame. Awake finds the volume, and
 * LateUpdate then handles the six effects independently, each behind its own control flag. Nothing
 * is restored here: clearing a control flag only stops the writes, and the profile keeps the last
 * values.
 */
using System.Numerics;
using Engine;

namespace Game.Plot;

/// <summary>
/// Lets a plot drive post effects: at every late frame the values of each controlled effect are written, as
/// overrides, into the profile of the post-effect volume on this object. Effects the profile lacks are left out.
/// </summary>
public sealed class PostProcessControl : Behaviour
{
    /// <summary>
    /// Awake overwrites a value assigned before it runs; while this is null, LateUpdate writes
    /// nothing.
    /// </summary>
    public Volume? volume;

    /// <summary>
    /// Differs from the enable flag below: control on with enable off switches the effect off,
    /// while control off leaves its state alone. The other pairs work alike.
    /// </summary>
    public bool controlDepthOfField;
    public bool DepthOfField_enable;
    public float DepthOfField_focusDistance;

    public bool controlGrayscale;
    public bool Grayscale_enable = true;
    public float Grayscale_blend;

    public bool controlBlur;
    public bool Blur_enable;
    public int Blur_size;

    public bool controlRadialBlur;
    public bool RadialBlur_enable;
    public float RadialBlur_dist;
    public float RadialBlur_strength;

    public bool controlVignette;
    public bool Vignette_enable = true;
    public float Vignette_intensity;
    public float Vignette_smoothness = 0.5f;
    public Vector2 Vignette_center = new(0.5f, 0.5f);

    public bool controlBloom;
    public bool Bloom_enable = true;
    public float Bloom_intensity = 4f;

    protected override void Awake() => volume = GetComponent<Volume>();

    protected override void LateUpdate()
    {
        // Reads the profile anew each frame, so a replaced profile receives the values from the
        // next late frame.
        if (volume == null || volume.Profile is not { } profile) return;
        if (controlDepthOfField && profile.TryGet<DepthOfField>(out var depthOfField))
        {
            depthOfField.Active = DepthOfField_enable;
            depthOfField.FocusDistance.Override(DepthOfField_focusDistance);
        }
        if (controlGrayscale && profile.TryGet<Grayscale>(out var grayscale))
        {
            grayscale.Active = Grayscale_enable;
            grayscale.Blend.Override(Grayscale_blend);
        }
        if (controlVignette && profile.TryGet<Vignette>(out var vignette))
        {
            vignette.Active = Vignette_enable;
            vignette.Intensity.Override(Vignette_intensity);
            vignette.Smoothness.Override(Vignette_smoothness);
            vignette.Center.Override(Vignette_center);
        }
        if (controlBlur && profile.TryGet<Blur>(out var blur))
        {
            blur.Active = Blur_enable;
            // Despite its name, Blur_size sets the number of blur passes.
            blur.BlurPasses.Override(Blur_size);
        }
        if (controlRadialBlur && profile.TryGet<RadialBlurPPS>(out var radialBlur))
        {
            radialBlur.Active = RadialBlur_enable;
            radialBlur.SampleDist.Override(RadialBlur_dist);
            radialBlur.SampleStrength.Override(RadialBlur_strength);
        }
        if (controlBloom && profile.TryGet<Bloom>(out var bloom))
        {
            bloom.Active = Bloom_enable;
            // Written even when Bloom_enable is false; with the defaults, setting controlBloom
            // alone gives an active bloom of intensity 4.
            bloom.Intensity.Override(Bloom_intensity);
        }
    }
}
