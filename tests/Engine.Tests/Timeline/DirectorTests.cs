/*
 * Checks the director's clock, state, events and graph as frames run through the fixture's loop.
 * Tests set up a director on a short timeline, play, pause or evaluate it, and compare its time
 * after a known number of eighth-second frames. Two nested classes form a track whose mixer writes
 * the director's time from inside a frame. The last test covers which tracks become outputs and
 * how bindings reach them.
 */
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class DirectorTests : TimelineFixture
{
    /// <summary>
    /// No fixed length is set, so the duration is the end of the only clip, 2 s. The track stays
    /// unbound, as the tests that use this look at the director and not at a target.
    /// </summary>
    private static TimelineAsset TwoSecondTimeline()
    {
        var timeline = new TimelineAsset { Name = "cut" };
        timeline.CreateTrack<ActivationTrack>("door").CreateClip<ActivationPlayableAsset>(0d, 2d);
        return timeline;
    }

    /// <summary>
    /// With a 2 s timeline, Hold stops the clock at 2 and goes on playing; Loop wraps 2.5 to 0.5
    /// and exactly 4.0 to 0, not to 2; None ends the play, which puts the time back to 0 and drops
    /// the graph.
    /// </summary>
    [Theory]
    [InlineData(DirectorWrapMode.Hold, 3.0, 2.0, true)]
    [InlineData(DirectorWrapMode.Loop, 2.5, 0.5, true)]
    [InlineData(DirectorWrapMode.Loop, 4.0, 0.0, true)]
    [InlineData(DirectorWrapMode.None, 2.5, 0.0, false)]
    public void Director_time_at_the_end_follows_the_extrapolation(DirectorWrapMode wrap, double played, double expectedTime, bool stillPlaying)
    {
        var director = Director(TwoSecondTimeline(), wrap);
        var events = new List<string>();
        director.Played += _ => events.Add("played");
        director.Stopped += _ => events.Add("stopped");
        director.Play();
        Run(1.0);
        Assert.Equal(1.0, director.Time, 6);
        Run(played - 1.0);

        Assert.Equal(expectedTime, director.Time, 6);
        Assert.Equal(stillPlaying ? PlayState.Playing : PlayState.Paused, director.State);
        Assert.Equal(stillPlaying, director.PlayableGraph != null);
        // Wrapping round is not a new play: Loop raises neither a second played nor a stopped.
        Assert.Equal(stillPlaying ? ["played"] : ["played", "stopped"], events);
    }

    [Theory]
    [InlineData(DirectorUpdateMode.GameTime, 0.5)]
    [InlineData(DirectorUpdateMode.UnscaledGameTime, 1.0)]
    [InlineData(DirectorUpdateMode.Manual, 0.0)]
    public void Director_time_moves_with_its_clock(DirectorUpdateMode mode, double expected)
    {
        var director = Director(TwoSecondTimeline(), mode: mode);
        director.Play();
        // One second of ticks at half scale is 0.5 s of game time and 1 s unscaled. Manual does
        // not move but still counts as playing.
        Time.TimeScale = 0.5f;
        try
        {
            Run(1.0);
        }
        finally
        {
            // The scale is static and outlives this test, so it is put back even when a tick
            // throws.
            Time.TimeScale = 1f;
        }
        Assert.Equal(expected, director.Time, 6);
        Assert.Equal(PlayState.Playing, director.State);
    }

    // A graph built ahead is the one the play starts on; until then nothing plays, moves or is evaluated, and a
    // second prepare keeps the graph it has.
    [Fact]
    public void A_prepared_director_builds_its_graph_without_playing_and_its_play_starts_on_that_graph()
    {
        var director = Director(TwoSecondTimeline());
        var events = new List<string>();
        director.Played += _ => events.Add("played");
        director.Prepare();
        var graph = director.PlayableGraph;
        director.Prepare();
        Run(1.0);

        Assert.NotNull(graph);
        Assert.Same(graph, director.PlayableGraph);
        Assert.Equal(0.0, director.Time, 6);
        Assert.NotEqual(PlayState.Playing, director.State);
        Assert.Empty(events);
        director.Play();
        Run(0.5);
        Assert.Same(graph, director.PlayableGraph);
        Assert.Equal(0.5, director.Time, 6);
        Assert.Equal(["played"], events);
    }

    [Fact]
    public void Pause_resume_and_stop_raise_their_events_and_stop_returns_to_the_initial_time()
    {
        var director = Director(TwoSecondTimeline());
        director.InitialTime = 0.25;
        var events = new List<string>();
        director.Played += d => events.Add($"played {d.Time}");
        director.Paused += d => events.Add($"paused {d.Time}");
        director.Stopped += d => events.Add($"stopped {d.Time}");
        // Nothing has played yet, so neither call may raise an event; the expected list starts
        // with the first real play.
        director.Pause();
        director.Stop();
        director.PlayableAsset = TwoSecondTimeline();
        director.Time = 0.25;
        director.Play();
        // A second Play while playing raises nothing, hence a single "played 0.25" below.
        director.Play();
        Run(0.5);
        director.Pause();
        // Frames that run during the pause must not count: the time stays at 0.25 + 0.5 = 0.75.
        Run(0.5);
        Assert.Equal(0.75, director.Time, 6);
        director.Resume();
        Run(0.25);
        director.Stop();
        // Stop came at 1.0, yet its handler reads 0.25: the time is put back to InitialTime before
        // Stopped is raised.
        Assert.Equal(["played 0.25", "paused 0.75", "played 0.75", "stopped 0.25"], events);
        Assert.Null(director.PlayableGraph);
    }

    [Fact]
    public void Play_on_awake_starts_on_the_first_frame_and_a_director_without_a_timeline_does_nothing()
    {
        // The flag is set after the component is added and is still honoured, because the start
        // comes with the first frame. That frame counts in full: four ticks of 0.125 give 0.5.
        var director = Director(TwoSecondTimeline(), playOnAwake: true);
        Run(0.5);
        Assert.Equal(PlayState.Playing, director.State);
        Assert.Equal(0.5, director.Time, 6);

        var empty = new GameObject("empty").AddComponent<PlayableDirector>();
        empty.Play();
        empty.Evaluate();
        Assert.Null(empty.PlayableGraph);
        Assert.Equal(0d, empty.Duration);
    }

    /// <summary>
    /// Moves the director's time from within the frame being processed, as a looping section of a
    /// cutscene would.
    /// </summary>
    private sealed class RewindAtOne : PlayableBehaviour
    {
        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            // The pattern also skips a graph that has no director.
            if (playable.Graph.Director is { Time: >= 1d } director) director.Time = 0.25;
        }
    }

    /// <summary>
    /// The track is given no clips, so its mixer has no inputs; the mixer must still be processed
    /// every frame for the rewind to happen.
    /// </summary>
    private sealed class RewindTrack : TrackAsset
    {
        public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount) =>
            Playable.Create<RewindAtOne>(graph, null, inputCount);
    }

    [Fact]
    public void A_custom_track_may_move_its_directors_time_and_the_next_frame_goes_on_from_there()
    {
        var timeline = TwoSecondTimeline();
        timeline.CreateTrack<RewindTrack>("loop");
        var director = Director(timeline);
        director.Play();
        // The eighth frame reaches 1.0 and the mixer sets 0.25 during it. The director must keep
        // that value and not write its own back; two more frames then give 0.5.
        Run(1.0);
        Assert.Equal(0.25, director.Time, 6);
        Run(0.25);
        Assert.Equal(0.5, director.Time, 6);
    }

    [Fact]
    public void Outputs_follow_the_tracks_depth_first_and_muted_tracks_build_no_output()
    {
        // Boy_walk is created after PlayerWeapon but is a child of Player, so it comes first in
        // depth-first order. The group itself gives no output.
        var timeline = new TimelineAsset();
        var group = timeline.CreateTrack<GroupTrack>("group");
        var player = timeline.CreateTrack<ActivationTrack>("Player", group);
        var weapon = timeline.CreateTrack<ActivationTrack>("PlayerWeapon", group);
        var boy = player.CreateChildTrack<ActivationTrack>("Boy_walk");
        timeline.CreateTrack<AudioTrack>("music").Muted = true;
        weapon.Muted = true;
        // The timeline lists its muted tracks too; they are left out only when the graph is built,
        // as the shorter list below shows.
        Assert.Equal(["Player", "Boy_walk", "PlayerWeapon", "music"], timeline.Outputs.Select(o => o.StreamName));
        Assert.Same(player, boy.Parent);
        Assert.Same(typeof(GameObject), timeline.Outputs.First().OutputTargetType);

        var director = Director(timeline);
        var hero = new GameObject("hero");
        director.SetGenericBinding(player, hero);
        // Evaluate builds the graph without a Play.
        director.Evaluate();
        Assert.Equal(["Player", "Boy_walk"], director.PlayableGraph!.Outputs.Select(o => o.Name));
        Assert.Same(hero, director.PlayableGraph.Outputs[0].Target);
        Assert.Same(hero, director.GetGenericBinding(player));
        var other = new GameObject("other");
        // A new binding reaches the output of the graph already built, with no rebuild.
        director.SetGenericBinding(player, other);
        Assert.Same(other, director.PlayableGraph.Outputs[0].Target);
        // Muting is followed by a rebuild. It also takes out Boy_walk, which is not muted itself
        // but sits under Player.
        player.Muted = true;
        director.RebuildGraph();
        Assert.Empty(director.PlayableGraph.Outputs);
    }
}
