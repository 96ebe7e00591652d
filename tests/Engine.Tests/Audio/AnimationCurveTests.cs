/*
 * Checks AnimationCurve against values worked out by hand: the two factory curves, time scaling,
 * key order and the wrap modes past the last key.
 */
namespace Engine.Tests.Audio;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// The line from (0, 1) to (1, 0) is 1 - t; times outside it hold the nearest end value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 0f)]
    public void Linear_curve_is_straight_and_clamped(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 1f, 1f, 0f).Evaluate(t), 5);

    [Fact]
    public void Ease_in_out_is_a_smooth_step()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 5); // 3t^2 - 2t^3
    }

    [Fact]
    public void Scaling_time_keeps_values_at_the_scaled_times()
    {
        var curve = AnimationCurve.Linear(0.02f, 1f, 0.5f, 0f);
        // 0.26 is midway between 0.02 and 0.5, so the value is 0.5.
        var original = curve.Evaluate(0.26f);
        curve.ScaleTime(2f);
        Assert.Equal(original, curve.Evaluate(0.52f), 5);
        Assert.Equal(0.04f, curve[0].Time, 6);
        Assert.Equal(1f, curve[1].Time, 6);
    }

    [Fact]
    public void Keys_stay_sorted_and_duplicates_are_refused()
    {
        var curve = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(0f, 0f));
        // AddKey returns the new key's index, or -1 when its time is taken. 0.5 lands between 0
        // and 1, hence index 1.
        Assert.Equal(-1, curve.AddKey(1f, 5f));
        Assert.Equal(1, curve.AddKey(0.5f, 5f));
        Assert.Equal([0f, 0.5f, 1f], curve.Keys.Select(k => k.Time));
    }

    /// <summary>
    /// At 1.25, looping gives 1.25 - 1 = 0.25 and ping-pong runs back to 2 - 1.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrapMode.Clamp, 1.25f, 1f)]
    public void Wrap_modes_past_the_end(CurveWrapMode mode, float t, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.PostWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }
}
