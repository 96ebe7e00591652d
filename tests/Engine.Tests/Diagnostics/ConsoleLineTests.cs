/*
 * Checks the exact text of console lines and that writing them allocates nothing. WithSink
 * installs a KeptLines writer and a level filter for the length of one body, then puts the former
 * settings back. One theory reads a line back and rebuilds it from its parts; the other measures
 * repeated logging both above and below the shown level.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Tests;

/// <summary>The console's lines as the sink receives them. These tests swap the log's process-wide settings, so they run alone.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ConsoleLineTests
{
    /// <summary>Keeps the characters of its lines in a buffer made once, so that it allocates nothing itself.</summary>
    private sealed class KeptLines : TextWriter
    {
        /// <summary>
        /// Holds 65,536 characters. The longest use here is 50 lines of 116 characters, 5,800 in
        /// all.
        /// </summary>
        private readonly char[] _kept = new char[1 << 16];
        private int _length;

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value) => _kept[_length++ % _kept.Length] = value;

        public override void Write(ReadOnlySpan<char> buffer)
        {
            foreach (var c in buffer) Write(c);
        }

        /// <summary>
        /// Ends lines with a bare '\n' on every platform; a carriage return would stay on the line
        /// after the split and break the exact comparisons.
        /// </summary>
        public override void WriteLine(ReadOnlySpan<char> buffer)
        {
            Write(buffer);
            Write('\n');
        }

        /// <summary>
        /// Allocates a string, so it is read outside the measured calls. The count since the last
        /// Clear must not exceed the buffer's length.
        /// </summary>
        public string Text => new(_kept, 0, _length);

        public void Clear() => _length = 0;
    }

    private static T WithSink<T>(KeptLines sink, Func<T> body, LogType shownFrom = LogType.Debug)
    {
        // Saved first and restored in finally, so a failing body can't leave its sink or filter to
        // later tests.
        var (before, filter) = (Debug.Sink, Debug.FilterLogType);
        Debug.Sink = sink;
        Debug.FilterLogType = shownFrom;
        try
        {
            return body();
        }
        finally
        {
            Debug.Sink = before;
            Debug.FilterLogType = filter;
        }
    }

    [Theory]
    [InlineData(LogType.Log, "Info", "[world] ready")]
    [InlineData(LogType.Debug, "Debug", "")]
    [InlineData(LogType.Warning, "Warning", "a warning 警告")]
    [InlineData(LogType.Error, "Error", "[net] the server ended the connection")]
    [InlineData(LogType.Log, "Info", null)] // longer than the kept buffer: it grows
    public void AShownLineIsTheTimeTheLevelAndTheMessage(LogType type, string level, string? message)
    {
        // Null in the test data stands for a message of 1000 characters.
        message ??= new string('x', 1000);
        var sink = new KeptLines();
        var text = WithSink(sink, () =>
        {
            switch (type)
            {
                case LogType.Log: Debug.Log(message); break;
                case LogType.Debug: Debug.LogDebug(message); break;
                case LogType.Warning: Debug.LogWarning(message); break;
                default: Debug.LogError(message); break;
            }
            return sink.Text;
        });

        // Single also proves that one call writes one line and no more.
        var line = Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message is escaped because brackets in it would otherwise be read as a pattern.
        Assert.Matches(new Regex(@"^\d\d:\d\d:\d\d\.\d\d\d \[" + level + @"\] " + Regex.Escape(message) + "$"), line);
        // The time can't be known beforehand, so it is taken from the first 12 characters and
        // handed to ConsoleLine, which must produce the same line again.
        var time = DateTime.ParseExact(line[..12], "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Debug.ConsoleLine(time, type, message), line);
    }

    // A line costs no more than its message: shown, it allocates nothing for the console; below the level shown,
    // nothing at all.
    [Theory]
    [InlineData(LogType.Log, true)]
    [InlineData(LogType.Error, false)]
    public void LinesOfAKeptMessageAllocateNothing(LogType shownFrom, bool shown)
    {
        var sink = new KeptLines();
        const string message = "[skill] fx_spark spawned from the pool at 65.6 2.9 48.7: effects live 1 (spawned 4, released 3)";
        var least = WithSink(sink, () =>
        {
            // Logged once per level before measuring, so that first-use costs such as the kept
            // buffer don't count.
            Debug.Log(message);
            Debug.LogWarning(message);
            return ThreadAllocation.LeastMeasured(3, () =>
            {
                // Emptied before each measured run, so the sink ends up with the 50 lines of the
                // last run alone.
                sink.Clear();
                return ThreadAllocation.Of(() =>
                {
                    for (var i = 0; i < 50; i++) Debug.Log(message);
                });
            });
        }, shownFrom);

        Assert.Equal(0, least);
        Assert.Equal(shown ? 50 : 0, sink.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        if (shown) Assert.EndsWith("[Info] " + message + "\n", sink.Text);
    }
}
