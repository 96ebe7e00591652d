/*
 * Checks the joystick's knob placement and the camera's distance and height limits by calling the
 * components directly. No frames are ticked: each test builds its own game objects, calls a method
 * and reads the result at once. CharacterRig is created for each test and disposed after it, and
 * the collection attribute keeps these tests from running in parallel with others of the same
 * collection.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;

namespace Game.Tests.world.character;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class TestSceneControllerTests : IDisposable
{
    private readonly CharacterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The last case has a pointer offset of length 500 in direction (0.6, 0.8); the expected knob
    /// (45, 60) has length 75, so the direction is kept and only the length is cut. The second
    /// case, at length 50, passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f, 0f, 0)] // within the threshold: nothing moves
    [InlineData(30f, 40f, 30f, 40f, 1)]
    [InlineData(300f, 400f, 45f, 60f, 1)] // beyond the range: on the circle
    public void The_knob_follows_the_pointer_within_its_range(float x, float y, float knobX, float knobY, int drags)
    {
        var go = new GameObject("stick");
        var knob = new GameObject("knob").Transform;
        // The object stays inactive until Handler is assigned, so the component is first activated
        // with its knob in place.
        go.SetActive(false);
        var stick = go.AddComponent<RpgJoystick>();
        stick.Handler = knob;
        go.SetActive(true);
        var heard = new List<Vector2>();
        stick.Drag += heard.Add;
        stick.OnDrag(new PointerEventData(null!) { PointerId = 3, Position = new Vector2(x, y) });
        Assert.True(stick.IsUsing);
        Assert.Equal(3, stick.PointerId);
        Assert.Equal(knobX, knob.LocalPosition.X, 3);
        Assert.Equal(knobY, knob.LocalPosition.Y, 3);
        Assert.Equal(drags, heard.Count);
        stick.OnPointerUp(new PointerEventData(null!));
        Assert.Equal(Vector3.Zero, knob.LocalPosition);
    }

    /// <summary>
    /// Height over distance is the cosine of the view angle. A ratio above 1 has no arc cosine, and
    /// a ratio of 1 means angle 0, which is raised to the lower bound of 10 degrees: for distance 2
    /// the height becomes about 1.97.
    /// </summary>
    [Theory]
    [InlineData(2.0000002f, 2f)] // a height a hair beyond the distance: no NaN
    [InlineData(2f, 2f)]
    public void Turning_the_view_keeps_the_angle_in_its_bounds(float height, float distance)
    {
        var camera = new GameObject("rig").AddComponent<RpgCameraController>();
        camera.CurrentHeight = height;
        camera.CurrentDistance = distance;
        camera.Turn(new Vector2(0f, 0f));
        Assert.False(float.IsNaN(camera.CurrentHeight));
        Assert.Equal(distance * MathF.Cos(10f * MathF.PI / 180f), camera.CurrentHeight, 4);
        // The oversized zoom stops at distance 6, and the height follows to about 5.91 because the
        // angle is kept.
        camera.Zoom(100f);
        Assert.Equal(6f, camera.CurrentDistance);
        Assert.Equal(6f * MathF.Cos(10f * MathF.PI / 180f), camera.CurrentHeight, 3);
    }

    [Fact]
    public void Below_the_look_at_point_the_camera_is_kept_above_the_players_feet()
    {
        var camera = new GameObject("rig").AddComponent<RpgCameraController>();
        camera.CurrentDistance = 5f;
        camera.CurrentHeight = -3f;
        var (distance, height) = camera.Current();
        Assert.True(height < 0f && height > -camera.LookAtTargetPointHeight);
        Assert.True(distance < 5f);
    }
}
