/*
 * Checks the order in which playable hooks run, from the building of a graph to its destruction.
 * Behaviours write their name and hook to one shared log, and a test empties it with Take after a
 * step, so an assertion covers only the hooks of that step. Part of the tests drive a timeline
 * through a director; the others build a bare PlayableGraph and destroy it, with hooks that
 * destroy the graph again or throw.
 */
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class HookOrderTests : TimelineFixture
{
    /// <summary>
    /// Static because the graph runs copies of the clip templates, which have no way back to the
    /// test instance. The constructor empties it, so entries of an earlier test do not leak into
    /// the next.
    /// </summary>
    private static readonly List<string> Log = [];

    public HookOrderTests() => Log.Clear();

    private sealed class Recorder : PlayableBehaviour
    {
        /// <summary>
        /// Travels with the copy made from a clip's template, which is how a name set on the
        /// template shows up in the log.
        /// </summary>
        public string Name = "";

        public override void OnGraphStart(Playable playable) => Log.Add($"{Name}.GraphStart");
        public override void OnGraphStop(Playable playable) => Log.Add($"{Name}.GraphStop");
        public override void OnPlayableCreate(Playable playable) => Log.Add($"{Name}.Create");
        public override void OnPlayableDestroy(Playable playable) => Log.Add($"{Name}.Destroy");
        public override void OnBehaviourPlay(Playable playable, FrameData info) => Log.Add($"{Name}.Play");
        public override void OnBehaviourPause(Playable playable, FrameData info) => Log.Add($"{Name}.Pause");
        public override void PrepareFrame(Playable playable, FrameData info) => Log.Add($"{Name}.Prepare");

        /// <summary>
        /// Logs the name of the object bound to the track, or "none" when the data is no
        /// GameObject, so the order test also proves that the binding reaches mixer and clips.
        /// </summary>
        public override void ProcessFrame(Playable playable, FrameData info, object? playerData) =>
            Log.Add($"{Name}.Process({(playerData as GameObject)?.Name ?? "none"})");
    }

    private sealed class RecorderClip : PlayableAsset
    {
        [SerializeField] private Recorder _template = new();

        public Recorder Template => _template;

        /// <summary>
        /// Hands over the template itself and relies on Create to copy it for the new playable.
        /// </summary>
        public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph, _template);
    }

    private sealed class RecorderTrack : TrackAsset
    {
        /// <summary>
        /// Makes the bound GameObject arrive as playerData in ProcessFrame.
        /// </summary>
        public override Type? BindingType => typeof(GameObject);

        public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount) =>
            Playable.Create(graph, new Recorder { Name = "mixer" }, inputCount);
    }

    /// <summary>
    /// Copies the log before clearing it, as the list itself is reused by the next step.
    /// </summary>
    private List<string> Take()
    {
        var taken = Log.ToList();
        Log.Clear();
        return taken;
    }

    [Fact]
    public void Hooks_run_in_order_through_build_play_clip_changes_pause_resume_and_stop()
    {
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<RecorderTrack>("actor");
        ((RecorderClip)track.CreateClip<RecorderClip>(0d, 1d).Asset!).Template.Name = "a";
        ((RecorderClip)track.CreateClip<RecorderClip>(1d, 1d).Asset!).Template.Name = "b";
        var director = Director(timeline);
        director.SetGenericBinding(track, new GameObject("hero"));

        // Play builds and starts the graph at once, mixer before clips. Only the mixer gets its
        // Play hook here; clip a gets its own in the first frame that finds it active.
        director.Play();
        Assert.Equal(["mixer.Create", "a.Create", "b.Create", "mixer.GraphStart", "a.GraphStart", "b.GraphStart", "mixer.Play"], Take());

        // One frame of 0.125 s. Clip b, which starts at 1 s, is neither prepared nor processed.
        Run(0.125);
        Assert.Equal(["a.Play", "mixer.Prepare", "a.Prepare", "mixer.Process(hero)", "a.Process(hero)"], Take());

        Run(1.0);
        var frames = Take();
        // Eight frames were run and a's ordinary ones come first, so the check starts at the
        // switch: at 1.0 s a is paused before b plays, and both come before the frame's Prepare
        // pass.
        Assert.Equal(["a.Pause", "b.Play", "mixer.Prepare", "b.Prepare", "mixer.Process(hero)", "b.Process(hero)"], frames.Skip(frames.IndexOf("a.Pause")).Take(6));

        director.Pause();
        // Clip a was paused at the switch and gets no second Pause, but GraphStop goes to all
        // three, active or not.
        Assert.Equal(["mixer.Pause", "b.Pause", "mixer.GraphStop", "a.GraphStop", "b.GraphStop"], Take());
        director.Resume();
        // Unlike the first Play, Resume plays the active clip at once, without waiting for a
        // frame.
        Assert.Equal(["mixer.GraphStart", "a.GraphStart", "b.GraphStart", "mixer.Play", "b.Play"], Take());

        director.Stop();
        Assert.Equal(["mixer.Pause", "b.Pause", "mixer.GraphStop", "a.GraphStop", "b.GraphStop", "mixer.Destroy", "a.Destroy", "b.Destroy"], Take());
    }

    // destroys its graph once: a hook run again would otherwise recurse without end
    private sealed class DestroysItsGraph : PlayableBehaviour
    {
        private bool _destroyed;

        public override void OnPlayableDestroy(Playable playable)
        {
            // Logged ahead of the guard, so a hook run twice would show up in the log.
            Log.Add("self.Destroy");
            if (_destroyed) return;
            _destroyed = true;
            playable.Graph.Destroy();
        }
    }

    // A destroy hook that destroys its own graph (a clip ending its cutscene) leaves the destruction under way to
    // finish: every playable's hook runs once, the later ones too, whether the graph was stopped or playing.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroy_hook_that_destroys_its_graph_runs_each_destroy_hook_once(bool playing)
    {
        var graph = new PlayableGraph("cutscene");
        Playable.Create(graph, new Recorder { Name = "a" });
        Playable.Create(graph, new DestroysItsGraph());
        Playable.Create(graph, new Recorder { Name = "b" });
        if (playing) graph.Play();
        // Drops the entries from creating and playing; only the destruction is compared.
        Take();

        graph.Destroy();

        // DestroysItsGraph overrides only the destroy hook, so it leaves no entry in the Pause and
        // GraphStop passes.
        Assert.Equal(playing ? ["a.Pause", "b.Pause", "a.GraphStop", "b.GraphStop", "a.Destroy", "self.Destroy", "b.Destroy"] : ["a.Destroy", "self.Destroy", "b.Destroy"], Take());
        Assert.False(graph.IsValid);
    }

    // logs its pause, graph-stop and destroy hooks, and throws from those named
    private sealed class Throws : PlayableBehaviour
    {
        public string Name = "";
        /// <summary>
        /// Hook names as passed to Hook: Pause, GraphStop or Destroy. Empty means that nothing
        /// throws.
        /// </summary>
        public string[] From = [];

        public override void OnBehaviourPause(Playable playable, FrameData info) => Hook("Pause");
        public override void OnGraphStop(Playable playable) => Hook("GraphStop");
        public override void OnPlayableDestroy(Playable playable) => Hook("Destroy");

        private void Hook(string hook)
        {
            // Logged before the throw, so a failing hook still counts as run.
            Log.Add($"{Name}.{hook}");
            if (From.Contains(hook)) throw new InvalidOperationException($"{Name}.{hook} failed");
        }
    }

    // A hook that throws as the graph is destroyed (pausing the playing, stopping the started or destroying) stops
    // neither the later hooks of its pass, nor the later passes, nor the destruction; its exception still reaches
    // the caller, all of them together when more than one threw, and a second Destroy finds nothing left to do.
    [Theory]
    [InlineData(false, 1, "Destroy")]
    [InlineData(true, 1, "Destroy")]
    [InlineData(true, 2, "Destroy")]
    [InlineData(true, 1, "Pause")]
    [InlineData(true, 1, "GraphStop")]
    [InlineData(true, 2, "Pause GraphStop Destroy")]
    public void A_hook_that_throws_in_the_destruction_leaves_the_graph_destroyed_runs_every_later_hook_and_is_reported(bool playing, int throwing, string hooks)
    {
        var from = hooks.Split(' ');
        // The throwers are created between a and b, so b always has hooks due after a failure.
        string[] throwers = throwing == 2 ? ["x", "y"] : ["x"];
        var graph = new PlayableGraph("cutscene");
        Playable.Create(graph, new Recorder { Name = "a" });
        var first = Playable.Create(graph, new Throws { Name = "x", From = from });
        if (throwing == 2) Playable.Create(graph, new Throws { Name = "y", From = from });
        var last = Playable.Create(graph, new Recorder { Name = "b" });
        if (playing) graph.Play();
        Take();

        var thrown = Record.Exception(graph.Destroy);

        // the passes in their order, each over every playable
        string[] passes = playing ? ["Pause", "GraphStop", "Destroy"] : ["Destroy"];
        string[] names = ["a", .. throwers, "b"];
        // Playing with two throwers this expects twelve entries: a, x, y, b for Pause, then the
        // same for GraphStop and for Destroy.
        Assert.Equal(passes.SelectMany(pass => names.Select(name => $"{name}.{pass}")), Take());
        // Brings both shapes to one list of messages; when nothing was thrown, the placeholder
        // text makes the comparison fail with a readable reason.
        var messages = thrown is AggregateException all ? all.InnerExceptions.Select(e => e.Message) : [thrown?.Message ?? "nothing thrown"];
        // In order of pass, then of playable: with both throwing from all three passes, "x.Pause
        // failed", "y.Pause failed", "x.GraphStop failed" and so on, six in all.
        Assert.Equal(passes.Where(from.Contains).SelectMany(pass => throwers.Select(name => $"{name}.{pass} failed")), messages);
        // A single exception must arrive as itself, not wrapped.
        Assert.Equal(messages.Count() > 1, thrown is AggregateException);
        Assert.False(graph.IsValid);
        Assert.False(graph.IsPlaying);
        Assert.Empty(graph.Playables);
        Assert.True(first.IsDestroyed && last.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => graph.Play());

        graph.Destroy();
        Assert.Empty(Take());
    }

    [Fact]
    public void Each_playable_gets_its_own_copy_of_the_clips_template()
    {
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<RecorderTrack>("actor");
        var asset = (RecorderClip)track.CreateClip<RecorderClip>(0d, 1d).Asset!;
        asset.Template.Name = "template";
        var director = Director(timeline);
        director.Evaluate();
        var graph = director.PlayableGraph!;
        // Two playables are made from the same asset; a change to the behaviour of one may show
        // neither in the other nor in the asset's template.
        var first = asset.CreatePlayable(graph, director.GameObject).GetBehaviour<Recorder>()!;
        var second = asset.CreatePlayable(graph, director.GameObject).GetBehaviour<Recorder>()!;
        first.Name = "changed";
        Assert.Equal(("template", "template"), (second.Name, asset.Template.Name));
    }
}
