using System.Collections;

namespace Engine.Tests.Core;

/// <summary>Time and the scene's render settings belong to their loop: a new loop starts from the defaults.</summary>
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
        first.Tick(0.1f);
        Assert.Equal(1, Time.FrameCount);

        var second = new EngineLoop(() => 0d);
        Assert.Same(second.Clock, EngineLoop.Current.Clock);
        Assert.Equal((0, 1f, 0), (Time.FrameCount, Time.TimeScale, Time.CaptureFramerate));
        Assert.False(RenderSettings.Fog);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), RenderSettings.FogColor);
        // the first loop keeps what it was given
        Assert.True(first.RenderSettings.Fog);
        Assert.Equal((1, 0.5f), (first.Clock.FrameCount, first.Clock.TimeScale));
    }

    [Fact]
    public void A_loop_that_is_not_current_waits_on_its_own_clock()
    {
        var background = new EngineLoop(() => 0d);
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        background.Tick(0.1f);
        _ = new EngineLoop(() => 0d); // now current, and never ticked

        for (var i = 0; i < 10; i++) background.Tick(0.1f);

        Assert.True(waiter.Done, "the routine waited on the current loop's clock, which never moved");
        Assert.Equal(0, Time.FrameCount);
    }

    private sealed class Waiter : Behaviour
    {
        public bool Done;

        protected internal override void Start() => StartCoroutine(Wait());

        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.5f);
            Done = true;
        }
    }
}
