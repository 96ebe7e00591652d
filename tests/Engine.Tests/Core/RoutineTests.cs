/*
 * Drives coroutines on a real engine loop by hand and checks in which frame, and at which point of
 * it, they resume. The constructor builds the loop on a clock the tests control and attaches a
 * Host component, which logs its own frame callbacks. Frame moves the clock and ticks the loop
 * once, while Mark and Host write into the one shared list with the frame number in front. The
 * tests compare that list with the expected order, often through Take, which empties it so that
 * the next check sees new entries alone.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private readonly List<string> _log = [];
    private double _realtime;
    private readonly EngineLoop _loop;
    private readonly Host _host;

    /// <summary>
    /// The loop is built before the GameObject, because the engine keeps the current loop and its
    /// scenes in static state and the object needs them in place.
    /// </summary>
    public RoutineTests()
    {
        _loop = new EngineLoop(() => _realtime);
        // The fixed step equals the default delta of Frame, so at a time scale of 1 a frame brings
        // one FixedUpdate, as the expected lists assume.
        Time.FixedDeltaTime = 0.1f;
        _host = new GameObject("host").AddComponent<Host>();
        _host.Log = _log;
    }

    private void Frame(float delta = 0.1f)
    {
        // The clock moves before the tick, so real-time waits checked during this tick already see
        // the new time.
        _realtime += delta;
        _loop.Tick(delta);
    }

    private void Mark(string text) => _log.Add($"{Time.FrameCount}:{text}");

    private List<string> Take()
    {
        // Copied before the clear, since Host and Mark go on writing into the same list.
        var copy = _log.ToList();
        _log.Clear();
        return copy;
    }

    [Fact]
    public void Waits_resume_at_their_frame_points()
    {
        IEnumerator Routine()
        {
            Mark("begin");
            yield return null;
            Mark("after null");
            yield return new WaitForEndOfFrame();
            Mark("end of frame");
            yield return new WaitForFixedUpdate();
            Mark("after fixed");
            yield return new WaitForSeconds(0.25f);
            Mark("after 0.25 s");
        }

        _host.StartCoroutine(Routine());
        // StartCoroutine runs the body up to its first yield before it returns, so "begin" carries
        // frame 0 although no tick has happened.
        Assert.Equal(["0:begin"], Take());

        // 1. yield null: after Update of the next frame, before LateUpdate; then the end of that frame.
        Frame();
        Assert.Equal(["1:FixedUpdate", "1:Update", "1:after null", "1:LateUpdate", "1:end of frame"], Take());

        // 2. After the next fixed step, then 0.25 s of scaled time: frames 2, 3 and 4 bring 0.3 s.
        Frame();
        // The end-of-frame wait finished in frame 1, so the fixed wait is met by frame 2's fixed
        // step and the routine resumes between FixedUpdate and Update.
        Assert.Equal(["2:FixedUpdate", "2:after fixed", "2:Update", "2:LateUpdate"], Take());
        Frame();
        Frame();
        // The timed wait began in frame 2. Frames 3 and 4 add just 0.2 s, less than 0.25 s; frame
        // 5 brings it to 0.3 s, which is where the entry is expected.
        Assert.DoesNotContain(_log, e => e.Contains("0.25"));
        Take();
        Frame();
        Assert.Contains("5:after 0.25 s", Take());
    }

    [Fact]
    public void Scaled_wait_pauses_with_time_scale_but_realtime_wait_does_not()
    {
        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.15f);
            Mark("scaled");
        }

        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.15f);
            Mark("real");
        }

        _host.StartCoroutine(Scaled());
        _host.StartCoroutine(Real());
        // With scaled time stopped, two frames still move the real clock to 0.2 s, past 0.15 s, so
        // only the real-time wait ends, in frame 2.
        Time.TimeScale = 0f;
        Frame();
        Frame();
        Assert.Contains("2:real", _log);
        Assert.DoesNotContain(_log, e => e.EndsWith("scaled"));
        // Scaled time restarts from zero progress: frame 3 gives 0.1 s and frame 4 gives 0.2 s, so
        // the 0.15 s wait ends in frame 4.
        Time.TimeScale = 1f;
        Frame();
        Frame();
        Assert.Contains("4:scaled", _log);
    }

    [Fact]
    public void Nested_routines_run_as_calls_and_parents_resume_when_children_end()
    {
        IEnumerator Child(string name, int frames)
        {
            Mark($"{name} begin");
            for (var i = 0; i < frames; i++) yield return null;
            Mark($"{name} end");
        }

        IEnumerator Parent()
        {
            // A yielded enumerator runs as a nested call: it starts at once, and the parent goes
            // on in the same frame in which the child ends. With zero frames, as for "b", the
            // child begins and ends without costing a frame.
            yield return Child("a", 2);
            Mark("after a");
            yield return Child("b", 0);
            Mark("after b");
            // Here the child is a coroutine of its own, already run to its first yield when
            // StartCoroutine returns, and the parent waits on the returned handle instead of on
            // the enumerator.
            var started = _host.StartCoroutine(Child("c", 1));
            yield return started;
            Mark("after c");
        }

        var parent = _host.StartCoroutine(Parent());
        Assert.Equal(["0:a begin"], Take());
        Frame();
        Frame();
        // Child "a" yields in frames 0 and 1 and ends in frame 2. Everything up to the first yield
        // of "c" then follows in that frame. The filter on "Update" drops the three Host
        // callbacks, as their names all contain that word.
        Assert.Equal(["2:a end", "2:after a", "2:b begin", "2:b end", "2:after b", "2:c begin"],
            Take().Where(e => !e.Contains("Update")));
        Frame();
        Assert.Equal(["3:c end", "3:after c"], Take().Where(e => !e.Contains("Update")));
        Assert.True(parent.IsDone);
    }

    [Fact]
    public void Conditions_and_operations_are_checked_each_frame()
    {
        // Both lambdas capture this variable itself, so a change made between frames is seen at
        // the next check.
        var flag = false;
        var operation = new ManualOperation();

        IEnumerator Routine()
        {
            yield return new WaitUntil(() => flag);
            Mark("flag set");
            yield return new WaitWhile(() => flag);
            Mark("flag cleared");
            yield return operation;
            Mark("operation done");
        }

        _host.StartCoroutine(Routine());
        Frame();
        Frame();
        Assert.DoesNotContain(_log, e => e.Contains("flag"));
        // The routine passes WaitUntil in frame 3 and reaches WaitWhile with the flag still true,
        // so it stops there until the flag is cleared for frame 4.
        flag = true;
        Frame();
        Assert.Contains("3:flag set", _log);
        flag = false;
        Frame();
        Assert.Contains("4:flag cleared", _log);
        Frame();
        // The wait on the operation began in frame 4 and held through frame 5. Finishing it
        // between ticks resumes the routine in the next tick, frame 6.
        operation.Done();
        Frame();
        Assert.Contains("6:operation done", _log);
    }

    [Fact]
    public void Stop_and_host_lifetime_end_routines()
    {
        IEnumerator Forever(string name)
        {
            try
            {
                while (true)
                {
                    Mark(name);
                    yield return null;
                }
            }
            finally
            {
                // Written without a frame number, so the expected text doesn't depend on when the
                // routine is ended.
                _log.Add($"{name} finally");
            }
        }

        var a = _host.StartCoroutine(Forever("a"));
        _host.StartCoroutine(Forever("b"));
        var c = _host.StartCoroutine(Forever("c"));
        Take();

        // 1. Stopping one runs its finally block; disabling the behaviour does not stop the others.
        _host.StopCoroutine(a);
        Assert.True(a.IsDone);
        // Disabling silences Host's own callbacks, which is why the expected list holds no Update
        // entries while "b" and "c" still advance.
        _host.Enabled = false;
        Frame();
        Assert.Equal(["a finally", "1:b", "1:c"], Take());

        // 2. Deactivating the host object stops the rest, and starting on an inactive object is refused.
        _host.Enabled = true;
        _host.GameObject.SetActive(false);
        // No frame runs between the deactivation and this check: the routines are ended, and their
        // finally blocks run, inside SetActive.
        Assert.True(c.IsDone);
        Assert.Equal(["b finally", "c finally"], Take().Where(e => !e.Contains("Update") && !e.Contains("Fixed")));
        Assert.Throws<InvalidOperationException>(() => _host.StartCoroutine(Forever("d")));

        // 3. Destroying the host ends its routines too.
        _host.GameObject.SetActive(true);
        var e = _host.StartCoroutine(Forever("e"));
        Object.DestroyImmediate(_host.GameObject);
        Assert.True(e.IsDone);
        Frame();
        Assert.DoesNotContain("1:e", _log.Skip(1));
    }

    [Fact]
    public void Routine_that_destroys_its_own_host_runs_its_finally_once()
    {
        IEnumerator SelfDestruct()
        {
            try
            {
                yield return null;
                // The host goes away while its own routine is executing. The body still runs on to
                // its next yield, so "after destroy" is logged; after that the routine is ended,
                // finally runs a single time and "never" isn't reached.
                Object.DestroyImmediate(_host.GameObject);
                Mark("after destroy");
                yield return null;
                Mark("never");
            }
            finally
            {
                _log.Add("finally");
            }
        }

        _host.StartCoroutine(SelfDestruct());
        Frame();
        Frame();
        Assert.Equal(["1:after destroy", "finally"], _log.Where(e => !e.Contains("Update")));
    }

    [Fact]
    public void Exception_ends_only_the_failing_routine()
    {
        using (var log = new LogScope())
        {
            IEnumerator Failing()
            {
                yield return null;
                throw new InvalidOperationException("routine failed");
            }

            IEnumerator Waiting()
            {
                // The child throws in frame 1. The exception is logged once and ends the child
                // alone, so the parent resumes in that frame as if the child had finished, and the
                // loop still calls Update in frame 2.
                yield return Failing();
                Mark("parent resumed");
                yield return null;
                Mark("parent still running");
            }

            _host.StartCoroutine(Waiting());
            Frame();
            Frame();
            Assert.Equal(1, log.Entries.Count(e => e.Type == LogType.Exception));
            Assert.Contains("1:parent resumed", _log);
            Assert.Contains("2:parent still running", _log);
            Assert.Contains("2:Update", _log);
        }
    }

    [Fact]
    public void Delayed_calls_by_method_name()
    {
        var caller = _host.GameObject.AddComponent<Caller>();
        // At 0.1 s a frame, 0.25 s is first passed in frame 3. The repeating call starts at 0.1 s
        // and comes back every 0.2 s, hence frames 1, 3 and 5.
        caller.Invoke("Ping", 0.25f);
        caller.InvokeRepeating("Tick", 0.1f, 0.2f);
        Assert.True(caller.IsInvoking("Ping"));
        // An unknown method name is refused when the call is scheduled, not when it falls due.
        Assert.Throws<ArgumentException>(() => caller.Invoke("Missing", 1f));

        for (var i = 0; i < 6; i++) Frame();
        Assert.Equal(["3:Ping"], caller.Calls.Where(c => c.EndsWith("Ping")));
        Assert.Equal(["1:Tick", "3:Tick", "5:Tick"], caller.Calls.Where(c => c.EndsWith("Tick")));
        Assert.False(caller.IsInvoking("Ping"));

        // Six frames have passed, so the next repeat would be due in frame 7. Frames 7 and 8 run
        // after the cancel and the count has to stay at 3.
        caller.CancelInvoke("Tick");
        Frame();
        Frame();
        Assert.Equal(3, caller.Calls.Count(c => c.EndsWith("Tick")));
        Assert.False(caller.IsInvoking());
    }

    public sealed class Caller : Behaviour
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Reached through the string "Ping" only, so a rename here must be made in the test's
        /// strings too.
        /// </summary>
        private void Ping() => Calls.Add($"{Time.FrameCount}:Ping");

        private void Tick() => Calls.Add($"{Time.FrameCount}:Tick");
    }

    /// <summary>
    /// Lets a test choose the moment of completion by exposing the inherited Finish.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Done() => Finish();
    }

    public sealed class Host : Behaviour
    {
        /// <summary>
        /// Null until the test class assigns its list; until then the callbacks write nothing.
        /// </summary>
        public List<string>? Log;

        protected internal override void FixedUpdate() => Log?.Add($"{Time.FrameCount}:FixedUpdate");
        protected internal override void Update() => Log?.Add($"{Time.FrameCount}:Update");
        protected internal override void LateUpdate() => Log?.Add($"{Time.FrameCount}:LateUpdate");
    }
}
