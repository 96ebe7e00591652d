/*
 * Checks how a workflow canvas steps through its child states in order. Start and Update advance
 * the canvas; a child reports that it is done by calling End, and the canvas then moves on, either
 * one transition per step or straight through, depending on the frame-delay flag. Probe states
 * write their hooks into a shared log, and the tests compare that log with the expected sequence.
 * Other tests cover inserting, ending, resetting and restarting.
 */
using Game.Workflow;

namespace Game.Tests.app;

public sealed class WorkflowTests
{
    /// <summary>Ends in OnStart ("a") or in its first update ("b"), writing each hook into a log.</summary>
    private sealed class Probe(string name, bool endOnStart, List<string> log) : State
    {
        protected override void OnStart()
        {
            log.Add(name + ".start");
            // Ending inside the start hook means that this state never gets an update.
            if (endOnStart) End();
        }

        protected override void OnUpdate()
        {
            log.Add(name + ".update");
            End();
        }

        protected override void OnEnd() => log.Add(name + ".end");

        protected override void OnReset() => log.Add(name + ".reset");
    }

    /// <summary>
    /// Builds a canvas with A, which ends as it starts, followed by B, which needs one update to
    /// end.
    /// </summary>
    private static (Canvas canvas, List<string> log) Make(bool frameDelay)
    {
        var log = new List<string>();
        var canvas = new Canvas(frameDelay);
        canvas.AddState("A", new Probe("a", true, log));
        canvas.AddState("B", new Probe("b", false, log));
        return (canvas, log);
    }

    [Fact]
    public void Frame_delay_makes_one_transition_per_step()
    {
        var (canvas, log) = Make(frameDelay: true);
        var steps = new List<string>();
        canvas.Start();
        steps.Add(string.Join(",", log));
        for (int i = 2; i <= 6; i++)
        {
            // Cleared before each update, so an entry in steps holds just what that step did.
            log.Clear();
            canvas.Update();
            steps.Add(string.Join(",", log) + (canvas.isEnd ? "|ended" : ""));
        }
        // The empty second and fifth steps are the moves past A and past B. The canvas itself ends
        // one step after the last move.
        Assert.Equal(["a.start,a.end", "", "b.start", "b.update,b.end", "", "|ended"], steps);
    }

    [Fact]
    public void Without_frame_delay_a_step_runs_on_to_a_running_child()
    {
        var (canvas, log) = Make(frameDelay: false);
        canvas.Start();
        // Start alone runs both children to their end, but the canvas still needs one more update
        // to end itself.
        Assert.Equal(["a.start", "a.end", "b.start", "b.update", "b.end"], log);
        Assert.False(canvas.isEnd);
        canvas.Update();
        Assert.True(canvas.isEnd);
    }

    [Fact]
    public void An_empty_canvas_ends_on_its_start_step()
    {
        var canvas = new Canvas(true);
        canvas.Start();
        Assert.True(canvas.isEnd);
    }

    [Fact]
    public void Inserting_next_to_an_unknown_name_changes_nothing_and_after_the_last_appends()
    {
        var canvas = new Canvas(true);
        var a = new EmptyState();
        canvas.AddState("A", a);
        // An unknown neighbour gives false and the new state is not added, as the count of one
        // confirms.
        Assert.False(canvas.InsertBefore("Z", "X", new EmptyState()));
        Assert.Single(canvas.States);
        var b = new FrameDelay();
        Assert.True(canvas.InsertAfter("A", "B", b));
        var first = new EmptyState();
        Assert.True(canvas.InsertBefore("A", "F", first));
        Assert.Equal([first, a, b], canvas.States);
        // Names are unique within a canvas; a second A throws instead of replacing the first.
        Assert.Throws<ArgumentException>(() => canvas.AddState("A", new EmptyState()));
    }

    [Fact]
    public void Ending_a_canvas_ends_the_running_child_and_leaves_the_rest_created()
    {
        var log = new List<string>();
        var canvas = new Canvas(true);
        var running = new Probe("r", false, log);
        var waiting = new Probe("w", false, log);
        canvas.AddState("R", running);
        canvas.AddState("W", waiting);
        canvas.Start();
        canvas.End();
        // The running child gets its end hook without ever being updated, and the waiting one logs
        // nothing and stays Created.
        Assert.Equal(["r.start", "r.end"], log);
        Assert.Equal(EStateType.Created, waiting.stateType);
    }

    [Fact]
    public void After_reset_the_canvas_starts_the_child_at_its_old_position_again()
    {
        var log = new List<string>();
        var canvas = new Canvas(true);
        canvas.AddState("A", new Probe("a", true, log));
        canvas.AddState("B", new Probe("b", false, log));
        canvas.Start();
        canvas.Update(); // past A
        canvas.Update(); // starts B
        canvas.Reset();
        // Drops what was logged up to and including the reset, so the next entry comes from the
        // update alone.
        log.Clear();
        canvas.Update();
        // Reset keeps the position: B starts again, and A is not repeated.
        Assert.Equal(["b.start"], log);
    }

    [Fact]
    public void A_state_appended_to_an_ended_canvas_runs_alone_on_restart()
    {
        var log = new List<string>();
        var canvas = new Canvas(true);
        canvas.AddState("A", new Probe("a", true, log));
        canvas.Start();
        while (!canvas.isEnd) canvas.Update();
        log.Clear();
        // The position of the ended canvas is already past A, so the restart goes on with the
        // appended state and A does not run again.
        canvas.AddState("Again", new Probe("again", true, log));
        canvas.Start();
        Assert.Equal(["again.start", "again.end"], log);
    }

    [Fact]
    public void An_action_state_runs_its_action_and_ends()
    {
        int runs = 0;
        var state = new ActionState(() => runs++);
        state.Start();
        // Start is enough: the action runs once within it, and the state has ended without an
        // update.
        Assert.Equal(1, runs);
        Assert.True(state.isEnd);
    }
}
