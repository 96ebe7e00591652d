/*
 * Runs whole frames through the render pass and reads the recorded draws and steps to see what the
 * camera's glow and optimised-blit switches change. The constructor sets up a camera with
 * post-processing and a volume whose profile the tests edit, so an effect added or removed there
 * shows in the next frame. Frame ticks the loop and then presents, and each test compares frames
 * taken before and after a switch or an effect changes. The backend is process-wide and is
 * replaced again in Dispose, after the pass is disposed.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The camera's glow and optimised-blit switches, as the recording backend sees the frame.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class CameraRenderDataTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly NullRenderBackend _backend = new(640, 360) { RecordDraws = true };
    private readonly RenderPass _pass;
    private readonly Camera _camera;
    private readonly VolumeProfile _profile = new() { Name = "scene" };

    public CameraRenderDataTests()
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
        Graphics.UseBackend(new NullRenderBackend());
    }

    /// <summary>
    /// The draws are copied into an array, so the result of one frame can still be examined after
    /// the next has been recorded.
    /// </summary>
    private RecordedDraw[] Frame()
    {
        _loop.Tick(1f / 60);
        _pass.Present();
        return _backend.LastFrameDraws.ToArray();
    }

    /// <summary>
    /// Each box gets a material of its own, so the glow keyword set for one does not reach another.
    /// The material carries the box's name, by which the tests find its draws.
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

    private static string ShaderOf(RecordedDraw d) => d.Item.Material.Shader.Name;

    [Fact]
    public void A_glowing_camera_draws_its_glowing_objects_over_black_and_its_bloom_spreads_them()
    {
        Box("lamp", new Vector3(-1f, 0f, 6f), glows: true);
        Box("wall", new Vector3(1f, 0f, 6f), glows: false);
        _profile.Add<Bloom>().Intensity.Override(1f);

        // without the switch the bloom reads black
        var plain = Frame();
        // Single also demands that the prefilter is drawn exactly once in the frame.
        Assert.Same(Texture2D.BlackTexture, plain.Single(d => ShaderOf(d) == "Hidden/PostProcess/BloomPrefilter").Values["_QEGlow"]);

        CameraRenderData.Of(_camera).glow = true;
        var draws = Frame();
        var prefilter = draws.Single(d => ShaderOf(d) == "Hidden/PostProcess/BloomPrefilter");
        var glow = Assert.IsType<RenderTexture>(prefilter.Values["_QEGlow"]);
        // The glow target has the full 640 x 360 of the screen.
        Assert.Equal((640, 360), (glow.Width, glow.Height));
        // the glow target holds the lamp as it is and the wall in black, so what stands before a glow hides it
        var glowDraws = draws.SkipWhile(d => d.Item.Material.Name != "lamp").Skip(1).TakeWhile(d => !ShaderOf(d).StartsWith("Hidden/PostProcess")).ToArray();
        // The range starts just after the lamp's first draw, the one in the scene, and ends at the
        // first post-processing draw. A lamp found in it is therefore drawn a second time, for the
        // glow.
        Assert.Contains(glowDraws, d => d.Item.Material.Name == "lamp");
        Assert.Contains(glowDraws, d => d.Item.Material.Name == "Glow occluder" && (Vector4)d.Values["_Color"]! == new Vector4(0f, 0f, 0f, 1f));
        // Looks for a camera step that clears to a solid colour but does not go to the screen,
        // which is the glow target's own step.
        Assert.Contains(_backend.LastFrameSteps, s => s.Kind == "camera" && s.Detail.Contains("clear SolidColor") && !s.Detail.EndsWith("screen, clear SolidColor"));

        // no bloom: the glow is not drawn at all
        _profile.Remove<Bloom>();
        // The glow switch is still on here, so only the missing bloom can account for the missing
        // occluder.
        Assert.DoesNotContain(Frame(), d => d.Item.Material.Name == "Glow occluder");
    }

    [Fact]
    public void An_optimised_blit_draws_straight_to_the_screen_while_the_volume_would_change_nothing()
    {
        Box("wall", new Vector3(0f, 0f, 6f), glows: false);
        Assert.Equal("Hidden/PostProcess/Uber", ShaderOf(Frame()[^1])); // the picture is copied through the final pass

        CameraRenderData.Of(_camera).optimizeBlit = true;
        // The profile holds no effect yet, so nothing has to be applied to the picture and no draw
        // of the post-processing shaders may remain.
        var draws = Frame();
        Assert.DoesNotContain(draws, d => ShaderOf(d).StartsWith("Hidden/PostProcess"));
        Assert.Contains(_backend.LastFrameSteps, s => s.Kind == "camera" && s.Detail == "main -> screen, clear Skybox");

        // an effect that changes the picture brings the picture and its final pass back
        _profile.Add<Vignette>().Intensity.Override(0.4f);
        // The switch stays on; the vignette alone must force the final pass back to the end of the
        // frame.
        Assert.Equal("Hidden/PostProcess/Uber", ShaderOf(Frame()[^1]));
    }
}
