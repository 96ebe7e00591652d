/*
 * Checks how a dialog track drives its panel: typing, clicks, holding markers, voices, translation
 * and preparing ahead. DialogPlot builds a plot with a bound panel and Line adds a line to its
 * track; a test then plays the plot, runs it for some seconds and clicks through the panel's
 * button. A click takes effect in the frames that follow it, so each test runs the plot again
 * before it reads the time.
 */
using Engine;
using Engine.Timeline;
using Engine.UI;
using Game.Plot;

namespace Game.Tests.plot;

public sealed class TalkDialogTests : PlotFixture
{
    [Fact]
    public void A_click_while_typing_completes_the_line_and_the_next_goes_to_its_end()
    {
        var (plot, track, panel) = DialogPlot();
        // Ten characters at 10 per second take 1 s to type, so the line is typed out at 1 s but
        // lasts until 4 s.
        Line(track, 0d, 4d, "0123456789", speed: 10f);
        plot.Play(false);
        Run(0.25);

        // At 0.25 s the line is still typing, so the click moves the plot to 1 s, where typing
        // ends, and not to the line's end.
        panel.button!.OnClick.Invoke();
        Run(0.25);
        Assert.Equal(1d, plot.director!.Time, 4);
        // The frames run so far must not have stacked up listeners, or one click would count
        // several times.
        Assert.Equal(1, panel.button.OnClick.RuntimeListenerCount);

        // The text is complete by now, so this click skips the rest of the line and lands on 4 s.
        panel.button.OnClick.Invoke();
        Run(0.25);
        Assert.Equal(4d, plot.director.Time, 4);
    }

    [Fact]
    public void A_marked_line_holds_until_a_click_after_the_marker_releases_it()
    {
        var (plot, track, panel) = DialogPlot();
        Line(track, 0d, 2d, "hello");
        track.CreateMarker<TalkDialogMarker>(0d);
        track.CreateMarker<TalkDialogMarker>(0.5d);
        track.CreateMarker<TalkDialogMarker>(1d);
        plot.Play(false);

        // Without markers the plot would stand at 1.75 s; it is at 1 s, the time of the last
        // marker, and another second of running still does not take it past the line's end at 2 s.
        Run(1.75);
        Assert.Equal(1d, plot.director!.Time, 4);
        Run(1);
        Assert.InRange(plot.director.Time, 1d, 2d);

        // The click comes after the last marker, so it releases the line: the plot reaches 2 s and
        // then runs beyond it.
        panel.button!.OnClick.Invoke();
        Run(0.25);
        Assert.Equal(2d, plot.director.Time, 4);
        Run(0.5);
        Assert.True(plot.director.Time > 2d);
    }

    [Fact]
    public void A_line_shows_its_translated_and_replaced_texts_half_typed_and_its_voice_follows_pauses()
    {
        var (plot, track, panel) = DialogPlot();
        var clip = Line(track, 1d, 4d, "hi {name}, 0123", speed: 4f);
        ((TalkDialogClip)clip.Asset!).template.talker = "Guide";
        ((TalkDialogClip)clip.Asset!).template.voice = "vo_1";
        // Adds a mark to what it is given, so the expected texts show that talker and content both
        // went through it.
        plot.reference!.RegisterTranslator((_, text) => text + "!");
        plot.reference.RegisterWildcard("{name}", "Ann");
        var voices = new List<string>();
        // The returned 7 is the id that the stop callback must get back when the plot pauses.
        plot.reference.RegisterOnPlayVoice(v =>
        {
            voices.Add("play " + v);
            return 7;
        });
        plot.reference.RegisterOnStopVoice(id => voices.Add("stop " + id));

        plot.Play(false);
        Run(0.25);
        // The line starts at 1 s, so at 0.25 s the panel is still hidden.
        Assert.False(panel.GameObject.ActiveSelf);
        Run(2.75);

        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal("Guide!", panel.talker!.Value);
        // Two seconds into the line, at 4 characters per second, about 8 of the 13 characters are
        // typed, yet Value already holds the whole text; the typed share is kept apart from it.
        Assert.Equal("hi Ann, 0123!", panel.content!.Value);
        Assert.Equal(1f, panel.canvasGroup!.Alpha, 4);

        // Pausing inside the line stops its voice, and playing on starts the voice anew.
        plot.Pause();
        plot.Play(false);
        Assert.Equal(["play vo_1", "stop 7", "play vo_1"], voices);
    }

    /// <summary>
    /// The share is time * speed / length, capped at 1: 1.25 * 4 / 10 = 0.5, while 9 * 4 / 10 = 3.6
    /// gives 1. Typing takes length / speed, here 10 / 4 = 2.5 s. With zero speed or empty text the
    /// line is complete at once, with share 1 and time 0.
    /// </summary>
    [Theory]
    [InlineData(4f, "0123456789", 1.25f, 0.5f, 2.5f)]
    [InlineData(4f, "0123456789", 9f, 1f, 2.5f)]
    [InlineData(0f, "0123456789", 0f, 1f, 0f)]
    [InlineData(4f, "", 0f, 1f, 0f)]
    public void The_typed_share_and_typing_time_follow_the_speed(float speed, string text, float time, float percent, float fade)
    {
        var line = new TalkDialogBehaviour { speed = speed, displayContent = text };
        Assert.Equal(percent, line.GetDisplayPercent(time), 4);
        Assert.Equal(fade, line.GetFadeTime(), 4);
    }

    [Fact]
    public void A_clip_of_another_kind_makes_the_dialog_track_fail_to_build()
    {
        var (plot, track, _) = DialogPlot();
        track.CreateClip<ScreenFaderClip>(0d, 1d);

        // The cast fails while Play builds the graph, so the exception reaches the caller of Play.
        Assert.Throws<InvalidCastException>(() => plot.Play(false));
    }

    [Fact]
    public void A_panel_destroyed_during_a_held_line_logs_nothing_and_the_plot_plays_on()
    {
        var (plot, track, panel) = DialogPlot();
        Line(track, 0d, 2d, "hello");
        track.CreateMarker<TalkDialogMarker>(1d);
        // Declared outside the using statement so that its entries can still be read after the
        // scope has closed.
        var log = new LogScope();
        using (log)
        {
            plot.Play(false);
            Run(0.5);
            // The button sits on the same object as the panel, so it is destroyed too.
            Engine.Object.DestroyImmediate(panel.GameObject);
            Run(3);
        }
        Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Error or LogType.Exception && (e.Message + e.StackTrace).Contains("TalkDialog"));
        Assert.True(plot.director!.Time > 2d); // no click can come, so the marked line does not hold
    }

    // A plot prepared ahead has laid its lines out on the panel and shows none of them: the panel keeps what it
    // showed, and the play that follows on the prepared graph shows each line in its time as an unprepared one does.
    [Fact]
    public void A_prepared_plot_leaves_its_panel_as_it_was_and_plays_its_lines_on_its_prepared_graph()
    {
        var (plot, track, panel) = DialogPlot();
        var first = Line(track, 0d, 1d, "Welcome, traveller. 欢迎，旅人。");
        ((TalkDialogClip)first.Asset!).template.talker = "Elder";
        Line(track, 1d, 1d, "Go well.");
        // Known values set before Prepare, so that any write to the panel during preparation would
        // show.
        panel.talker!.Value = "before";
        panel.content!.Value = "";

        plot.Prepare();
        // Kept to prove that Play goes on with this graph and does not build another.
        var graph = plot.director!.PlayableGraph;
        Assert.NotNull(graph);
        Assert.Equal(("before", ""), (panel.talker.Value, panel.content.Value));
        plot.Play(false);
        Run(0.5);
        Assert.Same(graph, plot.director.PlayableGraph);
        Assert.Equal(("Elder", "Welcome, traveller. 欢迎，旅人。"), (panel.talker.Value, panel.content.Value));
        Run(1);
        Assert.Equal("Go well.", panel.content.Value);
    }

    /// <summary>
    /// Makes a 10 s plot with an empty dialog track and its panel. The binding is stored under the
    /// track's name, "talk", so the two strings must match. The button and canvas group share the
    /// panel's object; the two texts have objects of their own.
    /// </summary>
    private (PlotDirector, TalkDialogTrack, TalkDialogPanel) DialogPlot()
    {
        var plot = Plot(10);
        var track = plot.director!.PlayableAsset!.CreateTrack<TalkDialogTrack>("talk");
        var go = new GameObject("dialog");
        go.Transform.SetParent(plot.Transform);
        var panel = go.AddComponent<TalkDialogPanel>();
        panel.button = go.AddComponent<UIButton>();
        panel.talker = new GameObject("talker").AddComponent<UIText>();
        panel.content = new GameObject("content").AddComponent<UIText>();
        panel.canvasGroup = go.AddComponent<CanvasGroup>();
        plot.SetGenericBinding("talk", panel, true);
        return (plot, track, panel);
    }

    /// <summary>
    /// A speed of 0 shows the text at once, so tests that are not about typing can leave it out.
    /// Wildcards are switched on for the {name} replacement.
    /// </summary>
    private static TimelineClip Line(TalkDialogTrack track, double start, double duration, string content, float speed = 0f) =>
        track.CreateClip(new TalkDialogClip { template = { content = content, speed = speed, wildcard = true } }, start, duration);
}
