/*
 * Covers smaller UI parts: events with two and three arguments, circle and polygon hit areas,
 * alpha cross-fades and a derived layout group. Each test builds a UiTestKit before its objects
 * and disposes it at the end, which quits the loop and installs a new null backend. The graphics
 * backend and Time.TimeScale are shared by the whole process, so the class sits in an xUnit
 * collection, whose tests do not run in parallel with one another.
 */
using System.Numerics;
using Engine.Events;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(nameof(ProcessWideStateCollection))]
public class UIPiecesTests
{
    public sealed class Receiver : Behaviour
    {
        public List<string> Calls { get; } = [];
        public void Pair(int a, string b) => Calls.Add($"pair {a} {b}");
        public void Triple(int a, string b, bool c) => Calls.Add($"triple {a} {b} {c}");
    }

    [Fact]
    public void Events_of_two_and_three_arguments_pass_them_to_stored_and_runtime_listeners()
    {
        using var kit = new UiTestKit();
        var receiver = new GameObject("r").AddComponent<Receiver>();
        var two = new UIEvent<int, string>();
        two.AddPersistentListener(receiver, nameof(Receiver.Pair));
        two.AddListener((a, b) => receiver.Calls.Add($"runtime {a} {b}"));
        var three = new UIEvent<int, string, bool>();
        three.AddPersistentListener(receiver, nameof(Receiver.Triple));
        // Throws between the stored listener and the next runtime one; "runtime 2 y True" in the
        // result shows that the call went on past it.
        three.AddListener((_, _, _) => throw new InvalidOperationException("fails"));
        three.AddListener((a, b, c) => receiver.Calls.Add($"runtime {a} {b} {c}"));

        two.Invoke(1, "x");
        three.Invoke(2, "y", true);
        // Takes away both runtime listeners, the throwing one included, so the last call reaches
        // just the stored Triple.
        three.RemoveAllListeners();
        three.Invoke(3, "z", false);

        Assert.Equal(["pair 1 x", "runtime 1 x", "triple 2 y True", "runtime 2 y True", "triple 3 z False"], receiver.Calls);
        // Triple needs a third argument that a two-argument event cannot supply, so the add is
        // refused.
        Assert.Throws<ArgumentException>(() => two.AddPersistentListener(receiver, nameof(Receiver.Triple)));
    }

    [Theory]
    [InlineData(10f, 0f, 1f, true)]
    [InlineData(11.9f, 0f, 1f, true)]
    [InlineData(12.1f, 0f, 1f, false)]
    [InlineData(10f, 1.9f, 1f, true)]
    [InlineData(10f, 2.1f, 1f, false)]
    public void A_circle_hit_area_follows_its_transform_and_scale(float x, float y, float unused, bool inside)
    {
        using var kit = new UiTestKit();
        var go = new GameObject("c");
        go.Transform.Position = new Vector3(10f, 0f, 5f);
        // Scale 2 turns the radius of 1 into 2 around (10, 0). So x = 11.9 is inside and 12.1
        // outside, and likewise y = 1.9 and 2.1. The depth of 5 plays no part in a 2D test.
        go.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = 1f;
        Assert.Equal(inside, circle.OverlapPoint(new Vector2(x, y)) && unused > 0f);
    }

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(3.5f, 3.5f, false)]
    [InlineData(2f, 2f, false)]   // inside the hole
    [InlineData(-0.1f, 1f, false)]
    [InlineData(3.5f, 0.1f, true)]
    public void A_polygon_hit_area_uses_its_outlines_with_holes(float x, float y, bool inside)
    {
        using var kit = new UiTestKit();
        var polygon = new GameObject("p").AddComponent<PolygonCollider2D>();
        // A right triangle bounded by x + y = 4: (3.5, 0.1) sums to 3.6 and is inside, (3.5, 3.5)
        // sums to 7 and is outside.
        polygon.Points = [new(0, 0), new(4, 0), new(0, 4)];
        // A second outline within the first one cuts its area out instead of adding to it.
        polygon.SetPath(1, [new(1.5f, 1.5f), new(2.5f, 1.5f), new(1.5f, 2.5f)]);
        Assert.Equal(inside, polygon.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void An_alpha_cross_fade_on_real_time_runs_while_the_game_is_paused()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var scaled = UiTestKit.Box(canvas, "scaled", Vector2.Zero, new Vector2(10));
        var real = UiTestKit.Box(canvas, "real", Vector2.Zero, new Vector2(10));
        kit.Frames(1);
        // Stops scaled time for the whole process, hence the finally block: without it a failed
        // assert would leave later tests paused.
        Time.TimeScale = 0f;
        try
        {
            scaled.CrossFadeAlpha(0f, 0.1f, ignoreTimeScale: false);
            real.CrossFadeAlpha(0f, 0.1f, ignoreTimeScale: true);
            // Three frames of 0.025 s make 0.075 s of a 0.1 s fade, so the real-time alpha is near
            // 1 - 0.75 = 0.25, while the scaled one has not moved.
            kit.Frames(3, 0.025f);
            Assert.Equal(1f, scaled.FadeAlpha);
            Assert.InRange(real.FadeAlpha, 0.2f, 0.3f);
            // Brings the time to 0.175 s, past the end of the fade: alpha must stop at exactly 0
            // and not run below it.
            kit.Frames(4, 0.025f);
            Assert.Equal(0f, real.FadeAlpha);
            // A duration of zero takes effect within the call; no frame runs before the assert.
            real.CrossFadeAlpha(1f, 0f, ignoreTimeScale: true);
            Assert.Equal(1f, real.FadeAlpha);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    /// <summary>
    /// Adds nothing of its own, so a difference in layout could come just from being a derived
    /// type.
    /// </summary>
    private sealed class SpacedColumn : VerticalLayoutGroup;

    [Fact]
    public void A_derived_vertical_layout_group_lays_out_like_the_engine_one()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var column = UiTestKit.Child(canvas, "col", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var group = column.GameObject.AddComponent<SpacedColumn>();
        // With expansion on, the spare height of the 100-high column would be shared among the
        // children and widen the step between them.
        group.ChildForceExpandHeight = false;
        group.Spacing = 10f;
        for (var i = 0; i < 2; i++)
            UiTestKit.Child(column, $"c{i}", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 20)).GameObject.AddComponent<LayoutElement>().PreferredHeight = 20f;
        // The layout places the children during this update, so their positions must be read after
        // it.
        kit.Update();
        // Y points up and the first child is on top, so the difference is positive: a height of 20
        // plus spacing of 10 gives 30.
        var step = column.Transform.GetChild(0).LocalPosition.Y - column.Transform.GetChild(1).LocalPosition.Y;
        Assert.Equal(30f, step, 3);
    }
}
