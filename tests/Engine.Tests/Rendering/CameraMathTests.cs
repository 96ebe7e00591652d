/*
 * Holds the camera arithmetic to values worked out by hand, from the projection matrices up to
 * viewport points and pixel rectangles. The cases fix the conventions other code relies on: the
 * camera looks down +z, vectors are multiplied from the left of the matrix, clip depth runs from
 * -1 to 1, and a viewport point carries its distance from the camera as z. No backend or shared
 * state is involved, so the tests can run in any order.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraMathTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the whole vector and not of each
    /// component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Perspective_matrix_matches_hand_values()
    {
        // fov 90: 1 / tan(45) = 1; aspect 2 halves x; near 1, far 3.
        var m = CameraMath.Perspective(90, 2, 1, 3);

        Assert.Equal(0.5f, m.M11, 5);
        Assert.Equal(1f, m.M22, 5);
        Assert.Equal(2f, m.M33, 5);   // (3 + 1) / (3 - 1)
        Assert.Equal(1f, m.M34, 5);   // w takes camera z: looking down +z
        Assert.Equal(-3f, m.M43, 5);  // -2 * 3 * 1 / (3 - 1)
        Assert.Equal(0f, m.M44, 5);
    }

    [Theory]
    [InlineData(1f, -1f)]
    [InlineData(3f, 1f)]
    public void Perspective_maps_near_and_far_planes_to_clip_depth_minus_one_and_one(float z, float ndc)
    {
        // With near 1 and far 3 the depth is 2z - 3 and w is z. So z = 1 gives -1 / 1 = -1 and z =
        // 3 gives 3 / 3 = 1; field of view and aspect have no part in it.
        var clip = Vector4.Transform(new Vector4(0, 0, z, 1), CameraMath.Perspective(60, 1.5f, 1, 3));

        Assert.Equal(ndc, clip.Z / clip.W, 4);
    }

    [Fact]
    public void Orthographic_matrix_maps_the_view_box_onto_clip_space()
    {
        var m = CameraMath.Orthographic(size: 5, aspect: 2, near: 1, far: 11);

        // Size is half the height, so size 5 and aspect 2 make a box reaching 10 to the side and 5
        // up. This is its top right corner on the far plane, and w stays 1 because nothing is
        // divided by distance.
        var corner = Vector4.Transform(new Vector4(10, 5, 11, 1), m);

        Assert.Equal(new Vector4(1, 1, 1, 1), corner);
        Assert.Equal(-1f, Vector4.Transform(new Vector4(0, 0, 1, 1), m).Z, 5);
    }

    /// <summary>
    /// The first case has a near plane at zero, the second a far plane that lies before the near
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0.3f, 0)]
    public void Invalid_perspective_planes_are_refused(float near, float far)
    {
        Assert.Throws<ArgumentException>(() => CameraMath.Perspective(60, 1, near, far));
    }

    /// <summary>
    /// At 90 degrees and aspect 2 the view reaches as far up as the distance and twice as far
    /// sideways. The turned camera sees its point 10 to the right at distance 10, so x = 0.5 + 10 /
    /// 20 / 2 = 0.75. The one moved back sees its point 2.5 down at distance 5, so y = 0.5 - 2.5 /
    /// 5 / 2 = 0.25.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion, Vector3, Vector3> ViewportCases => new()
    {
        { "straight ahead", Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, 10), new Vector3(0.5f, 0.5f, 10) },
        // 90-degree view: at distance 10 the top edge is y = 10, the right edge x = 10 * aspect (2).
        { "top right corner", Vector3.Zero, Quaternion.Identity, new Vector3(20, 10, 10), new Vector3(1, 1, 10) },
        // Turned 90 degrees about y the camera looks down +x; its right is -z.
        { "turned right", Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(10, 0, -10), new Vector3(0.75f, 0.5f, 10) },
        { "moved back", new Vector3(0, 0, -5), Quaternion.Identity, new Vector3(0, -2.5f, 0), new Vector3(0.5f, 0.25f, 5) },
    };

    [Theory]
    [MemberData(nameof(ViewportCases))]
    public void World_to_viewport_matches_hand_values(string what, Vector3 position, Quaternion rotation, Vector3 world, Vector3 expected)
    {
        // The text only names the case in the test results.
        _ = what;
        var camera = new CameraView { Position = position, Rotation = rotation, FieldOfView = 90, NearClipPlane = 1, FarClipPlane = 100 };

        Near(expected, CameraMath.WorldToViewport(camera, 2, world));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Viewport_to_world_undoes_world_to_viewport(bool orthographic)
    {
        var camera = new CameraView
        {
            Position = new Vector3(3, 2, -7),
            Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.1f),
            Orthographic = orthographic,
            OrthographicSize = 4,
            FieldOfView = 50,
        };
        var world = new Vector3(1, -2, 6);

        var viewport = CameraMath.WorldToViewport(camera, 1.6f, world);

        // The way back needs the z of the viewport point, which tells how far along the ray the
        // world point lies.
        Near(world, CameraMath.ViewportToWorld(camera, 1.6f, viewport));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 1280, 720)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 640, 360, 640, 360)]
    [InlineData(-0.5f, 0f, 1f, 1f, 0, 0, 640, 720)]   // clipped on the left
    [InlineData(0.75f, 0f, 0.5f, 2f, 960, 0, 320, 720)] // clipped on the right and top
    [InlineData(1.2f, 0f, 0.5f, 1f, 1280, 0, 0, 720)] // entirely outside: nothing
    public void Pixel_rect_is_the_viewport_clipped_to_the_target(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        var camera = new CameraView { ViewportRect = new Rect(x, y, w, h) };

        // Edges are clipped, not shifted: x = 0.75 with width 0.5 would end at 1.25, is cut at 1,
        // and leaves 960 to 1280, which is 320 pixels.
        Assert.Equal(new RectInt(px, py, pw, ph), camera.PixelRect(1280, 720));
    }
}
