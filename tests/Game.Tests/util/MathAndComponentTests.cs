/*
 * Covers small helpers that scenes lean on: vector and rotation maths, components driven by frame
 * ticks, render texture reuse, main camera lookup, server time and shader transfer limits. The
 * maths tests are pure calls, while the others need an engine loop, whose clock
 * SmallComponentTests sets by hand through _now. Cameras, the server time event and the shader
 * registrations live in static state, so the camera and time tests undo what they set.
 */
using System.Numerics;
using Engine;
using Game.Tools;

namespace Game.Tests.Util;

public class MathUtilTests
{
    private static void Near(Vector3 expected, Vector3 actual)
    {
        // Rotations go through floating-point trigonometry, so results are compared within a small
        // distance instead of exactly.
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Ground_plane_helpers_ignore_height()
    {
        var a = new Vector3(1, 0, 1);
        var b = new Vector3(1, 50, 1);
        // The points differ only in height, so no ground direction is left; the result must be
        // zero, not the NaN that normalizing a zero vector gives.
        Assert.Equal(Vector3.Zero, MathUtil.GetForward(a, b));
        Assert.Equal(0f, MathUtil.DistanceOfXoZ(a, b));
        Assert.Equal(5f, MathUtil.DistanceOfXoZ(Vector3.Zero, new Vector3(3, 9, 4)));
        // Height 9 is dropped, leaving (3, 4) of length 5, hence 3/5 and 4/5.
        Near(new Vector3(0.6f, 0, 0.8f), MathUtil.GetForward(Vector3.Zero, new Vector3(3, 9, 4)));
    }

    [Fact]
    public void Middle_offset_of_equal_points_is_the_offset_itself()
    {
        var offset = new Vector3(1, 2, 3);
        // With no direction between the points the offset comes back unturned, and the points' own
        // position (1, 1, 1) is not added. For distinct points the turned offset is added to their
        // midpoint, here (5, 0, 0).
        Assert.Equal(offset, MathUtil.GetMiddleOffset(Vector3.One, Vector3.One, offset));
        // Looking along +x: the offset's +z turns onto +x, its +x onto -z.
        Near(new Vector3(5 + 3, 2, -1), MathUtil.GetMiddleOffset(Vector3.Zero, new Vector3(10, 0, 0), offset));
    }

    [Fact]
    public void Hit_rotation_straight_up_is_identity_and_rotations_turn_forward()
    {
        // The two helpers differ for a target straight above: the hit rotation stays identity,
        // while GetQuaternion tips forward up onto +y.
        Assert.Equal(Quaternion.Identity, MathUtil.GetHitQuaternion(Vector3.Zero, new Vector3(0, 5, 0)));
        Near(new Vector3(0, 1, 0), MathUtil.Rotate(Vectors.Forward, MathUtil.GetQuaternion(Vector3.Zero, new Vector3(0, 5, 0))));
        Near(new Vector3(1, 0, 0), MathUtil.RotateY(Vectors.Forward, 90f));
        Near(new Vector3(0, 0, 7), MathUtil.GetOffsetPos(Vector3.Zero, Quaternion.Identity, 7f));
    }

    [Fact]
    public void Bezier_forward_clamps_its_parameter()
    {
        var p1 = Vector3.Zero;
        var p2 = new Vector3(1, 0, 0);
        var p3 = new Vector3(1, 0, 1);
        // At -2 the parameter counts as 0, where the curve heads from p1 to p2; at 3 it counts as
        // 1, where it heads from p2 to p3.
        Near(new Vector3(1, 0, 0), MathUtil.GetBezierForward(p1, p2, p3, -2f));
        Near(new Vector3(0, 0, 1), MathUtil.GetBezierForward(p1, p2, p3, 3f));
    }

    [Fact]
    public void Fairy_point_lies_at_radius_in_the_turned_direction()
    {
        float x = 1, y = 2, z = 3;
        // The ref arguments carry the centre in and the point out. Turning 90 degrees takes +z
        // onto +x, so a distance of 2 moves x from 1 to 3 and leaves y and z alone.
        MathUtil.CalculateFairyTrajectoryPos(0f, 1f, 90f, 2f, ref x, ref y, ref z);
        Near(new Vector3(3, 2, 3), new Vector3(x, y, z));
    }
}

[Collection(EngineLoopCollection.Name)]
public class SmallComponentTests
{
    /// <summary>
    /// The loop reads this as its clock, so a test moves real time on by assigning it.
    /// </summary>
    private double _now;
    private readonly EngineLoop _loop;

    public SmallComponentTests() => _loop = new EngineLoop(() => _now);

    [Fact]
    public void AutoDisable_deactivates_once_time_exceeds_and_restarts_on_enable()
    {
        var go = new GameObject("fx");
        var auto = go.AddComponent<AutoDisableByTime>();
        auto.autoDisableTime = 2f;
        // Four ticks add up to exactly 2, the limit itself, which does not yet switch the object
        // off; the fifth goes past it.
        for (int i = 0; i < 4; i++) _loop.Tick(0.5f);
        Assert.True(go.ActiveSelf);
        _loop.Tick(0.5f);
        Assert.False(go.ActiveSelf);

        go.SetActive(true);
        // If enabling did not restart the count, the object would go off again on the first of
        // these ticks.
        for (int i = 0; i < 4; i++) _loop.Tick(0.5f);
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void AutoDisable_by_default_never_fires()
    {
        var go = new GameObject("fx");
        go.AddComponent<AutoDisableByTime>();
        for (int i = 0; i < 10; i++) _loop.Tick(1f);
        Assert.True(go.ActiveSelf);
        var parameters = go.AddComponent<CameraParameters>();
        Assert.Equal((3f, 2f, 1f), (parameters.standardDistance, parameters.squareParam, parameters.scaleParam));
    }

    [Fact]
    public void Realloc_keeps_a_fitting_texture_and_replaces_others()
    {
        // Realloc is an extension method, so a null texture is a valid receiver and simply gets a
        // new one.
        var made = ((RenderTexture?)null).Realloc(64, 32);
        Assert.Equal((64, 32, 16), (made.Width, made.Height, made.Depth));
        Assert.Equal(HideFlags.HideAndDontSave, made.HideFlags);
        Assert.Equal(61, (int)made.HideFlags);
        Assert.Same(made, made.Realloc(64, 32));
        var bigger = made.Realloc(128, 32);
        Assert.NotSame(made, bigger);
        // A change of size destroys the old texture, so callers must go on with the returned one
        // and drop the reference they passed in.
        Assert.False(Engine.Object.IsAlive(made));
        var screen = bigger.Realloc();
        Assert.Equal((Graphics.Backend.ScreenWidth, Graphics.Backend.ScreenHeight), (screen.Width, screen.Height));
    }

    [Fact]
    public void Main_camera_is_looked_up_again_once_destroyed()
    {
        var first = new GameObject("cam1") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The camera found is kept statically, so one left by an earlier test has to be forgotten
        // first.
        Game.Common.CameraUtil.Reset();
        Assert.Same(first, Game.Common.CameraUtil.mainCamera);
        Engine.Object.DestroyImmediate(first.GameObject);
        var second = new GameObject("cam2") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(second, Game.Common.CameraUtil.mainCamera);
        Game.Common.CameraUtil.SetMainCamera(null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Main_camera_is_looked_up_again_once_switched_off(bool disableTheComponent)
    {
        var first = new GameObject("cam1") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Game.Common.CameraUtil.Reset();
        // LuaHelper keeps a camera of its own, apart from CameraUtil's, so both are cleared here
        // and again at the end.
        LuaHelper.m_mainCamera = null;
        Assert.Same(first, Game.Common.CameraUtil.mainCamera);
        Assert.Same(first, LuaHelper.GetMainCamera());
        // The second camera is added only after both lookups have settled on the first, so the
        // change below can come only from switching the first off.
        var second = new GameObject("cam2") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        if (disableTheComponent) first.Enabled = false;
        else first.GameObject.SetActive(false);
        Assert.Same(second, Game.Common.CameraUtil.mainCamera);
        Assert.Same(second, LuaHelper.GetMainCamera());
        Engine.Object.DestroyImmediate(first.GameObject);
        Engine.Object.DestroyImmediate(second.GameObject);
        Game.Common.CameraUtil.SetMainCamera(null);
        LuaHelper.m_mainCamera = null;
    }

    [Fact]
    public void Server_time_advances_in_real_time_from_the_last_setting()
    {
        int resets = 0;
        // Held in a variable so that the finally block removes the same delegate; otherwise the
        // static event would go on calling it after the test.
        Action onSet = () => resets++;
        TimeTool.ServerTimeSet += onSet;
        try
        {
            _now = 10;
            TimeTool.SetServerTime(1000);
            _now = 25;
            // 1000 was set at clock 10, and the clock now reads 25, so 1000 + 15 = 1015 without
            // any tick.
            Assert.Equal(1015, TimeTool.ServerNow(), 3);
            Assert.Equal(1, resets);
        }
        finally
        {
            TimeTool.ServerTimeSet -= onSet;
        }
    }
}

[Collection(EngineLoopCollection.Name)]
public class ShaderUtilTests
{
    [Fact]
    public void Transfer_sets_limit_only_registered_ids()
    {
        var registered = Shader.Create("util-test/a", []);
        var other = Shader.Create("util-test/b", []);
        const int id = 90417;
        // An id with no registration is not limited, so any shader passes.
        Assert.True(ShaderUtil.ValidateTransfer(id + 1, registered));
        ShaderUtil.AddShaderTransfer(id, registered);
        Assert.True(ShaderUtil.ValidateTransfer(id, registered));
        Assert.False(ShaderUtil.ValidateTransfer(id, other));
        // Once an id is registered, a null shader or material is refused, and a material is judged
        // by the shader it uses.
        Assert.False(ShaderUtil.ValidateTransfer(id, (Shader?)null));
        Assert.False(ShaderUtil.ValidateTransfer(id, (Material?)null));
        Assert.True(ShaderUtil.ValidateTransfer(id, new Material(registered)));
    }
}
