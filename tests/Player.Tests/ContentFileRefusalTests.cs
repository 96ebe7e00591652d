namespace Player.Tests;

/// <summary>
/// Content files that read but hold what the client cannot use, run as a user runs the program: each is refused once
/// by the content's file (not its installed copy), its place and its cause, and the start goes on where it can or
/// stops naming the true cause.
/// </summary>
public sealed class ContentFileRefusalTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-refusal-");

    public ContentFileRefusalTests() => PlayerRun.CopySampleContent(Content);

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    private string ContentFile(params string[] parts) => Path.Combine([Content, .. parts]).Replace('\\', '/');

    private PlayerRun Run(params string[] args) => PlayerRun.Start(new Dictionary<string, string?>
    {
        ["GAME_CONTENT"] = Content,
        ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
        ["TMPDIR"] = Directory.CreateDirectory(Path.Combine(_scratch.FullName, "tmp")).FullName,
    }, args);

    private static string[] Lines(PlayerRun run) => run.All.Split('\n');

    /// <summary>A run until the failure dialog shows <paramref name="shown"/>, which ends it as a stopped start-up.</summary>
    private PlayerRun RunUntilStopped(string shown)
    {
        var input = Path.Combine(_scratch.FullName, "stopped.txt");
        File.WriteAllText(input, $"wait text {shown}\n+5 quit\n");
        var run = Run("--headless", "--frames", "3000", "--input", input);
        Assert.Equal(PlayerOptions.StartupStoppedExit, run.ExitCode);
        return run;
    }

    // a load count or time that lets no load run would hold the start at 0% for ever; null is no record at all
    [Theory]
    [InlineData("{ \"maxAssetLoadCount\": 0, \"maxBundleLoadCount\": -1 }",
        " sets maxAssetLoadCount to 0 at line 1, column 3, not a count of 1 or more: 20 holds.|" +
        " sets maxBundleLoadCount to -1 at line 1, column 27, not a count of 1 or more: 20 holds.")]
    [InlineData("{\n \"maxBundleLoadTime\": 0,\n \"maxAssetLoadTime\": -1,\n \"gcCollectInterval\": 1e400,\n \"scriptTimeLimit\": \"5\",\n \"maxAssetLoadCount\": 20,\n \"maxAssetLoadCount\": 20\n}",
        " sets maxBundleLoadTime to 0 at line 2, column 2, not a time above 0 s: 0.03 holds.|" +
        " sets maxAssetLoadTime to -1 at line 3, column 2, not a time above 0 s: 0.03 holds.|" +
        " sets gcCollectInterval to 1e400 at line 4, column 2, a number too large to read: 300 holds.|" +
        " sets scriptTimeLimit to \"5\" at line 5, column 2, not a time of 0.01 s or more (one look of the watch): 5 holds.|" +
        " sets maxAssetLoadCount a second time at line 7, column 2: neither value is taken, 20 holds.")]
    [InlineData("null", " is unusable at line 1, column 1: it holds null, not an object of settings; the defaults stay.")]
    public void A_settings_file_the_loads_cannot_run_by_is_refused_by_name_and_the_start_reaches_the_login(string settings, string told)
    {
        var file = ContentFile("data", "config", "setting.json");
        File.WriteAllText(file, settings);

        var run = Run(PlayerRun.UntilLogin(_scratch.FullName));

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[login] login screen shown", run.All);
        var errors = Lines(run).Where(line => line.Contains("[Error] ", StringComparison.Ordinal)).ToList();
        Assert.Equal(told.Split('|').Select(words => "GameSetting.Init: " + file + words), errors.Select(line => line[line.IndexOf("GameSetting.Init", StringComparison.Ordinal)..]));
    }

    // opening a FIFO to read waits for a writer that never comes: the file is left out, named once, and the game goes on
    [Theory]
    [InlineData("data/config/setting.json")]
    [InlineData("builtin/launcher_en.txt")]
    public void A_fifo_at_a_content_file_is_named_once_and_the_start_reaches_the_login(string file)
    {
        var fifo = ContentFile(file.Split('/'));
        File.Delete(fifo);
        PlayerRun.MakeFifo(fifo);

        var run = Run(PlayerRun.UntilLogin(_scratch.FullName));

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[login] login screen shown", run.All);
        var error = Assert.Single(Lines(run), line => line.Contains("[Error] ", StringComparison.Ordinal));
        Assert.Contains($"[Content] The content file {fifo} is no plain file (a FIFO, a socket or a device stands there): it is left out of the game", error);
        Assert.DoesNotContain("null=", run.All);
    }

    public static TheoryData<string, string, string> BrokenMaps => new()
    {
        // two lists for one bundle: the reader names the second
        { "\"scene/main.bundle\": [],", "\"scene/main.bundle\": [],\n  \"scene/main.bundle\": [],", "line 14, column 26: Duplicate properties not allowed during deserialization." },
        // one bundle twice in one list
        {
            "\"terrain/scene_grassland01.bundle\",", "\"terrain/scene_grassland01.bundle\",\n    \"terrain/scene_grassland01.bundle\",",
            "line 16, column 5: the bundle \"terrain/scene_grassland01.bundle\" is listed twice"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenMaps))]
    public void A_dependency_map_naming_a_bundle_twice_stops_the_start_once_by_the_content_file_and_place(string line, string twice, string place)
    {
        var map = ContentFile("data", "config", "dependency.json");
        var text = File.ReadAllText(map);
        Assert.Contains(line, text);
        File.WriteAllText(map, text.Replace(line, twice));
        var run = RunUntilStopped("The game could not go on: the dependency map config/dependency.json cannot be used.");

        var error = Assert.Single(Lines(run), line => line.Contains("[Error] ", StringComparison.Ordinal));
        Assert.Contains("[Boot] Start-up stopped: the dependency map config/dependency.json cannot be used: [Resource] Load dependency file failed : " +
            map + " is not a valid dependency map at " + place, error);
        Assert.Single(Lines(run), line => line.Contains("dependency map at", StringComparison.Ordinal) && !line.Contains("[Notice]", StringComparison.Ordinal) && !line.Contains("[Player]", StringComparison.Ordinal));
        // the stop tells the cause; the main bundle's failed load does not tell it again
        Assert.DoesNotContain("Load asset failed", run.All);
        Assert.DoesNotContain("Scene \"main\" was not found", run.All);
        Assert.DoesNotContain("null=", run.All);
    }

    // an entry naming no bundle is left out, told by the content's file and its place; the bundle loads with the rest
    [Fact]
    public void A_dependency_list_entry_of_no_name_is_named_by_the_content_file_and_place_and_the_start_reaches_the_login()
    {
        var map = ContentFile("data", "config", "dependency.json");
        var text = File.ReadAllText(map);
        Assert.Contains("    \"plot/npc_talk_timeline.bundle\"\n", text);
        File.WriteAllText(map, text.Replace("    \"plot/npc_talk_timeline.bundle\"\n", "    \"\",\n    \"plot/npc_talk_timeline.bundle\", null\n"));

        var run = Run(PlayerRun.UntilLogin(_scratch.FullName));

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[login] login screen shown", run.All);
        var errors = Lines(run).Where(line => line.Contains("[Error] ", StringComparison.Ordinal)).Select(line => line[line.IndexOf("[Resource]", StringComparison.Ordinal)..]);
        Assert.Equal(
        [
            $"[Resource] {map} at line 10, column 5: the dependency list of plot/npc_talk.bundle holds \"\", which names no bundle: it is left out",
            $"[Resource] {map} at line 11, column 38: the dependency list of plot/npc_talk.bundle holds null, which names no bundle: it is left out",
        ], errors);
    }

    // the login music cut half-way plays what it holds, and the log says once how much it lacks
    [Fact]
    public void A_wav_cut_half_way_is_told_once_and_the_start_reaches_the_login()
    {
        var music = ContentFile("bundles", "audio", "login_theme", "login_theme.wav");
        var bytes = File.ReadAllBytes(music);
        File.WriteAllBytes(music, bytes[..(bytes.Length / 2)]);
        // the theme is read as the login screen plays it: the run waits for its word, however long a busy machine takes
        var input = Path.Combine(_scratch.FullName, "until-told.txt");
        File.WriteAllText(input, "wait log [login] login screen shown\nwait log the WAV file is cut short\n+30 quit\n");

        var run = Run("--headless", "--input", input);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[login] login screen shown", run.All);
        var told = Assert.Single(Lines(run), line => line.Contains("[Audio]", StringComparison.Ordinal) && !line.Contains("[Info]", StringComparison.Ordinal));
        Assert.Contains("[Warning] [Audio] ", told);
        Assert.EndsWith($": the WAV file is cut short: {bytes.Length - bytes.Length / 2} of the 66150 bytes of its sound are missing; what it holds plays.", told.TrimEnd());
        Assert.DoesNotContain(Lines(run), line => line.Contains("[Error] ", StringComparison.Ordinal));
    }

    // a bundle that needs itself, or two that need each other: the edge that closes the loop is dropped and told by the file
    [Fact]
    public void A_dependency_loop_is_dropped_named_by_the_content_file_and_the_start_reaches_the_login()
    {
        var map = ContentFile("data", "config", "dependency.json");
        var text = File.ReadAllText(map);
        text = text.Replace("\"scripts/lua.bundle\": [],", "\"scripts/lua.bundle\": [\"scripts/lua.bundle\"],")
            .Replace("\"plot/npc_talk_timeline.bundle\": [],", "\"plot/npc_talk_timeline.bundle\": [\"plot/npc_talk.bundle\"],");
        File.WriteAllText(map, text);

        var run = Run(PlayerRun.UntilLogin(_scratch.FullName));

        Assert.Equal(0, run.ExitCode);
        var errors = Lines(run).Where(line => line.Contains("[Error] ", StringComparison.Ordinal)).Select(line => line[line.IndexOf("[Resource]", StringComparison.Ordinal)..]).Order();
        Assert.Equal(
        [
            $"[Resource] Dependency cycle dropped in {map}: plot/npc_talk.bundle -> plot/npc_talk_timeline.bundle -> plot/npc_talk.bundle",
            $"[Resource] Dependency cycle dropped in {map}: scripts/lua.bundle -> scripts/lua.bundle",
        ], errors);
    }

    // a launcher text file saved as Latin-1 would show its accents as U+FFFD
    [Fact]
    public void A_launcher_text_file_that_is_not_utf8_is_refused_by_name_and_its_letters_are_never_shown_wrong()
    {
        var texts = ContentFile("builtin", "launcher_en.txt");
        var lines = File.ReadAllLines(texts).Select(line => line.StartsWith("StartGame ", StringComparison.Ordinal) ? "StartGame \"Démarrage du jeu\"" : line);
        File.WriteAllBytes(texts, System.Text.Encoding.Latin1.GetBytes(string.Join('\n', lines) + "\n"));

        var run = Run(PlayerRun.UntilLogin(_scratch.FullName));

        Assert.Equal(0, run.ExitCode);
        var error = Assert.Single(Lines(run), line => line.Contains("[Error] ", StringComparison.Ordinal));
        Assert.Contains("[Launcher] The launcher text file \"launcher_en.txt\" is refused: line 3 is not UTF-8 text; the client's own texts are shown", error);
        Assert.DoesNotContain("\uFFFD", run.All);
        Assert.DoesNotContain(Lines(run), line => line.Contains("[Launcher] The launcher text file", StringComparison.Ordinal) && !line.Contains("[Error] ", StringComparison.Ordinal));
        Assert.Contains("[login] login screen shown", run.All);
    }

    // the failure dialog of content whose launcher texts lack its sentence shows the client's own: the log says so
    [Fact]
    public void A_failure_dialog_without_its_launcher_text_logs_the_sentence_the_screen_shows()
    {
        var texts = ContentFile("builtin", "launcher_en.txt");
        File.WriteAllLines(texts, File.ReadAllLines(texts).Where(line => !line.StartsWith("StartFailed ", StringComparison.Ordinal)));
        File.WriteAllText(ContentFile("data", "config", "dependency.json"), "{ broken");
        var run = RunUntilStopped("The game could not go on: the dependency map config/dependency.json cannot be used. The client log says more.");

        var told = Assert.Single(Lines(run), line => line.Contains("[Launcher] The launcher text file", StringComparison.Ordinal));
        Assert.Contains("[Warning] [Launcher] The launcher text file \"launcher_en.txt\" has no text \"StartFailed\": the screen shows the client's own text " +
            "\"The game could not go on: {0}. The client log says more.\"", told);
        Assert.DoesNotContain("null=", run.All);
    }
}
