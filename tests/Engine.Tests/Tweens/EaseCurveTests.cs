/*
 * Pins the numeric behaviour of EaseCurves.Evaluate, for named eases and for a custom
 * AnimationCurve. Each test calls the static method directly with a time, a duration and, for
 * named eases, the overshoot or amplitude and the period, so no engine loop or shared state is
 * involved. The large table fixes five points of each curve by its enum number, and the smaller
 * tests vary one shape argument at a time.
 */
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class EaseCurveTests
{
    // Quarter, half and three-quarter values of every ease, with the default overshoot (also the amplitude, and two
    // flashes) and period 0.
    [Theory]
    [InlineData(1, 0.250000f, 0.500000f, 0.750000f)]
    [InlineData(2, 0.076120f, 0.292893f, 0.617317f)]
    [InlineData(3, 0.382683f, 0.707107f, 0.923880f)]
    [InlineData(4, 0.146447f, 0.500000f, 0.853553f)]
    [InlineData(5, 0.062500f, 0.250000f, 0.562500f)]
    [InlineData(6, 0.437500f, 0.750000f, 0.937500f)]
    [InlineData(7, 0.125000f, 0.500000f, 0.875000f)]
    [InlineData(8, 0.015625f, 0.125000f, 0.421875f)]
    [InlineData(9, 0.578125f, 0.875000f, 0.984375f)]
    [InlineData(10, 0.062500f, 0.500000f, 0.937500f)]
    [InlineData(11, 0.003906f, 0.062500f, 0.316406f)]
    [InlineData(12, 0.683594f, 0.937500f, 0.996094f)]
    [InlineData(13, 0.031250f, 0.500000f, 0.968750f)]
    [InlineData(14, 0.000977f, 0.031250f, 0.237305f)]
    [InlineData(15, 0.762695f, 0.968750f, 0.999023f)]
    [InlineData(16, 0.015625f, 0.500000f, 0.984375f)]
    [InlineData(17, 0.005524f, 0.031250f, 0.176777f)]
    [InlineData(18, 0.823223f, 0.968750f, 0.994476f)]
    [InlineData(19, 0.015625f, 0.500000f, 0.984375f)]
    [InlineData(20, 0.031754f, 0.133975f, 0.338562f)]
    [InlineData(21, 0.661438f, 0.866025f, 0.968246f)]
    [InlineData(22, 0.066987f, 0.500000f, 0.933013f)]
    [InlineData(23, -0.005524f, -0.052884f, -0.122379f)]
    [InlineData(24, 1.122379f, 1.052884f, 1.005524f)]
    [InlineData(25, 0.025797f, 0.500000f, 0.974203f)]
    [InlineData(26, -0.064137f, -0.087698f, 0.182590f)]
    [InlineData(27, 0.817410f, 1.087697f, 1.064137f)]
    [InlineData(28, -0.099682f, 0.500000f, 1.099682f)]
    [InlineData(29, 0.027344f, 0.234375f, 0.527344f)]
    [InlineData(30, 0.472656f, 0.765625f, 0.972656f)]
    [InlineData(31, 0.117188f, 0.500000f, 0.882812f)]
    [InlineData(32, 0.125000f, 0.000000f, 0.375000f)]
    [InlineData(33, 0.031250f, 0.000000f, 0.281250f)]
    [InlineData(34, 0.218750f, 0.000000f, 0.468750f)]
    [InlineData(35, 0.062500f, 0.000000f, 0.437500f)]
    public void Every_ease_index_has_its_values_at_fixed_times_and_runs_from_0_to_1(int index, float quarter, float half, float threeQuarters)
    {
        // The cast ties each row to a number, so reordering or renumbering the enum fails here
        // even when the curves themselves are unchanged.
        var ease = (Ease)index;
        // The duration is 2, so times 0.5, 1 and 1.5 are the quarter, half and three-quarter
        // points. A curve that forgot to divide by the duration would miss them.
        float At(float time) => EaseCurves.Evaluate(ease, time, 2f, EaseCurves.DefaultOvershoot, 0f);

        Assert.Equal(0f, At(0f), 5);
        Assert.Equal(quarter, At(0.5f), 4);
        Assert.Equal(half, At(1f), 4);
        Assert.Equal(threeQuarters, At(1.5f), 4);
        Assert.Equal(1f, At(2f), 5);
    }

    [Theory]
    [InlineData(Ease.Unset)]
    [InlineData(Ease.InternalZero)]
    [InlineData(Ease.InternalCustom)]
    public void The_unset_and_internal_values_give_the_plain_ratio(Ease ease)
    {
        // 0.6 / 2 = 0.3, with no shaping applied.
        Assert.Equal(0.3f, EaseCurves.Evaluate(ease, 0.6f, 2f, 0f, 0f), 6);
        // A zero duration is not guarded for these values: 0 / 0 gives NaN, and the next line's 1
        // / 0 gives positive infinity. Callers have to deal with zero durations before they get
        // here.
        Assert.True(float.IsNaN(EaseCurves.Evaluate(ease, 0f, 0f, 0f, 0f)));
        Assert.True(float.IsPositiveInfinity(EaseCurves.Evaluate(ease, 1f, 0f, 0f, 0f)));
    }

    [Fact]
    public void Flashes_dip_back_to_the_start_between_flashes_and_decay_softens_them()
    {
        // Two flashes: down to 0 at half time, then up to 1; three: up at a third, down at two thirds.
        Assert.Equal(0f, EaseCurves.Evaluate(Ease.Flash, 0.5f, 1f, 2f, 0f), 6);
        // Half way through the first of two flashes the value is only 0.125, not the plain ratio
        // 0.25.
        Assert.Equal(0.125f, EaseCurves.Evaluate(Ease.Flash, 0.25f, 1f, 2f, 0f), 6);
        Assert.Equal(1f / 3f, EaseCurves.Evaluate(Ease.Flash, 1f / 3f, 1f, 3f, 0f), 5);
        Assert.Equal(0f, EaseCurves.Evaluate(Ease.Flash, 2f / 3f, 1f, 3f, 0f), 5);
        // With an even flash count the curve still finishes at 1, not back at the start.
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.Flash, 1f, 1f, 2f, 0f), 6);
        // Full decay towards the end: the mid-way dip only goes half way down.
        Assert.Equal(0.25f, EaseCurves.Evaluate(Ease.Flash, 0.5f, 1f, 2f, 1f), 6);
    }

    [Fact]
    public void Back_overshoot_and_elastic_amplitude_and_period_change_the_curve()
    {
        // Without overshoot a back ease is a cubic.
        Assert.Equal(0.125f, EaseCurves.Evaluate(Ease.InBack, 0.5f, 1f, 0f, 0f), 6);
        // Only the period differs between these two calls. The precision of 3 means the results
        // must still differ after rounding to three decimals.
        float wide = EaseCurves.Evaluate(Ease.OutElastic, 0.1f, 1f, 1f, 0.6f);
        float narrow = EaseCurves.Evaluate(Ease.OutElastic, 0.1f, 1f, 1f, 0.3f);
        Assert.NotEqual(wide, narrow, 3);
        // Same time and period as the narrow curve, but amplitude 2 in place of 1.
        Assert.NotEqual(EaseCurves.Evaluate(Ease.OutElastic, 0.1f, 1f, 2f, 0.3f), narrow, 3);
    }

    [Fact]
    public void A_custom_curve_is_read_over_the_share_of_the_duration()
    {
        // The curve is read at 2 / 4 = 0.5, where the line from 0 to 0.5 stands at 0.25. Its last
        // key is 0.5, so a custom curve is not rescaled to end at 1.
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 0.5f);
        Assert.Equal(0.25f, EaseCurves.Evaluate(curve, 2f, 4f), 5);
    }
}
