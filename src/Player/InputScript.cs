using System.Globalization;
using System.Numerics;
using Engine;

namespace Player;

/// <summary>
/// A run's scripted input and screenshot moments, read from a small text file so that a whole play-through runs
/// without a person. One action a line, "FRAME ACTION ARGUMENTS"; '#' starts a comment. Positions are screen pixels
/// from the bottom-left corner, as the engine reports the mouse.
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
        """;

    private InputScript(ScriptedInputSource source, IReadOnlyDictionary<int, string> screenshots)
    {
        Source = source;
        Screenshots = screenshots;
    }

    public ScriptedInputSource Source { get; }

    /// <summary>Where to save the picture of a frame, by frame number (1 is the first).</summary>
    public IReadOnlyDictionary<int, string> Screenshots { get; }

    /// <exception cref="FormatException">A line that is not an action, naming its number.</exception>
    public static InputScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var source = new ScriptedInputSource();
        var shots = new SortedDictionary<int, string>();
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            try
            {
                Add(line, source, shots);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                throw new FormatException($"Input script line {lineNumber} ('{line}'): {e.Message}", e);
            }
        }
        return new InputScript(source, shots);
    }

    public static InputScript Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"The input script '{path}' cannot be read: {e.Message}", e);
        }
    }

    private static void Add(string line, ScriptedInputSource source, IDictionary<int, string> shots)
    {
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2) throw new FormatException("expected a frame number and an action.");
        var frame = Whole(words[0], "the frame", 1);
        var action = words[1].ToLowerInvariant();
        var args = words[2..];
        switch (action)
        {
            case "key": Count(args, 1); source.HoldKey(frame, Key(args[0]), 1); break;
            case "hold": Count(args, 2); source.HoldKey(frame, Key(args[0]), Whole(args[1], "the frame count", 1)); break;
            case "down": Count(args, 1); source.PressKey(frame, Key(args[0])); break;
            case "up": Count(args, 1); source.ReleaseKey(frame, Key(args[0])); break;
            case "click":
                if (args.Length is not (2 or 3)) throw new FormatException("click takes X Y and an optional button.");
                var button = args.Length == 3 ? Whole(args[2], "the button", 0) : MouseButton.Left;
                if (button >= MouseButton.Count) throw new FormatException($"the button is 0 to {MouseButton.Count - 1}, not {button}.");
                source.PressMouse(frame, button, Point(args, 0)).ReleaseMouse(frame + 1, button);
                break;
            case "drag": Count(args, 5); source.DragMouse(frame, MouseButton.Left, Point(args, 0), Point(args, 2), Whole(args[4], "the frame count", 1)); break;
            case "move": Count(args, 2); source.MoveMouse(frame, Point(args, 0)); break;
            case "scroll": Count(args, 1); source.Scroll(frame, Number(args[0])); break;
            case "tap":
                Count(args, 3);
                var finger = Whole(args[0], "the finger", 0);
                source.TouchDown(frame, finger, Point(args, 1)).TouchUp(frame + 1, finger);
                break;
            case "swipe": Count(args, 6); source.Drag(frame, Whole(args[0], "the finger", 0), Point(args, 1), Point(args, 3), Whole(args[5], "the frame count", 1)); break;
            case "type":
                if (args.Length == 0) throw new FormatException("type needs text.");
                source.TypeText(frame, line[(line.IndexOf(words[1], words[0].Length, StringComparison.Ordinal) + words[1].Length)..].Trim());
                break;
            case "screenshot":
                Count(args, 1);
                if (!shots.TryAdd(frame, args[0])) throw new FormatException($"frame {frame} already has a screenshot.");
                break;
            default:
                throw new FormatException($"unknown action '{words[1]}'.");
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

    private static Vector2 Point(string[] args, int at) => new(Number(args[at]), Number(args[at + 1]));
}
