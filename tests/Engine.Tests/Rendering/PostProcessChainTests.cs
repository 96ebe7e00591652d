/*
 * Runs whole frames through the render pass and inspects what the recording backend captured. The
 * constructor installs the backend, then creates a camera with post-processing on and a volume
 * that shares _profile. A test adds effects to _profile or sets camera switches, calls Frame, and
 * picks draws out by shader or material name to check their order and shader values. Because
 * _profile and the camera stay live, a test can change them and call Frame again to compare the
 * two results.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The order and inputs of the post-processing passes, and the camera's glow and blit switches, as the recording backend sees them.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class PostProcessChainTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly NullRenderBackend _backend = new(640, 360) { RecordDraws = true };
    private readonly RenderPass _pass;
    private readonly Camera _camera;
    private readonly VolumeProfile _profile = new() { Name = "scene" };

    /// <summary>
    /// The backend is installed before the pass and the scene objects are made, so that they work
    /// against the recording one. The volume holds _profile by reference, which lets effects added
    /// later in a test take part in the next frame.
    /// </summary>
    public PostProcessChainTests()
    {
        Graphics.UseBackend(_backend);
        _pass = new RenderPass(_loop);
        _camera = new GameObject("main").AddComponent<Camera>();
        _camera.RenderPostProcessing = true;
        new GameObject("s_postprocessvolume").AddComponent<Volume>().SharedProfile = _profile;
    }

    public void Dispose()
    {
        _pass.Dispose();
        // The backend is process-wide state, so a fresh one replaces this test's recorder before
        // the next test runs.
        Graphics.UseBackend(new NullRenderBackend());
    }

    /// <summary>
    /// The tick advances the scene and Present then renders it, so edits made before the call show
    /// in its result. The array is a copy, which lets a test keep one frame's draws while it
    /// renders another.
    /// </summary>
    private RecordedDraw[] Frame()
    {
        _loop.Tick(1f / 60);
        _pass.Present();
        return _backend.LastFrameDraws.ToArray();
    }

    private static string ShaderOf(RecordedDraw d) => d.Item.Material.Shader.Name;

    [Fact]
    public void Blur_then_radial_blur_then_bloom_feed_the_final_pass_with_growing_blur_offsets()
    {
        var blur = _profile.Add<Blur>();
        // Three blur passes account for the first three draws checked below, and a downsample of 2
        // turns the 640-wide picture into the 320-wide image that the radial blur reads.
        blur.BlurPasses.Override(3);
        blur.Downsample.Override(2);
        var radial = _profile.Add<RadialBlurPPS>();
        radial.SampleStrength.Override(0.5f);
        radial.SampleDist.Override(0.3f);
        _profile.Add<Bloom>().Intensity.Override(2f);
        _profile.Add<Grayscale>().Blend.Override(0.25f);
        var draws = Frame();

        Assert.Equal(["Hidden/PostProcess/Blur", "Hidden/PostProcess/Blur", "Hidden/PostProcess/Blur", "Hidden/PostProcess/RadialBlur",
            "Hidden/PostProcess/BloomPrefilter"], draws.Take(5).Select(ShaderOf));
        Assert.Equal([1.5f, 1.5f, 2.5f], draws.Take(3).Select(d => (float)d.Values["_offset"]!));
        // The x component carries the SampleDist override of 0.3.
        Assert.Equal(new Vector4(0.3f, 2.5f, 0, 1), draws[3].Values["_Params"]);
        // The final pass is the last draw of the frame. It applies the effects that have no draw
        // of their own here: the grayscale blend 0.25 arrives in x of its parameters, and the
        // bloom intensity 2 in x of _BloomParams.
        var uber = draws[^1];
        Assert.Equal("Hidden/PostProcess/Uber", ShaderOf(uber));
        Assert.Equal(new Vector4(0.25f, 2.5f, 0, 1), uber.Values["_Tavirell_Params"]);
        Assert.Equal(new Vector4(2f, 1, 0, 0), uber.Values["_BloomParams"]);
        // The blurred image is at half size: the blur's downsample.
        Assert.Equal(320, ((Texture)draws[3].Values["_MainTex"]!).Width);
    }

    [Fact]
    public void Without_overrides_only_the_final_pass_runs_and_a_plain_camera_runs_none()
    {
        var draws = Frame();
        Assert.Equal(["Hidden/PostProcess/Uber"], draws.Select(ShaderOf));
        // The final pass still receives its parameters when no effect is present, so they must be
        // neutral: a bloom of zero adds nothing.
        Assert.Equal(Vector4.Zero, draws[0].Values["_BloomParams"]);
        Assert.Equal(new Vector4(0, 0, 0, 1), draws[0].Values["_Tavirell_Params"]);

        _camera.RenderPostProcessing = false;
        Assert.Empty(Frame());
    }

    [Fact]
    public void Depth_of_field_copies_the_camera_depth_and_mixes_in_a_blurred_image()
    {
        var dof = _profile.Add<DepthOfField>();
        dof.Mode.Override(DepthOfFieldMode.Gaussian);
        dof.GaussianStart.Override(5f);
        dof.GaussianEnd.Override(20f);
        var draws = Frame();
        // The effect needs to know how far away each pixel is, hence the depth copy.
        Assert.Contains(_backend.LastFrameSteps, s => s.Kind == "copy depth");
        var mix = draws.Single(d => ShaderOf(d) == "Hidden/PostProcess/DepthOfField");
        // The range over which the blur grows, 5 to 20, travels with the camera's clip planes,
        // which are needed to turn stored depth back into distance.
        Assert.Equal(new Vector4(5f, 20f, _camera.NearClipPlane, _camera.FarClipPlane), mix.Values["_DofParams"]);
    }

    [Theory]
    [InlineData(DepthOfFieldMode.Off, false)]
    [InlineData(DepthOfFieldMode.Gaussian, true)]
    [InlineData(DepthOfFieldMode.Bokeh, true)]
    public void Depth_of_field_runs_only_in_a_mode_that_blurs(DepthOfFieldMode mode, bool runs)
    {
        var dof = _profile.Add<DepthOfField>();
        dof.Mode.Override(mode);
        dof.FocusDistance.Override(12f);
        var draws = Frame();
        // An overridden mode is not enough to start the pass: Off is set explicitly in the first
        // case and must still give no draw.
        Assert.Equal(runs, draws.Any(d => ShaderOf(d) == "Hidden/PostProcess/DepthOfField"));
        if (runs) Assert.Equal(new Vector4((int)mode, 12f, 0, 0), draws.Single(d => ShaderOf(d) == "Hidden/PostProcess/DepthOfField").Values["_DofFocus"]);
    }

    /// <summary>
    /// Places a lit cube in view. Each box gets its own material, named after the object, so that a
    /// test can find its draws by material name and the glow keyword affects this box only.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 at, bool glows)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = name };
        if (glows) renderer.SharedMaterial.EnableKeyword(CameraRenderData.GlowKeyword);
        return renderer;
    }

    [Fact]
    public void A_glowing_camera_draws_its_glowing_objects_over_black_and_its_bloom_spreads_them()
    {
        Box("lamp", new Vector3(-1f, 0f, 6f), glows: true);
        Box("wall", new Vector3(1f, 0f, 6f), glows: false);
        _profile.Add<Bloom>().Intensity.Override(1f);

        // without the switch the bloom reads black
        var plain = Frame();
        Assert.Same(Texture2D.BlackTexture, plain.Single(d => ShaderOf(d) == "Hidden/PostProcess/BloomPrefilter").Values["_QEGlow"]);

        // The bloom is already in the profile, so this switch alone makes the prefilter read a
        // rendered glow target of the camera's size in place of the black texture.
        CameraRenderData.Of(_camera).glow = true;
        var draws = Frame();
        var prefilter = draws.Single(d => ShaderOf(d) == "Hidden/PostProcess/BloomPrefilter");
        var glow = Assert.IsType<RenderTexture>(prefilter.Values["_QEGlow"]);
        Assert.Equal((640, 360), (glow.Width, glow.Height));
        // the glow target holds the lamp as it is and the wall in black, so what stands before a glow hides it
        var glowDraws = draws.SkipWhile(d => d.Item.Material.Name != "lamp").Skip(1).TakeWhile(d => !ShaderOf(d).StartsWith("Hidden/PostProcess")).ToArray();
        // The lamp is drawn twice: first in the camera's normal picture, which the skip above
        // passes over, then in the glow target. Finding it again before the first post-processing
        // draw proves the second rendering.
        Assert.Contains(glowDraws, d => d.Item.Material.Name == "lamp");
        Assert.Contains(glowDraws, d => d.Item.Material.Name == "Glow occluder" && (Vector4)d.Values["_Color"]! == new Vector4(0f, 0f, 0f, 1f));
        // The glow target needs its own camera step with a solid clear, and the last condition
        // rules out a step that clears the screen itself.
        Assert.Contains(_backend.LastFrameSteps, s => s.Kind == "camera" && s.Detail.Contains("clear SolidColor") && !s.Detail.EndsWith("screen, clear SolidColor"));

        // no bloom: the glow is not drawn at all
        _profile.Remove<Bloom>();
        // The glow switch is still on here, so the missing occluder shows that bloom, the reader
        // of the target, decides whether it is rendered.
        Assert.DoesNotContain(Frame(), d => d.Item.Material.Name == "Glow occluder");
    }

    [Fact]
    public void An_optimised_blit_draws_straight_to_the_screen_while_the_volume_would_change_nothing()
    {
        Box("wall", new Vector3(0f, 0f, 6f), glows: false);
        Assert.Equal("Hidden/PostProcess/Uber", ShaderOf(Frame()[^1])); // the picture is copied through the final pass

        CameraRenderData.Of(_camera).optimizeBlit = true;
        var draws = Frame();
        Assert.DoesNotContain(draws, d => ShaderOf(d).StartsWith("Hidden/PostProcess"));
        // Without the intermediate picture the camera's own step has to name the screen as its
        // target and keep its skybox clear.
        Assert.Contains(_backend.LastFrameSteps, s => s.Kind == "camera" && s.Detail == "main -> screen, clear Skybox");

        // an effect that changes the picture brings the picture and its final pass back
        _profile.Add<Vignette>().Intensity.Override(0.4f);
        // optimizeBlit is still on, so the choice is made from the volume's state in each frame
        // and not once when the switch is set.
        Assert.Equal("Hidden/PostProcess/Uber", ShaderOf(Frame()[^1]));
    }
}
