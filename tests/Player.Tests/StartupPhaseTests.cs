using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Player.Tests;

/// <summary>
/// The road from the process's start to the login screen, headless on warm storage, phase by phase. The figures are
/// written to the test's output for whoever tunes the start-up; the test checks only that every phase is reached in
/// order, since a busy machine may take any time.
/// </summary>
public sealed class StartupPhaseTests(ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-phases-");

    public void Dispose() => _scratch.Delete(recursive: true);

    /// <summary>Each phase ends at the first console line holding its text.</summary>
    internal static readonly (string Phase, string EndsAt)[] Phases =
    [
        ("process start to the first frame's boot step", "[Boot] Step "),
        ("splash screens", "[Boot] Step State_PlayVideo"),
        ("logo video", "[Boot] Step State_GameInit"),
        ("launcher", "=====> OnGameStart"),
        ("main scene and client", "gamestart"),
        ("scripts", "[Client] Scripts initialised"),
        ("login scene", "[Client] Login scene loaded"),
        ("login screen", "[login] login screen shown"),
    ];

    [Fact]
    public void The_start_up_reaches_the_login_screen_through_every_phase_in_order()
    {
        var storage = Path.Combine(_scratch.FullName, "storage");
        var script = Path.Combine(_scratch.FullName, "login.txt");
        File.WriteAllText(script, "wait log login screen shown\n+1 quit\n");
        var environment = new Dictionary<string, string?> { ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = storage };
        // the first run unpacks and patches; the measured one finds its storage warm
        Assert.Equal(0, PlayerRun.Start(environment, "--headless", "--input", script).ExitCode);

        // An input script would make the game's clock count frames, so a slow frame would stretch the splash
        // screens: the measured run keeps the real clock and is ended once the login screen is shown, however long
        // a busy machine takes to get there.
        DateTime? started = null;
        var run = PlayerRun.Start(environment, (line, process) =>
        {
            started ??= process.StartTime;
            if (line.Contains(Phases[^1].EndsAt, StringComparison.Ordinal)) process.Kill(entireProcessTree: true);
        }, "--headless", "--log-level", "debug");

        var ends = PhaseEnds(run.All, started!.Value);
        output.WriteLine(Report(ends));
        Assert.Equal(Phases.Length, ends.Count);
        Assert.True(ends.Zip(ends.Skip(1)).All(p => p.First <= p.Second), Report(ends));
    }

    /// <summary>Seconds from <paramref name="started"/> to the end of each phase reached, in phase order.</summary>
    internal static List<double> PhaseEnds(string console, DateTime started)
    {
        // the log writes to both streams: in the order of their time stamps
        var lines = console.Split('\n').Where(l => Stamp.IsMatch(l)).OrderBy(l => l[..12], StringComparer.Ordinal).ToArray();
        var ends = new List<double>();
        var from = 0;
        foreach (var (_, endsAt) in Phases)
        {
            var index = Array.FindIndex(lines, from, l => l.Contains(endsAt, StringComparison.Ordinal));
            if (index < 0) break;
            var at = started.Date + TimeSpan.ParseExact(lines[index][..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
            // a run that passes midnight
            if (at < started.AddHours(-1)) at = at.AddDays(1);
            ends.Add((at - started).TotalSeconds);
            from = index;
        }
        return ends;
    }

    private static readonly Regex Stamp = new(@"^\d\d:\d\d:\d\d\.\d{3} ");

    internal static string Report(IReadOnlyList<double> ends)
    {
        var text = new System.Text.StringBuilder("start-up phases (s):\n");
        for (var i = 0; i < ends.Count; i++)
            text.Append(CultureInfo.InvariantCulture, $"  {Phases[i].Phase,-46} {ends[i] - (i == 0 ? 0 : ends[i - 1]),6:0.000}  ends at {ends[i]:0.000}\n");
        return text.ToString();
    }
}
