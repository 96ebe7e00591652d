/*
 * Runs the Player as a process of its own through PlayerRun.Start, with an environment and a
 * command line, then judges the run by its exit code, its console text and the files it left. The
 * cases mostly differ in what GAME_CONTENT points at: a path that does not exist gives the
 * built-in test scene, the sample content gives the launcher and the login. Files a case writes go
 * under its scratch folder, and GAME_STORAGE sends the Player's writes there too. The last test
 * starts no process and asks PlayerStorage for its paths directly.
 */
using Player;

namespace Player.Tests;

/// <summary>What a new user sees when starting the program: usage, content choice, storage, sound and logs.</summary>
public sealed class PlayerStartupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so cases can reuse
    /// names such as "storage" or "frames.csv" without meeting each other's files.
    /// </summary>
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-start-");

    public void Dispose() => _scratch.Delete(recursive: true);

    /// <summary>
    /// The test does not create this folder; the run has to. A log or version file found in it
    /// afterwards therefore comes from that run.
    /// </summary>
    private string Storage => Path.Combine(_scratch.FullName, "storage");

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_runs_nothing(string option)
    {
        var run = PlayerRun.Start(new Dictionary<string, string?>(), option);

        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("usage: Player", run.Output.TrimStart());
        Assert.Contains("GAME_CONTENT", run.Output);
        Assert.Contains("xvfb-run", run.Output);
        Assert.Contains("--input FILE", run.Output);
        Assert.Contains("F click X Y [BUTTON]", run.Output);
        Assert.Contains("wait text TEXT", run.Output);
        // every status the program ends with is listed, the failed input script's too
        Assert.Contains("exit status: 0 done, 1 no display, the first scene did not load or the input script failed", run.Output);
        Assert.Contains("2 bad options or input script, 3 the start-up stopped", run.Output);
    }

    [Fact]
    public void Stats_write_a_row_for_every_frame_and_a_summary_at_the_end()
    {
        // The "figures" folder does not exist yet, so the run must create the missing parent of
        // the --stats path; otherwise reading the file below throws.
        var csv = Path.Combine(_scratch.FullName, "figures", "frames.csv");

        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_STORAGE"] = Storage }, "--headless", "--frames", "40", "--stats", csv);

        Assert.Equal(0, run.ExitCode);
        var lines = File.ReadAllLines(csv);
        Assert.Equal(FrameStats.Header, lines[0]);
        // One header plus 40 frame rows makes 41 lines. With the last row numbered 40, frames
        // count from 1, not 0.
        Assert.Equal(41, lines.Length);
        var last = lines[^1].Split(',');
        Assert.Equal("40", last[0]);
        // Field 1 is the tick's time, and field 2 may not be below it. The invariant culture keeps
        // "0.5" readable on a machine whose decimal sign is a comma.
        Assert.True(double.Parse(last[2], System.Globalization.CultureInfo.InvariantCulture) >= double.Parse(last[1], System.Globalization.CultureInfo.InvariantCulture), lines[^1]);
        Assert.Contains("[Stats] 40 frames: tick median", run.Output + run.Errors);
        // the heap and the memory ledger are counts of bytes, never below zero; the default font's faces are charged
        Assert.All(lines.Skip(1), l => Assert.True(l.Split(',')[8..10].All(c => long.Parse(c, System.Globalization.CultureInfo.InvariantCulture) >= 0), l));
        // Field 9 is the memory ledger; the range 8..10 above ends before 10, so it covers the
        // heap in field 8 and this one.
        Assert.True(long.Parse(last[9], System.Globalization.CultureInfo.InvariantCulture) > 0, lines[^1]);
        // the main thread's CPU time in a tick is never more than the tick took, and the ticks did run on it
        static double Ms(string column) => double.Parse(column, System.Globalization.CultureInfo.InvariantCulture);
        // Field 10 is the CPU time and gets 0.01 of slack: a tick of 0.50 may show up to 0.51. The
        // "is var cpu" pattern names the parsed value so that both bounds use it.
        Assert.All(lines.Skip(1), l => Assert.True(Ms(l.Split(',')[10]) is var cpu && cpu >= 0 && cpu <= Ms(l.Split(',')[1]) + 0.01, l));
        // The check above would pass a column of zeros, so the sum must be positive; a single
        // short tick may still read zero.
        Assert.True(lines.Skip(1).Sum(l => Ms(l.Split(',')[10])) > 0, string.Join("\n", lines));
        Assert.Contains("memory ledger at its peak", run.Output + run.Errors);
    }

    // Without content the Player shows its test scene: once started, its frames allocate nothing on the main thread,
    // over more than the few seconds in which a once-a-second check would show.
    [Fact]
    public void The_test_scenes_steady_frames_allocate_nothing()
    {
        var csv = Path.Combine(_scratch.FullName, "figures", "frames.csv");

        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = "/no/content", ["GAME_STORAGE"] = Storage },
            "--headless", "--frames", "300", "--stats", csv);

        Assert.Equal(0, run.ExitCode);
        // Field 3 holds the bytes allocated in the frame. The first 30 frames are left out as
        // start-up, so 270 rows, 31 to 300, are judged, and a failure lists the offending ones.
        var allocating = File.ReadLines(csv).Skip(1).Select(line => line.Split(',')).Where(f => int.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture) > 30 && f[3] != "0")
            .Select(f => $"frame {f[0]}: {f[3]} bytes").ToArray();
        Assert.True(allocating.Length == 0, string.Join("\n", allocating));
    }

    /// <summary>
    /// The rows are refused for different reasons: an unknown action, a screenshot without a
    /// window, and a point outside the window. -2147483648 is the lowest int, so it still parses
    /// and must be caught by the bounds check. That row's bad line comes second, which shows that
    /// lines count from 1.
    /// </summary>
    [Theory]
    [InlineData("5 jump", "--headless", "Input script line 1 ('5 jump'): unknown action 'jump'.")]
    [InlineData("5 screenshot a.png", "--headless", "The input script's screenshots need a window")]
    [InlineData("1 key U\n120 click -2147483648 367", "--headless", "Input script line 2 ('120 click -2147483648 367'): the point (-2147483648, 367) lies outside the 1280 x 720 window.")]
    public void A_bad_input_script_stops_the_run_before_it_starts(string text, string mode, string message)
    {
        var script = Path.Combine(_scratch.FullName, "bad.txt");
        File.WriteAllText(script, text);

        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_STORAGE"] = Storage }, mode, "--input", script);

        // Status 2 is the usage text's "bad options or input script", distinct from 1, which a
        // script that fails while running gives.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }

    [Theory]
    [InlineData("wait scene test\n+5 key U\n+10 quit", 0, "line 1's wait for the scene 'test' met")]
    [InlineData("wait log no such line\n+1 key U", 1, "the run ended at frame 40 while line 1's wait for the log line 'no such line' was not met")]
    public void A_script_waits_for_a_state_and_a_wait_never_met_fails_the_run(string text, int exitCode, string report)
    {
        var script = Path.Combine(_scratch.FullName, "wait.txt");
        File.WriteAllText(script, text);

        // The limit of 40 frames ends the second row's run, as its wait is never met and its key
        // never comes. That row's expected "frame 40" follows from this number, so change them
        // together.
        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = "/no/content", ["GAME_STORAGE"] = Storage },
            "--headless", "--frames", "40", "--input", script);

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(report, run.All);
        // the quit line ends the run before its frame limit
        if (exitCode == 0) Assert.DoesNotContain("frame 40", run.All);
    }

    [NeedsDisplayFact]
    public void A_windowed_run_saves_the_frames_the_input_script_names()
    {
        var shot = Path.Combine(_scratch.FullName, "named.png");
        var script = Path.Combine(_scratch.FullName, "shots.txt");
        File.WriteAllText(script, $"3 screenshot {shot}\n");

        // There is no --headless here, because a script with screenshots is refused without a
        // window. The picture is due at frame 3, inside the 6 frames of the run.
        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = "/no/content", ["GAME_STORAGE"] = Storage },
            "--frames", "6", "--input", script);

        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(shot), run.All);
    }

    [Theory]
    [InlineData("", "is set but empty")]
    [InlineData("/no/such/content", "GAME_CONTENT=/no/such/content is no game content")]
    public void A_wrong_or_empty_content_setting_is_warned_about_before_the_test_scene(string setting, string warning)
    {
        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = setting, ["GAME_STORAGE"] = Storage },
            "--headless", "--frames", "3");

        Assert.Equal(0, run.ExitCode);
        // Single demands that the warning appears exactly once and hands back its line, whose
        // time, level and tag are matched next.
        var line = Assert.Single(run.All.Split('\n'), l => l.Contains(warning));
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[Warning\] \[Content\]", line);
    }

    [Fact]
    public void The_log_level_option_keeps_the_information_lines_off_the_console()
    {
        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = "/no/such/content", ["GAME_STORAGE"] = Storage },
            "--headless", "--frames", "3", "--log-level", "warning");

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[Info]", run.All);
        // A console that printed nothing would satisfy the check above; this warning proves that
        // the log was still being written.
        Assert.Contains("[Warning] [Content] GAME_CONTENT=/no/such/content is no game content", run.All);
    }

    [Fact]
    public void The_log_level_leaves_the_client_logs_information_lines_to_the_setting()
    {
        // The setting is edited below, so the test works on a copy: other tests run the sample in
        // place and need it unchanged.
        var content = Path.Combine(_scratch.FullName, "game");
        PlayerRun.CopySampleContent(content);
        var settings = Path.Combine(content, "data", "config", "setting.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("{", "{ \"logInfoToFile\": true,"));

        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = content, ["GAME_STORAGE"] = Storage },
            PlayerRun.UntilLogin(_scratch.FullName, "--log-level", "warning"));

        Assert.Equal(0, run.ExitCode);
        // The same run is judged twice: information lines must be missing from the console, which
        // --log-level governs, yet present in the client log, which logInfoToFile governs.
        Assert.DoesNotContain("[Info]", run.All);
        var file = File.ReadAllText(Path.Combine(Storage, "log", "gamelog.log"));
        Assert.Contains("[Info] [login] login screen shown", file);
        Assert.DoesNotContain("[Debug]", file);
    }

    [Fact]
    public void The_sample_run_in_place_says_where_it_writes_and_writes_nothing_into_the_content()
    {
        var content = PlayerRun.SampleContent;
        // The snapshot holds the paths of files and folders, not their contents. It is sorted
        // because the file system promises no order, and an unsorted comparison could fail with
        // nothing changed.
        var before = Directory.GetFileSystemEntries(content, "*", SearchOption.AllDirectories).Order().ToList();

        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = content, ["GAME_STORAGE"] = Storage },
            PlayerRun.UntilLogin(_scratch.FullName));

        Assert.Equal(0, run.ExitCode);
        // The Player reports the path with forward slashes, so a Windows path is converted before
        // comparing.
        Assert.Contains("[Player] Writable storage: " + Storage.Replace('\\', '/'), run.All);
        Assert.Equal(before, Directory.GetFileSystemEntries(content, "*", SearchOption.AllDirectories).Order().ToList());
        Assert.True(File.Exists(Path.Combine(Storage, "version.json")), "the launcher unpacked into the storage:\n" + run.All);
        // the client log opened at the launcher's start and was written at quit
        Assert.True(File.Exists(Path.Combine(Storage, "log", "gamelog.log")));
        Assert.Contains("[Log] need update", File.ReadAllText(Path.Combine(Storage, "log", "gamelog.log")));
    }

    /// <summary>A windowed run; under xvfb-run it is a machine without a sound card unless one is configured.</summary>
    [NeedsDisplayFact]
    public void A_windowed_run_says_once_whether_it_has_a_sound_device_and_nothing_of_the_sound_librarys_search()
    {
        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = "/no/content", ["GAME_STORAGE"] = Storage },
            "--frames", "3");

        Assert.Equal(0, run.ExitCode);
        // One line is expected whether or not a device was found, so the test holds on machines
        // with and without sound.
        Assert.Single(run.All.Split('\n'), l => l.Contains("[Audio]"));
        Assert.DoesNotContain("ALSA lib", run.All);
        Assert.DoesNotContain("AUDIO:", run.All);
    }

    /// <summary>
    /// ALSA's null device never makes the sound library's thread wait, which then mixes on a full core and holds
    /// the lock the frame loop needs to hand over sound: the output lets such a device go and the run plays on.
    /// </summary>
    [NeedsDisplayFact]
    public void A_windowed_run_lets_go_of_a_sound_device_that_never_waits_and_plays_on()
    {
        var config = Path.Combine(_scratch.FullName, "alsa.conf");
        var system = "/usr/share/alsa/alsa.conf";
        // ALSA_CONFIG_PATH replaces the system's configuration, so its text is copied in first
        // where it exists. The "!" makes the null device override the earlier default instead of
        // merging with it.
        File.WriteAllText(config, (File.Exists(system) ? File.ReadAllText(system) : "") + "\npcm.!default { type null }\n");
        var run = PlayerRun.Start(new Dictionary<string, string?>
        {
            ["GAME_CONTENT"] = "/no/content", ["GAME_STORAGE"] = Storage, ["ALSA_CONFIG_PATH"] = config,
        }, "--frames", "90");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[Audio] Sound device opened.", run.All);
        Assert.Single(run.All.Split('\n'), l => l.Contains("takes sound faster than it can play it"));
    }

    [InterruptibleFact]
    public void Ctrl_c_quits_like_closing_the_window_and_the_client_log_is_written()
    {
        // Set to 1 by the first matching line. The exchange returns the old value, so that line
        // gets 0 and goes on to send the signal, while a later match gets 1 and returns; being
        // atomic, it holds even if lines arrive on different threads.
        var interrupted = 0;
        // No --frames is given, so no frame limit ends this run: the interrupt has to.
        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Storage },
            (line, process) =>
            {
                // once the launcher has patched, its client lines wait in memory for the next write (the boot's
                // tracing of that moment is debug chatter, hence the level)
                if (!line.Contains("=====> OnGameStart") || Interlocked.Exchange(ref interrupted, 1) == 1) return;
                // Process.Kill would end the Player without letting it write its log, so the kill
                // command sends SIGINT, the signal Ctrl+C gives.
                using var kill = System.Diagnostics.Process.Start("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                kill.WaitForExit();
            },
            "--headless", "--log-level", "debug");

        // Tells a run that ended by itself, before the awaited line came, from one that was really
        // interrupted.
        Assert.Equal(1, interrupted);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[Log] need update", File.ReadAllText(Path.Combine(Storage, "log", "gamelog.log")));
    }

    [Fact]
    public void The_storage_is_named_after_the_product_and_keyed_to_the_content()
    {
        // The arguments are the content folder, a storage the user names (null for none), the
        // user's data folder and the temporary folder. Both contents end in "game", so the
        // folder's name alone could not keep their storages apart.
        var a = PlayerStorage.For("/games/one/game", null, "/home/u/.local/share", "/tmp");
        var b = PlayerStorage.For("/games/two/game", null, "/home/u/.local/share", "/tmp");

        Assert.StartsWith(Path.Combine("/home/u/.local/share", PlayerStorage.ProductName, "game-"), a.Writable);
        Assert.NotEqual(a.Writable, b.Writable);
        // A trailing slash must not change the key, or the same content would lose sight of its
        // saved data.
        Assert.Equal(a, PlayerStorage.For("/games/one/game/", null, "/home/u/.local/share", "/tmp"));
        Assert.DoesNotContain("DefaultCompany", a.Writable);
        Assert.StartsWith(Path.Combine("/tmp", PlayerStorage.ProductName), a.Packaged);
        Assert.Equal(Path.GetFullPath("/srv/save"), PlayerStorage.For("/games/one/game", "/srv/save", "/home/u", "/tmp").Writable);
        // Packaged data depends on neither the named storage nor the data folder: both differ here
        // from the first call, and the path stays the same.
        Assert.Equal(a.Packaged, PlayerStorage.For("/games/one/game", "/srv/save", "/home/u", "/tmp").Packaged);
    }
}
