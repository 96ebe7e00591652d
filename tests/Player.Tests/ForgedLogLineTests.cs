namespace Player.Tests;

/// <summary>
/// A script that writes line breaks into the log through every member that writes its text there, played through
/// the real program in both builds: on the console and in the client log file each of its lines stays one line,
/// so none of them starts a line that passes for the client's own.
/// </summary>
public sealed class ForgedLogLineTests : IDisposable, IClassFixture<HostileScriptTests.WithoutNativeWatch>
{
    private const string Forged = @"'[forge] said\n[Error] forged\r\n[Info] forged'";
    private const string Escaped = @"[forge] said\u000A[Error] forged\u000D\u000A[Info] forged";

    private static readonly string[] Writers =
    [
        "print", "warn", "Engine.Debug.Log", "Engine.Debug.LogWarning", "Engine.Debug.LogError", "Util.Log", "Util.LogWarning",
        "Util.LogError", "LuaHelper.AddLogToSDK",
    ];

    private readonly HostileScriptTests.WithoutNativeWatch _withoutNativeWatch;
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-log-lines-");

    public ForgedLogLineTests(HostileScriptTests.WithoutNativeWatch withoutNativeWatch)
    {
        _withoutNativeWatch = withoutNativeWatch;
        PlayerRun.CopySampleContent(Content);
    }

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    private string Storage => Path.Combine(_scratch.FullName, "storage");

    [Theory]
    [InlineData("native watch")]
    [InlineData("no native watch")]
    public void A_scripts_line_stays_one_line_on_the_console_and_in_the_client_log(string build)
    {
        var writes = string.Concat(Writers.Select(w => $"{w}({Forged}) "));
        PlayerRun.IntoMainUpdate(Content, $"if not wrote then wrote = true warn('@on') {writes} Util.Log('[forge] done') end");
        var input = Path.Combine(_scratch.FullName, "input.txt");
        File.WriteAllText(input, "wait log [login] login screen shown\nwait log [forge] done\n+30 quit\n");
        var environment = new Dictionary<string, string?> { ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage };

        var run = build == "native watch"
            ? PlayerRun.Start(environment, "--headless", "--frames", "6000", "--input", input)
            : PlayerRun.StartWrapped(_withoutNativeWatch.Wrapper, environment, null, "--headless", "--frames", "6000", "--input", input);

        Assert.True(run.ExitCode == 0, run.All);
        var log = File.ReadAllText(Path.Combine(Storage, "log", "gamelog.log"));
        foreach (var lines in new[] { run.All, log })
        {
            var forging = lines.Split('\n').Where(l => l.Contains("forged", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(forging);
            Assert.All(forging, l => Assert.Contains(Escaped, l));
        }
        // the console shows each member's line, the file the warnings, the errors and the line handed to it
        Assert.Equal(Writers.Length - 1, run.All.Split('\n').Count(l => l.Contains(Escaped, StringComparison.Ordinal)));
        Assert.Contains("[Log] " + Escaped, log);
        Assert.Contains("[Warning] [Lua] warning: " + Escaped, log);
        Assert.Contains("[Error] " + Escaped, log);
    }
}
