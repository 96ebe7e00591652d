/*
 * Checks the counted blur requests of PostProcessBlur, the blur draws they lead to and the
 * override lookup of PostProcessStackInterface. Each test gets a scene with one volume whose
 * profile starts empty, and adds the overrides it needs. The request count is static, so the
 * constructor and Dispose both bring it back to zero. The render test also swaps the global
 * graphics backend and puts a plain one back.
 */
using Engine;
using Engine.Rendering;
using Game.Tests.Util;

namespace Game.Tests.terrain.effects;

[Collection(EngineLoopCollection.Name)]
public sealed class PostProcessBlurTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly VolumeProfile _profile = new() { Name = "scene" };
    private readonly GameObject _volumeObject;

    public PostProcessBlurTests()
    {
        var root = new GameObject("SceneRoot");
        _volumeObject = new GameObject("s_postprocessvolume");
        _volumeObject.Transform.SetParent(root.Transform);
        _volumeObject.AddComponent<Volume>().SharedProfile = _profile;
        // Runs after the volume is added, because giving requests back relies on one being found.
        ResetCount();
    }

    public void Dispose()
    {
        ResetCount();
        _loop.Quit();
    }

    // The count is process-wide; a found volume lets disables bring it back to zero.
    private static void ResetCount()
    {
        while (PostProcessBlur.RequestCount > 0) PostProcessBlur.Enable(false, 3, 3);
    }

    /// <summary>
    /// Reads Profile, the volume's own copy, and not _profile: the requests change the copy, so the
    /// shared profile wouldn't show them.
    /// </summary>
    private Blur Override() => _volumeObject.GetComponent<Volume>()!.Profile!.TryGet<Blur>(out var blur) ? blur : throw new InvalidOperationException();

    [Fact]
    public void Requests_hold_the_blur_on_until_the_last_is_given_back_and_a_stray_give_back_is_not_counted()
    {
        _profile.Add<Blur>();
        // Adding the component enables it, and each enabled one holds a request of its own.
        var first = new GameObject("a").AddComponent<PostProcessBlur>();
        var second = new GameObject("b").AddComponent<PostProcessBlur>();
        Assert.Equal(2, PostProcessBlur.RequestCount);
        Assert.True(Override().Active);
        Assert.Equal(3, Override().BlurPasses.Value);

        first.Enabled = false;
        Assert.True(Override().Active);
        second.Enabled = false;
        Assert.False(Override().Active);

        PostProcessBlur.Enable(false, 3, 3);
        // A give-back at zero must not go to -1, or the next request would only bring the count to
        // 0 and show no blur.
        Assert.Equal(0, PostProcessBlur.RequestCount);
        PostProcessBlur.Enable(true, 20, 0);
        Assert.Equal(1, PostProcessBlur.RequestCount);
        Assert.True(Override().Active);
        // Both values are clamped: 20 passes come down to 15 and a downsample of 0 goes up to 1.
        Assert.Equal((15, 1), (Override().BlurPasses.Value, Override().Downsample.Value));
    }

    [Fact]
    public void Without_a_volume_the_count_resets_and_without_a_blur_override_only_the_count_changes()
    {
        PostProcessBlur.Enable(true, 3, 3);
        Assert.Equal(1, PostProcessBlur.RequestCount);
        Assert.False(_profile.Has<Blur>());

        Engine.Object.DestroyImmediate(_volumeObject);
        PostProcessBlur.Enable(true, 3, 3);
        // The count was 1 before this call, yet it ends at 0 and not 2: with no volume to blur,
        // earlier requests are dropped as well.
        Assert.Equal(0, PostProcessBlur.RequestCount);
    }

    [Fact]
    public void A_requested_blur_reaches_the_camera_picture_with_growing_offsets()
    {
        var backend = new NullRenderBackend(640, 360) { RecordDraws = true };
        // The backend is global, so the finally block below replaces it even when an assertion
        // fails; otherwise later tests would draw into this one.
        Graphics.UseBackend(backend);
        using var pass = new RenderPass(_loop);
        try
        {
            new GameObject("main").AddComponent<Camera>().RenderPostProcessing = true;
            _profile.Add<Blur>(overrides: true);
            LuaHelper.EnablePostProcessBlur(true);
            // The tick comes before Present so that the camera and the volume are up to date when
            // the picture is drawn.
            _loop.Tick(1f / 60);
            pass.Present();
            var blurs = backend.LastFrameDraws.Where(d => d.Item.Material.Shader.Name == "Hidden/PostProcess/Blur").ToArray();
            // Three blur draws are expected, in this order; the offset stays at 1.5 for the second
            // and grows by 1 for the third.
            Assert.Equal([1.5f, 1.5f, 2.5f], blurs.Select(d => (float)d.Values["_offset"]!));
        }
        finally
        {
            Graphics.UseBackend(new NullRenderBackend());
        }
    }

    [Fact]
    public void The_stack_interface_looks_its_overrides_up_once()
    {
        var grey = _profile.Add<Grayscale>();
        var radial = _profile.Add<RadialBlurPPS>();
        var stack = _volumeObject.AddComponent<PostProcessStackInterface>();
        stack.Init();
        Assert.True(stack.inited);
        Assert.Equal("Grayscale", stack.GrayscaleEffect!.Name);
        Assert.Equal("RadialBlurPPS", stack.RadialBlurEffect!.Name);
        Assert.Null(stack.BlurEffect);
        Assert.Null(stack.BloomEffect);

        // Added to the live profile after the first Init, so a second lookup would find it;
        // BlurEffect staying null shows that Init does its work only once.
        _volumeObject.GetComponent<Volume>()!.Profile!.Add<Blur>();
        stack.Init();
        Assert.Null(stack.BlurEffect);
        // The effects come from the volume's own copy of the profile, so they are different
        // objects from those added to the shared one.
        Assert.NotSame(grey, stack.GrayscaleEffect);
        Assert.NotSame(radial, stack.RadialBlurEffect);
    }
}
