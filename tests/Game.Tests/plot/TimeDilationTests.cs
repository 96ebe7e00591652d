/*
 * Checks how a time dilation track sets the global Engine.Time.TimeScale and how its loop clips
 * send the plot back in time. TimePlot gives each test a 10 s plot with an empty track. The tests
 * add clips, sample or run the plot, and read the scale or the plot's time.
 */
using Engine.Timeline;
using Game.Plot;

namespace Game.Tests.plot;

public sealed class TimeDilationTests : PlotFixture
{
    [Theory]
    [InlineData(1.0, 0.625f)]
    [InlineData(3.0, 0.25f)]
    [InlineData(5.0, 1f)]
    public void Dilation_clips_blend_the_time_scale_towards_one(double at, float expected)
    {
        var (plot, track) = TimePlot();
        var clip = track.CreateClip(new TimeDilationClip { template = { timeScale = 0.25f } }, 0d, 4d);
        // At 1 s the weight is 0.5, so the scale is 0.5 * 0.25 + 0.5 * 1 = 0.625; at 3 s it is the
        // full 0.25, and at 5 s no clip applies.
        clip.EaseInDuration = 2d;
        track.CreateClip<TimeDilationClip>(6d, 1d);

        plot.Sample((float)at);

        Assert.Equal(expected, Engine.Time.TimeScale, 4);
    }

    [Fact]
    public void A_paused_plot_inside_slow_motion_gives_the_game_its_normal_speed_back()
    {
        var (plot, track) = TimePlot();
        track.CreateClip(new TimeDilationClip { template = { timeScale = 0.5f } }, 0d, 4d);
        plot.Play(false);
        Run(1);
        Assert.Equal(0.5f, Engine.Time.TimeScale, 4);

        plot.Pause();

        Assert.Equal(1f, Engine.Time.TimeScale, 4);
    }

    /// <summary>
    /// Spans are pairs of start and end. A clip whose end lies behind the time sends it back to its
    /// start, and the next clip tests that new time. In the second row 8 becomes 5, then 0; in the
    /// third 8 becomes 3, which is before 6 and stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.0, 2.0, 5.0, 7.0 }, 0.0)]
    [InlineData(new[] { 5.0, 7.0, 0.0, 2.0 }, 0.0)]
    [InlineData(new[] { 3.0, 4.0, 0.0, 6.0 }, 3.0)]
    [InlineData(new[] { 0.0, 6.0, 3.0, 4.0 }, 0.0)]
    public void Loop_clips_are_tested_in_track_order_each_against_the_time_the_ones_before_left(double[] spans, double expected)
    {
        var (plot, track) = TimePlot();
        // Starts away from 1, so the last check proves that the track sets the normal speed
        // itself.
        Engine.Time.TimeScale = 0.5f;
        for (int i = 0; i < spans.Length; i += 2) track.CreateClip<TimeLoopClip>(spans[i], spans[i + 1] - spans[i]);

        plot.Sample(8);

        Assert.Equal(expected, plot.director!.Time, 4);
        Assert.Equal(1f, Engine.Time.TimeScale, 4);
    }

    private static (PlotDirector, TimeDilationTrack) TimePlot()
    {
        var plot = Plot(10);
        return (plot, plot.director!.PlayableAsset!.CreateTrack<TimeDilationTrack>("time"));
    }
}
