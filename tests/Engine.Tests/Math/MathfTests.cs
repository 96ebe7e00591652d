/*
 * Checks the scalar helpers on hand-computed values, chosen mostly at the edges: wrapping, equal
 * bounds, midpoints and factors beyond 1.
 */
using Engine;

namespace Engine.Tests.Math;

public class MathfTests
{
    /// <summary>
    /// The result lies within half a turn either way, and an exact half turn comes out as +180.
    /// From 720 to -30 is -750, which is -30 after two full turns are removed.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, -30f, -30f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 0.001f);

    /// <summary>
    /// The range is half open: a value equal to the length wraps to 0, and -1 wraps up to 2.
    /// </summary>
    [Theory]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(7f, 3f, 1f)]
    [InlineData(3f, 3f, 0f)]
    public void Repeat_wraps_into_range(float t, float length, float expected) =>
        Assert.Equal(expected, Mathf.Repeat(t, length), 0.0001f);

    [Fact]
    public void Interpolation_helpers()
    {
        // 5 climbs to 3 and comes back by 2, which leaves 1.
        Assert.Equal(1f, Mathf.PingPong(5f, 3f), 0.0001f);
        Assert.Equal(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f), 0.0001f);
        Assert.Equal(0.25f, Mathf.InverseLerp(2f, 6f, 3f), 0.0001f);
        // Equal bounds give 0 instead of a division by zero.
        Assert.Equal(0f, Mathf.InverseLerp(2f, 2f, 3f));
        Assert.Equal(6f, Mathf.Lerp(2f, 6f, 3f));
        // The short way from 350 to 10 is +20, so halfway is 360; the result is not wrapped back
        // to 0.
        Assert.Equal(360f, Mathf.LerpAngle(350f, 10f, 0.5f), 0.001f);
        Assert.Equal(3f, Mathf.MoveTowards(1f, 10f, 2f));
        Assert.Equal(10f, Mathf.MoveTowards(9f, 10f, 2f));
        Assert.Equal(1f, Mathf.Sign(0f));
        // A midpoint goes to the even neighbour: 2.5 gives 2, not 3.
        Assert.Equal(2, Mathf.RoundToInt(2.5f));
        Assert.Equal(64, Mathf.NextPowerOfTwo(33));
        Assert.Equal(32, Mathf.ClosestPowerOfTwo(33));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
    }

    [Fact]
    public void SmoothDamp_approaches_without_overshoot()
    {
        // The velocity is carried from call to call by reference, so it must outlive the loop
        // body.
        var velocity = 0f;
        var value = 0f;
        for (var i = 0; i < 200; i++)
        {
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, float.PositiveInfinity, 0.02f);
            Assert.True(value <= 10f);
        }
        Assert.Equal(10f, value, 0.01f);
    }
}
