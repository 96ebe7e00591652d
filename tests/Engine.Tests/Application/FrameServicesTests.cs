namespace Engine.Tests;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class FrameServicesTests
{
    [Fact]
    public void InputAndPostedWorkAreReadyBeforeTheFramesOtherHooks()
    {
        var loop = new EngineLoop(() => 0);
        var script = new ScriptedInputSource().PressKey(1, KeyCode.Space).ReleaseKey(2, KeyCode.Space);
        var input = new InputState(script);
        var dispatcher = new MainThreadDispatcher();
        FrameServices.Attach(loop, input, dispatcher);

        var seen = new List<string>();
        loop.BeforeUpdate.Add(() => seen.Add($"frame {input.FrameCount} down={input.GetKeyDown(KeyCode.Space)}"));
        dispatcher.Post(() => seen.Add("posted"));

        loop.Tick(0.016f);
        loop.Tick(0.016f);

        Assert.Equal(["posted", "frame 1 down=True", "frame 2 down=False"], seen);
        Assert.True(input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void QuittingTheLoopRaisesTheApplicationsQuittingEvent()
    {
        var loop = new EngineLoop(() => 0);
        FrameServices.Attach(loop, new InputState(NoInputSource.Instance), new MainThreadDispatcher());
        var raised = 0;
        Action count = () => raised++;
        Engine.Application.Quitting += count;
        try
        {
            loop.Quit();
        }
        finally
        {
            Engine.Application.Quitting -= count;
            Engine.Application.ResetQuitState();
        }
        Assert.Equal(1, raised);
    }
}
