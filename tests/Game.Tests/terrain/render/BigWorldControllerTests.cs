/*
 * Checks how BigWorldController bends terrain around the host and moves followers in strides. Some
 * tests call its calculations directly; those that depend on startup build the component on an
 * inactive GameObject, fill in its fields, activate it and tick an EngineLoop. Host position and
 * shader keywords are static state shared between tests, so the class saves the host values,
 * clears the published frame before a test, and restores everything in Dispose.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;
using GameWorld.Map;

namespace Game.Tests.terrain.render;

[Collection(EngineLoopCollection.Name)]
public sealed class BigWorldControllerTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the value from before
    /// the reset to 0. Reading it after the reset would make Dispose restore 0.
    /// </summary>
    private readonly int _hostFrame = HostPosition.UpdateFrame;
    private readonly Vector3 _hostPos = HostPosition.vDelayedHostPos;

    // No host has published yet in these tests' world, whatever earlier tests left behind.
    public BigWorldControllerTests() => HostPosition.UpdateFrame = 0;

    public void Dispose()
    {
        HostPosition.UpdateFrame = _hostFrame;
        HostPosition.vDelayedHostPos = _hostPos;
        // Keywords are global, and a controller that a test does not destroy may have left this
        // one on.
        Shader.DisableKeyword(BigWorldController.ArcKeyword);
        _loop.Quit();
    }

    /// <summary>
    /// The sphere's centre lies one radius below ground level under the host; the host's own height
    /// of 55 does not enter. For x = 150 and radius 150 the ray from the centre leans 45 degrees,
    /// giving 150 * 0.7071 = 106.066 across and 106.066 - 150 = -43.934 up. A height of 10
    /// lengthens the same ray to 160, hence 113.137 and -36.863.
    /// </summary>
    [Theory]
    [InlineData(150f, 0f, 0f, 106.066f, -43.934f, 0f)]
    [InlineData(150f, 10f, 0f, 113.137f, -36.863f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]       // at the host the point stays
    [InlineData(0f, 7f, 0f, 0f, 7f, 0f)]
    [InlineData(0f, 0f, -150f, 0f, -43.934f, -106.066f)]
    public void Bending_puts_the_point_on_the_sphere_around_the_host(float x, float y, float z, float ex, float ey, float ez)
    {
        var bent = BigWorldController.CurveTerrain(new Vector3(x, y, z), new Vector3(0f, 55f, 0f), 150f);
        Assert.Equal(ex, bent.X, 0.01f);
        Assert.Equal(ey, bent.Y, 0.01f);
        Assert.Equal(ez, bent.Z, 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]   // the host's own point
    [InlineData(12f, 3f, -4f)]
    public void Without_a_radius_nothing_bends(float x, float y, float z)
    {
        var point = new Vector3(x, y, z);
        Assert.Equal(point, BigWorldController.CurveTerrain(point, new Vector3(0f, 55f, 0f), 0f));
        Assert.Equal(point, BigWorldController.CurveTerrain(point, new Vector3(0f, 55f, 0f), -5f));
        // An infinite sphere is the flat ground itself; NaN is no radius.
        Assert.Equal(point, BigWorldController.CurveTerrain(point, new Vector3(0f, 55f, 0f), float.PositiveInfinity));
        // NaN fails ordinary comparisons, so a check for radius <= 0 alone would let it through
        // and the result would be NaN.
        Assert.Equal(point, BigWorldController.CurveTerrain(point, new Vector3(0f, 55f, 0f), float.NaN));
    }

    /// <summary>
    /// Moves are rounded to whole strides, with ties going to the even count. 1.0 / 2 = 0.5 gives
    /// no step and keeps 1.0; adding 0.2 makes 1.2, or 0.6 strides, which gives one step of 2 and
    /// leaves 1.2 - 2 = -0.8.
    /// </summary>
    [Fact]
    public void A_follower_moves_in_whole_strides_and_carries_the_rest()
    {
        var target = new GameObject("sky");
        var unit = new BigWorldController.TAR_UNIT { target = target, stride = 2f };
        Assert.Equal(Vector3.Zero, unit.CalcMovementLevel(new Vector3(1.0f, 0, 0)));
        Assert.Equal(new Vector3(2, 0, 0), unit.CalcMovementLevel(new Vector3(0.2f, 0, 0)));
        Assert.Equal(-0.8f, unit.vRemain.X, 1e-5f);
        Assert.Equal(new Vector3(2, 0, 0), target.Transform.Position);

        var fresh = new BigWorldController.TAR_UNIT { target = target, stride = 2f };
        // A new unit has no remainder, so 3 / 2 = 1.5 strides rounds to the even 2 and moves 4.
        Assert.Equal(new Vector3(4, 0, 0), fresh.CalcMovementLevel(new Vector3(3.0f, 0, 0)));
    }

    /// <summary>
    /// A stride of 0 means unset: the first becomes 1, a later one twice its predecessor's resolved
    /// value. In { 0, 5, 0 } the authored 5 restarts the doubling, giving 1, 5 and 10.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0f, 0f }, new[] { 1f, 2f, 4f })]
    [InlineData(new[] { 3f, 0f }, new[] { 3f, 6f })]
    [InlineData(new[] { 0f, 5f, 0f }, new[] { 1f, 5f, 10f })]
    public void Unset_strides_double_the_one_before(float[] authored, float[] expected)
    {
        var go = new GameObject("world");
        // Stays inactive until the targets are assigned, so that startup sees them.
        go.SetActive(false);
        var controller = go.AddComponent<BigWorldController>();
        controller.targets = authored.Select(s => new BigWorldController.TAR_UNIT { target = new GameObject("f"), stride = s }).ToArray();
        go.SetActive(true);
        _loop.Tick(0.1f);
        Assert.Equal(expected, controller.targets.Select(t => t.stride));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.PositiveInfinity)]
    public void A_world_without_a_radius_is_drawn_flat(float radius)
    {
        var go = new GameObject("world");
        go.SetActive(false);
        var controller = go.AddComponent<BigWorldController>();
        controller.camera = new GameObject("cam").AddComponent<Camera>();
        controller.radius = radius;
        go.SetActive(true);
        _loop.Tick(0.1f);
        Assert.False(Shader.IsKeywordEnabled(BigWorldController.ArcKeyword));
        Engine.Object.DestroyImmediate(go);
    }

    [Fact]
    public void Start_bends_the_world_and_moves_followers_next_to_the_camera()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(10.4f, 5f, -3.2f);
        var follower = new GameObject("sky");
        var go = new GameObject("world");
        go.SetActive(false);
        var controller = go.AddComponent<BigWorldController>();
        controller.camera = camera;
        controller.radius = 222f;
        controller.targets = [new BigWorldController.TAR_UNIT { target = follower, AroundCamera = true }];
        go.SetActive(true);
        _loop.Tick(0.1f);
        Assert.True(Shader.IsKeywordEnabled(BigWorldController.ArcKeyword));
        Assert.Equal(222f, Shader.GetGlobalFloat("_Radius"));
        // The unset stride becomes 1, so the camera's 10.4 and -3.2 round to 10 and -3. Its height
        // of 5 is not passed on.
        Assert.Equal(new Vector3(10f, 0f, -3f), follower.Transform.Position);
        Engine.Object.DestroyImmediate(go);
        Assert.False(Shader.IsKeywordEnabled(BigWorldController.ArcKeyword));
    }

    /// <summary>
    /// While UpdateFrame is 0 the camera is the reference. When the reference changes, the
    /// controller has to take the new position as its base without moving followers; only later
    /// differences count.
    /// </summary>
    [Fact]
    public void Followers_track_the_host_or_the_camera_and_a_switch_does_not_jump_them()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        var follower = new GameObject("sky");
        var go = new GameObject("world");
        go.SetActive(false);
        var controller = go.AddComponent<BigWorldController>();
        controller.camera = camera;
        controller.targets = [new BigWorldController.TAR_UNIT { target = follower, stride = 1f }];
        go.SetActive(true);
        _loop.Tick(0.1f);

        // the host is 100 units away from the camera; tracking it must not step the followers by that gap
        HostPosition.UpdateFrame = 1;
        HostPosition.vDelayedHostPos = new Vector3(100f, 0f, 0f);
        _loop.Tick(0.1f);
        Assert.Equal(Vector3.Zero, follower.Transform.Position);
        HostPosition.vDelayedHostPos = new Vector3(103f, 0f, 2f);
        _loop.Tick(0.1f);
        Assert.Equal(new Vector3(3f, 0f, 2f), follower.Transform.Position);

        // a cutscene camera takes over, far from the host: again no jump, then the camera's moves count
        var cutscene = new GameObject("cut").AddComponent<Camera>();
        cutscene.Transform.Position = new Vector3(-50f, 0f, 0f);
        controller.SetCamera(cutscene);
        Assert.False(controller.FocusHostPosition);
        _loop.Tick(0.1f);
        Assert.Equal(new Vector3(3f, 0f, 2f), follower.Transform.Position);
        cutscene.Transform.Position = new Vector3(-49f, 0f, 0f);
        _loop.Tick(0.1f);
        Assert.Equal(new Vector3(4f, 0f, 2f), follower.Transform.Position);
    }

    /// <summary>
    /// SetCamera gives up host tracking only when the camera really changes; passing the current
    /// one leaves the flag at its initial true.
    /// </summary>
    [Fact]
    public void Setting_the_same_camera_keeps_the_focus_flag()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        var controller = new GameObject("world").AddComponent<BigWorldController>();
        controller.camera = camera;
        controller.SetCamera(camera);
        Assert.True(controller.FocusHostPosition);
        controller.SetCamera(new GameObject("other").AddComponent<Camera>());
        Assert.False(controller.FocusHostPosition);
    }

    [Fact]
    public void Ground_height_and_mowing_go_through_the_material_tiling()
    {
        var heights = new Texture2D(2, 2);
        heights.SetPixels([new Color(0, 0, 0, 0), new Color(0, 0, 0, 1), new Color(0, 0, 0, 0), new Color(0, 0, 0, 1)]);
        var shader = Shader.Create("Test/height ground", [ShaderProperty.Float("_Strength", 0f)]);
        var material = new Material(shader) { MainTexture = heights, MainTextureScale = new Vector2(0.01f, 0.01f), MainTextureOffset = new Vector2(0.5f, 0f) };
        material.SetFloat("_Strength", 20f);
        // UV is position times tiling plus offset: 10 * 0.01 + 0.5 = 0.6 and 50 * 0.01 + 0 = 0.5.
        Assert.Equal(new Vector2(0.6f, 0.5f), BigWorldController.LogicToUV(material, 10f, 50f));
        Assert.Equal(20f * heights.GetPixelBilinear(0.6f, 0.5f).A, BigWorldController.GetTerrainHeight(material, 10f, 50f), 1e-4f);

        // without a weight painter on the object mowing does nothing
        var controller = new GameObject("world").AddComponent<BigWorldController>();
        controller.terrain_material = material;
        controller.MowWeed(Vector3.One, Vector3.UnitZ, 4f);
        var painter = controller.GameObject.AddComponent<MassCogonWeightGenerator>();
        // Disabled first, so that the final check can only pass if MowWeed itself wakes the
        // painter.
        painter.Enabled = false;
        controller.MowWeed(Vector3.One, Vector3.UnitZ, 4f);
        Assert.True(painter.Enabled);
    }
}
