using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Player.Tests;

/// <summary>
/// Another player's chat line that asks for every glyph size with new CJK characters at each, passed on by the
/// sample realm to the Player's HUD in a window: the frames after it cost what the frames after a plain line of
/// the same length cost, and the HUD's labels keep their glyphs.
/// </summary>
public sealed class HostileChatLineTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-hostile-chat-");

    public void Dispose() => _scratch.Delete(recursive: true);

    // sizes 1 to 128, 60 characters new to the atlas at each: about 9.7 KB
    private static string GlyphHeavyLine()
    {
        var text = new StringBuilder(10_000);
        var next = 0x4E00;
        for (var size = 1; size <= 128; size++)
        {
            text.Append("<size=").Append(size).Append('>');
            for (var k = 0; k < 60; k++) text.Append((char)next++);
            text.Append("</size>");
        }
        return text.ToString();
    }

    private static string PlainLine(int length)
    {
        var text = new StringBuilder(length + 40);
        while (text.Length < length) text.Append("plain words of a chat line, ");
        return text.ToString(0, length);
    }

    private sealed record FrameRow(int Frame, double TickMs, long Allocated, long Heap);

    private static Dictionary<int, FrameRow> ReadStats(string path) =>
        File.ReadLines(path).Skip(1).Select(line => line.Split(','))
            .Select(f => new FrameRow(int.Parse(f[0], CultureInfo.InvariantCulture), double.Parse(f[1], CultureInfo.InvariantCulture),
                long.Parse(f[3], CultureInfo.InvariantCulture), long.Parse(f[8], CultureInfo.InvariantCulture)))
            .ToDictionary(r => r.Frame);

    // The wait for the line's log is met before the frame after the one that showed the line.
    private static int ArrivalFrame(string log, string wait)
    {
        var met = Regex.Match(log, @"\[input\] frame (\d+): line \d+'s wait for the log line '" + Regex.Escape(wait) + "' met");
        Assert.True(met.Success, $"'{wait}' was never met:\n{log}");
        return int.Parse(met.Groups[1].Value, CultureInfo.InvariantCulture) - 1;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    // The "Say hi" button: white glyphs on an opaque blue, the same in every frame while its label holds.
    private static Color[] SayButton(string png)
    {
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(png)), png);
        var pixels = new List<Color>();
        for (var y = 435; y < 466; y++)
            for (var x = 25; x < 196; x++) pixels.Add(texture.GetPixel(x, texture.Height - 1 - y));
        return pixels.ToArray();
    }

    // its frames after each line are timed against those after the other, seconds apart: no other run may come between
    [NeedsDisplayFact]
    [RunsAlone]
    public void A_glyph_heavy_line_costs_the_frames_after_it_what_a_plain_line_does_and_the_labels_keep_their_glyphs()
    {
        var hostile = GlyphHeavyLine();
        var plain = PlainLine(hostile.Length);
        var shots = Path.Combine(_scratch.FullName, "moments");
        var stats = Path.Combine(_scratch.FullName, "frames.csv");
        var script = Path.Combine(_scratch.FullName, "chat.txt");
        File.WriteAllText(script, """
            wait shown LoginPanel/Button_Login
            +2 click 510 240
            wait log [hud] HUD shown
            +120 moment calm
            wait log [hud] chat: 2 messages
            +60 moment plain
            wait log [hud] chat: 3 messages
            +60 moment hostile
            +65 quit
            """);
        using var realm = new SampleServer.RealmServer();
        var run = PlayerRun.Start(
            new Dictionary<string, string?>
            {
                ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
                ["GAME_SERVER"] = $"127.0.0.1:{realm.Port}",
            },
            (line, _) =>
            {
                // another player speaks once the HUD has settled, and again once the picture after the first line is taken
                if (line.EndsWith(": moment calm", StringComparison.Ordinal)) realm.Relay("stranger", plain);
                else if (line.EndsWith(": moment plain", StringComparison.Ordinal)) realm.Relay("stranger", hostile);
            },
            "--frames", "20000", "--input", script, "--moments", shots, "--stats", stats);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[hud] chat: 3 messages, newest \"[stranger] <size=1>", run.All);
        Assert.DoesNotContain("[Error]", run.All);
        // glyphs at 1 and 2 px are taller than their size; that is no fault, and the console hears nothing of it
        Assert.DoesNotContain("bigger than expected font size", run.All);
        // the row that shows the line says once that it asked too much; the measuring text draws nothing and says nothing
        Assert.Single(Regex.Matches(run.All, @"\[Text\] '\w+' asks for more than one text may have"));

        var frames = ReadStats(stats);
        var plainAt = ArrivalFrame(run.All, "[hud] chat: 2 messages");
        var hostileAt = ArrivalFrame(run.All, "[hud] chat: 3 messages");
        FrameRow[] After(int at, int from, int to) => Enumerable.Range(at + from, to - from).Select(f => frames[f]).ToArray();

        // the frame the line arrives in and the one after it
        double Arrival(int at) => After(at, 0, 2).Sum(r => r.TickMs);
        Assert.True(Arrival(hostileAt) <= Math.Max(4 * Arrival(plainAt), Arrival(plainAt) + 250),
            $"arrival {Arrival(hostileAt):0.0} ms against {Arrival(plainAt):0.0} ms for the plain line");

        // then steady frames: no rebuilding, nothing more allocated than after the plain line
        var steadyPlain = After(plainAt, 10, 50);
        var steadyHostile = After(hostileAt, 10, 50);
        Assert.True(Median(steadyHostile.Select(r => r.TickMs)) <= 2 * Median(steadyPlain.Select(r => r.TickMs)) + 2,
            $"steady frames take {Median(steadyHostile.Select(r => r.TickMs)):0.00} ms against {Median(steadyPlain.Select(r => r.TickMs)):0.00} ms");
        Assert.True(Median(steadyHostile.Select(r => (double)r.Allocated)) <= Median(steadyPlain.Select(r => (double)r.Allocated)) + 1024,
            $"steady frames allocate {Median(steadyHostile.Select(r => (double)r.Allocated))} bytes against {Median(steadyPlain.Select(r => (double)r.Allocated))}");
        Assert.All(steadyHostile, r => Assert.True(r.TickMs < 1000, $"frame {r.Frame} took {r.TickMs} ms"));

        // the button's label draws the same glyphs after the line as before it
        var before = SayButton(Path.Combine(shots, "plain.png"));
        var after = SayButton(Path.Combine(shots, "hostile.png"));
        Assert.Contains(before, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
        Assert.Equal(before, after);
    }

    // Lines far past any a player types, after one as long as an incoming line is kept: each costs its frame what
    // the long ordinary one did, and the memory goes back to where it was.
    [Fact]
    public void Lines_of_a_hundred_kilobytes_and_a_megabyte_cost_what_a_long_ordinary_line_does_and_leave_no_memory_behind()
    {
        var ordinary = PlainLine(1000);
        var lines = new[] { ordinary, PlainLine(100 << 10), PlainLine(1 << 20) };
        var stats = Path.Combine(_scratch.FullName, "frames.csv");
        var script = Path.Combine(_scratch.FullName, "chat.txt");
        File.WriteAllText(script, """
            wait shown LoginPanel/Button_Login
            +2 click 510 240
            wait log [hud] chat: 2 messages
            wait log [hud] chat: 3 messages
            wait log [hud] chat: 4 messages
            +150 quit
            """);
        using var realm = new SampleServer.RealmServer();
        // each line a second after the one before has shown, so the frames between settle
        void RelayLater(string text) => _ = Task.Delay(1000).ContinueWith(_ => realm.Relay("stranger", text), TaskScheduler.Default);
        var run = PlayerRun.Start(
            new Dictionary<string, string?>
            {
                ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
                ["GAME_SERVER"] = $"127.0.0.1:{realm.Port}",
            },
            (line, _) =>
            {
                if (line.EndsWith("[hud] HUD shown", StringComparison.Ordinal)) RelayLater(lines[0]);
                else if (line.Contains("[hud] chat: 2 messages", StringComparison.Ordinal)) RelayLater(lines[1]);
                else if (line.Contains("[hud] chat: 3 messages", StringComparison.Ordinal)) RelayLater(lines[2]);
            },
            "--headless", "--frames", "20000", "--input", script, "--stats", stats);

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[Error]", run.All);
        var frames = ReadStats(stats);
        int[] at = [ArrivalFrame(run.All, "[hud] chat: 2 messages"), ArrivalFrame(run.All, "[hud] chat: 3 messages"), ArrivalFrame(run.All, "[hud] chat: 4 messages")];
        long Allocated(int frame) => frames[frame].Allocated + frames[frame + 1].Allocated;
        foreach (var (line, k) in lines.Select((l, k) => (l, k)).Skip(1))
        {
            Assert.True(Allocated(at[k]) <= 2 * Allocated(at[0]) + (256 << 10),
                $"a line of {line.Length} characters: {Allocated(at[k])} bytes against {Allocated(at[0])} for {ordinary.Length}");
            Assert.True(frames[at[k]].TickMs < 1000, $"a line of {line.Length} characters: a frame of {frames[at[k]].TickMs} ms");
        }
        // what the long lines cost the process is garbage that goes: the heap after them is what it was before
        long before = frames[at[1] - 1].Heap, after = frames[at[2] + 120].Heap;
        Assert.True(after <= before + (32 << 20), $"heap {before} bytes before the long lines, {after} after");

        // each line is kept to its head as it comes in, shown as such, and logged once, shortened, by the HUD that shows it
        Assert.DoesNotContain("[net] chat from", run.All);
        Assert.Contains("[hud] chat: 4 messages, newest \"[stranger] plain words of a chat line, ", run.All);
        Assert.Contains("... (1011 characters)\"", run.All);
        Assert.DoesNotContain(ordinary, run.All);
    }
}
