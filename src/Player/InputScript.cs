using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;

namespace Player;

/// <summary>
/// A run's scripted input and screenshot moments, read from a small text file so that a whole play-through runs
/// without a person. One action a line, "FRAME ACTION ARGUMENTS"; '#' starts a comment. Positions are screen pixels
/// from the bottom-left corner, as the engine reports the mouse. A "wait" line holds the rest of the script until a
/// state is reached (a scene loaded, an object shown, a line logged); the frames after it count from the frame it
/// was met, so a play-through meets the same moments however long the loading took.
/// </summary>
public sealed class InputScript
{
    public const string Help = """
        input script (--input FILE), one action a line, FRAME ACTION ARGUMENTS ('#' starts a comment); while a
        script plays, every frame advances the game's clock by 1/60 s, however long it took:
          F key KEY                   tap a key (down in frame F, up in F+1); KEY as the engine names it: U, Space, Return, F1, ...
          F hold KEY N                hold a key for N frames
          F down KEY | F up KEY       press or release a key
          F click X Y [BUTTON]        mouse click at (X, Y) pixels from the bottom-left; BUTTON 0 left (default), 1 right, 2 middle
          F drag X1 Y1 X2 Y2 N        mouse drag with the left button over N frames
          F move X Y                  move the mouse
          F scroll NOTCHES            turn the wheel
          F tap ID X Y                touch with finger ID (down in F, up in F+1)
          F swipe ID X1 Y1 X2 Y2 N    touch and move over N frames, then lift
          F type TEXT                 type text (the rest of the line)
          F screenshot PATH           save that frame as PNG (needs a window)
          F moment NAME               log the moment; with --moments DIR a window run saves it as DIR/NAME.png
          F quit                      end the run after that frame
          wait scene NAME             hold the script until the scene NAME is loaded
          wait shown PATH             ... until an active object whose path ends with PATH ("Panel/Btn_Ok") is in a scene
          wait log TEXT               ... until a log line contains TEXT (the rest of the line)
          wait text TEXT              ... until an active text in a scene shows TEXT (the rest of the line): a dialog's or notice's words
        F is a frame of the run (1 is the first), or +N: N frames after the last wait was met (+0 is that frame).
        A wait looks from the script's last action on: a scene or an object there now, a line logged since that frame
        (waits in a row for lines take them in any order).
        A wait not met within 3600 frames, or still waiting when the run ends, fails the run with an error; so does
        a line whose frame comes after the run has ended (after its quit, or beyond --frames).
        """;

    /// <summary>How many frames a wait holds before the run fails: a minute of the scripted clock.</summary>
    public const int WaitLimit = 3600;

    private const string Own = "[input] ";

    private readonly List<Segment> _segments;
    private readonly Dictionary<long, List<string>> _shots = new();
    private readonly Dictionary<long, List<string>> _moments = new();
    private readonly HashSet<long> _quits = new();
    private readonly object _logGate = new();
    // by segment, the frame of the latest line its log wait would meet: what a wait needs of the lines logged, kept
    // in place of the lines themselves, so a long play logs without storage growing in whichever frame it is
    private readonly long[] _lastMatched;
    private long _frame; // the frame running, which stamps the lines logged in it
    private int _pending; // the segment whose wait is open, or the count when all were met
    private long _armedAt; // the frame from which the open wait looks: its segment's last step, or the previous wait's
    private long _linesFrom; // the frame of the last action: the lines logged from it on count
    private bool _listening;

    private InputScript(ScriptedInputSource source, List<Segment> segments)
    {
        Source = source;
        _segments = segments;
        _lastMatched = new long[segments.Count];
        Array.Fill(_lastMatched, long.MinValue);
        Schedule(segments[0], 0);
        _pending = 1;
        _armedAt = segments[0].LastFrame(0);
        _linesFrom = segments[0].Steps.Count > 0 ? _armedAt : 0;
    }

    public ScriptedInputSource Source { get; }

    /// <summary>Whether any line saves a picture, which a headless run cannot.</summary>
    public bool HasScreenshots => _segments.Any(s => s.Steps.Any(step => step.Kind == StepKind.Screenshot));

    /// <summary>Where named moments are saved as PNG ("NAME.png"); null logs them only.</summary>
    public string? MomentFolder { get; set; }

    /// <summary>Why the script failed: a wait that was not met in time or when the run ended; null while it holds.</summary>
    public string? Failure { get; private set; }

    /// <summary>The open wait, as written, or null once every wait was met.</summary>
    public string? Waiting => _pending < _segments.Count ? _segments[_pending].Wait!.Description : null;

    /// <summary>The pictures to save of a frame once it is drawn: its screenshots and, with a moment folder, its moments.</summary>
    public IReadOnlyList<string> PicturesOf(long frame)
    {
        var hasShots = _shots.TryGetValue(frame, out var shots);
        var hasMoments = MomentFolder != null && _moments.TryGetValue(frame, out _);
        // asked every frame, and most frames have none: nothing is made for them
        if (!hasShots && !hasMoments) return [];
        var pictures = new List<string>(shots ?? []);
        if (hasMoments) pictures.AddRange(_moments[frame].Select(name => Path.Combine(MomentFolder!, name + ".png")));
        return pictures;
    }

    /// <summary>
    /// Called before each frame runs, with its number: meets the open waits against the state the previous frames
    /// left, schedules what follows each, logs the frame's moments and asks for the quit of a quit line.
    /// </summary>
    public void BeforeFrame(long frame)
    {
        if (!_listening && _pending < _segments.Count)
        {
            _listening = true;
            Debug.LogMessageReceivedThreaded += OnLog;
        }
        _frame = frame;
        while (_pending < _segments.Count && Failure == null)
        {
            var segment = _segments[_pending];
            if (frame < _armedAt) break;
            if (!Met(_pending))
            {
                if (frame - _armedAt >= WaitLimit)
                {
                    Fail($"{segment.Wait!.Description} was not met within {WaitLimit} frames");
                    Application.Quit();
                }
                break;
            }
            Debug.Log($"{Own}frame {frame}: {segment.Wait!.Description} met");
            _pending++;
            Schedule(segment, frame);
            _armedAt = segment.LastFrame(frame);
            if (segment.Steps.Count == 0) continue;
            _linesFrom = _armedAt;
        }
        if (_pending >= _segments.Count) StopListening();
        if (_moments.TryGetValue(frame, out var moments))
            foreach (var name in moments) Debug.Log($"{Own}frame {frame}: moment {name}");
        if (_quits.Contains(frame)) Application.Quit();
    }

    /// <summary>
    /// Called once the run has ended: a wait still open fails the script, and so does a line whose frame came after
    /// the last one (written after the quit, or beyond the run's frames), which a run that went on would have played.
    /// </summary>
    public void Finish(long lastFrame)
    {
        StopListening();
        if (Failure == null && Waiting is { } open) Fail($"the run ended at frame {lastFrame} while {open} was not met");
        if (Failure == null && FirstNotRun(lastFrame) is var (step, frame))
        {
            Failure = $"The input script stopped: line {step.Line} ('{step.Written}') never ran: its frame {frame} came after the run ended at frame {lastFrame}.";
            Debug.LogWarning(Own + Failure);
        }
    }

    // the first line, in the script's order, of the steps scheduled for a frame the run did not reach
    private (Step Step, long Frame)? FirstNotRun(long lastFrame)
    {
        foreach (var segment in _segments)
        {
            if (segment.ScheduledFrom is not { } from) continue;
            foreach (var step in segment.Steps)
            {
                var frame = step.FrameFrom(from);
                if (frame > lastFrame) return (step, frame);
            }
        }
        return null;
    }

    private void Fail(string reason)
    {
        Failure = $"The input script stopped: {reason}.";
        Debug.LogError(Own + Failure);
        StopListening();
    }

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        Debug.LogMessageReceivedThreaded -= OnLog;
    }

    private void OnLog(LogEntry entry)
    {
        // the script's own reports name what it waits for: they meet nothing
        if (entry.Message.StartsWith(Own, StringComparison.Ordinal)) return;
        lock (_logGate)
        {
            // the open wait and those after it, which may look from a frame gone by (waits in a row)
            for (var i = _pending; i < _segments.Count; i++)
                if (_segments[i].Wait is { Kind: WaitKind.Log } wait && entry.Message.Contains(wait.Argument, StringComparison.Ordinal))
                    _lastMatched[i] = _frame;
        }
    }

    // asked before every frame while a wait is open: a log wait's answer is a number read, with no closure made for the others
    private bool Met(int at)
    {
        var wait = _segments[at].Wait!;
        switch (wait.Kind)
        {
            case WaitKind.Scene:
                return SceneManager.GetSceneByName(wait.Argument) is { IsLoaded: true };
            case WaitKind.Shown:
                return IsShown(wait.Path);
            case WaitKind.Text:
                return IsTextShown(wait.Argument);
            default:
                lock (_logGate) return _lastMatched[at] >= _linesFrom;
        }
    }

    private static bool IsShown(string[] path) =>
        Engine.Object.FindObjectsOfType<Transform>().Any(t => t.GameObject.ActiveInHierarchy && EndsWithPath(t, path));

    private static bool IsTextShown(string words) =>
        Engine.Object.FindObjectsOfType<Engine.UI.Text>().Any(t => t.GameObject.ActiveInHierarchy && t.Value.Contains(words, StringComparison.Ordinal));

    private static bool EndsWithPath(Transform transform, string[] path)
    {
        Transform? at = transform;
        for (var i = path.Length - 1; i >= 0; i--, at = at.Parent)
            if (at == null || at.GameObject.Name != path[i]) return false;
        return true;
    }

    private void Schedule(Segment segment, long from)
    {
        segment.ScheduledFrom = from;
        foreach (var step in segment.Steps)
        {
            var frame = step.FrameFrom(from);
            switch (step.Kind)
            {
                case StepKind.Screenshot: Add(_shots, frame, step.Text); break;
                case StepKind.Moment: Add(_moments, frame, step.Text); break;
                case StepKind.Quit: _quits.Add(frame); break;
                default: step.Input!(Source, frame); break;
            }
        }
    }

    private static void Add(Dictionary<long, List<string>> into, long frame, string value)
    {
        if (!into.TryGetValue(frame, out var list)) into[frame] = list = new List<string>();
        list.Add(value);
    }

    /// <exception cref="FormatException">A line that is not an action, naming its number.</exception>
    public static InputScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var segments = new List<Segment> { new(null) };
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            try
            {
                if (line.StartsWith("wait", StringComparison.OrdinalIgnoreCase) && (line.Length == 4 || char.IsWhiteSpace(line[4])))
                    segments.Add(new Segment(ParseWait(line, lineNumber)));
                else
                    segments[^1].Add(ParseStep(line, segments.Count > 1) with { Line = lineNumber, Written = line });
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                throw new FormatException($"Input script line {lineNumber} ('{line}'): {e.Message}", e);
            }
        }
        return new InputScript(new ScriptedInputSource(), segments);
    }

    public static InputScript Load(string path)
    {
        try
        {
            return Parse(Engine.PlainFile.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"The input script '{path}' cannot be read: {e.Message}", e);
        }
    }

    private static Wait ParseWait(string line, int lineNumber)
    {
        var words = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 3) throw new FormatException("wait takes what to wait for (scene, shown, log or text) and its name.");
        var argument = words[2].Trim();
        return words[1].ToLowerInvariant() switch
        {
            "scene" => new Wait(WaitKind.Scene, argument, lineNumber),
            "shown" => new Wait(WaitKind.Shown, argument, lineNumber),
            "log" => new Wait(WaitKind.Log, argument, lineNumber),
            "text" => new Wait(WaitKind.Text, argument, lineNumber),
            _ => throw new FormatException($"wait for a scene, shown, log or text, not '{words[1]}'."),
        };
    }

    private static Step ParseStep(string line, bool afterWait)
    {
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2) throw new FormatException("expected a frame number and an action.");
        var relative = words[0].StartsWith('+');
        if (afterWait && !relative) throw new FormatException("after a wait, frames count from it: write +N.");
        var frame = relative ? Whole(words[0][1..], "the frame after the wait", afterWait ? 0 : 1) : Whole(words[0], "the frame", 1);
        var action = words[1].ToLowerInvariant();
        var args = words[2..];
        switch (action)
        {
            case "screenshot": Count(args, 1); return new Step(frame, relative, StepKind.Screenshot, args[0]);
            case "moment":
                Count(args, 1);
                if (args[0].IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || args[0] is "." or "..")
                    throw new FormatException($"a moment's name is a plain file name, not '{args[0]}'.");
                return new Step(frame, relative, StepKind.Moment, args[0]);
            case "quit": Count(args, 0); return new Step(frame, relative, StepKind.Quit, "");
            case "type":
                if (args.Length == 0) throw new FormatException("type needs text.");
                var typed = line[(line.IndexOf(words[1], words[0].Length, StringComparison.Ordinal) + words[1].Length)..].Trim();
                return Input(frame, relative, (s, f) => s.TypeText(f, typed));
            default:
                return Input(frame, relative, InputAction(action, words[1], args));
        }
    }

    private static Step Input(int frame, bool relative, Action<ScriptedInputSource, long> apply) =>
        new(frame, relative, StepKind.Input, "", apply);

    // checked as the line is read, applied once its frame is known
    private static Action<ScriptedInputSource, long> InputAction(string action, string written, string[] args)
    {
        switch (action)
        {
            case "key": { Count(args, 1); var key = Key(args[0]); return (s, f) => s.HoldKey(f, key, 1); }
            case "hold":
            {
                Count(args, 2);
                var (key, frames) = (Key(args[0]), Whole(args[1], "the frame count", 1));
                return (s, f) => s.HoldKey(f, key, frames);
            }
            case "down": { Count(args, 1); var key = Key(args[0]); return (s, f) => s.PressKey(f, key); }
            case "up": { Count(args, 1); var key = Key(args[0]); return (s, f) => s.ReleaseKey(f, key); }
            case "click":
            {
                if (args.Length is not (2 or 3)) throw new FormatException("click takes X Y and an optional button.");
                var button = args.Length == 3 ? Whole(args[2], "the button", 0) : MouseButton.Left;
                if (button >= MouseButton.Count) throw new FormatException($"the button is 0 to {MouseButton.Count - 1}, not {button}.");
                var at = Point(args, 0);
                return (s, f) => s.PressMouse(f, button, at).ReleaseMouse(f + 1, button);
            }
            case "drag":
            {
                Count(args, 5);
                var (from, to, steps) = (Point(args, 0), Point(args, 2), Whole(args[4], "the frame count", 1));
                return (s, f) => s.DragMouse(f, MouseButton.Left, from, to, steps);
            }
            case "move": { Count(args, 2); var at = Point(args, 0); return (s, f) => s.MoveMouse(f, at); }
            case "scroll": { Count(args, 1); var notches = Number(args[0]); return (s, f) => s.Scroll(f, notches); }
            case "tap":
            {
                Count(args, 3);
                var (finger, at) = (Whole(args[0], "the finger", 0), Point(args, 1));
                return (s, f) => s.TouchDown(f, finger, at).TouchUp(f + 1, finger);
            }
            case "swipe":
            {
                Count(args, 6);
                var (finger, from, to, steps) = (Whole(args[0], "the finger", 0), Point(args, 1), Point(args, 3), Whole(args[5], "the frame count", 1));
                return (s, f) => s.Drag(f, finger, from, to, steps);
            }
            default:
                throw new FormatException($"unknown action '{written}'.");
        }
    }

    private static void Count(string[] args, int expected)
    {
        if (args.Length != expected) throw new FormatException($"expected {expected} argument(s), found {args.Length}.");
    }

    private static KeyCode Key(string name) =>
        !char.IsAsciiDigit(name[0]) && Enum.TryParse<KeyCode>(name, ignoreCase: true, out var key) && key != KeyCode.None && Enum.IsDefined(key)
            ? key
            : throw new FormatException($"'{name}' is not a key name.");

    private static int Whole(string text, string what, int least) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= least
            ? n
            : throw new FormatException($"{what} must be a whole number of at least {least}, not '{text}'.");

    private static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && float.IsFinite(n)
            ? n
            : throw new FormatException($"'{text}' is not a number.");

    // a point the window does not have would reach no widget, and a huge one overflows what reads the pointer
    private static Vector2 Point(string[] args, int at)
    {
        var point = new Vector2(Number(args[at]), Number(args[at + 1]));
        if (point.X is < 0 or >= PlayerOptions.WindowWidth || point.Y is < 0 or >= PlayerOptions.WindowHeight)
            throw new FormatException($"the point ({args[at]}, {args[at + 1]}) lies outside the {PlayerOptions.WindowWidth} x {PlayerOptions.WindowHeight} window.");
        return point;
    }

    private enum WaitKind { Scene, Shown, Log, Text }

    private enum StepKind { Input, Screenshot, Moment, Quit }

    private sealed record Wait(WaitKind Kind, string Argument, int Line)
    {
        public string[] Path { get; } = Argument.Split('/', StringSplitOptions.RemoveEmptyEntries);

        // made once: the line that reports the wait met would otherwise make it anew inside its own text
        public string Description { get; } = $"line {Line}'s wait for {Kind switch
        {
            WaitKind.Scene => "the scene",
            WaitKind.Shown => "the object",
            WaitKind.Text => "the text",
            _ => "the log line",
        }} '{Argument}'";
    }

    private sealed record Step(int Frame, bool Relative, StepKind Kind, string Text, Action<ScriptedInputSource, long>? Input = null)
    {
        /// <summary>Its line in the script, and the line as written (without its comment).</summary>
        public int Line { get; init; }

        public string Written { get; init; } = "";

        public long FrameFrom(long from) => Relative ? from + Frame : Frame;
    }

    /// <summary>A wait (none for the script's opening lines) and the steps that follow it.</summary>
    private sealed class Segment(Wait? wait)
    {
        private readonly HashSet<(int, bool)> _shotFrames = new();

        public Wait? Wait { get; } = wait;
        public List<Step> Steps { get; } = new();

        /// <summary>The frame its steps count from once scheduled; null while its wait is open.</summary>
        public long? ScheduledFrom { get; set; }

        public void Add(Step step)
        {
            if (step.Kind == StepKind.Screenshot && !_shotFrames.Add((step.Frame, step.Relative)))
                throw new FormatException($"frame {(step.Relative ? "+" : "")}{step.Frame} already has a screenshot.");
            Steps.Add(step);
        }

        /// <summary>The frame of the segment's last step once it starts at <paramref name="from"/>; the next wait looks from there.</summary>
        // a loop, where a lambda over from would be made on every call: it runs in the frame a wait is met
        public long LastFrame(long from)
        {
            var last = from;
            foreach (var step in Steps) last = Math.Max(last, step.FrameFrom(from));
            return last;
        }
    }
}
