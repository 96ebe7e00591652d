using Engine;
using Engine.Rendering;

namespace Game.Tests.app;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class LuaHelperRenderTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly int _shadowResolution = QualitySettings.ShadowResolution;

    public void Dispose()
    {
        _loop.Quit();
        RenderPipelineAsset.Current = null;
        QualitySettings.ShadowResolution = _shadowResolution;
    }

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
        Assert.Equal(_shadowResolution, QualitySettings.ShadowResolution);
    }

    [Fact]
    public void With_the_pipeline_the_switches_reach_its_settings_and_the_first_feature_of_a_kind_is_found()
    {
        var wave = new RenderWaterWave();
        var marker = new Marker();
        RenderPipelineAsset.Current = new RenderPipelineAsset(new RendererData(), new RendererData { rendererFeatures = { wave, marker } });
        LuaHelper.SetRenderScale(0.75f);
        LuaHelper.SetCurrentShadowMapResolution(512);
        Assert.Equal(0.75f, LuaHelper.GetRenderScale());
        Assert.Equal(512, LuaHelper.GetCurrentShadowMapResolution());
        Assert.Same(marker, LuaHelper.GetRenderFeatures<Marker>());
        Assert.Same(wave, LuaHelper.GetRenderFeatures<object>());
        Assert.Null(LuaHelper.GetRenderFeatures<WaterSystemFeature>());
    }

    [Fact]
    public void A_camera_draws_at_the_render_scale_and_its_reflection_follows()
    {
        var backend = new NullRenderBackend(1920, 1080);
        Graphics.UseBackend(backend);
        using var pass = new RenderPass(_loop);
        try
        {
            RenderPipelineAsset.Current = new RenderPipelineAsset(new RendererData()) { RenderScale = 0.5f };
            var camera = new GameObject("main").AddComponent<Camera>();
            var reflections = new GameObject("water").AddComponent<PlanarReflections>();
            _loop.Tick(1f / 60);
            pass.Present();
            var drawn = backend.LastFrame.Single(l => ReferenceEquals(l.Camera.Source, camera) && l.Camera.TargetTexture != null);
            Assert.Equal((960, 540), (drawn.TargetWidth, drawn.TargetHeight));
            Assert.Equal((316, 178), (reflections.Texture!.Width, reflections.Texture.Height));
        }
        finally
        {
            Graphics.UseBackend(new NullRenderBackend());
        }
    }
}
