namespace Player.Tests;

/// <summary>
/// Broken content and damaged installed data, run as a user runs the program: the failure is shown with Retry and
/// Quit, the run ends non-zero, and the next start on the same storage mends what it can.
/// </summary>
public sealed class StartupFailureTests : IDisposable
{
    // the failure dialog's buttons, in input-script pixels from the bottom-left of the 1280x720 window
    private const string Retry = "500 261";
    private const string Quit = "780 261";

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-failure-");

    public StartupFailureTests() => PlayerRun.CopySampleContent(Content);

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    private string Storage => Path.Combine(_scratch.FullName, "storage");

    private string Script(string name) => Path.Combine(Content, "bundles", "scripts", "lua", name + ".lua");

    private PlayerRun Run(params string[] args) =>
        PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage }, args);

    [Fact]
    public void A_script_error_shows_retry_which_starts_the_scripts_again_and_the_mended_script_is_taken()
    {
        // the storage first holds the good install with the downloaded script bundle
        Assert.Equal(0, Run(PlayerRun.UntilLogin(_scratch.FullName)).ExitCode);
        var installed = Path.Combine(Storage, "scripts", "lua.bundle");
        var goodBundle = File.ReadAllBytes(installed);
        var good = File.ReadAllText(Script("login"));
        File.AppendAllText(Script("login"), "\nlocal x = = 1\n");
        var retryThenQuit = Input("retry-then-quit", $"wait log [Boot] Shown to the player\n+30 click {Retry}\nwait log [Boot] Shown to the player\n+30 click {Quit}\n");

        // without the Quit button's effect this run would outlast the test's two minutes
        var broken = Run("--headless", "--frames", "20000", "--input", retryThenQuit, "--log-level", "debug");

        Assert.Equal(3, broken.ExitCode);
        const string stopped = "[Boot] Start-up stopped: the game script \"login\" has an error: Engine.Lua.LuaScriptException: [main] error loading module 'login': login:";
        Assert.Equal(2, CountOf(broken.All, stopped));
        Assert.Equal(2, CountOf(broken.All, "[Boot] Shown to the player: The game could not go on: the game script \"login\" has an error."));
        // Retry ran the scripts' start again, not the launcher nor the client's start
        Assert.Equal(1, CountOf(broken.All, "CheckMd5"));
        Assert.Equal(1, CountOf(broken.All, "gamestart"));
        Assert.Contains("the client log names what failed", broken.Errors);
        Assert.Contains(stopped, File.ReadAllText(Path.Combine(Storage, "log", "gamelog.log")));

        // the good bundle put in place while the failure shows is what Retry starts the scripts from
        var retryToLogin = Input("retry-to-login", $"wait log [Boot] Shown to the player\n+300 click {Retry}\nwait log [login] login screen shown\n+5 quit\n");
        var taken = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage }, (line, _) =>
        {
            if (line.Contains("[Boot] Shown to the player", StringComparison.Ordinal)) ReplaceFile(installed, goodBundle);
        }, "--headless", "--frames", "20000", "--input", retryToLogin, "--log-level", "debug");

        Assert.Equal(0, taken.ExitCode);
        Assert.Equal(1, CountOf(taken.All, stopped));
        Assert.Equal(1, CountOf(taken.All, "CheckMd5"));
        Assert.True(taken.All.IndexOf("[login] login screen shown", StringComparison.Ordinal) > taken.All.IndexOf("[Boot] Retrying", StringComparison.Ordinal), taken.All);

        File.WriteAllText(Script("login"), good);
        var mended = Run(PlayerRun.UntilLogin(_scratch.FullName));

        Assert.Equal(0, mended.ExitCode);
        Assert.Contains("[Launcher] Unpacking the packaged data again: the packaged data changed since it was unpacked", mended.All);
        Assert.Contains("[login] login screen shown", mended.All);
        Assert.DoesNotContain("[Error]", mended.All);
    }

    [Fact]
    public void Retry_after_the_dependency_map_stopped_the_start_loads_the_main_bundle_again_without_the_launcher_and_takes_the_mended_map()
    {
        var goodMap = File.ReadAllText(Path.Combine(Content, "data", "config", "dependency.json"));
        File.WriteAllText(Path.Combine(Content, "data", "config", "dependency.json"), "{ broken");
        var installed = Path.Combine(Storage, "config", "dependency.json");
        var input = Input("retry", $"wait log [Boot] Shown to the player\n+300 click {Retry}\nwait log [login] login screen shown\n+5 quit\n");

        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage }, (line, _) =>
        {
            if (line.Contains("[Boot] Shown to the player", StringComparison.Ordinal)) ReplaceFile(installed, System.Text.Encoding.UTF8.GetBytes(goodMap));
        }, "--headless", "--frames", "20000", "--input", input, "--log-level", "debug");

        Assert.Equal(0, run.ExitCode);
        // the stop names the map, as the content holds it, not the scene the main bundle could not bring
        Assert.Equal(1, CountOf(run.All, "[Boot] Start-up stopped: the dependency map config/dependency.json cannot be used: [Resource] Load dependency file failed : " +
            Path.Combine(Content, "data", "config", "dependency.json").Replace('\\', '/') + " is not a valid dependency map at line 1"));
        Assert.Equal(0, CountOf(run.All, "Scene \"main\" was not found"));
        Assert.Equal(1, CountOf(run.All, "CheckMd5"));
        Assert.Equal(2, CountOf(run.All, "=====> OnGameStart\n"));
        Assert.Equal(1, CountOf(run.All, "=====> OnGameStart main.bundle"));
        Assert.Contains("[login] login screen shown", run.All);
    }

    [Fact]
    public void A_damaged_installed_script_bundle_is_named_remembered_and_fetched_again_at_the_next_start()
    {
        var (installed, bytes) = InstallThenCutTheScriptBundle();

        // a second of frames after the stop, however long a busy machine takes to get there
        var damaged = Run("--headless", "--input", Input("stopped", "wait log [Boot] Start-up stopped\n+60 quit\n"));

        Assert.Equal(3, damaged.ExitCode);
        Assert.Contains("[Resource]: Load AssetBundle Failed: scripts/lua.bundle: System.IO.InvalidDataException: " + installed.Replace('\\', '/') + ": Asset bundle entry", damaged.All);
        Assert.Contains("[Launcher] The installed file scripts/lua.bundle failed to load", damaged.All);
        Assert.Contains("[Boot] Start-up stopped: the game scripts' file scripts/lua.bundle did not load: GameCommon.Res.ScriptBundleException: The script bundle scripts/lua.bundle did not load: ", damaged.All);
        Assert.Contains("[Boot] Shown to the player: The game could not go on: the game scripts' file scripts/lua.bundle did not load.", damaged.All);
        Assert.DoesNotContain("LoadLua is null", damaged.All);

        var repaired = Run(PlayerRun.UntilLogin(_scratch.FullName));

        Assert.Equal(0, repaired.ExitCode);
        Assert.Contains("[Launcher] Unpacking the packaged data again: installed files failed to load: scripts/lua.bundle", repaired.All);
        Assert.Contains("[login] data version 2: patched data", repaired.All);
        Assert.Equal(bytes, File.ReadAllBytes(installed));
        Assert.False(File.Exists(Path.Combine(Storage, "damaged.txt")));
    }

    [Fact]
    public void Retry_after_an_installed_file_failed_to_load_goes_through_the_launchers_repair()
    {
        var (installed, bytes) = InstallThenCutTheScriptBundle();
        var input = Input("retry", $"wait log [Boot] Shown to the player\n+30 click {Retry}\nwait log [login] login screen shown\n+5 quit\n");

        var run = Run("--headless", "--frames", "20000", "--input", input);

        Assert.Equal(0, run.ExitCode);
        var retried = run.All.IndexOf("[Boot] Retrying: the game scripts' file scripts/lua.bundle did not load", StringComparison.Ordinal);
        Assert.True(retried >= 0, run.All);
        Assert.Contains("[Launcher] Unpacking the packaged data again: installed files failed to load: scripts/lua.bundle", run.All[retried..]);
        Assert.Contains("[login] login screen shown", run.All[retried..]);
        Assert.Equal(bytes, File.ReadAllBytes(installed));
    }

    [Fact]
    public void A_map_whose_scene_file_is_broken_is_shown_as_a_failure_retried_and_the_log_names_the_file_and_place()
    {
        var scene = Path.Combine(Content, "bundles", "scene", "scene_grassland01", "scene_grassland01.scene.json");
        var lines = File.ReadAllLines(scene);
        lines[2] = "    { broken";
        File.WriteAllLines(scene, lines);
        // the road's login: the click on the login button once it shows, with the sample server to log in to
        var input = Path.Combine(_scratch.FullName, "login.txt");
        File.WriteAllText(input, $"wait log [login] login screen shown\n+10 click 510 240\nwait log [Boot] Shown to the player\n+30 click {Retry}\nwait log [Boot] Shown to the player\n");
        using var realm = new SampleServer.RealmServer();

        var run = PlayerRun.Start(new Dictionary<string, string?>
        {
            ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage, ["GAME_SERVER"] = $"127.0.0.1:{realm.Port}",
        }, "--headless", "--frames", "3000", "--input", input, "--log-level", "debug");

        // Retry loaded the map again, for the scripts that asked for it; the second failure stays on screen
        Assert.Equal(3, run.ExitCode);
        Assert.Equal(2, CountOf(run.All, "[Boot] Shown to the player: The game could not go on: the map \"scene_grassland01\" did not load."));
        // the client's stop alone tells the failure: the world's script does not say it again
        Assert.Equal(0, CountOf(run.All, "[world] map scene_grassland01 failed"));
        Assert.Equal(1, CountOf(run.All, "gamestart"));
        Assert.Equal(1, CountOf(run.All, "CheckMd5"));
        var shown = run.All.IndexOf("[Boot] Shown to the player: The game could not go on: the map \"scene_grassland01\" did not load.", StringComparison.Ordinal);
        Assert.True(shown >= 0, run.All);
        // each load read the file anew and said where it breaks, counted from line 1
        Assert.Equal(2, CountOf(run.All, "[Boot] Start-up stopped: the map \"scene_grassland01\" did not load: Load scene failed: scene_grassland01: Scene \"scene_grassland01\" could not be loaded: \""));
        Assert.Contains("[Boot] Start-up stopped: the map \"scene_grassland01\" did not load: Load scene failed: scene_grassland01: Scene \"scene_grassland01\" could not be loaded: " +
            "\"scene/scene_grassland01.bundle, entry scene_grassland01.scene\" cannot be read: line 3, column 7: ", run.All[..shown]);
        // one line a load, from the stop: the scene's own report is not logged beside it
        Assert.Equal(2, CountOf(run.All, "cannot be read: line 3, column 7: "));
    }

    /// <summary>A good install whose downloaded script bundle is then cut in half; its path and its good bytes.</summary>
    private (string Installed, byte[] Good) InstallThenCutTheScriptBundle()
    {
        Assert.Equal(0, Run(PlayerRun.UntilLogin(_scratch.FullName)).ExitCode);
        var installed = Path.Combine(Storage, "scripts", "lua.bundle");
        var bytes = File.ReadAllBytes(installed);
        File.WriteAllBytes(installed, bytes[..(bytes.Length / 2)]);
        return (installed, bytes);
    }

    private string Input(string name, string text)
    {
        var path = Path.Combine(_scratch.FullName, name + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    // as an installer does: the new file takes the name at once, and a reader holding the old one keeps it
    private static void ReplaceFile(string path, byte[] bytes)
    {
        File.WriteAllBytes(path + ".new", bytes);
        File.Move(path + ".new", path, overwrite: true);
    }

    private static int CountOf(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }
}
