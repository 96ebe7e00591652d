/*
 * Checks how InputState turns a device's state into keys, named buttons, axes, mouse movement,
 * touches and typed text. A ScriptedInputSource holds steps tied to frame numbers, and each call
 * of NewFrame moves on by one frame, the first being frame 1. The queries then answer for that
 * frame until the next call, so a test must make as many calls as its script has frames. One test
 * also uses a source that collects key reports between frames.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class InputStateTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The state keeps reading from the returned script, so a test can add its steps after this
    /// call, as long as their frames have not yet run.
    /// </summary>
    private static (InputState Input, ScriptedInputSource Script) Make()
    {
        var script = new ScriptedInputSource();
        return (new InputState(script), script);
    }

    /// <summary>A device gathered between frames, as the window's source gathers it.</summary>
    private sealed class GatheredDevice : IInputSource
    {
        public InputAccumulator Gathered { get; } = new();

        /// <summary>
        /// The frame number is not used: what was gathered since the last poll is what counts.
        /// </summary>
        public void Poll(long frame, InputSnapshot snapshot) => Gathered.Flush(snapshot);
    }

    // The skill's key, the first key of a session: the key sets of the source, the frames and the state were made
    // with room, so the frames it goes down, is held and comes up in allocate nothing.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frames_of_the_first_key_pressed_allocate_nothing(bool gathered)
    {
        // Each run builds its source and state anew, so the key is the first of a session every
        // time.
        var frames = ThreadAllocation.LeastMeasured(3, () =>
        {
            var device = new GatheredDevice();
            var script = new ScriptedInputSource().PressKey(2, KeyCode.Alpha1).ReleaseKey(4, KeyCode.Alpha1);
            var input = new InputState(gathered ? device : script);
            // Frame 1 runs unmeasured and without a key; the loop covers frames 2 to 5.
            input.NewFrame(Frame);
            var held = new List<bool>();
            var allocated = 0L;
            for (var f = 2; f <= 5; f++)
            {
                // The device is told of the key before frames 2 and 3 and never of a release; the
                // missing report in frame 4 is what lets the key go.
                if (gathered && f < 4) device.Gathered.KeyDown(KeyCode.Alpha1);
                // Only NewFrame is measured; the key report and the growth of the list stay
                // outside.
                allocated += ThreadAllocation.Of(() => input.NewFrame(Frame));
                held.Add(input.GetKey(KeyCode.Alpha1));
            }
            Assert.Equal([true, true, false, false], held);
            return allocated;
        });
        Assert.Equal(0, frames);
    }

    [Fact]
    public void KeyIsDownForOneFrameHeldWhilePressedAndUpForOneFrame()
    {
        var (input, script) = Make();
        script.PressKey(2, KeyCode.Space).ReleaseKey(5, KeyCode.Space);

        var rows = new List<(bool Down, bool Held, bool Up)>();
        for (var f = 1; f <= 6; f++)
        {
            input.NewFrame(Frame);
            rows.Add((input.GetKeyDown(KeyCode.Space), input.GetKey(KeyCode.Space), input.GetKeyUp(KeyCode.Space)));
        }

        // One row a frame, from frame 1. In frame 5, where the key is released, it already counts
        // as not held, and Up is true for that frame alone.
        Assert.Equal(
        [
            (false, false, false),
            (true, true, false),
            (false, true, false),
            (false, true, false),
            (false, false, true),
            (false, false, false),
        ], rows);
    }

    [Fact]
    public void NamedButtonsFollowTheirKeysAndMouseButtons()
    {
        var (input, script) = Make();
        // Space drives "Jump"; the right mouse button and left Alt both drive "Fire2", and their
        // presses overlap in frame 3.
        script.PressKey(1, KeyCode.Space)
            .PressMouse(2, MouseButton.Right, Vector2.Zero)
            .ReleaseKey(3, KeyCode.Space)
            .PressKey(3, KeyCode.LeftAlt)
            .ReleaseMouse(4, MouseButton.Right)
            .ReleaseKey(5, KeyCode.LeftAlt);

        input.NewFrame(Frame);
        Assert.True(input.GetButtonDown("Jump"));
        Assert.False(input.GetButton("Fire2"));

        input.NewFrame(Frame);
        Assert.True(input.GetButtonDown("Fire2"));
        Assert.True(input.GetMouseButtonDown(MouseButton.Right));

        // Alt goes down while the mouse button already holds "Fire2", so the button stays held and
        // gives no second Down.
        input.NewFrame(Frame);
        Assert.True(input.GetButtonUp("Jump"));
        Assert.True(input.GetButton("Fire2"));
        Assert.False(input.GetButtonDown("Fire2"));

        // The mouse button comes up, but Alt still holds "Fire2"; its Up waits for the last of its
        // inputs, in frame 5.
        input.NewFrame(Frame);
        Assert.False(input.GetButtonUp("Fire2"));
        Assert.True(input.GetMouseButtonUp(MouseButton.Right));

        input.NewFrame(Frame);
        Assert.True(input.GetButtonUp("Fire2"));
    }

    /// <summary>
    /// "horizontal" differs from the known "Horizontal" only in case, so names must match exactly.
    /// </summary>
    [Theory]
    [InlineData("Unknown")]
    [InlineData("horizontal")]
    public void UnknownAxisOrButtonNamesAreAnError(string name)
    {
        var (input, _) = Make();
        input.NewFrame(Frame);
        Assert.Contains(name, Assert.Throws<ArgumentException>(() => input.GetAxis(name)).Message);
        Assert.Throws<ArgumentException>(() => input.GetButton(name));
    }

    [Fact]
    public void KeyAxesEaseInFallBackAndSnapThroughZeroWhenReversed()
    {
        var (input, script) = Make();
        // 0.1 s frames: sensitivity and gravity are 3 units per second.
        script.PressKey(1, KeyCode.D)
            .ReleaseKey(6, KeyCode.D)
            .PressKey(8, KeyCode.RightArrow)
            .ReleaseKey(11, KeyCode.RightArrow)
            .PressKey(11, KeyCode.LeftArrow);

        // At 3 units per second a 0.1 s frame moves the axis by 0.3. It climbs to 0.9, stops at 1
        // instead of 1.2, falls to 0.4 in the two frames without a key, and climbs again from
        // there. In frame 11 the direction reverses: the value drops to 0 first and then moves to
        // -0.3, where easing alone would give 0.7.
        var values = new List<float>();
        for (var f = 1; f <= 11; f++)
        {
            input.NewFrame(0.1f);
            // Rounding takes out the float error that builds up over repeated steps of 0.3.
            values.Add(MathF.Round(input.GetAxis("Horizontal"), 4));
        }

        Assert.Equal([0.3f, 0.6f, 0.9f, 1f, 1f, 0.7f, 0.4f, 0.7f, 1f, 1f, -0.3f], values);
        // The raw axis skips the easing: it is at -1 while the eased value has only reached -0.3.
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void OpposingKeysCancelOut()
    {
        var (input, script) = Make();
        // Two keys push up and one pushes down, yet the result is 0: a direction counts once,
        // however many of its keys are held.
        script.PressKey(1, KeyCode.W).PressKey(1, KeyCode.S).PressKey(1, KeyCode.UpArrow);
        input.NewFrame(Frame);
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
        Assert.Equal(0f, input.GetAxis("Vertical"));
    }

    [Fact]
    public void MouseAxesAreTheFramesMovementScaledAndScrollLastsOneFrame()
    {
        var (input, script) = Make();
        script.MoveMouse(1, new Vector2(100, 100))
            .MoveMouse(2, new Vector2(130, 80))
            .Scroll(2, 2f);

        // The first known position gives no movement, or the pointer would seem to jump from the
        // origin.
        input.NewFrame(Frame);
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.Equal(new Vector3(100, 100, 0), input.MousePosition);

        input.NewFrame(Frame);
        // The pointer moved by (30, -20) and the axes scale by 0.1, giving 3 and -2. The wheel's 2
        // becomes 0.2 on its axis, while MouseScrollDelta keeps it unscaled.
        Assert.Equal(3f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(new Vector2(0, 2), input.MouseScrollDelta);

        input.NewFrame(Frame);
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.Equal(0f, input.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void TouchGoesThroughBeganMovedStationaryEndedWithDeltas()
    {
        var (input, script) = Make();
        // Frame 3 has no step, so the finger rests there as Stationary. In frame 4 it is still
        // listed, as Ended at its last position, and it is gone in frame 5.
        script.TouchDown(1, 7, new Vector2(10, 10))
            .TouchMove(2, 7, new Vector2(15, 12))
            .TouchUp(4, 7);

        var frames = new List<Touch[]>();
        for (var f = 1; f <= 5; f++)
        {
            input.NewFrame(Frame);
            frames.Add(input.Touches.ToArray());
        }

        Assert.Equal(new Touch(7, TouchPhase.Began, new(10, 10), Vector2.Zero), Assert.Single(frames[0]));
        Assert.Equal(new Touch(7, TouchPhase.Moved, new(15, 12), new(5, 2)), Assert.Single(frames[1]));
        Assert.Equal(new Touch(7, TouchPhase.Stationary, new(15, 12), Vector2.Zero), Assert.Single(frames[2]));
        Assert.Equal(new Touch(7, TouchPhase.Ended, new(15, 12), Vector2.Zero), Assert.Single(frames[3]));
        Assert.Empty(frames[4]);
    }

    [Fact]
    public void FingersKeepTheirOrderAndIdsAndACancelledFingerIsReportedOnce()
    {
        var (input, script) = Make();
        // Finger 3 is cancelled in frame 3 and its id used again in frame 4, which must start a
        // new touch.
        script.TouchDown(1, 3, new Vector2(1, 1))
            .TouchDown(2, 9, new Vector2(5, 5))
            .CancelTouch(3, 3)
            .TouchDown(4, 3, new Vector2(2, 2));

        input.NewFrame(Frame);
        input.NewFrame(Frame);
        Assert.Equal([(3, TouchPhase.Stationary), (9, TouchPhase.Began)], input.Touches.Select(t => (t.FingerId, t.Phase)));

        input.NewFrame(Frame);
        Assert.Equal([(3, TouchPhase.Canceled), (9, TouchPhase.Stationary)], input.Touches.Select(t => (t.FingerId, t.Phase)));

        input.NewFrame(Frame);
        // The cancelled touch has left the list, so finger 9 moves to the front and the new finger
        // 3 joins at the end.
        Assert.Equal([(9, TouchPhase.Stationary), (3, TouchPhase.Began)], input.Touches.Select(t => (t.FingerId, t.Phase)));
        Assert.Equal(3, input.GetTouch(1).FingerId);
        // Two touches are present, so index 1 is the last that is valid.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(2));
    }

    [Fact]
    public void ScriptedTouchDragMovesEvenlyAndEnds()
    {
        var (input, script) = Make();
        // Down in frame 3, a third of the way, (30, 10), in each of frames 4 to 6, and up in frame
        // 7, which LastFrame confirms below.
        script.Drag(3, 0, new Vector2(0, 0), new Vector2(90, 30), steps: 3);

        var seen = new List<(TouchPhase, Vector2, Vector2)>();
        for (var f = 1; f <= 8; f++)
        {
            input.NewFrame(Frame);
            seen.AddRange(input.Touches.Select(t => (t.Phase, t.Position, t.DeltaPosition)));
        }

        Assert.Equal(
        [
            (TouchPhase.Began, new Vector2(0, 0), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(30, 10), new Vector2(30, 10)),
            (TouchPhase.Moved, new Vector2(60, 20), new Vector2(30, 10)),
            (TouchPhase.Moved, new Vector2(90, 30), new Vector2(30, 10)),
            (TouchPhase.Ended, new Vector2(90, 30), Vector2.Zero),
        ], seen);
        Assert.Equal(7, script.LastFrame);
    }

    [Fact]
    public void LeftMouseButtonActsAsFingerZeroUnlessSwitchedOff()
    {
        var (input, script) = Make();
        script.DragMouse(1, MouseButton.Left, new Vector2(10, 10), new Vector2(20, 10), steps: 1);

        input.NewFrame(Frame);
        Assert.Equal(new Touch(0, TouchPhase.Began, new(10, 10), Vector2.Zero), Assert.Single(input.Touches));
        input.NewFrame(Frame);
        Assert.Equal(new Touch(0, TouchPhase.Moved, new(20, 10), new(10, 0)), Assert.Single(input.Touches));
        // Acting as a finger does not take the movement from the mouse: 10 pixels scaled by 0.1
        // still show on the axis.
        Assert.Equal(1f, input.GetAxis("Mouse X"), 4);
        input.NewFrame(Frame);
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.Touches).Phase);
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));

        var (plain, plainScript) = Make();
        // Set before the first frame, so the press is never seen as a touch but still counts as a
        // mouse button.
        plain.SimulateTouchWithMouse = false;
        plainScript.PressMouse(1, MouseButton.Left, Vector2.Zero);
        plain.NewFrame(Frame);
        Assert.Equal(0, plain.TouchCount);
        Assert.True(plain.GetMouseButtonDown(MouseButton.Left));
    }

    [Fact]
    public void RealFingersTakePrecedenceOverTheMouse()
    {
        var (input, script) = Make();
        // Both start in the same frame; if the mouse still acted as finger 0, two touches would be
        // listed.
        script.PressMouse(1, MouseButton.Left, new Vector2(1, 1)).TouchDown(1, 4, new Vector2(50, 50));
        input.NewFrame(Frame);
        Assert.Equal(4, Assert.Single(input.Touches).FingerId);
    }

    [Fact]
    public void TypedTextAndAnyKeyLastTheirFrame()
    {
        var (input, script) = Make();
        // The emoji takes two UTF-16 chars, so the text must come through whole and not cut to one
        // char a key.
        script.TypeText(1, "héllo 🎮").PressKey(1, KeyCode.H).ReleaseKey(2, KeyCode.H);

        input.NewFrame(Frame);
        Assert.Equal("héllo 🎮", input.InputString);
        Assert.True(input.AnyKeyDown);
        Assert.True(input.AnyKey);

        // In the frame of its release the key no longer counts towards AnyKey.
        input.NewFrame(Frame);
        Assert.Equal("", input.InputString);
        Assert.False(input.AnyKeyDown);
        Assert.False(input.AnyKey);
    }

    [Fact]
    public void ScriptErrorsAreReportedWhenTheyApply()
    {
        var (input, script) = Make();
        // Adding a move for a finger that is not down is accepted; it fails only when NewFrame
        // reaches that frame.
        script.TouchMove(1, 5, Vector2.One);
        Assert.Throws<InvalidOperationException>(() => input.NewFrame(Frame));
        // A frame below 1 or a button number of 3 is refused at once, when the step is added.
        Assert.Throws<ArgumentOutOfRangeException>(() => script.PressKey(0, KeyCode.A));
        Assert.Throws<ArgumentOutOfRangeException>(() => script.PressMouse(1, 3, Vector2.Zero));
    }
}
