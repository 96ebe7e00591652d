/*
 * Tests PlanarReflections by recording the draw lists of whole frames. A main camera looks down at
 * the water, and the component adds a mirrored camera that renders into a texture published as a
 * shader global. The tests find that pass by its target texture, then check its mirroring, its
 * size and when it is left out.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Util;

namespace Game.Tests.terrain.render;

[Collection(EngineLoopCollection.Name)]
public sealed class PlanarReflectionTests : IDisposable
{
    /// <summary>
    /// Initialized before the constructor body runs, so the recorder exists by the time the camera
    /// is created.
    /// </summary>
    private readonly RecordedFrames _frames = new(1920, 1080);
    private readonly Camera _camera;

    public PlanarReflectionTests()
    {
        _camera = new GameObject("main").AddComponent<Camera>();
        _camera.Transform.SetPositionAndRotation(new Vector3(0, 4, -10), Rotations.Euler(20, 0, 0));
    }

    public void Dispose() => _frames.Dispose();

    private IReadOnlyList<DrawList> Frame() => _frames.Frame();

    /// <summary>
    /// Third multiplies by 0.33, not by 1/3: 1920 * 0.33 = 633.6 and 1080 * 0.33 = 356.4 are cut to
    /// 633 and 356. An undefined value is treated as Half.
    /// </summary>
    [Theory]
    [InlineData(ResolutionMulltiplier.Full, 1920, 1080)]
    [InlineData(ResolutionMulltiplier.Half, 960, 540)]
    [InlineData(ResolutionMulltiplier.Third, 633, 356)]
    [InlineData(ResolutionMulltiplier.Quarter, 480, 270)]
    [InlineData((ResolutionMulltiplier)9, 960, 540)]
    public void The_reflection_texture_is_a_truncated_share_of_the_camera(ResolutionMulltiplier multiplier, int width, int height) =>
        Assert.Equal((width, height), PlanarReflections.TextureSize(1920, 1080, multiplier));

    [Fact]
    public void An_object_above_the_plane_is_drawn_mirrored_into_the_reflection_with_faces_swapped()
    {
        var cube = new GameObject("cube");
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitTexture)!);
        cube.Transform.Position = new Vector3(0, 2, 0);
        var reflections = new GameObject("water").AddComponent<PlanarReflections>();

        var lists = Frame();
        var texture = reflections.Texture!;
        Assert.Equal((633, 356), (texture.Width, texture.Height));
        Assert.Same(texture, Shader.GetGlobalTexture(PlanarReflections.TextureName));
        var mirrored = lists.Single(l => ReferenceEquals(l.Camera.TargetTexture, texture));
        // Mirroring reverses the winding of triangles, so without swapped culling the back faces
        // would be drawn. The global switch must be off again after the pass.
        Assert.True(mirrored.InvertCulling);
        Assert.Contains(mirrored.Items, i => ReferenceEquals(i.Source, cube.GetComponent<Renderer>()));
        // The cube's top is seen where its mirror image in the plane (raised by the clip offset) would be.
        var below = Vector3.Transform(new Vector3(0, 0.14f - 2.5f, 0), _camera.WorldToCameraMatrix);
        var seen = Vector3.Transform(new Vector3(0, 2.5f, 0), mirrored.View);
        Assert.True(Vector3.Distance(below, seen) < 1e-3f, $"{seen} is not {below}");
        Assert.False(GL.InvertCulling);
    }

    [Fact]
    public void The_texture_follows_a_resized_screen_and_a_flat_view_keeps_the_last_one()
    {
        var reflections = new GameObject("water").AddComponent<PlanarReflections>();
        Frame();
        var first = reflections.Texture!;
        _frames.Backend.SetScreenSize(1280, 720, false);
        Frame();
        Assert.Equal((422, 237), (reflections.Texture!.Width, reflections.Texture.Height));
        // A destroyed engine object converts to false although the reference is not null, so this
        // checks that the old texture was released.
        Assert.False(first);

        var kept = reflections.Texture;
        _camera.Orthographic = true;
        var lists = Frame();
        Assert.DoesNotContain(lists, l => ReferenceEquals(l.Camera.TargetTexture, kept));
        Assert.Same(kept, Shader.GetGlobalTexture(PlanarReflections.TextureName));

        // Disabling the component releases the texture that the orthographic frame had kept.
        reflections.Enabled = false;
        Assert.False(kept);
    }

    /// <summary>
    /// The texture is only created once a camera that includes the water's layer renders, so it is
    /// still null after the first frame.
    /// </summary>
    [Fact]
    public void A_camera_that_does_not_see_the_waters_layer_draws_no_reflection()
    {
        var water = new GameObject("water") { Layer = 4 };
        var reflections = water.AddComponent<PlanarReflections>();
        _camera.CullingMask = ~(1 << 4);

        var lists = Frame();

        Assert.Null(reflections.Texture);
        Assert.Single(lists);
        _camera.CullingMask = -1;
        Assert.Contains(Frame(), l => ReferenceEquals(l.Camera.TargetTexture, reflections.Texture));
    }
}
