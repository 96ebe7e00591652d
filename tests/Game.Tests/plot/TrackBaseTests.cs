/*
 * Checks the shared base classes for tracks, clips and mixers through small probe types declared
 * below the tests. ProbePlot makes a plot with a probe track; playing it builds a ProbeMixer,
 * which records its hook calls and puts itself in the static ProbeMixer.Last. The tests read Last
 * after Play, and again after each rebuild, because a new graph brings a new mixer.
 */
using Engine;
using Engine.Timeline;
using Game.Plot;

namespace Game.Tests.plot;

public sealed class TrackBaseTests : PlotFixture
{
    [Fact]
    public void Every_frame_walks_all_clips_in_order_after_one_first_frame_hook()
    {
        var (plot, track) = ProbePlot(4);
        foreach (var start in new[] { 0d, 1d, 2d }) track.CreateClip<ProbeClip>(start, 1d);
        var target = new GameObject("target");
        plot.SetGenericBinding("probe", target, true);

        plot.Play(false);
        Run(0.5);
        var mixer = ProbeMixer.Last!;

        // Half a second makes two frames. Each walks all three clips, though only the first covers
        // these times, and the first-frame hook runs once before them.
        Assert.Equal(["first", "clip 0", "clip 1", "clip 2", "clip 0", "clip 1", "clip 2"], mixer.Calls);
        Assert.All(mixer.Bindings, b => Assert.Same(target, b));
        // The clips must not share an input playable.
        Assert.Equal(3, mixer.Inputs.Distinct().Count());
        Assert.Same(plot.director, mixer.director);
        Assert.Same(plot, mixer.GetPlot());
    }

    [Fact]
    public void A_mixer_clears_only_after_it_ran_a_frame_and_a_rebuilt_graph_runs_the_first_hook_again()
    {
        var (plot, track) = ProbePlot(4);
        track.CreateClip<ProbeClip>(0d, 1d);

        plot.Play(false);
        var unplayed = ProbeMixer.Last!;
        // No frame has run between Play and Stop, so there is nothing to clear.
        plot.Stop();
        Assert.DoesNotContain("clear", unplayed.Calls);

        plot.Play(false);
        Run(0.25);
        var played = ProbeMixer.Last!;
        // Playing after a stop builds a new mixer, which explains why its list starts with "first"
        // again.
        Assert.NotSame(unplayed, played);
        plot.Stop();
        Assert.Equal(["first", "clip 0", "clear"], played.Calls);
    }

    [Fact]
    public void Each_playable_gets_its_own_copy_of_the_clip_template()
    {
        var (plot, track) = ProbePlot(4);
        var clip = (ProbeClip)track.CreateClip<ProbeClip>(0d, 2d).Asset!;
        clip.template.label = "authored";

        plot.Play(false);
        Run(0.25);
        var first = ProbeMixer.Last!.Inputs[0]!.GetBehaviour<ProbeBehaviour>()!;
        // Changes the running copy only; neither the clip's template nor the next graph may see
        // it.
        first.label = "changed";
        // Rebuilds the graph, so the behaviour is made from the template again.
        plot.Play(true);
        Run(0.25);
        var second = ProbeMixer.Last!.Inputs[0]!.GetBehaviour<ProbeBehaviour>()!;

        Assert.NotSame(first, second);
        Assert.Equal("authored", second.label);
        Assert.Equal("authored", clip.template.label);
    }

    [Fact]
    public void Blending_clips_share_the_whole_weight_and_a_held_end_keeps_the_last_clip_at_full_weight()
    {
        var (plot, track) = ProbePlot(0);
        track.CreateClip(new ProbeClip { blends = true }, 0d, 2d);
        track.CreateClip(new ProbeClip { blends = true }, 1d, 2d);

        plot.Play(false);
        Run(1.5);
        // The mixer adds two weights per frame, one for each clip, so the last two belong to the
        // latest frame. At 1.5 s the plot is in the middle of the overlap from 1 s to 2 s, hence
        // 0.5 each.
        var weights = ProbeMixer.Last!.Weights[^2..];
        Assert.Equal(1f, weights.Sum(), 4);
        Assert.Equal(0.5f, weights[0], 4);

        Run(2);
        Assert.Equal(3d, plot.director!.Time, 4);
        // The time is held at 3 s, exactly the end of the second clip, which must still count with
        // its full weight.
        Assert.Equal([0f, 1f], ProbeMixer.Last!.Weights[^2..]);
    }

    [Fact]
    public void A_mixer_finds_the_plot_on_an_ancestor_of_its_timeline_director()
    {
        var root = new GameObject("plot");
        var plot = PlotDirector.Create(root);
        var rig = new GameObject("rig");
        rig.Transform.SetParent(root.Transform);
        var timeline = new TimelineAsset();
        timeline.CreateTrack<ProbeTrack>("probe").CreateClip<ProbeClip>(0d, 1d);
        var nested = rig.AddComponent<PlayableDirector>();
        // The director must start only through the Play call below, once its timeline is set.
        nested.PlayOnAwake = false;
        nested.PlayableAsset = timeline;

        nested.Play();

        // The mixer's director sits on the child "rig", so the plot has to be found by looking up
        // the hierarchy.
        Assert.Same(plot, ProbeMixer.Last!.GetPlot());
    }

    private static (PlotDirector, ProbeTrack) ProbePlot(double duration)
    {
        var plot = Plot(duration);
        return (plot, plot.director!.PlayableAsset!.CreateTrack<ProbeTrack>("probe"));
    }
}

public sealed class ProbeBehaviour : TimelineBehaviourBase
{
    public string label = "";
}

public sealed class ProbeClip : TimelineClipBase<ProbeBehaviour>
{
    /// <summary>
    /// Set on each clip asset, so one test can ask for blending while the others keep plain clips.
    /// </summary>
    public bool blends;

    public override ClipCaps ClipCaps => blends ? ClipCaps.Blending : ClipCaps.None;
}

public sealed class ProbeTrack : TimelineTrackBase<ProbeTrack, ProbeMixer>
{
    public override Type? BindingType => typeof(GameObject);
}

/// <summary>Writes down each hook it hears, with the input, weight and binding of each clip.</summary>
public sealed class ProbeMixer : TimelineMixerBase
{
    /// <summary>
    /// The newest mixer replaces the one before, so a test that needs an earlier mixer must keep
    /// its own reference.
    /// </summary>
    public ProbeMixer() => Last = this;

    public static ProbeMixer? Last { get; private set; }

    public List<string> Calls { get; } = [];

    public List<Playable?> Inputs { get; } = [];

    /// <summary>
    /// Grows by one entry per clip and frame, in clip order; it is never emptied.
    /// </summary>
    public List<float> Weights { get; } = [];

    public List<object?> Bindings { get; } = [];

    protected override void OnFirstHappened(Playable playable, FrameData info, object? playerData) => Calls.Add("first");

    protected override void OnProcessEachClip(TimelineClip clip, Playable? input, Playable playable, FrameData info, object? playerData)
    {
        // The clip's place in the list is also its input number on the mixer, which the weight
        // lookup below relies on.
        int index = clips.ToList().IndexOf(clip);
        Calls.Add($"clip {index}");
        // Kept once per playable, so the count does not grow with the frames.
        if (!Inputs.Contains(input)) Inputs.Add(input);
        Weights.Add(playable.GetInputWeight(index));
        Bindings.Add(playerData);
    }

    protected override void OnClearFirst(Playable playable) => Calls.Add("clear");
}
