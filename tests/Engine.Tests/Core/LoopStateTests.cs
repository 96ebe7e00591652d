/*
 * Checks that state reached through static classes really belongs to one loop and that the right
 * loop is found from each thread or async flow. Constructing a loop makes it current for the flow
 * that made it, so the order of construction in each test decides where later static calls land.
 * Tests typically change settings under one loop, make another, and then compare the static view
 * with the first loop's own properties. Some tick a loop that is no longer current, to show that
 * its routines, posted work and loads stay with it.
 */
using System.Collections;
using Engine.Assets;
using Engine.Scenes;

namespace Engine.Tests.Core;

/// <summary>
/// Time, the scene's render settings, input, shader globals and main-thread work belong to their loop: a new loop
/// starts from the defaults, and each flow of control finds the loop it made.
/// </summary>
public class LoopStateTests
{
    [Fact]
    public void A_new_loop_starts_with_fresh_time_and_render_settings()
    {
        var first = new EngineLoop(() => 0d);
        Time.TimeScale = 0.5f;
        Time.CaptureFramerate = 30;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(1f, 0f, 0f);
        // One tick gives the first loop a frame count of 1, which sets it apart from the new
        // loop's 0.
        first.Tick(0.1f);
        Assert.Equal(1, Time.FrameCount);

        var second = new EngineLoop(() => 0d);
        Assert.Same(second.Clock, EngineLoop.Current.Clock);
        Assert.Equal((0, 1f, 0), (Time.FrameCount, Time.TimeScale, Time.CaptureFramerate));
        Assert.False(RenderSettings.Fog);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), RenderSettings.FogColor);
        // the first loop keeps what it was given
        Assert.True(first.RenderSettings.Fog);
        // Read through the loop itself, since the static classes now answer for the second one.
        Assert.Equal((1, 0.5f), (first.Clock.FrameCount, first.Clock.TimeScale));
    }

    [Fact]
    public void A_loop_that_is_not_current_waits_on_its_own_clock()
    {
        var background = new EngineLoop(() => 0d);
        // Created while the background loop is current, so the object and its coroutine belong to
        // that loop.
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        background.Tick(0.1f);
        _ = new EngineLoop(() => 0d); // now current, and never ticked

        // Ten ticks of 0.1 make one second, well past the 0.5 s wait, while the current loop's
        // frame count stays 0.
        for (var i = 0; i < 10; i++) background.Tick(0.1f);

        Assert.True(waiter.Done, "the routine waited on the current loop's clock, which never moved");
        Assert.Equal(0, Time.FrameCount);
    }

    [Fact]
    public void Each_flow_finds_the_loop_it_made_and_the_threads_it_starts_find_it_too()
    {
        var mine = new EngineLoop(() => 0d);
        EngineLoop? elsewhere = null, seenByOther = null, seenByWorker = null;
        var other = new Thread(() =>
        {
            // A loop made on this thread becomes current here without replacing the one of the
            // thread that started it.
            elsewhere = new EngineLoop(() => 0d);
            Time.TimeScale = 0.25f;
            seenByOther = EngineLoop.Current;
        });
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        // Makes no loop of its own, so it inherits the starter's through the execution context
        // that flows into a new thread.
        var worker = new Thread(() => seenByWorker = EngineLoop.Current);
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.Same(mine, EngineLoop.Current);
        Assert.Same(elsewhere, seenByOther);
        Assert.Same(mine, seenByWorker);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.25f, elsewhere!.Clock.TimeScale);
    }

    [Fact]
    public void Code_outside_every_flow_that_made_a_loop_gets_its_own_once_the_process_has_several()
    {
        // A second loop in the process, so an outside thread cannot be matched to a sole existing
        // one.
        _ = new EngineLoop(() => 0d);
        var mine = new EngineLoop(() => 0d);
        EngineLoop? seen = null;
        GameObject? made = null;
        Thread stranger;
        // a thread started without this flow, as native code starts one
        using (ExecutionContext.SuppressFlow())
        {
            stranger = new Thread(() =>
            {
                seen = EngineLoop.Current;
                made = new GameObject("stranger's");
            });
            // The context is captured when the thread starts, so this call has to sit inside the
            // suppressed region; the join can come after it.
            stranger.Start();
        }
        Assert.True(stranger.Join(TimeSpan.FromSeconds(60)), "hang guard: the thread did not end");

        Assert.NotSame(mine, seen);
        Assert.Same(seen!.Scenes.Active, made!.Scene);
        // The outside thread's object must not turn up in this flow's scene.
        Assert.Empty(SceneManager.ActiveScene.GetRootGameObjects());
        Assert.Same(mine, EngineLoop.Current);
    }

    [Fact]
    public async Task The_loop_made_in_an_async_test_stays_current_across_its_awaits()
    {
        var loop = new EngineLoop(() => 0d);
        // The rest of the method may resume on another pool thread, so the loop has to follow the
        // async flow and not the thread.
        await Task.Yield();
        await Task.Run(() => Assert.Same(loop, EngineLoop.Current));
        Assert.Same(loop, EngineLoop.Current);
    }

    [Fact]
    public void Input_shader_globals_physics_settings_and_dispatched_work_are_the_current_loops()
    {
        var first = new EngineLoop(() => 0d);
        FrameServices.Attach(first);
        var firstRan = 0;
        // Posted while the first loop is current, so it waits in that loop's queue until the first
        // loop ticks, even after another loop takes over.
        MainThreadDispatcher.Default.Post(() => firstRan++);
        Shader.EnableKeyword("LOOP_STATE_KEYWORD");
        Shader.SetGlobalFloat("_LoopStateValue", 2f);
        Input.SimulateTouchWithMouse = false;
        Engine.Physics.QueriesHitTriggers = false;

        var second = new EngineLoop(() => 0d);
        FrameServices.Attach(second);
        Assert.Same(second.Dispatcher, MainThreadDispatcher.Default);
        Assert.Same(second.Input, Input.State);
        Assert.False(Shader.IsKeywordEnabled("LOOP_STATE_KEYWORD"));
        Assert.Equal(0f, Shader.GetGlobalFloat("_LoopStateValue"));
        Assert.True(Input.SimulateTouchWithMouse);
        Assert.True(Engine.Physics.QueriesHitTriggers);

        // The second loop's frame leaves the count at 0; the first loop's own tick then brings it
        // to 1.
        second.Tick(0.1f);
        Assert.Equal(0, firstRan);
        first.Tick(0.1f);
        Assert.Equal(1, firstRan);
        Assert.False(first.Input.SimulateTouchWithMouse);
    }

    [Fact]
    public void A_background_load_reports_to_the_loop_that_started_it()
    {
        var folder = Directory.CreateTempSubdirectory("loop-load-").FullName;
        try
        {
            var path = Path.Combine(folder, "one.bundle");
            new AssetBundleBuilder().AddText("text/a.txt", "a").Write(path);
            var starter = new EngineLoop(() => 0d);
            // Started before the other loop exists, which ties the completion to the starter.
            var request = AssetBundle.LoadFromFileAsync(path);
            var other = new EngineLoop(() => 0d);
            AssetWork.Attach();
            // Fifty ticks with 2 ms pauses give the background work at least 100 ms to finish, so
            // a completion sent to the wrong loop would have time to show.
            for (var i = 0; i < 50; i++)
            {
                other.Tick(0.01f);
                Thread.Sleep(2);
            }
            Assert.False(request.IsDone, "another loop ran the load's completion");

            // From here the starter is the one ticking, so its frames must deliver the completion;
            // the guard bounds the wait.
            HangGuard.Until(() => request.IsDone, () =>
            {
                starter.Tick(0.01f);
                Thread.Sleep(1);
            }, "the load's completion");
            // Unloaded before the finally block deletes the folder that holds the bundle's file.
            request.AssetBundle!.Unload(true);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private sealed class Waiter : Behaviour
    {
        public bool Done;

        /// <summary>
        /// Start runs in the first tick of the owning loop, so the wait begins there and not when
        /// the component is added.
        /// </summary>
        protected internal override void Start() => StartCoroutine(Wait());

        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.5f);
            Done = true;
        }
    }
}
