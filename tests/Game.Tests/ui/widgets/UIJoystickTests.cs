/*
 * Checks how UIJoystick turns pointer events into knob positions and onMove calls. Stick takes the
 * harness's joystick, lets it run one frame and then records its moves in _moves, which the tests
 * count or inspect. Pointer events are passed directly to the handlers through At, and ticks of
 * the loop drive what happens over time, such as repeated moves and the knob's following.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Game.Tests.ui.widgets;

public sealed class UIJoystickTests : IDisposable
{
    private readonly UiHarness _ui = new();
    private readonly List<(bool Active, Vector3 Direction, Vector2 Offset)> _moves = [];

    public void Dispose() => _ui.Dispose();

    /// <summary>The harness's stick, shown once, its moves recorded.</summary>
    private UIJoystick Stick()
    {
        var stick = _ui.Joystick();
        _ui.Frames(1);
        stick.onMove.AddListener((a, d, o) => _moves.Add((a, d, o)));
        return stick;
    }

    private static PointerEventData At(Vector2 screen) => new(EventSystem.Current!) { Position = screen };

    /// <summary>
    /// The stick's centre is at (300, 300) and its radius 100. A press 250 to the right holds the
    /// knob at 100 with strength 1, though the offset reported stays 250; 3 gives 3 / 100 = 0.03
    /// and counts as inactive. A press at the centre has no direction, so it must not yield NaN.
    /// </summary>
    [Theory]
    [InlineData(250f, true, 1f, 100f)]
    [InlineData(3f, false, 0.03f, 3f)]
    [InlineData(0f, false, 0f, 0f)]
    public void A_press_clamps_the_knob_and_reports_strength_and_activity(float right, bool active, float strength, float knobX)
    {
        var stick = Stick();
        stick.OnPointerDown(At(new Vector2(300 + right, 300)));
        var move = Assert.Single(_moves);
        Assert.Equal(active, move.Active);
        Assert.Equal(new Vector2(right, 0), move.Offset);
        Assert.False(float.IsNaN(move.Direction.X) || float.IsNaN(move.Direction.Z));
        Assert.Equal(strength, move.Direction.Length(), 4);
        Assert.Equal(knobX, stick.joystick!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Holding_repeats_moves_and_a_quick_second_drag_raises_none()
    {
        var stick = Stick();
        stick.OnPointerDown(At(new Vector2(350, 300)));
        stick.OnDrag(At(new Vector2(360, 300)));
        // Only 0.05 s pass before the next drag, so it adds no move: the two counted are those of
        // the press and the first drag.
        _ui.Loop.Tick(0.05f);
        stick.OnDrag(At(new Vector2(370, 300)));
        Assert.Equal(2, _moves.Count);
        _moves.Clear();
        // The pointer rests for 0.35 s, and the three moves counted come from holding alone.
        for (var i = 0; i < 35; i++) _ui.Loop.Tick(0.01f);
        Assert.Equal(3, _moves.Count);
    }

    [Fact]
    public void The_knob_follows_at_its_speed_and_settles_in_the_third_frame()
    {
        var stick = Stick();
        // 500 units per second over ticks of 0.02 s move the knob 10 units a frame, so the 30
        // units are covered in three.
        stick.followSpeed = 500;
        stick.OnPointerDown(At(new Vector2(300, 300)));
        stick.OnDrag(At(new Vector2(330, 300)));
        var xs = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            _ui.Loop.Tick(0.02f);
            xs.Add(stick.joystick!.AnchoredPosition.X);
        }
        Assert.Equal([10f, 20f, 30f], xs.Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void Without_a_main_camera_the_direction_is_forward_and_show_on_click_hides_at_rest()
    {
        Assert.Equal(new Vector3(0, 0, 1), UIJoystick.JoystickVectorToMainCameraVector(new Vector2(5, 5)));
        var go = new GameObject("UIJoystick_shown");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        // showOnClick has to be set before the joystick wakes, since the group is expected to be
        // hidden right after activation.
        go.SetActive(false);
        var group = go.AddComponent<CanvasGroup>();
        go.AddComponent<UIJoystick>().showOnClick = true;
        go.SetActive(true);
        var stick = go.GetComponent<UIJoystick>()!;
        Assert.Equal(0f, group.Alpha);
        stick.OnPointerDown(At(new Vector2(100, 100)));
        Assert.Equal(1f, group.Alpha);
        stick.OnPointerUp(At(new Vector2(100, 100)));
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_gradual_arrow_with_no_span_between_dead_zone_and_radius_stays_finite()
    {
        var stick = Stick();
        (stick.ornamentGradual, stick.radius, stick.deathRadius) = (true, 5f, 5f);
        stick.OnPointerDown(At(new Vector2(320, 300)));
        Assert.False(float.IsNaN(stick.ornament!.Color.A));
    }
}
