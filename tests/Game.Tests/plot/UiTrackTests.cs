/*
 * Checks the tracks that drive UI parts: a skip button, a canvas group and a screen fader. Each
 * test binds a component under the track's name, samples the plot at chosen times and looks at the
 * component or the plot's time. What a track changes or attaches must be undone by Stop, so
 * several tests end by comparing with the starting state.
 */
using Engine;
using Engine.Timeline;
using Engine.UI;
using Game.Plot;

namespace Game.Tests.plot;

public sealed class UiTrackTests : PlotFixture
{
    /// <summary>
    /// The stretches are 2 to 4 s and 3 to 6 s. At 3 s both hold the time and the first wins,
    /// giving 4; at 4 s the first has ended, so the second gives 6. An end does not belong to its
    /// stretch, so 6 stays 6.
    /// </summary>
    [Theory]
    [InlineData(2.0, 4.0)]
    [InlineData(3.0, 4.0)]
    [InlineData(4.0, 6.0)]
    [InlineData(6.0, 6.0)]
    [InlineData(7.0, 7.0)]
    public void A_click_inside_a_skip_stretch_jumps_to_the_end_of_the_first_one_that_holds_the_time(double at, double expected)
    {
        var plot = Plot(10);
        var track = plot.director!.PlayableAsset!.CreateTrack<ButtonSkipTrack>("skip");
        track.CreateClip<ButtonSkipClip>(2d, 2d);
        track.CreateClip<ButtonSkipClip>(3d, 3d);
        var button = new GameObject("skip").AddComponent<UIButton>();
        plot.SetGenericBinding("skip", button, true);
        var jumps = new List<float>();
        plot.RegisterOnJump((_, time, _) => jumps.Add(time));
        plot.Sample(0);
        // A second frame before the click, so that a listener added on every frame would show in
        // the count below.
        plot.Sample(0);

        // The click comes while the plot is at 0 s but is judged at the time of the next sample.
        button.OnClick.Invoke();
        plot.Sample((float)at);

        Assert.Equal(expected, plot.director.Time, 4);
        // The callback gets the time the plot jumped from, not the one it jumped to, and hears
        // nothing when there was no jump.
        Assert.Equal(expected == at ? [] : new[] { (float)at }, jumps);
        plot.Sample(1);
        Assert.Equal(1d, plot.director.Time, 4);
        Assert.Equal(1, button.OnClick.RuntimeListenerCount);
        plot.Stop();
        Assert.Equal(0, button.OnClick.RuntimeListenerCount);
    }

    [Fact]
    public void The_canvas_group_blends_clip_alphas_over_its_first_frame_alpha_and_gets_it_back()
    {
        var plot = Plot(6);
        var track = plot.director!.PlayableAsset!.CreateTrack<CanvasGroupTrack>("fade");
        ((CanvasGroupClip)track.CreateClip<CanvasGroupClip>(1d, 2d).Asset!).template.alpha = 0f;
        var group = new GameObject("panel").AddComponent<CanvasGroup>();
        group.Alpha = 0.8f;
        plot.SetGenericBinding("fade", group, true);

        // The first frame comes before the clip, so the track can note the group's own alpha of
        // 0.8.
        plot.Sample(0);
        Assert.Equal(0.8f, group.Alpha, 4);
        plot.Sample(2);
        Assert.Equal(0f, group.Alpha, 4);
        plot.Sample(4);
        Assert.Equal(0.8f, group.Alpha, 4);
        // Goes back into the clip, so that Stop has a changed alpha to restore.
        plot.Sample(2);
        plot.Stop();
        Assert.Equal(0.8f, group.Alpha, 4);
    }

    [Fact]
    public void The_fader_at_half_weight_over_transparent_black_gives_half_alpha_black()
    {
        var plot = Plot(4);
        var track = plot.director!.PlayableAsset!.CreateTrack<ScreenFaderTrack>("fader");
        var clip = track.CreateClip<ScreenFaderClip>(0d, 2d);
        // The ease-in fills the whole clip, which makes the weight 0.5 at 1 s and so the alpha
        // halfway from 0 to 1.
        clip.EaseInDuration = 2d;
        var image = new GameObject("screen").AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        plot.SetGenericBinding("fader", image, true);

        plot.Sample(1);
        Assert.Equal(0.5f, clip.WeightAt(1d), 4);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), image.Color);
        plot.Stop();
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.Color);
    }

    [Fact]
    public void A_clip_of_another_kind_on_a_fader_track_is_skipped_with_an_error()
    {
        var plot = Plot(4);
        var track = plot.director!.PlayableAsset!.CreateTrack<ScreenFaderTrack>("fader");
        // The fader track leaves this clip out and logs an error, so the image stays white and no
        // exception is thrown.
        track.CreateClip<CanvasGroupClip>(0d, 2d);
        var image = new GameObject("screen").AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, 1f);
        plot.SetGenericBinding("fader", image, true);
        var log = new LogScope();
        using (log)
        {
            plot.Sample(1);
        }

        Assert.Equal(new Color(1f, 1f, 1f, 1f), image.Color);
        Assert.Contains(log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message), e => e.Contains("another kind", StringComparison.Ordinal));
    }
}
