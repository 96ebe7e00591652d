using System.Globalization;
using Engine;
using Engine.Lua;

namespace Player.Tests;

/// <summary>
/// A line a script logs, heard by every listener the program wires (the console, the client log's cache, the
/// failure notices, the input script's waits), costs the main thread the text's own string and nothing more.
/// </summary>
[Collection(InHostCollection.Name)]
public sealed class ScriptLogLineTests : IDisposable
{
    private const int LinesPerRound = 20;

    private readonly string _folder = Directory.CreateTempSubdirectory("script-log-").FullName;
    private readonly TextWriter? _sink = Debug.Sink;
    private readonly LogType _filter = Debug.FilterLogType;
    private readonly Func<bool> _writeInfo = LogManager.Instance.writeInfo;

    public void Dispose()
    {
        Debug.Sink = _sink;
        Debug.FilterLogType = _filter;
        LogManager.Instance.writeInfo = _writeInfo;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The texts the script function <c>lines(from)</c> logs, as it formats them.</summary>
    private static string[] Texts(int from) =>
    [
        .. Enumerable.Range(from, LinesPerRound / 2).SelectMany(i => new[]
        {
            string.Create(CultureInfo.InvariantCulture, $"[skill] cast {i} at 64.0 3.0 47.5 toward 65.6 2.9 48.7"),
            string.Create(CultureInfo.InvariantCulture, $"[marks] frame {i}: aim tips shown: range 4.0, facing 0.80 0.60 — 目標"),
        }),
    ];

    // what a string of the text's length costs this thread, made the way the boundary makes it
    private static long StringsOf(string[] texts)
    {
        var copies = new string[texts.Length];
        return ThreadAllocation.Least(3, () =>
        {
            for (var i = 0; i < texts.Length; i++) copies[i] = new string(texts[i].AsSpan());
        });
    }

    [Fact]
    public void A_line_a_script_logs_costs_the_main_thread_its_text_alone_through_every_listener_the_program_wires()
    {
        var console = Path.Combine(_folder, "console.log");
        using (var stream = new StreamWriter(console) { AutoFlush = true })
        {
            // the console sink as a redirected standard error is made: a synchronised, flushing stream writer
            Debug.Sink = TextWriter.Synchronized(stream);
            Debug.FilterLogType = LogType.Log;
            Game.ClientServices.ClientLog!.Gather();
            LogManager.Instance.writeInfo = () => true;
            Game.FailureNotices.Install();
            var script = InputScript.Parse("wait log [skill] the last line\n");
            script.BeforeFrame(1);

            using var state = new LuaState();
            foreach (var registration in Game.lua.BindCustom.GetBindList()) registration(state.Handle);
            state.DoString("""
                function lines(from)
                    for i = from, from + 9 do
                        Util.Log(string.format('[skill] cast %d at %.1f %.1f %.1f toward %.1f %.1f %.1f', i, 64, 3, 47.5, 65.61, 2.9, 48.7))
                        Util.Log(string.format('[marks] frame %d: ', i) .. string.format('aim tips shown: range %.1f, facing %.2f %.2f — 目標', 4, 0.8, 0.6))
                    end
                end
                """);
            using var lines = state.GetFunction("lines")!;

            lines.Call(0);
            var cachedBefore = LogManager.Instance.CachedLength;
            var from = 0;
            var least = ThreadAllocation.LeastMeasured(3, () =>
            {
                from += LinesPerRound;
                return ThreadAllocation.Of(() => lines.Call(from));
            });
            var cachedAfter = LogManager.Instance.CachedLength;
            Util.Log("[skill] the last line");
            script.BeforeFrame(2);

            var texts = Enumerable.Range(0, 4).SelectMany(round => Texts(round * LinesPerRound)).ToArray();
            Assert.InRange(least, 1, StringsOf(Texts(LinesPerRound)));
            Assert.Null(script.Waiting);
            // the cache holds each line of the rounds stamped and marked as information
            Assert.Equal(
                texts.Skip(LinesPerRound).Sum(t => LogManager.TimeFormat.Length + "[Info] ".Length + t.Length + Environment.NewLine.Length),
                cachedAfter - cachedBefore);
            var shown = File.ReadAllLines(console);
            Assert.All(shown, line => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d \[Info\] ", line));
            Assert.Equal(
                [.. texts, "[skill] the last line", "[input] frame 2: line 1's wait for the log line '[skill] the last line' met"],
                shown.Select(line => line["00:00:00.000 [Info] ".Length..]));
        }
    }
}
