/*
 * Covers several small helpers: TransformCurve, SmoothFollowTarget, Destroy and the stack text of
 * DebugTool. The component tests build an object, advance it through Run in fixed steps and
 * compare its transform or its life with worked values. The stack text test needs no frames and
 * relies on two nested methods with known names.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Game.Tests.world;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class HelperComponentTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);

    public void Dispose() => _loop.Quit();

    private void Run(float seconds, float step = 0.05f)
    {
        // The margin absorbs the error of adding up floats: 0.1 s in steps of 0.05 s gives two
        // ticks, not three.
        for (float t = 0f; t < seconds - 1e-4f; t += step) _loop.Tick(step);
    }

    [Fact]
    public void A_curve_adds_its_change_once_then_the_object_ends_and_restarts_from_its_placement()
    {
        var go = new GameObject("curve");
        // The placement is set before the component is added, and it is this position that the
        // restart returns to.
        go.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var curve = go.AddComponent<TransformCurve>();
        // a constant curve: its value at 0 is the whole change, and nothing more follows
        curve.curves.Add(new TransformCurve.CurveData { curve = new AnimationCurve(new Keyframe(0f, 2f)), scale = new Vector3(1f, 0f, 0f) });
        Run(0.1f);
        // The curve value 2 times the scale (1, 0, 0) is added to the start (0, 1, 0).
        Assert.Equal(new Vector3(2f, 1f, 0f), go.Transform.LocalPosition);
        go.Transform.LocalPosition += Vector3.UnitZ; // someone else moves it too
        Run(0.5f);
        // The foreign move along z survives because the curve adds its change and does not write
        // an absolute position.
        Assert.Equal(new Vector3(2f, 1f, 1f), go.Transform.LocalPosition);
        Run(0.6f);
        Assert.False(go.ActiveSelf);
        go.SetActive(true);
        // Reactivating after 1.2 s in all puts the first placement back, so both the curve's 2 on
        // x and the foreign 1 on z are gone.
        Assert.Equal(new Vector3(0f, 1f, 0f), go.Transform.LocalPosition);
        Assert.Equal(0f, curve.elapsedTime);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0f)] // no duration: never moves
    [InlineData(1f, 0.5f, 0f)] // still inside the delay
    [InlineData(0.2f, 1f, 45f)]
    public void Rotation_curves_wait_for_their_delay_and_a_zero_duration_never_turns(float delay, float after, float expectedYaw)
    {
        var go = new GameObject("spin");
        var curve = go.AddComponent<TransformCurve>();
        curve.delay = delay;
        // The row with delay 0 also gets duration 0, so one parameter selects the case that never
        // turns.
        curve.duaration = delay == 0f ? 0f : 1f;
        // Otherwise the object could be ended by the component, as in the curve test above, before
        // its angle is read.
        curve.autoDestruct = false;
        curve.curves.Add(new TransformCurve.CurveData { curve = new AnimationCurve(new Keyframe(0f, 45f)), scale = Vector3.UnitY, type = TransformCurve.CurveType.LocalRotation });
        Run(after);
        Assert.Equal(expectedYaw, go.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void The_follower_takes_the_main_cameras_position_with_its_height_multiplied()
    {
        var camera = new GameObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var follower = new GameObject("follower").AddComponent<SmoothFollowTarget>();
        // The target is already set when AddComponent returns, so the tagged camera has to exist
        // before the follower.
        Assert.Same(camera.Transform, follower.target);
        follower.height = 0.5f;
        camera.Transform.Position = new Vector3(1f, 4f, 2f);
        Run(0.1f);
        // Only y is scaled, 4 * 0.5 = 2, while x and z are taken as they are.
        Assert.Equal(new Vector3(1f, 2f, 2f), follower.Transform.Position);
    }

    [Fact]
    public void A_destroy_component_ends_its_object_after_its_lifetime()
    {
        _loop.Tick(0.05f); // the clock starts with the loop's first frame
        var go = new GameObject("short lived");
        go.SetActive(false); // authored: the lifetime is set before the component wakes
        go.AddComponent<Destroy>().lifetime = 0.5f;
        go.SetActive(true);
        // The checks fall on both sides of the 0.5 s lifetime, at 0.4 s and at 0.6 s.
        Run(0.4f);
        Assert.True(Engine.Object.IsAlive(go));
        Run(0.2f);
        Assert.False(Engine.Object.IsAlive(go));
    }

    /// <summary>
    /// Inlining would remove this method's frame from the stack and its name from the text; the
    /// same holds for Inner.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Outer() => Inner();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Inner() => GameSources.DebugTool.GetStackInfo();

    [Fact]
    public void The_stack_text_runs_from_the_outermost_method_to_the_immediate_caller()
    {
        var text = Outer();
        Assert.EndsWith("()->Outer()->Inner()", text);
        Assert.Contains(nameof(The_stack_text_runs_from_the_outermost_method_to_the_immediate_caller) + "()->Outer", text);
    }
}
