/*
 * Checks the graphics switches and queries of LuaHelper: render scale, shadow map resolution,
 * renderer features, antialiasing, glow, blit and depth copy. Some tests only compare the settings
 * that a switch writes to the pipeline or to a camera's render data. Others draw a frame through
 * RecordedFrames and examine what was drawn. The current pipeline, the shadow resolution and the
 * client's main camera outlive a test, so Dispose or a finally block resets them.
 */
using Engine;
using Engine.Rendering;

namespace Game.Tests.app;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class LuaHelperRenderTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    /// <summary>
    /// Read before a test can change it. It serves both to restore the setting and as the expected
    /// value when no pipeline is set.
    /// </summary>
    private readonly int _shadowResolution = QualitySettings.ShadowResolution;

    public void Dispose()
    {
        _loop.Quit();
        // The test without a pipeline relies on this being null, whichever test ran before it.
        RenderPipelineAsset.Current = null;
        QualitySettings.ShadowResolution = _shadowResolution;
    }

    /// <summary>
    /// Does nothing when drawing. It only gives the lookup by type a kind of its own to find.
    /// </summary>
    private sealed class Marker : ScriptableRendererFeature
    {
        public override void Create() { }
        public override void AddRenderPasses(Camera camera, List<ScriptableRenderPass> passes) { }
    }

    [Fact]
    public void Without_the_pipeline_the_switches_do_nothing_and_the_queries_give_zero()
    {
        LuaHelper.SetRenderScale(0.5f);
        LuaHelper.SetCurrentShadowMapResolution(512);
        Assert.Equal(0f, LuaHelper.GetRenderScale());
        Assert.Equal(0, LuaHelper.GetCurrentShadowMapResolution());
        Assert.Null(LuaHelper.GetRenderFeatures<object>());
        // The 512 asked for above must not reach the quality settings when there is no pipeline to
        // take it.
        Assert.Equal(_shadowResolution, QualitySettings.ShadowResolution);
    }

    [Fact]
    public void With_the_pipeline_the_switches_reach_its_settings_and_the_first_feature_of_a_kind_is_found()
    {
        var wave = new RenderWaterWave();
        var marker = new Marker();
        // The features belong to the second renderer's data, so a lookup that looked at the first
        // renderer only would not find them.
        RenderPipelineAsset.Current = new RenderPipelineAsset(new RendererData(), new RendererData { rendererFeatures = { wave, marker } });
        LuaHelper.SetRenderScale(0.75f);
        LuaHelper.SetCurrentShadowMapResolution(512);
        Assert.Equal(0.75f, LuaHelper.GetRenderScale());
        Assert.Equal(512, LuaHelper.GetCurrentShadowMapResolution());
        Assert.Same(marker, LuaHelper.GetRenderFeatures<Marker>());
        // Every feature is an object, so this asks for the first one in list order, which is wave.
        Assert.Same(wave, LuaHelper.GetRenderFeatures<object>());
        Assert.Null(LuaHelper.GetRenderFeatures<WaterSystemFeature>());
    }

    [Fact]
    public void A_camera_draws_at_the_render_scale_and_its_reflection_follows()
    {
        using var frames = new Game.Tests.terrain.render.RecordedFrames(1920, 1080);
        RenderPipelineAsset.Current = new RenderPipelineAsset(new RendererData()) { RenderScale = 0.5f };
        var camera = new GameObject("main").AddComponent<Camera>();
        var reflections = new GameObject("water").AddComponent<PlanarReflections>();
        frames.Frame();
        // Only this camera's entry that draws into a texture counts; Single also fails if there is
        // more than one.
        var drawn = frames.Backend.LastFrame.Single(l => ReferenceEquals(l.Camera.Source, camera) && l.Camera.TargetTexture != null);
        // Half of 1920 by 1080 is 960 by 540. The reflection is about a third of that scaled size
        // (316 of 960, 178 of 540); a third of the full size would be 640 by 360.
        Assert.Equal((960, 540), (drawn.TargetWidth, drawn.TargetHeight));
        Assert.Equal((316, 178), (reflections.Texture!.Width, reflections.Texture.Height));
    }

    // the login scene's camera, where the switches find it
    private static Camera LoginCamera()
    {
        var root = new GameObject("SceneRoot");
        var login = new GameObject("login_camera").AddComponent<Camera>();
        login.Transform.SetParent(root.Transform);
        return login;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Antialiasing_switches_the_main_and_the_login_camera_and_off_clears_any_mode(bool enable, bool inLoginScene)
    {
        var client = Client.Instance;
        try
        {
            var main = new GameObject("main").AddComponent<Camera>();
            client.MainCamera = main;
            // Starts from a mode that is neither of the two results, so both cases need a real
            // change, and switching off must clear more than the mode the switch itself sets.
            CameraRenderData.Of(main).antialiasing = AntialiasingMode.SubpixelMorphologicalAntialiasing;
            // The login camera exists in one case only; without it the switch must still work on
            // the main camera.
            var login = inLoginScene ? LoginCamera() : null;
            var expected = enable ? AntialiasingMode.FastApproximateAntialiasing : AntialiasingMode.None;
            LuaHelper.EnableFXAA(enable);
            Assert.Equal(expected, CameraRenderData.Of(main).antialiasing);
            if (login != null) Assert.Equal(expected, CameraRenderData.Of(login).antialiasing);

            // Takes away both the client's reference and the object. Without a main camera the
            // switch throws instead of doing nothing.
            client.MainCamera = null;
            Engine.Object.DestroyImmediate(main.GameObject);
            Assert.Throws<InvalidOperationException>(() => LuaHelper.EnableFXAA(true));
        }
        finally
        {
            client.Clear();
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Glow_reaches_the_main_camera_and_the_blit_switch_also_the_login_camera(bool enable, bool inLoginScene)
    {
        var client = Client.Instance;
        try
        {
            var main = new GameObject("main").AddComponent<Camera>();
            client.MainCamera = main;
            // Each flag starts as the opposite of what is asked for, so a switch that wrote
            // nothing would fail.
            CameraRenderData.Of(main).glow = !enable;
            CameraRenderData.Of(main).optimizeBlit = !enable;
            var login = inLoginScene ? LoginCamera() : null;
            if (login != null) CameraRenderData.Of(login).optimizeBlit = !enable;
            LuaHelper.EnableGlow(enable);
            LuaHelper.EnableOptimizeBlit(enable);
            Assert.Equal(enable, CameraRenderData.Of(main).glow);
            Assert.Equal(enable, CameraRenderData.Of(main).optimizeBlit);
            if (login != null)
            {
                Assert.Equal(enable, CameraRenderData.Of(login).optimizeBlit);
                // Glow is for the main camera alone: when it is switched on, the login camera must
                // not get it, unlike the blit flag above.
                Assert.False(CameraRenderData.Of(login).glow);
            }

            client.MainCamera = null;
            Engine.Object.DestroyImmediate(main.GameObject);
            Assert.Throws<InvalidOperationException>(() => LuaHelper.EnableGlow(true));
            Assert.Throws<InvalidOperationException>(() => LuaHelper.EnableOptimizeBlit(true));
        }
        finally
        {
            client.Clear();
        }
    }

    [Fact]
    public void Requiring_the_depth_texture_makes_every_camera_copy_its_depth_while_it_draws()
    {
        using var frames = new Game.Tests.terrain.render.RecordedFrames(320, 200);
        RenderPipelineAsset.Current = new RenderPipelineAsset(new RendererData());
        var camera = new GameObject("main").AddComponent<Camera>();
        LuaHelper.EnableCopyDepth(true);
        frames.Frame();
        Assert.NotNull(Shader.GetGlobalTexture(CameraHooks.DepthTextureName));
        // The camera's own flag stays off, so the depth was copied because of the switch and not
        // because the camera asked for it.
        Assert.False(camera.Hooks.CopyOpaqueDepth);

        LuaHelper.EnableCopyDepth(false);
        // The texture is global and outlasts the frame that set it. It is cleared by hand so that
        // the null below tells of the second frame alone.
        Shader.SetGlobalTexture(CameraHooks.DepthTextureName, null);
        frames.Frame();
        Assert.Null(Shader.GetGlobalTexture(CameraHooks.DepthTextureName));
    }

    [Fact]
    public void An_antialiased_camera_ends_its_picture_with_the_edge_pass()
    {
        using var frames = new Game.Tests.terrain.render.RecordedFrames(320, 200);
        var camera = new GameObject("main").AddComponent<Camera>();
        CameraRenderData.Of(camera).antialiasing = AntialiasingMode.FastApproximateAntialiasing;
        frames.Frame();
        // The pass works on the finished picture, so it has to be the very last draw of the frame;
        // any draw after it would not be smoothed.
        Assert.Equal("Hidden/PostProcess/FXAA", frames.Backend.LastFrameDraws[^1].Item.Material.Shader.Name);
    }
}
