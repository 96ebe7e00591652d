/*
 * Checks two places where plot code writes camera-side state: a timeline clip that swaps a
 * camera's culling mask, and a control component that writes post effects into a volume's profile.
 * The mask tests share MaskPlot and step the timeline by hand with Sample, reading the camera
 * after each step. The post tests tick the engine loop instead, since the control does its work as
 * a frame runs.
 */
using Engine;
using Engine.Timeline;
using Game.Plot;
using Game.Plot.Cameras;

namespace Game.Tests.plot;

public sealed class CameraSideTests : PlotFixture
{
    private const int Layers0To3 = 0b1111;
    private const int Layers0And2 = 0b0101;

    private static (PlotDirector Plot, Camera Camera) MaskPlot()
    {
        var plot = Plot(6);
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.CullingMask = Layers0To3;
        var track = plot.director!.PlayableAsset!.CreateTrack<CameraTrack>("mask");
        // Start 1 and duration 2 make the clip hold from second 1 to 3, so samples at 0.5, 2 and 4
        // fall before, inside and after it.
        var asset = (CameraMaskClip)track.CreateClip<CameraMaskClip>(1d, 2d).Asset!;
        asset.camera = new ExposedReference<Camera>("plotCam");
        asset.template.cullingMask = Layers0And2;
        plot.SetReferenceValue("plotCam", camera);
        return (plot, camera);
    }

    [Fact]
    public void A_mask_clip_shows_its_layers_during_the_clip_and_the_camera_s_own_after_it_also_across_a_pause()
    {
        var (plot, camera) = MaskPlot();
        plot.Play(false);
        plot.Sample(0.5f);
        Assert.Equal(Layers0To3, camera.CullingMask);
        plot.Sample(2f);
        Assert.Equal(Layers0And2, camera.CullingMask);

        plot.Pause();
        Assert.Equal(Layers0To3, camera.CullingMask);
        // Written while paused, this becomes the camera's own mask. It differs from both
        // constants, so finding it again at the end shows that resuming saves the mask anew
        // instead of reusing the one saved at the first start.
        camera.CullingMask = 0b1000_0001;
        plot.Play(false);
        Assert.Equal(Layers0And2, camera.CullingMask);

        plot.Sample(4f);
        Assert.Equal(0b1000_0001, camera.CullingMask);
    }

    [Fact]
    public void A_mask_clip_whose_camera_resolves_to_nothing_does_nothing()
    {
        var (plot, camera) = MaskPlot();
        plot.SetReferenceValue("plotCam", null);
        plot.Play(false);
        plot.Sample(2f);
        Assert.Equal(Layers0To3, camera.CullingMask);
    }

    [Fact]
    public void The_post_control_writes_only_controlled_effects_the_profile_holds_as_overrides()
    {
        var go = new GameObject("post");
        var volume = go.AddComponent<Volume>();
        volume.SharedProfile = new VolumeProfile();
        var control = go.AddComponent<PostProcessControl>();
        var profile = volume.Profile!;
        var grayscale = profile.Add<Grayscale>();
        var vignette = profile.Add<Vignette>();
        grayscale.Active = false;
        vignette.Active = false;
        control.controlBloom = true;

        // Bloom is controlled but absent from the profile; grayscale and vignette are present but
        // not controlled. Neither pairing may lead to a write.
        Loop.Tick(0.25f);
        Assert.False(grayscale.Active);
        Assert.False(vignette.Active);
        Assert.False(grayscale.Blend.OverrideState);

        var bloom = profile.Add<Bloom>();
        bloom.Active = false;
        control.controlVignette = true;
        control.Vignette_intensity = 0.4f;
        Loop.Tick(0.25f);
        Assert.True(bloom.Active);
        Assert.True(bloom.Intensity.OverrideState);
        Assert.Equal(4f, bloom.Intensity.Value);
        Assert.True(vignette.Active);
        // Only the intensity was set above. Smoothness and centre come from defaults, yet they
        // must be written and flagged as overrides too.
        Assert.Equal((0.4f, 0.5f, new System.Numerics.Vector2(0.5f, 0.5f)), (vignette.Intensity.Value, vignette.Smoothness.Value, vignette.Center.Value));
        Assert.True(vignette.Smoothness.OverrideState && vignette.Center.OverrideState);
        Assert.False(grayscale.Active);
    }

    [Fact]
    public void A_post_control_without_a_profile_does_nothing()
    {
        var go = new GameObject("post");
        go.AddComponent<Volume>();
        go.AddComponent<PostProcessControl>().controlBloom = true;
        Loop.Tick(0.25f);
        Assert.Null(go.GetComponent<Volume>()!.Profile);
    }
}
