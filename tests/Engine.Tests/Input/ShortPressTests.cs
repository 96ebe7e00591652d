/*
 * Drives InputState with presses, clicks, scroll and text that arrive between two frames, and
 * checks what the following frames report. The tests record events on a SampledDevice's
 * accumulator, and NewFrame then has the device flush them into the snapshot. A second class opens
 * a real window and counts its event polls over a few frames. Both classes belong to the same
 * xUnit collection, so their tests do not run in parallel with one another.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Raylib;

namespace Engine.Tests;

/// <summary>Presses and clicks that begin and end between two frames.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ShortPressTests
{
    /// <summary>A device sampled between frames as the window's source samples it; nothing is down when the frame polls.</summary>
    private sealed class SampledDevice : IInputSource
    {
        public InputAccumulator Gathered { get; } = new();

        public void Poll(long frame, InputSnapshot snapshot) => Gathered.Flush(snapshot);
    }

    [Fact]
    public void A_key_tapped_between_frames_is_down_in_the_next_frame_and_up_in_the_one_after()
    {
        var device = new SampledDevice();
        var input = new InputState(device);
        // An empty frame comes first, so the press below is judged against a frame in which
        // nothing was down.
        input.NewFrame(0.016f);

        // No KeyUp is recorded: the press lasts for a single flush, and the next empty one makes
        // the key count as released.
        device.Gathered.KeyDown(KeyCode.U);
        input.NewFrame(0.016f);
        Assert.Equal((true, true, false), (input.GetKeyDown(KeyCode.U), input.GetKey(KeyCode.U), input.GetKeyUp(KeyCode.U)));

        input.NewFrame(0.016f);
        Assert.Equal((false, false, true), (input.GetKeyDown(KeyCode.U), input.GetKey(KeyCode.U), input.GetKeyUp(KeyCode.U)));
    }

    [Fact]
    public void A_click_between_frames_is_a_finger_that_begins_and_then_ends()
    {
        var device = new SampledDevice();
        var input = new InputState(device);
        input.NewFrame(0.016f);

        device.Gathered.ButtonDown(MouseButton.Left);
        input.NewFrame(0.016f);
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        // Assert.Single also proves that the click makes one touch, not several.
        Assert.Equal(TouchPhase.Began, Assert.Single(input.Touches).Phase);

        input.NewFrame(0.016f);
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.Touches).Phase);
    }

    [Fact]
    public void Scroll_and_text_of_several_samples_add_up_once()
    {
        var device = new SampledDevice();
        var input = new InputState(device);
        device.Gathered.AddScroll(new Vector2(0, 1));
        device.Gathered.AddText("a");
        device.Gathered.AddScroll(new Vector2(0, 2));
        device.Gathered.AddText("b");

        input.NewFrame(0.016f);
        // 0 + 1 + 2 gives a scroll of 3 and the text keeps its order of arrival; the second frame
        // gets nothing, as the first one used it up.
        Assert.Equal((new Vector2(0, 3), "ab"), (input.MouseScrollDelta, input.InputString));
        input.NewFrame(0.016f);
        Assert.Equal((Vector2.Zero, ""), (input.MouseScrollDelta, input.InputString));
    }
}

/// <summary>The window's side: one window at a time in the process, as the recording test opens one too.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class WindowEventPollingTests
{
    [Engine.Tests.Platform.NeedsDisplayFact]
    public void The_window_polls_its_events_several_times_while_it_waits_for_the_next_frame()
    {
        var window = new RaylibBackend(64, 48, "Polling test");
        try
        {
            window.SetTargetFrameRate(30);
            var polls = 0;
            window.EventsPolled += () => polls++;
            for (var i = 0; i < 5; i++)
            {
                window.BeginFrame();
                window.EndFrame();
            }
            // Five frames must show at least 20 polls; a window polling once a frame would reach
            // about 5.
            Assert.True(polls >= 5 * 4, $"{polls} polls in five frames");
        }
        finally
        {
            window.Dispose();
            // Graphics is static, so the null backend is put in place for later tests even when
            // the assertion fails.
            Graphics.UseBackend(new NullRenderBackend());
        }
    }
}
