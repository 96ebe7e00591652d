/*
 * Runs an EngineLoop with FrameServices attached and checks what the attachment adds to a frame:
 * input and posted work come before the other hooks, finished work wakes its coroutine in the same
 * frame, a settled frame allocates nothing, and quitting the loop reaches the application. Each
 * test builds its own loop with a constant clock and drives it through Tick with explicit frame
 * lengths. FinishableOperation and UpdateHook let a test decide when an operation completes and
 * what runs during Update.
 */
using System.Collections;
using Engine.Assets;

namespace Engine.Tests;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class FrameServicesTests
{
    [Fact]
    public void InputAndPostedWorkAreReadyBeforeTheFramesOtherHooks()
    {
        var loop = new EngineLoop(() => 0);
        // Numbers are frames: the key goes down in frame 1 and up in frame 2, which is what the
        // hook must see.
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
        // The release belongs to frame 2 and can still be read after that tick, until another
        // frame replaces it.
        Assert.True(input.GetKeyUp(KeyCode.Space));
    }

    // frames of a second and more, each after a full collection: the low-memory watch reads the collector's figures
    // in one of them, and none makes a record of them
    [Fact]
    public void A_frame_after_a_full_collection_allocates_nothing_for_the_frame_services()
    {
        var loop = new EngineLoop(() => 0);
        FrameServices.Attach(loop, new InputState(new ScriptedInputSource()), new MainThreadDispatcher());
        // Warm-up ticks let first-use work happen before allocations are measured.
        for (var i = 0; i < 3; i++) loop.Tick(0.5f);
        HangGuard.Until(() => MemoryPressureMonitor.ReadCollectorAside().HighLoad > 0, () => Thread.Sleep(10), "the collector's first figures");

        // Eight frames of 0.5 add up to four seconds, enough for the once-a-second memory check to
        // fall inside the measured frames.
        for (var frame = 0; frame < 8; frame++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true);
            Assert.Equal(0, ThreadAllocation.Of(() => loop.Tick(0.5f)));
        }
    }

    public static TheoryData<string> Deliveries => ["dispatcher", "asset work"];

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void WorkFinishedDuringTheFrameReachesItsWaitingRoutineInThatFrame(string delivery)
    {
        var loop = new EngineLoop(() => 0);
        var dispatcher = new MainThreadDispatcher();
        FrameServices.Attach(loop, new InputState(NoInputSource.Instance), dispatcher);
        AssetWork.Attach();
        var operation = new FinishableOperation();
        var seen = new List<string>();
        // a worker that finishes while the frame's updates run: its completion is posted, not run in place
        var poster = new GameObject("poster").AddComponent<UpdateHook>();
        poster.OnUpdate = () =>
        {
            // Clearing the hook first makes it post once, so the second tick does not finish the
            // operation again.
            poster.OnUpdate = null;
            if (delivery == "dispatcher") dispatcher.Post(operation.Done);
            else AssetWork.Post(operation.Done);
        };
        IEnumerator Waiter()
        {
            yield return operation;
            seen.Add($"resumed in frame {Time.FrameCount}");
        }
        poster.StartCoroutine(Waiter());

        loop.Tick(0.016f);
        loop.Tick(0.016f);

        Assert.True(operation.IsDone);
        // Delivery put off to the next frame would read "resumed in frame 2"; the second tick is
        // there to expose that.
        Assert.Equal(["resumed in frame 1"], seen);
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

    private sealed class FinishableOperation : AsyncOperation
    {
        /// <summary>
        /// Finish is inherited; this wrapper gives the tests a delegate they can post.
        /// </summary>
        public void Done() => Finish();
    }

    private sealed class UpdateHook : Behaviour
    {
        public Action? OnUpdate;

        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
