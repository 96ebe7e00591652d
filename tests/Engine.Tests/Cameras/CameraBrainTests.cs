/*
 * Checks which virtual camera drives the main camera, how it blends between two of them, and how
 * cameras follow targets and paths. The constructor attaches the brain to a loop and puts it
 * beside a Camera. Tests then create shots, change them, and call Run, because the brain's choice
 * and position are read after a tick. Activations are collected as text, so their order can be
 * compared. The last test works on SplinePath alone, without the loop.
 */
using System.Numerics;
using Engine.Cameras;

namespace Engine.Tests.Cameras;

public class CameraBrainTests
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly CameraBrain _brain;
    private readonly List<string> _activations = [];

    public CameraBrainTests()
    {
        CameraBrain.Attach(_loop);
        var go = new GameObject("Main Camera");
        go.AddComponent<Camera>();
        _brain = go.AddComponent<CameraBrain>();
        // The previous camera is null on the first activation, which is logged as "none".
        _brain.CameraActivated += (to, from) => _activations.Add($"{from?.Name ?? "none"}>{to.Name}");
    }

    private static VirtualCamera Shot(string name, float x, int priority = 10, float fieldOfView = 60f)
    {
        var camera = new GameObject(name).AddComponent<VirtualCamera>();
        camera.Transform.Position = new Vector3(x, 0f, 0f);
        camera.Priority = priority;
        camera.Lens = new LensSettings { FieldOfView = fieldOfView };
        return camera;
    }

    private void Run(float seconds)
    {
        // Steps are an eighth of a second, which a float holds exactly, so blend times add up
        // without drift. Run(0.125f) is one tick and Run(0.625f) is five.
        for (int i = (int)MathF.Round(seconds * 8f); i > 0; i--) _loop.Tick(0.125f);
    }

    [Fact]
    public void The_highest_priority_camera_is_live_and_equal_priorities_go_to_the_latest_enabled()
    {
        _brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Cut, 0f);
        var a = Shot("A", 1f, 10);
        var b = Shot("B", 2f, 5);
        Run(0.125f);
        Assert.Same(a, _brain.ActiveVirtualCamera);
        Assert.Equal(1f, _brain.Transform.Position.X);

        b.Priority = 20;
        Run(0.125f);
        Assert.Same(b, _brain.ActiveVirtualCamera);
        Assert.True(b.IsLive);
        Assert.False(a.IsLive);

        b.Enabled = false;
        Run(0.125f);
        Assert.Same(a, _brain.ActiveVirtualCamera);

        // C ties with A at 10 and wins by being enabled later.
        var c = Shot("C", 3f, 10);
        Run(0.125f);
        Assert.Same(c, _brain.ActiveVirtualCamera);
        // Changing the priority and putting it back makes A the latest again among equals. Both
        // changes fall between two ticks, so what counts is the change itself and not a frame
        // spent at 11.
        a.Priority = 11;
        a.Priority = 10;
        Run(0.125f);
        Assert.Same(a, _brain.ActiveVirtualCamera);
        Assert.Equal(["none>A", "A>B", "B>A", "A>C", "C>A"], _activations);
    }

    /// <summary>
    /// Weights at a quarter of the time, t = 0.25: linear is t, ease-in is t * t = 0.0625, ease-out
    /// is 1 - 0.75 * 0.75 = 0.4375, and ease-in-out is 3t² - 2t³ = 0.15625. A cut is at its target
    /// from the first tick.
    /// </summary>
    [Theory]
    [InlineData(CameraBlendStyle.EaseInOut, 0f, 0.15625f, 0.5f, 1f)]
    [InlineData(CameraBlendStyle.Linear, 0f, 0.25f, 0.5f, 1f)]
    [InlineData(CameraBlendStyle.EaseIn, 0f, 0.0625f, 0.25f, 1f)]
    [InlineData(CameraBlendStyle.EaseOut, 0f, 0.4375f, 0.75f, 1f)]
    [InlineData(CameraBlendStyle.Cut, 1f, 1f, 1f, 1f)]
    public void Blend_weights_follow_the_style_over_the_blend_time(CameraBlendStyle style, float atSwitch, float atQuarter, float atHalf, float atEnd)
    {
        _brain.DefaultBlend = new CameraBlendDefinition(style, 2f);
        Shot("A", 0f, 10, fieldOfView: 40f);
        Run(0.125f);
        Shot("B", 8f, 20, fieldOfView: 80f);
        Run(0.125f);
        // The tick that notices the new camera starts the blend at weight 0 and spends no time on
        // it. The quarter and half marks therefore count from here.
        Assert.Equal(8f * atSwitch, _brain.Transform.Position.X, 4);
        Run(0.5f);
        Assert.Equal(8f * atQuarter, _brain.Transform.Position.X, 4);
        Assert.Equal(40f + 40f * atQuarter, _brain.GetComponent<Camera>()!.FieldOfView, 3);
        Run(0.5f);
        // A cut has no active blend, and a missing one counts as finished, weight 1.
        Assert.Equal(atHalf, _brain.ActiveBlend?.BlendWeight ?? 1f, 4);
        Run(1f);
        Assert.Equal(8f * atEnd, _brain.Transform.Position.X, 4);
        Assert.False(_brain.IsBlending);
    }

    [Fact]
    public void Custom_blends_match_by_name_and_a_switch_during_a_blend_starts_from_where_it_is()
    {
        _brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Cut, 0f);
        // An entry without From applies whichever camera is left, so A to B takes one second,
        // while B to A takes two.
        _brain.CustomBlends =
        [
            new CustomCameraBlend { To = "B", Blend = new CameraBlendDefinition(CameraBlendStyle.Linear, 1f) },
            new CustomCameraBlend { From = "B", To = "A", Blend = new CameraBlendDefinition(CameraBlendStyle.Linear, 2f) },
        ];
        var a = Shot("A", 0f, 10);
        Run(0.125f);
        var b = Shot("B", 8f, 20);
        // One tick makes the switch, then half of the one-second blend brings the camera from 0 to
        // 4.
        Run(0.125f + 0.5f);
        Assert.Equal(4f, _brain.Transform.Position.X, 4);

        // Back to A mid-way: a two-second linear blend from the half-done blend, which keeps running.
        b.Priority = 0;
        Run(0.125f);
        Assert.Equal(0f, _brain.ActiveBlend!.BlendWeight);
        // B is no longer the chosen camera but still feeds the outgoing side of the blend, so it
        // stays live until that blend ends.
        Assert.True(b.IsLive);
        Run(0.5f);
        // The inner blend has reached B (8) and the outer one is a quarter of the way to A (0).
        Assert.Equal(6f, _brain.Transform.Position.X, 4);
        Run(1.5f);
        Assert.Equal(0f, _brain.Transform.Position.X, 4);
        Assert.False(b.IsLive);
        Assert.Same(a, _brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Follow_and_look_at_targets_are_tracked_after_their_late_update_in_the_same_frame()
    {
        var target = new GameObject("hero");
        target.AddComponent<LateMover>();
        var shot = Shot("A", 0f);
        shot.Follow = target.Transform;
        shot.FollowOffset = new Vector3(0f, 2f, -5f);
        var aim = new GameObject("aim");
        aim.Transform.Position = new Vector3(0f, 2f, 10f);
        shot.LookAt = aim.Transform;
        Run(0.125f);
        // The target starts at x = 0 and moves to 1 in its LateUpdate, so x = 1 here proves that
        // the camera was placed afterwards: (1, 0, 0) plus the offset (0, 2, -5).
        Assert.Equal(new Vector3(1f, 2f, -5f), _brain.Transform.Position);

        aim.Transform.Position = new Vector3(1f, 2f, 0f);
        // LateMover overrides this within the tick, so the camera stays at (1, 2, -5). The aim at
        // (1, 2, 0) is then straight ahead along +Z.
        target.Transform.Position = new Vector3(0f, 0f, 0f);
        Run(0.125f);
        var forward = Vector3.Transform(Vectors.Forward, _brain.Transform.Rotation);
        Assert.Equal(1f, forward.Z, 4);
    }

    [Fact]
    public void A_dolly_camera_stands_at_a_distance_along_its_path_and_looks_along_it()
    {
        var pathObject = new GameObject("rail");
        pathObject.Transform.Position = new Vector3(0f, 1f, 0f);
        var path = pathObject.AddComponent<CameraPath>();
        path.PathType = PathType.Linear;
        // Waypoints are relative to the path object, so its height of 1 is added to the camera's
        // position, and moving the object later moves the camera.
        path.Waypoints = [Vector3.Zero, new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f)];
        Assert.Equal((20f, 0f, 2f), (path.PathLength, path.MinPosition, path.MaxPosition));
        // A position counts waypoints, a distance counts length. 15 is the whole first leg of 10
        // and half of the second, hence 1.5.
        Assert.Equal(1.5f, path.PositionAtDistance(15f), 4);
        Assert.Equal(15f, path.DistanceAtPosition(1.5f), 4);

        var shot = Shot("dolly", 0f);
        shot.Path = path;
        shot.PathDistance = 15f;
        Run(0.125f);
        Assert.Equal(new Vector3(10f, 1f, 5f), Round(_brain.Transform.Position));
        Assert.Equal(new Vector3(0f, 0f, 1f), Round(Vector3.Transform(Vectors.Forward, _brain.Transform.Rotation)));

        pathObject.Transform.Position = new Vector3(0f, 3f, 0f);
        Run(0.125f);
        Assert.Equal(3f, _brain.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_smooth_path_passes_through_its_waypoints_and_is_longer_than_the_straight_one()
    {
        var path = new SplinePath([Vector3.Zero, new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f)], PathType.CatmullRom, false, 40);
        Assert.Equal(new Vector3(10f, 0f, 0f), Round(path.Evaluate(1f)));
        Assert.InRange(path.Length, 20.01f, 23f);
        // An open path stops at its last waypoint when asked for a distance beyond its end.
        Assert.Equal(new Vector3(10f, 0f, 10f), Round(path.EvaluateAtDistance(path.Length + 5f)));

        // Closing the path adds a fourth leg back to the start: length 40 and positions up to 4.
        // Values outside wrap round, so distance 45 is 5 and position -0.5 is 3.5.
        var loop = new SplinePath([Vector3.Zero, new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), new Vector3(0f, 0f, 10f)], PathType.Linear, true);
        Assert.Equal(40f, loop.Length, 3);
        Assert.Equal(4f, loop.MaxPosition);
        Assert.Equal(new Vector3(5f, 0f, 0f), Round(loop.EvaluateAtDistance(45f)));
        Assert.Equal(3.5f, loop.StandardizePosition(-0.5f));
    }

    /// <summary>
    /// Drops float error below three decimals, so that vectors can be compared for equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    private sealed class LateMover : Behaviour
    {
        protected internal override void LateUpdate() => Transform.Position = new Vector3(1f, 0f, 0f);
    }
}
