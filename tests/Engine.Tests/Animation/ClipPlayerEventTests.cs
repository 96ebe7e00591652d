/*
 * Records the end and loop events of a clip player as strings in one list and compares that list
 * after a known number of ticks. The clips last one second and the usual step is a quarter, so
 * four ticks carry play over one length. The recording handlers are subscribed when the player is
 * built, ahead of any listener that a test adds, so an event is noted before a test's own listener
 * reacts to it or throws.
 */
namespace Engine.Tests.Animation;

/// <summary>The clip player's end and loop events: when play carries a clip past its end or a whole length, and only then.</summary>
public sealed class ClipPlayerEventTests
{
    private readonly EngineLoop _loop = new();
    private readonly List<string> _events = [];

    public ClipPlayerEventTests() => AnimationSystem.Attach(_loop);

    private Engine.Animation Player(params (string Name, WrapMode Mode)[] clips)
    {
        var player = new GameObject("actor").AddComponent<Engine.Animation>();
        foreach (var (name, mode) in clips)
        {
            var clip = new AnimationClip(name) { WrapMode = mode };
            // The empty path addresses the actor itself, so no child objects are needed for the
            // clip to have something to drive.
            clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
            player.AddClip(clip);
        }
        player.ClipEnded += s => _events.Add($"end {s.Name}");
        player.ClipLooped += (s, n) => _events.Add($"loop {s.Name} {n}");
        return player;
    }

    private void Run(int frames, float step = 0.25f)
    {
        for (var i = 0; i < frames; i++) _loop.Tick(step);
    }

    /// <summary>
    /// Three ticks stop at 0.75, short of the end, and the fourth lands exactly on 1, which already
    /// counts as reaching it. Four more ticks add nothing, even for ClampForever, which goes on
    /// playing while it holds its last pose.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, false)]
    [InlineData(WrapMode.Default, false)]
    [InlineData(WrapMode.ClampForever, true)]
    public void A_clip_that_does_not_loop_ends_once_when_play_reaches_its_end(WrapMode mode, bool stillPlaying)
    {
        var player = Player(("swing", mode));
        player.Play("swing");

        Run(3);
        Assert.Empty(_events);
        Run(1);
        Assert.Equal(["end swing"], _events);
        Run(4);

        Assert.Equal(["end swing"], _events);
        Assert.Equal(stillPlaying, player.IsPlaying("swing"));
    }

    [Theory]
    [InlineData(WrapMode.Loop)]
    [InlineData(WrapMode.PingPong)]
    public void A_looping_clip_counts_its_whole_lengths_and_never_ends(WrapMode mode)
    {
        var player = Player(("run", mode));
        player.Play("run");

        // Thirteen ticks make 3.25 seconds, so three whole lengths are counted. PingPong counts
        // each one-second pass, not each trip there and back.
        Run(13);

        Assert.Equal(["loop run 1", "loop run 2", "loop run 3"], _events);
    }

    [Fact]
    public void A_step_over_several_lengths_raises_one_loop_with_the_count_reached()
    {
        var player = Player(("run", WrapMode.Loop));
        player.Play("run");

        // One step of 2.5 seconds passes the lengths at 1 and 2 together. The listener hears once,
        // with 2, so it must read the count and not tally the calls.
        Run(1, step: 2.5f);

        Assert.Equal(["loop run 2"], _events);
    }

    [Fact]
    public void Setting_times_stopping_and_playing_again_raise_nothing_until_play_crosses_again()
    {
        var player = Player(("swing", WrapMode.Once), ("run", WrapMode.Loop));
        player.Play("run");
        // Jumping to 5.5 skips five whole lengths without an event, and the tick to 5.75 crosses
        // none.
        player["run"]!.Time = 5.5f;
        Run(1);
        Assert.Empty(_events);

        player["run"]!.Speed = 0f;
        player.Play("swing");
        player["swing"]!.Speed = 0f;
        // The clip is put right at its end with its speed at zero, so it stands there without play
        // having carried it over.
        player["swing"]!.Time = 1f;
        Run(2);
        Assert.Empty(_events);

        player.Play("run");
        player["run"]!.Speed = 1f;
        Run(4);
        // The count is 1 because playing swing had stopped run, which then started again from
        // zero. Carried on from 5.75, it would have reported 6.
        Assert.Equal(["loop run 1"], _events);
    }

    [Fact]
    public void Played_backwards_a_clip_ends_at_its_start()
    {
        var player = Player(("swing", WrapMode.ClampForever));
        player.Play("swing");
        player["swing"]!.Time = 0.5f;
        player["swing"]!.Speed = -1f;

        // Time goes 0.25, 0, -0.25: the second tick reaches the start and raises the end, and the
        // third, already past it, raises nothing more.
        Run(3);

        Assert.Equal(["end swing"], _events);
    }

    [Fact]
    public void A_listener_may_play_the_next_clip()
    {
        var player = Player(("fore", WrapMode.Once), ("main", WrapMode.Once));
        player.ClipEnded += s =>
        {
            if (s.Name == "fore") player.CrossFade("main", 0.25f);
        };
        player.Play("fore");

        // The first clip ends on the fourth tick and its listener starts the second, which has the
        // remaining four ticks for its own one-second length.
        Run(8);

        Assert.Equal(["end fore", "end main"], _events);
        Assert.False(player.IsPlaying());
    }

    [Fact]
    public void A_failing_listener_is_logged_and_costs_neither_the_frames_other_events_nor_the_next_frames()
    {
        var player = Player(("run", WrapMode.Loop), ("walk", WrapMode.Loop));
        player.ClipLooped += (s, _) =>
        {
            if (s.Name == "run") throw new InvalidOperationException("listener fault");
        };
        player.Play("run");
        player.Blend("walk", 1f, 0f);
        using var scope = new LogScope();

        // Nine ticks take both clips over two lengths. The listener throws on each loop of run,
        // giving two log entries, yet the loop of walk in the same frame is still raised.
        Run(9);

        Assert.Equal(["loop run 1", "loop walk 1", "loop run 2", "loop walk 2"], _events);
        Assert.Equal(2, scope.Entries.Count(e => e.Message.Contains("listener fault", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_steady_playing_clip_raises_its_events_without_allocating()
    {
        var player = new GameObject("actor").AddComponent<Engine.Animation>();
        var clip = new AnimationClip("run") { WrapMode = WrapMode.Loop };
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        player.AddClip(clip);
        var count = 0;
        player.ClipLooped += (_, _) => count++;
        player.Play("run");
        // Five seconds of play come first, so that costs met only once fall outside the
        // measurement.
        Run(20);

        count = 0;
        var allocated = ThreadAllocation.Least(3, () =>
        {
            for (var i = 0; i < 40; i++) player.Step(0.25f);
        });

        // Without this check a player that raised nothing would pass the allocation test too.
        Assert.True(count >= 3 * 10 - 1, $"{count} loops"); // ten seconds of a one-second loop a round
        Assert.Equal(0, allocated);
    }
}
