/*
 * Checks the scripted input language in memory: text goes through InputScript.Parse, then frames
 * are played by hand and the input, pictures and failures that come out are compared with frame
 * numbers worked out beforehand. Scripts without waits can be replayed directly with Poll. Scripts
 * with waits need BeforeFrame ahead of each poll, since a wait gives the lines after it their
 * frames, and Drive plays that order through to Finish. Log lines reach the waits through Debug,
 * whose static Sink is set to null for those runs and put back in a finally block.
 */
using Engine;
using System.Numerics;
using Player;

namespace Player.Tests;

/// <summary>
/// Debug.Sink is static state which several tests here swap out, and two of them also start an
/// EngineLoop. xUnit runs the tests of one collection one after another, so members of this
/// collection do not disturb each other's sink or loop.
/// </summary>
[Collection(InHostCollection.Name)]
public sealed class InputScriptTests
{
    /// <summary>
    /// Replays the script from frame 1 on each call, so a test may ask one script about several
    /// frames. It never calls BeforeFrame, so waits must already have been met by the time it is
    /// used.
    /// </summary>
    private static InputSnapshot Poll(InputScript script, long frame)
    {
        var snapshot = new InputSnapshot();
        for (var f = 1; f <= frame; f++)
        {
            // Without clearing, a key pressed in an earlier frame would still be in the snapshot,
            // and the result would mix frames instead of showing the last one alone.
            snapshot.Clear();
            script.Source.Poll(f, snapshot);
        }
        return snapshot;
    }

    [Fact]
    public void Actions_land_on_their_frames_and_comments_and_blank_lines_are_skipped()
    {
        var script = InputScript.Parse("""
            # the road
            10 key U
            12 click 640 360        # the log-in button
            20 hold space 3

            30 swipe 1 100 100 300 100 2
            40 type hello there
            50 screenshot shots/map.png
            """);

        // A key or click lasts a single frame: U is held in 10 and gone in 11, the left button is
        // down in 12 and up in 13.
        Assert.Contains(KeyCode.U, Poll(script, 10).KeysHeld);
        Assert.DoesNotContain(KeyCode.U, Poll(script, 11).KeysHeld);
        var click = Poll(script, 12);
        Assert.True(click.IsMouseButtonHeld(MouseButton.Left));
        Assert.Equal(new Vector2(640, 360), click.MousePosition);
        Assert.False(Poll(script, 13).IsMouseButtonHeld(MouseButton.Left));
        // The hold count includes its first frame: 20 plus 3 frames covers 20, 21 and 22, so 23 is
        // the first without Space.
        Assert.Contains(KeyCode.Space, Poll(script, 22).KeysHeld);
        Assert.DoesNotContain(KeyCode.Space, Poll(script, 23).KeysHeld);
        // The swipe goes from x 100 to x 300 in 2 frames from frame 30, so frame 31 is halfway, at
        // x 200. By frame 33 the finger has lifted.
        Assert.Equal(new Vector2(200, 100), Assert.Single(Poll(script, 31).Touches).Position);
        Assert.Empty(Poll(script, 33).Touches);
        Assert.Equal("hello there", Poll(script, 40).TypedText.ToString());
        Assert.Equal(["shots/map.png"], script.PicturesOf(50));
        Assert.True(script.HasScreenshots);
    }

    /// <summary>
    /// Blank lines count towards the reported line number, as the cases starting with a line break
    /// show. Points run from 0 to one less than the window's size, so x 1280 and y 720 are already
    /// outside. An offset of +0 is refused here because no wait stands before it to count from,
    /// while a plain frame number is refused once a wait does.
    /// </summary>
    [Theory]
    [InlineData("U", "line 1", "expected a frame number")]
    [InlineData("0 key U", "line 1", "the frame must be a whole number of at least 1")]
    [InlineData("\n5 key Ü", "line 2", "is not a key name")]
    [InlineData("5 key 7", "line 1", "'7' is not a key name")]
    [InlineData("5 jump", "line 1", "unknown action 'jump'")]
    [InlineData("5 click 10", "line 1", "click takes X Y")]
    [InlineData("5 click 10 10 3", "line 1", "the button is 0 to 2")]
    [InlineData("5 hold A 0", "line 1", "the frame count must be")]
    [InlineData("5 move 1 NaN", "line 1", "'NaN' is not a number")]
    [InlineData("5 key U\n120 click -2147483648 367", "line 2", "the point (-2147483648, 367) lies outside the 1280 x 720 window")]
    [InlineData("5 tap 0 1280 10", "line 1", "the point (1280, 10) lies outside")]
    [InlineData("5 drag 10 10 10 720 5", "line 1", "the point (10, 720) lies outside")]
    [InlineData("5 screenshot a.png\n5 screenshot b.png", "line 2", "already has a screenshot")]
    [InlineData("wait log x\n+3 screenshot a.png\n+3 screenshot b.png", "line 3", "already has a screenshot")]
    [InlineData("wait log x\n30 key U", "line 2", "after a wait, frames count from it")]
    [InlineData("+0 key U", "line 1", "at least 1")]
    [InlineData("wait log", "line 1", "wait takes what to wait for")]
    [InlineData("\n\nwait frame 3", "line 3", "not 'frame'")]
    [InlineData("5 moment ../up", "line 1", "a plain file name")]
    [InlineData("5 quit now", "line 1", "expected 0 argument(s)")]
    public void A_bad_line_is_refused_with_its_number_and_reason(string text, string where, string reason)
    {
        var error = Assert.Throws<FormatException>(() => InputScript.Parse(text));

        Assert.Contains(where, error.Message);
        Assert.Contains(reason, error.Message);
    }

    // each frame as the runner drives it: the waits are met before the frame, its input polled, its lines ('|'
    // between them) logged
    private static List<string> Drive(InputScript script, int frames, Func<long, InputSnapshot, string?> during)
    {
        // Holds one entry for each frame that logged something, prefixed with the frame number;
        // several lines logged in one frame still make one entry.
        var seen = new List<string>();
        var snapshot = new InputSnapshot();
        var sink = Debug.Sink;
        Debug.Sink = null;
        try
        {
            for (long f = 1; f <= frames; f++)
            {
                // Logging comes last in the loop, so a line logged in frame f can meet a wait no
                // earlier than the BeforeFrame of f + 1. The expected frames in the tests below
                // rest on this order.
                script.BeforeFrame(f);
                snapshot.Clear();
                script.Source.Poll(f, snapshot);
                if (during(f, snapshot) is not { } text) continue;
                seen.Add($"{f} {text}");
                foreach (var line in text.Split('|')) Debug.Log(line);
            }
            // Failure is read after this call, which tells the script the last frame that ran, so
            // that waits still open and lines not yet due can be reported.
            script.Finish(frames);
        }
        finally
        {
            Debug.Sink = sink;
        }
        return seen;
    }

    [Fact]
    public void What_follows_a_wait_counts_from_the_frame_it_was_met_and_a_wait_looks_from_the_last_action_on()
    {
        var script = InputScript.Parse("""
            wait log map ready
            +2 key U
            +4 screenshot late.png
            wait log opened        # logged in the frame of the U, before the screenshot's frame: too early
            +1 key Space
            wait log hero down
            wait log hud shown     # logged before the hero, after the Space
            +0 moment hud
            """);
        long u = 0, space = 0;
        // The replies hang on the frames in which U and Space really arrive, so each log line
        // keeps its distance from the key press even if the waits shift.
        var lines = Drive(script, 40, (f, input) =>
        {
            if (input.KeysHeld.Contains(KeyCode.U) && u == 0) u = f;
            if (input.KeysHeld.Contains(KeyCode.Space) && space == 0) space = f;
            return f switch
            {
                5 => "[world] map ready",
                _ when u > 0 && f == u => "[ui] opened",
                _ when u > 0 && f == u + 6 => "[ui] opened again",
                _ when space > 0 && f == space + 2 => "[hud] hud shown",
                _ when space > 0 && f == space + 3 => "[world] hero down|[world] hero down again",
                _ => null,
            };
        });

        Assert.Equal(8, u); // met before frame 6, the map's line came in frame 5
        Assert.Equal(["late.png"], script.PicturesOf(10));
        Assert.Equal(16, space); // "opened again" in frame 14, met before 15
        // Frames 5, 8, 14, 18 and 19 logged something; the two hero lines of frame 19 share one
        // entry.
        Assert.Equal(5, lines.Count);
        Assert.Null(script.Waiting);
        Assert.Null(script.Failure);
        script.MomentFolder = "shots";
        // The hero line of frame 19 meets its wait before frame 20. The HUD line of frame 18 came
        // after the Space of 16, so its wait is met then too, and +0 puts the moment on frame 20,
        // which is space + 4.
        Assert.Equal([Path.Combine("shots", "hud.png")], script.PicturesOf(space + 4));
    }

    [Fact]
    public void Lines_logged_while_a_wait_is_open_are_not_kept_and_the_one_it_waits_for_still_meets_it()
    {
        var script = InputScript.Parse("wait log [hud] joystick released\n+1 key U");
        var chatter = Enumerable.Range(0, 10).Select(i => $"[camera] frame {i}: gliding after the hero").ToArray();
        var sink = Debug.Sink;
        Debug.Sink = null;
        try
        {
            long frame = 1;
            // Advances the shared frame counter, so successive calls continue the same run instead
            // of starting again at frame 1.
            void Play(int frames)
            {
                for (var end = frame + frames; frame < end; frame++)
                {
                    script.BeforeFrame(frame);
                    foreach (var line in chatter) Debug.Log(line);
                }
            }
            // These frames run before the measurement, so that one-time costs of the first calls
            // are not counted in it.
            Play(10);
            var allocated = ThreadAllocation.Least(3, () => Play(500));
            // Play has already moved on to the next frame number. The line logged now is seen by
            // that frame's BeforeFrame, so the +1 key falls on logged + 1.
            var logged = frame;
            Debug.Log("[hud] joystick released: hero at 67.0 3.1 50.4, walked 4.2");
            Play(3);

            // 5,000 lines kept would be over 100 KB, grown in whichever frame the list doubled
            Assert.InRange(allocated, 0, 512);
            Assert.Null(script.Waiting);
            Assert.Contains(KeyCode.U, Poll(script, logged + 1).KeysHeld);
        }
        finally
        {
            Debug.Sink = sink;
        }
    }

    [Fact]
    public void The_report_of_a_wait_met_costs_the_thread_its_own_text_alone()
    {
        const string met = "[input] frame 2: line 1's wait for the log line '[skill] cast 1 at' met";
        var sink = Debug.Sink;
        Debug.Sink = null;
        try
        {
            // a wait is met once: each round meets a fresh script's, which goes on listening for the next wait
            var reported = new List<string>();
            using var log = new LogScope();
            var least = ThreadAllocation.LeastMeasured(3, () =>
            {
                var script = InputScript.Parse("wait log [skill] cast 1 at\nwait log [skill] hero attacks\n");
                script.BeforeFrame(1);
                Debug.Log("[skill] cast 1 at 64.0 3.0 47.5 toward 65.6 2.9 48.7");
                // The cast line may itself be among the entries, so only those added after this
                // count are taken as the report.
                var before = log.Entries.Count;
                var allocated = ThreadAllocation.Of(() => script.BeforeFrame(2));
                reported.AddRange(log.Entries.Skip(before).Select(e => e.Message));
                script.Finish(2);
                return allocated;
            });

            Assert.Equal([met, met, met], reported);
            var copy = "";
            // Copying through a span forces a new string of the same length, as using the constant
            // itself would allocate nothing. The lower bound of 1 shows that the report's text was
            // really built inside the measured call.
            Assert.InRange(least, 1, ThreadAllocation.Least(3, () => copy = new string(met.AsSpan())));
        }
        finally
        {
            Debug.Sink = sink;
        }
    }

    [Fact]
    public void A_wait_for_a_shown_object_matches_the_end_of_its_path_and_only_while_it_is_active()
    {
        // The loop is created before the objects and quit in the finally block, so a failed
        // assertion does not leave it running for the next test.
        var loop = new EngineLoop();
        try
        {
            var root = new GameObject("UIRoot");
            var panel = new GameObject("LoginPanel");
            panel.Transform.SetParent(root.Transform, false);
            var button = new GameObject("Btn_Login");
            button.Transform.SetParent(panel.Transform, false);
            var other = new GameObject("Btn_Login"); // a button of that name elsewhere is not the one meant
            // The button stays active in itself but not in the hierarchy, so the wait has to take
            // its parents into account.
            panel.SetActive(false);
            var script = InputScript.Parse("wait shown LoginPanel/Btn_Login\n+1 key U");
            long pressed = 0;
            Drive(script, 12, (f, input) =>
            {
                if (f == 6) panel.SetActive(true);
                if (pressed == 0 && input.KeysHeld.Contains(KeyCode.U)) pressed = f;
                return null;
            });

            // The panel appears during frame 6, the wait is met before frame 7, and +1 gives 8. A
            // match by name alone would have taken the other button, active from the start, and
            // pressed U much earlier.
            Assert.Equal(8, pressed);
            Assert.True(other.ActiveInHierarchy);
        }
        finally
        {
            loop.Quit();
        }
    }

    [Fact]
    public void A_wait_for_a_text_matches_words_an_active_text_shows_and_not_a_hidden_one()
    {
        var loop = new EngineLoop();
        try
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Engine.UI.RectTransform>();
            canvas.AddComponent<Engine.UI.Canvas>();
            // This label holds the awaited words from the start, so a search that ignored activity
            // would meet the wait long before frame 6.
            var hidden = Engine.UI.UiBuild.Label(canvas, "Hidden", "The update could not be downloaded.");
            hidden.GameObject.SetActive(false);
            var status = Engine.UI.UiBuild.Label(canvas, "Status", "Checking");
            var script = InputScript.Parse("wait text could not be downloaded\n+1 key U");
            long pressed = 0;
            Drive(script, 12, (f, input) =>
            {
                if (f == 6) status.Value = "The update could not be downloaded. Retry?";
                if (pressed == 0 && input.KeysHeld.Contains(KeyCode.U)) pressed = f;
                return null;
            });

            // The visible label changes in frame 6, so the wait is met before 7 and the key falls
            // on 8.
            Assert.Equal(8, pressed);
        }
        finally
        {
            loop.Quit();
        }
    }

    [Fact]
    public void A_wait_still_open_when_the_run_ends_fails_the_script_naming_the_wait()
    {
        var script = InputScript.Parse("10 key U\nwait scene nowhere\n+1 key Space");
        var lines = Drive(script, 20, (_, input) => input.KeysHeld.Contains(KeyCode.Space) ? "space" : null);

        // The Space line hangs on a wait that is never met, so it gets no frame and is never
        // polled.
        Assert.Empty(lines);
        Assert.Equal("line 2's wait for the scene 'nowhere'", script.Waiting);
        Assert.Contains("the run ended at frame 20 while line 2's wait for the scene 'nowhere' was not met", script.Failure);
    }

    // the run ends at frame 20 (its frames ran out, or a quit line asked for it: the end-to-end runs show the quit)
    [Theory]
    [InlineData("5 key U\n25 key Space # late\n30 key U", "line 2 ('25 key Space') never ran: its frame 25 came after the run ended at frame 20")]
    [InlineData("wait log go\n+4 moment after\n+30 key U", "line 3 ('+30 key U') never ran: its frame 34 came after the run ended at frame 20")]
    [InlineData("5 key U\n20 key Space", null)]
    // lines after a wait not met are told by the wait
    [InlineData("wait log never\n+1 key U", "the run ended at frame 20 while line 1's wait for the log line 'never' was not met")]
    public void A_line_whose_frame_comes_after_the_run_ended_fails_the_script_naming_the_first(string text, string? failure)
    {
        var script = InputScript.Parse(text);

        // The line "go" of frame 3 meets its wait before frame 4. Both offsets count from there,
        // not from each other: +4 is frame 8, which runs, and +30 is frame 34, which does not. A
        // line on frame 20 itself still runs, hence the null case.
        Drive(script, 20, (f, _) => f == 3 ? "go" : null);

        if (failure == null) Assert.Null(script.Failure);
        else Assert.Equal("The input script stopped: " + failure + ".", script.Failure);
    }
}
