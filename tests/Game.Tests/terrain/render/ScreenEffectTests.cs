/*
 * Checks the effects drawn around a camera's normal picture: the screen wave, caustics, the water
 * effects map, the screen copy and mirrors. Each test sets up a render feature or a component,
 * runs frames through RecordedFrames and inspects the recorded draws, steps and camera command
 * buffers instead of pixels. Features take part through RenderPipelineAsset.Current, which is
 * global and is cleared after every test. The recording backend is created before the camera, so
 * all drawing goes to it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Util;

namespace Game.Tests.terrain.render;

[Collection(EngineLoopCollection.Name)]
public sealed class ScreenEffectTests : IDisposable
{
    private readonly RecordedFrames _frames = new(640, 360);
    private readonly Camera _camera;

    public ScreenEffectTests()
    {
        // The camera sits at z -8 and looks along +z, so objects placed near the origin are in
        // view without turning it.
        var go = new GameObject("main") { Tag = Camera.MainCameraTag };
        _camera = go.AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 3, -8);
    }

    public void Dispose()
    {
        // Cleared before the last loop ends, so that no feature of this test is left for the next
        // one's cameras.
        RenderPipelineAsset.Current = null;
        _frames.Dispose();
    }

    private NullRenderBackend Backend => _frames.Backend;

    /// <summary>
    /// A quarter of a second per frame, which the wave test below counts on: eight steps make its
    /// two seconds.
    /// </summary>
    private IReadOnlyList<DrawList> Frame() => _frames.Frame(0.25f);

    private static Material Unlit(string name) => new(Shader.Find(BuiltinShaders.UnlitTexture)!) { Name = name };

    [Fact]
    public void The_screen_wave_widens_with_time_and_switches_itself_off_after_two_seconds()
    {
        var material = Unlit("wave");
        var wave = new RenderWaterWave { settings = { waterMaterial = material } };
        RenderPipelineAsset.Current = new RenderPipelineAsset(new RendererData { rendererFeatures = { wave } });
        // The wave's clock starts with this frame, so it adds no time. The six after it bring the
        // clock to 1.5 seconds.
        Frame();
        for (var i = 0; i < 6; i++) Frame();
        // The distance 0.45 after 1.5 seconds means the wave widens by 0.3 a second.
        Assert.Equal(0.45f, material.GetFloat("_curWaveDis"), 4);
        Assert.Equal(60f, material.GetFloat("_distanceFactor"));
        Assert.Contains(Backend.LastFrameDraws, d => ReferenceEquals(d.Item.Material, material));
        Assert.True(wave.isActive);

        // This frame reaches 1.75 seconds, still inside the wave's life. The next reaches 2.0,
        // where it switches itself off.
        Frame();
        Assert.True(wave.isActive);
        Frame();
        Assert.False(wave.isActive);
        Frame();
        Assert.DoesNotContain(Backend.LastFrameDraws, d => ReferenceEquals(d.Item.Material, material));
        // The feature must also take its command buffer off the camera, or a finished wave would
        // go on being run for every frame.
        Assert.Empty(_camera.GetCommandBuffers(CameraEvent.AfterOpaque));
    }

    [Fact]
    public void A_camera_outside_the_wave_layers_is_left_alone()
    {
        var material = Unlit("wave");
        RenderPipelineAsset.Current = new RenderPipelineAsset(new RendererData
        {
            rendererFeatures = { new RenderWaterWave { settings = { waterMaterial = material, LayerMask = new LayerMask(1 << 9) } } },
        });
        // The feature accepts layer 9 only and the camera sees layer 3 only, so the two masks
        // share no bit.
        _camera.CullingMask = 1 << 3;
        Frame();
        Assert.DoesNotContain(Backend.LastFrameDraws, d => ReferenceEquals(d.Item.Material, material));
    }

    [Theory]
    [InlineData(WaterDebugMode.Disabled, 2f, false, CameraEvent.AfterSkybox)]
    [InlineData(WaterDebugMode.Caustics, 1f, true, CameraEvent.AfterTransparent)]
    public void Caustics_are_drawn_over_the_ground_around_the_camera_as_the_debug_mode_says(WaterDebugMode mode, float srcBlend, bool debug, CameraEvent point)
    {
        var caustics = new WaterSystemFeature { causticShader = Shader.Create("Test/Caustics", []), settings = { debug = mode } };
        RenderPipelineAsset.Current = new RenderPipelineAsset(new RendererData { rendererFeatures = { caustics } });
        _camera.Transform.Position = new Vector3(12, 3, -4);
        Frame();
        // Read only after a frame has run, since the feature is given just a shader and makes the
        // material itself.
        var material = caustics.CausticMaterial!;
        Assert.Equal((srcBlend, debug, 0.25f, 3f), (material.GetFloat("_SrcBlend"), material.IsKeywordEnabled("_DEBUG"), material.GetFloat("_Size"), material.GetFloat("_BlendDistance")));
        var drawn = Backend.LastFrameDraws.Single(d => ReferenceEquals(d.Item.Material, material));
        // The volume follows the camera sideways, at x 12 and z -4. Its centre is at height 8,
        // while the camera is at 3.
        Assert.Equal(new Vector3(12, 8, -4), drawn.Item.LocalToWorld.Translation);
        Assert.Contains(Backend.LastFrameSteps, s => s.Kind == "hook" && s.Detail.StartsWith(point.ToString()));
    }

    private static MeshRenderer Quad(string name, Material material, Vector3 at, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// The shader has an extra pass under the name the water feature looks for, blending One with
    /// One, so overlapping effects add up. The queue is left to the caller, because it decides
    /// whether an object counts as transparent.
    /// </summary>
    private static Shader EffectShader(string name, int queue) => Shader.FromAsset(new ShaderAsset(name, "v", "f")
    {
        RenderQueue = queue,
        Passes = [new ShaderPassEntry { name = WaterSystemFeature.EffectsPassName, vertex = "fx v", fragment = "fx f", state = { blendSrc = "One", blendDst = "One" } }],
    });

    [Fact]
    public void Water_effect_objects_on_any_layer_are_drawn_with_their_effects_pass_into_the_half_size_map_the_sea_reads()
    {
        var wakeShader = EffectShader("Test/Wake", RenderQueues.Transparent);
        // Of the objects here only the wake meets both conditions, a transparent queue and the
        // effects pass. The next two each miss one of them, and the sea is there to read the map.
        var wake = Quad("wake", new Material(wakeShader), new Vector3(0, 0, 2), layer: 9);
        Quad("opaque with the pass", new Material(EffectShader("Test/OpaqueWake", RenderQueues.Geometry)), new Vector3(1, 0, 2));
        Quad("transparent without it", new Material(Shader.Find(BuiltinShaders.UnlitTexture)!) { RenderQueue = RenderQueues.Transparent }, new Vector3(-1, 0, 2));
        var sea = Quad("sea", new Material(WaterShaders.Register().Sea), new Vector3(0, 0, 4));
        // The camera does not see layer 9, the wake's. The effects map must include it all the
        // same.
        _camera.CullingMask = ~(1 << 9);
        RenderPipelineAsset.Current = new RenderPipelineAsset(new RendererData { rendererFeatures = { new WaterSystemFeature() } });

        var lists = Frame();
        var seaDraw = Backend.LastFrameDraws.Single(d => ReferenceEquals(d.Item.Source, sea));
        var map = Assert.IsType<RenderTexture>(seaDraw.Values[WaterSystemFeature.EffectsMapName]);
        // Half of the 640 by 360 screen, without a depth buffer.
        Assert.Equal((320, 180, 0), (map.Width, map.Height, map.Depth));
        var intoMap = lists.Where(l => ReferenceEquals(l.Camera.TargetTexture, map)).ToList();
        Assert.Contains(intoMap, l => l.Camera.ClearFlags == CameraClearFlags.SolidColor && l.Camera.BackgroundColor == WaterSystemFeature.EffectsClearColor);
        // Exactly one item over all the lists that draw into the map, so neither of the two decoys
        // got in.
        var drawn = Assert.Single(intoMap.SelectMany(l => l.Items));
        Assert.Same(wake, drawn.Source);
        var effectDraw = Backend.LastFrameDraws.Single(d => d.Item.PassName == WaterSystemFeature.EffectsPassName);
        Assert.Same(wakeShader.FindPass(WaterSystemFeature.EffectsPassName), effectDraw.Variant.Shader);
        Assert.Equal((BlendMode.One, BlendMode.One), (effectDraw.State.SrcBlend, effectDraw.State.DstBlend));
        // The camera's own drawing leaves the wake out (its layer is not seen) and draws the others with their first pass.
        Assert.DoesNotContain(Backend.LastFrameDraws, d => ReferenceEquals(d.Item.Source, wake) && d.Item.PassName == null);
        Assert.Contains(Backend.LastFrameSteps, s => s.Kind == "hook" && s.Detail == $"{CameraEvent.BeforeOpaque}: Render Water FX");

        // Kept only while the camera draws.
        Assert.Null(Shader.GetGlobalTexture(WaterSystemFeature.EffectsMapName));
        Frame();
        // The texture is reused from frame to frame. Only its global name is withdrawn between
        // them.
        Assert.Same(map, Backend.LastFrameDraws.Single(d => ReferenceEquals(d.Item.Source, sea)).Values[WaterSystemFeature.EffectsMapName]);
    }

    [Fact]
    public void The_screen_copy_is_added_once_per_camera_follows_its_size_and_goes_with_a_disable()
    {
        var copy = new GameObject("water").AddComponent<CommandBufferWaterRefrective>();
        Frame();
        // The second frame would show a copy that is added again each time the camera draws.
        Frame();
        Assert.Single(_camera.GetCommandBuffers(CameraEvent.AfterSkybox));
        var grab = (RenderTexture)Shader.GetGlobalTexture("_GrabBlurTexture")!;
        Assert.Equal((640, 360), (grab.Width, grab.Height));

        // The grabbed picture has to be made anew at the new width, while the camera still holds a
        // single command buffer.
        Backend.SetScreenSize(320, 200, false);
        Frame();
        Assert.Single(_camera.GetCommandBuffers(CameraEvent.AfterSkybox));
        Assert.Equal(320, ((RenderTexture)Shader.GetGlobalTexture("_GrabBlurTexture")!).Width);

        copy.Enabled = false;
        // Checked without another frame, so disabling must remove the buffer right away.
        Assert.Empty(_camera.GetCommandBuffers(CameraEvent.AfterSkybox));
        Assert.Equal(0, copy.CameraCount);
    }

    private (Mirror mirror, Material material) MakeMirror(Vector3 at)
    {
        var go = new GameObject("mirror");
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        var material = Unlit("mirror surface");
        material.SetTexture(Mirror.TextureProperty, null);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        var own = new GameObject("mirror camera").AddComponent<Camera>();
        var mirror = go.AddComponent<Mirror>();
        // The mirror gets a camera of its own here, before any frame runs.
        mirror._camera = own;
        mirror.m_ReflectLayers = new LayerMask((1 << 4) | (1 << 5));
        return (mirror, material);
    }

    [Fact]
    public void A_mirror_in_view_draws_its_camera_without_the_water_layer_and_one_out_of_view_keeps_its_image()
    {
        var (mirror, material) = MakeMirror(new Vector3(0, 0, 0));
        var lists = Frame();
        var drawn = lists.Single(l => ReferenceEquals(l.Camera.TargetTexture, mirror.Texture));
        // The mirror was given layers 4 and 5. The water layer, 4, is taken out, which leaves only
        // bit 5.
        Assert.Equal(1 << 5, drawn.Camera.CullingMask);
        // Reflecting a view reverses the winding of triangles, so without this the front faces
        // would be culled instead of the back ones.
        Assert.True(drawn.InvertCulling);
        Assert.Same(mirror.Texture, material.GetTexture(Mirror.TextureProperty));
        Assert.Equal((256, 256), (mirror.Texture!.Width, mirror.Texture.Height));

        // Half a turn about the vertical axis puts the mirror behind the camera. Its drawing is
        // then skipped, but the last image stays on the material.
        _camera.Transform.Rotation = Rotations.Euler(0, 180, 0);
        lists = Frame();
        Assert.DoesNotContain(lists, l => ReferenceEquals(l.Camera.TargetTexture, mirror.Texture));
        Assert.Same(mirror.Texture, material.GetTexture(Mirror.TextureProperty));
    }
}
