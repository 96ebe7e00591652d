/*
 * Checks the static Util helpers that run callbacks and coroutines on a host object, advancing
 * frames by hand through an engine loop. The constructor registers the host before each test, and
 * Dispose clears the static instance and restores the time scale, so tests do not inherit each
 * other's state. Callbacks write into a shared list, whose order and content show when they ran.
 */
using System.Collections;
using Engine;

namespace Game.Tests.Util;

[Collection(EngineLoopCollection.Name)]
public class UtilRoutineHostTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly GameObject _host = new("start-up");
    private readonly List<string> _calls = [];

    /// <summary>
    /// Field initialisers run before this body, so the loop and the host already exist when Init is
    /// called.
    /// </summary>
    public UtilRoutineHostTests() => global::Util.Init(_host);

    public void Dispose()
    {
        Time.TimeScale = 1f;
        global::Util._instance = null;
    }

    [Fact]
    public void DeferOneFrame_calls_in_the_next_frame_not_this_one()
    {
        global::Util.DeferOneFrame(() => _calls.Add("deferred"));
        Assert.Empty(_calls);
        _loop.Tick(0.02f);
        Assert.Equal(["deferred"], _calls);
    }

    [Fact]
    public void WaitForEndOfFrame_calls_after_the_frame_updates()
    {
        global::Util.WaitForEndOfFrame(() => _calls.Add("end"));
        Assert.Empty(_calls);
        _loop.Tick(0.02f);
        Assert.Equal(["end"], _calls);
    }

    [Fact]
    public void Delay_follows_scaled_time_and_waits_while_time_stands_still()
    {
        global::Util.Delay(() => _calls.Add("late"), 1f);
        Time.TimeScale = 0f;
        // Ten ticks of 0.5 s are 5 s of real time but no scaled time, so the 1 s delay does not
        // move.
        for (int i = 0; i < 10; i++) _loop.Tick(0.5f);
        Assert.Empty(_calls);
        Time.TimeScale = 0.5f;
        // At half speed a tick adds 0.25 s, so three ticks reach 0.75 s, still short of the delay.
        for (int i = 0; i < 3; i++) _loop.Tick(0.5f);
        Assert.Empty(_calls);
        // Allows a few ticks of slack, as the exact frame of the call is not fixed here, and stops
        // once it has come.
        for (int i = 0; i < 3 && _calls.Count == 0; i++) _loop.Tick(0.5f);
        Assert.Equal(["late"], _calls);
    }

    private IEnumerator Inner()
    {
        _calls.Add("inner start");
        yield return null;
        yield return null;
        _calls.Add("inner end");
    }

    private IEnumerator Outer()
    {
        _calls.Add("outer start");
        // Yielding the result of ReturnCo suspends this routine until Inner has finished both of
        // its waits.
        yield return global::Util.ReturnCo(Inner());
        _calls.Add("outer after");
    }

    [Fact]
    public void ReturnCo_lets_the_caller_continue_only_after_the_inner_routine()
    {
        global::Util.StartCo(Outer());
        // Six ticks are more than the two waits need; the order of the entries is what counts.
        for (int i = 0; i < 6; i++) _loop.Tick(0.02f);
        Assert.Equal(["outer start", "inner start", "inner end", "outer after"], _calls);
    }

    [Fact]
    public void A_failing_delayed_call_ends_only_its_routine()
    {
        // The exception is expected, so log output is switched off meanwhile and set to the error
        // console again in the finally block.
        Debug.Sink = null;
        try
        {
            // The failing call is queued first, so the second one also shows that the failure does
            // not stop the routines after it.
            global::Util.DeferOneFrame(() => throw new InvalidOperationException("script error"));
            global::Util.DeferOneFrame(() => _calls.Add("other"));
            _loop.Tick(0.02f);
        }
        finally
        {
            Debug.Sink = Console.Error;
        }
        Assert.Equal(["other"], _calls);
    }

    [Fact]
    public void Without_a_host_routines_are_refused()
    {
        Engine.Object.DestroyImmediate(_host);
        // Destroying the host also clears the static instance, so a later call throws instead of
        // silently losing its callback.
        Assert.Null(global::Util._instance);
        Assert.Throws<InvalidOperationException>(() => global::Util.DeferOneFrame(() => { }));
    }

    [Fact]
    public void LogColor_wraps_the_text_and_AddComponent_needs_a_known_class()
    {
        using var log = new LogCapture();
        global::Util.LogColor("red", "hello");
        Assert.Equal("<color=red>hello</color>", log.Entries.Single().Message);
        // The class is looked up by its full name, and a name that matches no component gives an
        // ArgumentException.
        Assert.IsType<global::Util>(global::Util.AddComponent(new GameObject("x"), typeof(global::Util).FullName!));
        Assert.Throws<ArgumentException>(() => global::Util.AddComponent(new GameObject("y"), "No.Such.Component"));
    }

    [Fact]
    public void SetCurGraphicQuality_stores_the_quality_and_announces_it()
    {
        var saved = GameSetting.curGraphicQuality;
        var heard = new List<int>();
        // The event may still be null at this point, so it is created before a listener is added.
        GameSetting.changeGraphicQualityEvent ??= new GameSetting.ChangeGraphicQualityEvent();
        GameSetting.changeGraphicQualityEvent.AddListener(heard.Add);
        try
        {
            global::Util.SetCurGraphicQuality(0);
            Assert.Equal(0, GameSetting.curGraphicQuality);
            Assert.Equal(new[] { 0 }, heard);
        }
        finally
        {
            // This is a new delegate, but it has the same target and method as the one added, so
            // it matches that listener.
            GameSetting.changeGraphicQualityEvent.RemoveListener(heard.Add);
            GameSetting.curGraphicQuality = saved;
        }
    }
}
