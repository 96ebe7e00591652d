/*
 * Pins down the order in which a frame, a state change and a shutdown call into behaviours.
 * Recorders and hooks write into one log, so entries from different objects and engine phases
 * appear in the sequence they really ran. Tests tick the loop by hand with chosen durations and
 * take the log after each step. Several install a handler that changes the world in the middle of
 * a callback, to show which passes notice the change at once and which wait for the next frame.
 */
using Engine;

namespace Engine.Tests.Core;

public class LifecycleOrderTests
{
    private readonly List<string> _log = [];
    private readonly EngineLoop _loop = new(() => 0d);

    public LifecycleOrderTests()
    {
        Recorder.DefaultLog = _log;
        // Fixed steps only where a test asks for them.
        Time.FixedDeltaTime = 1000f;
    }

    /// <summary>
    /// On an active object Awake and OnEnable have already been logged when this returns; tests
    /// that don't want them call Take first.
    /// </summary>
    private static Recorder Add(GameObject go) => go.AddComponent<Recorder>();

    /// <summary>
    /// Returns a copy, because clearing the log would otherwise empty the list handed to the
    /// assertion.
    /// </summary>
    private List<string> Take()
    {
        var copy = _log.ToList();
        _log.Clear();
        return copy;
    }

    [Fact]
    public void Frame_runs_callbacks_in_the_documented_order()
    {
        // Overrides the constructor's huge step, so that a tick of 0.02 amounts to exactly one
        // fixed step.
        Time.FixedDeltaTime = 0.02f;
        var go = new GameObject("a");

        // 1. Adding to an active object wakes and enables at once.
        Add(go);
        Assert.Equal(["a.Awake", "a.OnEnable"], Take());

        // 2. First frame: Start before the fixed step, then Update, then LateUpdate.
        _loop.Tick(0.02f);
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Take());

        // 3. A frame shorter than the fixed step runs no FixedUpdate; the remainder accumulates.
        _loop.Tick(0.01f);
        Assert.Equal(["a.Update", "a.LateUpdate"], Take());
        // The 0.01 left from the previous frame plus 0.05 makes 0.06, which is three steps of
        // 0.02. Without the carried remainder there would be two.
        _loop.Tick(0.05f);
        Assert.Equal(["a.FixedUpdate", "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Take());

        // 4. Application events reach awake behaviours.
        _loop.Pause(true);
        _loop.Focus(false);
        Assert.Equal(["a.Pause(True)", "a.Focus(False)"], Take());

        // 5. Quit: OnApplicationQuit, then every object is disabled and destroyed.
        _loop.Quit();
        Assert.Equal(["a.Quit", "a.OnDisable", "a.OnDestroy"], Take());
        Assert.True(go == null);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activation_and_disabled_behaviour_skips_start()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var recorder = Add(go);
        // Disabled while the object is still inactive, so that activation can show waking and
        // enabling as separate steps.
        recorder.Enabled = false;
        Assert.Empty(Take());

        // 1. Activation wakes even a disabled behaviour, but does not enable it.
        go.SetActive(true);
        Assert.Equal(["a.Awake"], Take());
        _loop.Tick(0.01f);
        // Start stays pending while the behaviour is disabled, and no update reaches it.
        Assert.Empty(Take());

        // 2. Enabling later runs OnEnable now and Start at the next frame.
        recorder.Enabled = true;
        Assert.Equal(["a.OnEnable"], Take());
        _loop.Tick(0.01f);
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Take());

        // 3. Disabling and re-enabling never repeats Awake or Start.
        recorder.Enabled = false;
        recorder.Enabled = true;
        _loop.Tick(0.01f);
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], Take());
    }

    [Fact]
    public void Activation_runs_parents_before_children_and_deactivation_stops_callbacks()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // Deactivated before the recorders are added, so both wake-ups are held back and then
        // happen in one activation.
        parent.SetActive(false);
        Add(parent);
        Add(child);
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], Take());
        Assert.True(child.ActiveInHierarchy);

        parent.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], Take());
        // The child's own flag is untouched by its parent; the state in the hierarchy combines
        // both.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        _loop.Tick(0.01f);
        Assert.Empty(Take());
    }

    [Fact]
    public void Behaviour_added_during_update_starts_next_frame_and_disabled_one_gets_no_late_update()
    {
        var host = new GameObject("host");
        var other = new GameObject("o");
        // Added before the host's recorder, so it updates first. That is why its Update still
        // appears in the frame in which the host disables it, while its LateUpdate does not.
        var otherRecorder = Add(other);
        var hostRecorder = Add(host);
        _loop.Tick(0.01f);
        Take();

        var added = false;
        hostRecorder.OnEvent = (_, callback) =>
        {
            // Acts in one Update only; otherwise the second frame would create another object and
            // spoil the expected sequence.
            if (callback != "Update" || added) return;
            added = true;
            Add(new GameObject("late"));
            otherRecorder.Enabled = false;
        };

        // 1. Mid-Update: the new behaviour wakes at once; the disabled one is dropped from LateUpdate.
        _loop.Tick(0.01f);
        Assert.Equal(["o.Update", "host.Update", "late.Awake", "late.OnEnable", "o.OnDisable", "host.LateUpdate"], Take());

        // 2. Next frame: the new behaviour starts before any update.
        _loop.Tick(0.01f);
        // The new recorder was added last, so it follows the host within both passes.
        Assert.Equal(["late.Start", "host.Update", "late.Update", "host.LateUpdate", "late.LateUpdate"], Take());
    }

    [Fact]
    public void Failing_update_is_logged_and_the_frame_goes_on()
    {
        using (var log = new LogScope())
        {
            var failing = Add(new GameObject("bad"));
            // The recorder logs its entry before this handler throws. The exception must then
            // reach the engine log once, without stopping the other object or this object's own
            // LateUpdate.
            failing.OnEvent = (_, callback) =>
            {
                if (callback == "Update") throw new InvalidOperationException("boom");
            };
            Add(new GameObject("good"));
            _loop.Tick(0.01f);
            Assert.Contains("good.Update", _log);
            Assert.Contains("bad.LateUpdate", _log);
            var entry = Assert.Single(log.Entries);
            Assert.Equal(LogType.Exception, entry.Type);
            Assert.Contains("boom", entry.Message);
        }
    }

    [Fact]
    public void Behaviour_enabled_by_another_start_starts_in_the_same_pass_and_destroyed_one_never_starts()
    {
        // Order matters: this one starts first, so its handler can destroy the second recorder
        // while that one's Start is still pending.
        var first = Add(new GameObject("first"));
        var doomed = Add(new GameObject("doomed"));
        first.OnEvent = (_, callback) =>
        {
            if (callback != "Start") return;
            Add(new GameObject("spawned"));
            Object.DestroyImmediate(doomed.GameObject);
        };
        Take();
        _loop.Tick(0.01f);
        // The spawned recorder's Start comes before any Update, so the start pass picks up
        // behaviours added while it runs. The destroyed one gets OnDisable and OnDestroy but no
        // Start.
        Assert.Equal(
            ["first.Start", "spawned.Awake", "spawned.OnEnable", "doomed.OnDisable", "doomed.OnDestroy", "spawned.Start",
             "first.Update", "spawned.Update", "first.LateUpdate", "spawned.LateUpdate"],
            Take());
    }

    [Fact]
    public void Engine_phases_run_between_the_behaviour_passes_in_their_documented_places()
    {
        Time.FixedDeltaTime = 0.02f;
        Add(new GameObject("a"));
        Take();
        // Hooks write to the same list as the recorders, which lets one assertion check how phases
        // and callbacks interleave.
        void Hook(HookList list, string name) => list.Add(() => _log.Add(name));
        Hook(_loop.BeforeUpdate, "before-update");
        Hook(_loop.PhysicsSync, "physics-sync");
        Hook(_loop.AfterFixedStep, "after-fixed-step");
        Hook(_loop.Animation, "animation");
        Hook(_loop.Constraints, "constraints");
        Hook(_loop.EffectSimulation, "effects");
        Hook(_loop.CameraUpdate, "cameras");
        Hook(_loop.AfterLateUpdate, "render");

        // Two fixed steps of 0.02. The after-step hook runs once for each, whereas the hooks
        // before them run once for the whole frame.
        _loop.Tick(0.04f);

        Assert.Equal(
        [
            "before-update", "a.Start", "physics-sync",
            "a.FixedUpdate", "after-fixed-step", "a.FixedUpdate", "after-fixed-step",
            "a.Update", "animation", "constraints", "a.LateUpdate", "effects", "cameras", "render",
        ], Take());
    }

    [Fact]
    public void A_frame_cannot_run_inside_a_frame_and_events_precede_behaviour_calls()
    {
        var recorder = Add(new GameObject("a"));
        recorder.OnEvent = (_, callback) =>
        {
            // Tries to run a frame from within one. The attempt is expected to show up as a log
            // entry, not to start a nested frame.
            if (callback == "Update") _loop.Tick(0.01f);
        };
        using (var log = new LogScope())
        {
            _loop.Tick(0.01f);
            Assert.Contains(log.Entries, e => e.Message.Contains("inside another frame"));
        }

        // Subscribers log with an "event" prefix, so the assertion can tell them from the
        // behaviours' own callbacks and see that they come first.
        _loop.PauseChanged += paused => _log.Add($"event Pause({paused})");
        _loop.FocusChanged += focused => _log.Add($"event Focus({focused})");
        _loop.Quitting += () => _log.Add("event Quit");
        Take();
        _loop.Pause(false);
        _loop.Focus(true);
        _loop.Quit();
        Assert.Equal(["event Pause(False)", "a.Pause(False)", "event Focus(True)", "a.Focus(True)", "event Quit", "a.Quit", "a.OnDisable", "a.OnDestroy"], Take());
        // Ticking after Quit is allowed, and with everything destroyed it calls nothing.
        _loop.Tick(0.01f);
        Assert.Empty(Take());
    }

    /// <summary>
    /// Steps are the scaled time divided by 0.02, rounded down: 0.1 gives 5; at half scale 0.05
    /// gives 2 with 0.01 left over; at scale 0 there are none. For the long stall, 16 steps cover
    /// 0.32 s, and a 17th would need 0.34 s, past the cap.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 5)]
    [InlineData(0.1f, 0.5f, 2)]
    [InlineData(0.1f, 0f, 0)]
    // A one-second stall makes up only a third of a second of fixed steps.
    [InlineData(1f, 1f, 16)]
    public void Fixed_steps_follow_scaled_time_and_a_stall_is_capped(float delta, float scale, int expectedSteps)
    {
        Time.FixedDeltaTime = 0.02f;
        Add(new GameObject("a"));
        Time.TimeScale = scale;
        Take();
        _loop.Tick(delta);
        Assert.Equal(expectedSteps, _log.Count(e => e == "a.FixedUpdate"));
    }
}
