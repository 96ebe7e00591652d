/*
 * Checks full-target copies by reading the draw lists a recording backend collects, so no graphics
 * device is needed. The constructor makes an 800 x 600 backend the process-wide one and Dispose
 * puts a new one in its place, which is why the class belongs to the collection for process-wide
 * state. Each test calls Blit and then inspects CurrentFrame of the backend it installed.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class BlitTests : IDisposable
{
    private readonly NullRenderBackend _backend = new(800, 600);

    public BlitTests() => Graphics.UseBackend(_backend);

    public void Dispose() => Graphics.UseBackend(new NullRenderBackend());

    [Fact]
    public void Blit_draws_the_source_through_the_material_over_the_whole_destination()
    {
        var source = new Texture2D(8, 8);
        var destination = new RenderTexture(200, 50, 0);
        var material = new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!);

        Graphics.Blit(source, destination, material);

        var list = Assert.Single(_backend.CurrentFrame);
        Assert.Same(destination, list.Camera.TargetTexture);
        Assert.Equal(new RectInt(0, 0, 200, 50), list.PixelRect);
        Assert.Equal(CameraClearFlags.Depth, list.Camera.ClearFlags);
        var item = Assert.Single(list.Items);
        Assert.Same(material, item.Material);
        Assert.Same(source, item.Block!.GetTexture("_MainTex"));
        Assert.NotSame(source, material.GetTexture("_MainTex")); // the material itself is left alone
        // The unit quad is stretched to the destination's 4:1 shape so it covers the orthographic view exactly.
        Assert.Equal(4f, item.LocalToWorld.M11, 4);
    }

    [Fact]
    public void Blit_to_the_screen_uses_the_screen_size()
    {
        // With no destination there is no target to take a size from, so the expected rectangle is
        // the backend's own 800 x 600.
        Graphics.Blit(new Texture2D(2, 2), null);

        var list = Assert.Single(_backend.CurrentFrame);
        Assert.Null(list.Camera.TargetTexture);
        Assert.Equal(new RectInt(0, 0, 800, 600), list.PixelRect);
    }

    [Fact]
    public void A_texture_cannot_be_copied_onto_itself()
    {
        var texture = new RenderTexture(4, 4, 0);

        Assert.Throws<ArgumentException>(() => Graphics.Blit(texture, texture));
        // The refusal must come before anything is queued, or a half-made list would remain in the
        // frame.
        Assert.Empty(_backend.CurrentFrame);
    }
}
