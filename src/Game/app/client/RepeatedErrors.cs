using Engine;

namespace Game;

/// <summary>
/// Logs a failure that recurs frame after frame once, with its stack, and then counts it: the same text again
/// within <see cref="Window"/> seconds of its last time, or in the next frame, only adds to a count that is logged now and then, so a
/// broken update function does not drown the console and the client log. Different failures all show, in the log
/// and to the player, who is told in a notice that the game goes on without what failed. Main thread only.
/// </summary>
/// <param name="frame">The frame now: a failure in the frame after its last is a repeat, however long the frame took.</param>
public sealed class RepeatedErrors(Func<float> clock, Func<int> frame)
{
    public const float Window = RepeatCounter.Window;

    private readonly RepeatCounter _repeats = new(clock, (text, count) => Debug.LogError($"{text} ... repeated {count} times"), frame);

    public RepeatedErrors() : this(() => Time.RealtimeSinceStartup, () => Time.FrameCount)
    {
    }

    /// <param name="prefix">Names the boundary that caught it ("Client Update Exception: ").</param>
    public void Report(string prefix, Exception e)
    {
        if (!_repeats.IsNew(prefix + e.GetType().FullName + ": " + FirstLine(e.Message))) return;
        Debug.LogError(prefix + e);
        Notices.Show(NoticeOf(e));
    }

    /// <summary>What the player is told of a failure the game goes on without: its first line ("camera:60: attempt to ...").</summary>
    public static string NoticeOf(Exception e) => NoticeOf(e.Message);

    /// <summary>The notice of a failure's text, without the "[Lua] " of the script host's reports.</summary>
    public static string NoticeOf(string message)
    {
        const string scriptTag = "[Lua] ";
        var line = FirstLine(message);
        return "Part of the game failed and is left out: " + (line.StartsWith(scriptTag, StringComparison.Ordinal) ? line[scriptTag.Length..] : line);
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return end < 0 ? text : text[..end].TrimEnd('\r');
    }
}
