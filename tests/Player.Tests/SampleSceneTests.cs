/*
 * Runs the "test" scene end to end without a screen: the constructor points the static graphics,
 * registry and scene source at this test's objects, then one tick and one present leave a frame in
 * the backend for the asserts to read.
 */
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Player;

namespace Player.Tests;

[Collection(InHostCollection.Name)]
public sealed class SampleSceneTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly NullRenderBackend _backend = new();
    private readonly RenderPass _pass;

    public SampleSceneTests()
    {
        Graphics.UseBackend(_backend);
        _pass = new RenderPass(_loop);
        // The type only picks out its assembly; the scene's components are looked up there.
        ComponentRegistry.RegisterAssembly(typeof(Camera).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(PrimitiveShape).Assembly);
        SceneManager.Source = new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "scenes"));
    }

    public void Dispose()
    {
        _pass.Dispose();
        // The backend is static, so a fresh one keeps later drawing out of this test's recorder.
        Graphics.UseBackend(new NullRenderBackend());
    }

    [Fact]
    public void The_test_scene_loads_and_its_cameras_draw_the_shapes()
    {
        SceneManager.LoadScene("test");
        _loop.Tick(1f / 60);
        _pass.Present();

        var frame = _backend.LastFrame;
        Assert.Equal(2, frame.Count);
        Assert.NotNull(frame[0].Camera.TargetTexture); // the overhead feed draws first, for the monitor to show
        var main = frame[1];
        Assert.Same(Camera.Main, main.Camera.Source);
        var drawn = main.Items.Select(i => ((Component)i.Source!).GameObject.Name).ToHashSet();
        // The expected names come first: extra drawn objects pass, a missing one fails.
        Assert.Superset(new HashSet<string> { "Ground", "Cube", "Sphere", "Pillar", "Checker Board", "Vertex Colour Cube", "Monitor" }, drawn);
        Assert.True(main.Lighting.LightIntensity > 0);
    }
}
