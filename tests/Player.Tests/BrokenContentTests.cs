using System.Diagnostics;

namespace Player.Tests;

/// <summary>
/// Broken content and storage, run as a user runs the program: what the player is shown, read from the interface;
/// the error line that names the file, address or folder, which even --log-level error prints; and the exit status.
/// </summary>
public sealed class BrokenContentTests : IDisposable
{
    // the failure dialog's Retry, in input-script pixels from the bottom-left of the 1280x720 window
    private const string Retry = "500 261";

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-broken-");
    private string _storage;

    public BrokenContentTests()
    {
        PlayerRun.CopySampleContent(Content);
        _storage = Path.Combine(_scratch.FullName, "storage");
    }

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    // the packaged data is built here, where the test finds it
    private string Temporary => Path.Combine(_scratch.FullName, "tmp");

    private Dictionary<string, string?> Environment => new()
    {
        ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = _storage, ["TMPDIR"] = Directory.CreateDirectory(Temporary).FullName,
    };

    private PlayerRun Run(params string[] args) => PlayerRun.Start(Environment, args);

    private string Input(string name, string text)
    {
        var path = Path.Combine(_scratch.FullName, name + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Breaks the content or storage as the case names; returns the words of the log line that names what failed.</summary>
    private string Break(string fault)
    {
        switch (fault)
        {
            case "no update server":
                File.WriteAllText(Path.Combine(Content, "bootstrap.json"), """{ "bootstrap": "http://127.0.0.1:9/bootstrap.json" }""");
                return "[BootStrap] http://127.0.0.1:9/bootstrap.json cannot be fetched";
            case "damaged bootstrap file":
                File.WriteAllText(Path.Combine(Content, "bootstrap.json"), "{ \"bootstrap\": ");
                return "the content file " + Content.Replace('\\', '/') + "/bootstrap.json cannot be used: System.FormatException: bootstrap.json is not valid JSON at line 1, column 16";
            case "a download that fails":
                ServeThePatchTreeWithout("scripts/lua.bundle");
                return "1 file(s) could not be downloaded from any patch server (scripts/lua.bundle)";
            case "unpacking that fails":
                // an archive entry that would write over one of the client's own records (what stood in the
                // archive's own way is cleared now, so that no longer fails)
                File.WriteAllText(Path.Combine(Content, "data", "storage.lock"), "taken");
                return "unpacking data.zip into " + _storage.Replace('\\', '/') + " failed: Game.Platform.InvalidDataPathException: Refused data path \"storage.lock\": it is one of the client's own files";
            case "a version record in the data that does not read":
                File.WriteAllText(Path.Combine(Content, "data", "version.json"), "{ \"appversion\": \"1.0.0\", ");
                return "unpacking data.zip into " + _storage.Replace('\\', '/') + " failed: System.IO.InvalidDataException: The entry version.json of data.zip cannot be read: The version record is not JSON: line 1, column ";
            case "storage that cannot be made":
                File.WriteAllText(Path.Combine(_scratch.FullName, "a file"), "not a folder");
                _storage = Path.Combine(_scratch.FullName, "a file", "storage");
                return "[Boot] Start-up stopped: the storage folder \"" + _storage.Replace('\\', '/') + "\" cannot be written";
            case "a login template without a widget the script reads":
                var template = Path.Combine(Content, "bundles", "ui", "dlglogin", "dlglogin.prefab");
                File.WriteAllText(template, File.ReadAllText(template).Replace("\"name\": \"Text_Status\"", "\"name\": \"Text_Renamed\""));
                return "[Boot] Start-up stopped: the login screen ui/dlglogin.bundle cannot be used: login:32: the template \"ui/dlglogin.bundle, entry dlglogin.prefab\" has no widget \"Text_Status\"";
            case "a login template that does not read":
                File.WriteAllText(Path.Combine(Content, "bundles", "ui", "dlglogin", "dlglogin.prefab"), "{ \"objects\": [ { broken");
                return "[Boot] Start-up stopped: the login screen ui/dlglogin.bundle did not load: \"dlglogin\" cannot be read: line 1, column 18: ";
            case "a damaged installed UI bundle":
                DamageTheInstalledLoginScreen();
                return "[Boot] Start-up stopped: the installed file \"ui/dlglogin.bundle\" is damaged: \"ui/dlglogin.bundle\" did not load: " +
                    _storage.Replace('\\', '/') + "/ui/dlglogin.bundle: Not an asset bundle (bad marker at byte 0).";
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    /// <summary>
    /// A good install, then junk in place of its login screen's bundle, with a downloaded copy's row that matches the
    /// junk: only loading the file finds it damaged.
    /// </summary>
    private void DamageTheInstalledLoginScreen()
    {
        Assert.Equal(0, Run(PlayerRun.UntilLogin(_scratch.FullName)).ExitCode);
        var junk = new byte[3000];
        new Random(63).NextBytes(junk);
        junk[0] = 0;
        Directory.CreateDirectory(Path.Combine(_storage, "ui"));
        File.WriteAllBytes(Path.Combine(_storage, "ui", "dlglogin.bundle"), junk);
        var table = Path.Combine(_storage, "md5.txt");
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(junk));
        var rows = File.ReadAllLines(table).Select(row => row.StartsWith("ui/dlglogin.bundle,", StringComparison.Ordinal) ? $"ui/dlglogin.bundle,{md5},{junk.Length},1" : row);
        File.WriteAllLines(table, rows);
    }

    [Theory]
    [InlineData("no update server", "The update server cannot be reached.")]
    [InlineData("damaged bootstrap file", "The start-up configuration is damaged; see the log for the place.")]
    [InlineData("a download that fails", "The update could not be downloaded.")]
    [InlineData("unpacking that fails", "The game data could not be unpacked.")]
    [InlineData("a version record in the data that does not read", "The game data could not be unpacked.")]
    [InlineData("storage that cannot be made", "cannot be written")]
    [InlineData("a login template without a widget the script reads", "The game could not go on: the login screen ui/dlglogin.bundle cannot be used.")]
    [InlineData("a login template that does not read", "The game could not go on: the login screen ui/dlglogin.bundle did not load.")]
    [InlineData("a damaged installed UI bundle", "The game could not go on: the installed file \"ui/dlglogin.bundle\" is damaged.")]
    public void A_fault_that_stops_the_start_up_shows_its_dialog_logs_its_file_at_error_and_ends_the_run_with_3(string fault, string shown)
    {
        var named = Break(fault);
        var input = Input("quit", $"wait text {shown}\n+5 quit\n");

        var run = Run("--headless", "--frames", "3000", "--input", input, "--log-level", "error");

        Assert.Equal(PlayerOptions.StartupStoppedExit, run.ExitCode);
        var failure = Assert.Single(run.All.Split('\n'), line => line.Contains("[Error] [Launcher] Start-up stopped") || line.Contains("[Error] [Boot] Start-up stopped"));
        Assert.Contains(named, failure);
        Assert.Contains("[Player] The run ended with its start-up stopped, showing \"", run.Errors);
        Assert.Contains(shown, run.Errors);
        Assert.DoesNotContain("[Info]", run.All);
    }

    // content files the game can start without, each named as the content holds it: the launcher's texts without a
    // key its screen shows, and settings of the wrong types
    [Fact]
    public void A_launcher_text_file_without_a_key_and_a_settings_file_of_wrong_types_are_named_as_the_content_holds_them()
    {
        foreach (var texts in Directory.GetFiles(Path.Combine(Content, "builtin"), "launcher*.txt"))
            File.WriteAllLines(texts, File.ReadAllLines(texts).Where(line => !line.StartsWith("StartGame ", StringComparison.Ordinal)));
        var settings = Path.Combine(Content, "data", "config", "setting.json");
        File.WriteAllText(settings, "{ \"maxAssetLoadCount\": \"many\" }");

        var run = Run(PlayerRun.UntilLogin(_scratch.FullName));

        Assert.Equal(0, run.ExitCode);
        var lines = run.All.Split('\n');
        var launcher = Assert.Single(lines, line => line.Contains("[Launcher] The launcher text file \"launcher", StringComparison.Ordinal));
        Assert.Contains(".txt\" has no text \"StartGame\": the screen shows the client's own text \"Starting the game\"", launcher);
        Assert.DoesNotContain("null=", run.All);
        var setting = Assert.Single(lines, line => line.Contains("[Error] GameSetting.Init: ", StringComparison.Ordinal));
        Assert.Contains("GameSetting.Init: " + settings.Replace('\\', '/') + " sets maxAssetLoadCount to \"many\" at line 1, column 3, not a count of 1 or more: 20 holds.", setting);
        Assert.Contains("[login] login screen shown", run.All);
    }

    // the road's login: the click on the login button once it shows
    private const string LogIn = "wait log [login] login screen shown\n+10 click 510 240\n";

    // the road to the elder, and the click on him that starts his cutscene
    private const string ToTheElder = LogIn + "wait log [hud] HUD shown\nwait log plate \"Elder\n+40 click 640 399\nwait log [move] arrived at\nwait log : at rest at\n+50 click 799 367\n";

    /// <summary>
    /// Breaks a piece the game can do without; returns the words of the log line that names its file and how far
    /// the input goes before the piece is asked for.
    /// </summary>
    private (string Named, string Road) BreakPiece(string fault)
    {
        switch (fault)
        {
            case "a logo video that does not decode":
                File.WriteAllBytes(Path.Combine(Content, "streaming", "logo.mp4"), [0, 0, 0, 0x18, 0x66, 0x74, 0x79, 0x70, 1, 2, 3]);
                // the content's file, not its temporary packaged copy
                return ("[Error] [Video] " + Content.Replace('\\', '/') + "/streaming/logo.mp4 cannot be played; going on without it: ", "");
            case "a world script that fails every frame":
                return ($"[Error] Client Update Exception: Engine.Lua.LuaScriptException: camera:{IntoCameraUpdate("local broken = nil; broken.field = 1")}: attempt to index a nil value (local 'broken')", LogIn);
            case "a world script that defers nothing":
                return ($"[Error] Client Update Exception: Engine.Lua.LuaScriptException: camera:{IntoCameraUpdate("Util.Delay(nil, 1)")}: bad argument #1 to 'Delay' (function expected, got nil)", LogIn);
            case "a cutscene timeline cut short":
                var timeline = Path.Combine(Content, "bundles", "plot", "npc_talk_timeline", "npc_talk.asset");
                File.WriteAllBytes(timeline, File.ReadAllBytes(timeline)[..700]);
                return ("[Warning] [Resource] Load asset failed: plot/npc_talk.bundle: Field \"PlayableAsset\" of PlayableDirector on \"NpcTalk\" in \"npc_talk\": " +
                    "Asset \"npc_talk\" of \"plot/npc_talk_timeline.bundle\" cannot be loaded: Asset bundle \"plot/npc_talk_timeline.bundle\" cannot be loaded: Asset bundle entry 'npc_talk.asset' of 'npc_talk_timeline.bundle' cannot be read: " +
                    "Data asset 'npc_talk' cannot be read: it is cut short.", ToTheElder);
            case "a cutscene timeline of endless length":
            case "a cutscene line that starts before its timeline":
            {
                var asset = Path.Combine(Content, "bundles", "plot", "npc_talk_timeline", "npc_talk.asset");
                var bytes = File.ReadAllBytes(asset);
                var endless = fault == "a cutscene timeline of endless length";
                // the fixed length is the file's last field; the first line's start follows its voice key
                var at = endless ? bytes.Length - 8 : bytes.AsSpan().IndexOf(BitConverter.GetBytes(0.4d));
                BitConverter.GetBytes(endless ? 1e308 : -1d).CopyTo(bytes, at);
                File.WriteAllBytes(asset, bytes);
                return ("[Warning] [Resource] Load asset failed: plot/npc_talk.bundle: Field \"PlayableAsset\" of PlayableDirector on \"NpcTalk\" in \"npc_talk\": " +
                    "Asset \"npc_talk\" of \"plot/npc_talk_timeline.bundle\" cannot be loaded:*Data asset 'npc_talk' cannot be read: " +
                    (endless ? "its fixed length is 1E+308 s, not a time from 0 to 3600 s." : "the start of clip 1 of track \"Talk\" is -1 s, not a time from 0 to 3600 s."), ToTheElder);
            }
            case "a HUD module that returns nothing":
                var hud = Path.Combine(Content, "bundles", "scripts", "lua", "hud.lua");
                File.WriteAllText(hud, File.ReadAllText(hud).Replace("\nreturn hud", "\n"));
                return ("[Error] [Lua] module 'hud' returned nothing, not a table", LogIn);
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    /// <summary>Puts <paramref name="statement"/> first in the camera script's per-frame update; returns its line.</summary>
    private int IntoCameraUpdate(string statement)
    {
        var script = Path.Combine(Content, "bundles", "scripts", "lua", "camera.lua");
        var lines = File.ReadAllLines(script).ToList();
        var update = lines.IndexOf("function camera.update(world)");
        lines.Insert(update + 1, "    " + statement);
        File.WriteAllLines(script, lines);
        return update + 2;
    }

    [Theory]
    [InlineData("a cutscene timeline cut short", "\"plot/npc_talk.bundle\" did not load; the game goes on without it.")]
    [InlineData("a cutscene timeline of endless length", "\"plot/npc_talk.bundle\" did not load; the game goes on without it.")]
    [InlineData("a cutscene line that starts before its timeline", "\"plot/npc_talk.bundle\" did not load; the game goes on without it.")]
    [InlineData("a HUD module that returns nothing", "Part of the game failed and is left out: module 'hud' returned nothing, not a table")]
    [InlineData("a world script that fails every frame", "Part of the game failed and is left out: camera:")]
    [InlineData("a world script that defers nothing", "Part of the game failed and is left out: camera:")]
    [InlineData("a logo video that does not decode", "The video \"logo.mp4\" could not be played.")]
    public void A_piece_the_game_plays_on_without_is_told_in_a_notice_and_logged_once_with_its_file(string fault, string notice)
    {
        var (named, road) = BreakPiece(fault);
        var input = Input("notice", road + $"wait text {notice}\n+5 quit\n");
        using var realm = new SampleServer.RealmServer();
        var environment = Environment;
        environment["GAME_SERVER"] = $"127.0.0.1:{realm.Port}";

        var run = PlayerRun.Start(environment, "--headless", "--frames", "3000", "--input", input);

        // the run ended by the script's quit, after the notice was read from the interface
        Assert.Equal(0, run.ExitCode);
        Assert.Single(run.All.Split('\n'), line => InOrder(line, named.Split('*')));
        Assert.Single(run.All.Split('\n'), line => line.Contains("[Notice] Shown to the player: " + notice));
        // a cutscene left out never hides the HUD, and no number is logged in 300 digits
        Assert.DoesNotContain("cutscene start", run.All);
        Assert.DoesNotMatch(@"\d{40}", run.All);
    }

    // the road to the map, and on to the world's parts once the hero stands there
    private const string ToTheMap = LogIn + "wait log [world] map scene_grassland01 ready\n";

    /// <summary>
    /// The content broken as a new user's tries broke it, the input that plays up to it, what the player is shown
    /// then (null: nothing to read), the words of the one log line that tells it, words no line may hold, and the
    /// exit status.
    /// </summary>
    public static TheoryData<string, string, string?, string, string?, int> Told => new()
    {
        // every part of the world follows the hero: the road stops, with Retry, rather than a bare map for good
        {
            "a hero model cut short", ToTheMap, "The game could not go on: the hero character/sample_hero.bundle did not load.",
            "[Error] [Boot] Start-up stopped: the hero character/sample_hero.bundle did not load: character/sample_hero.bundle: Asset bundle entry 'sample_hero.glb' of 'sample_hero.bundle' cannot be read: Model 'sample_hero' is not a readable glTF file",
            "the game goes on without it", PlayerOptions.StartupStoppedExit
        },
        // the parts after the HUD still start: the marks are made and N turns the map to night
        {
            "a HUD module that returns nothing", ToTheMap + "wait log [marks] frame\nwait log [elder] frame\n+30 key N\nwait log [daynight] frame\n",
            "Part of the game failed and is left out: module 'hud' returned nothing, not a table",
            "[Error] [Lua] module 'hud' returned nothing, not a table", null, 0
        },
        // the boot checks the load of the main scene: no "Starting the game" for good
        {
            "a main scene with a component type the engine does not know", "", "The game could not go on: the scene \"main\" cannot be loaded.",
            "[Error] [Boot] Start-up stopped: the scene \"main\" cannot be loaded: Scene \"main\" could not be loaded: \"scene/main.bundle, entry main.scene\", object \"AudioManager\": No component type is registered as \"NoSuchComponent\"",
            "/packaged/scene/", PlayerOptions.StartupStoppedExit
        },
        // named by the bundle entry as the content has it, not by the temporary packaged copy, and once
        {
            "a map scene with a component type the engine does not know", LogIn, "The game could not go on: the map \"scene_grassland01\" did not load.",
            "[Error] [Boot] Start-up stopped: the map \"scene_grassland01\" did not load: Load scene failed: scene_grassland01: Scene \"scene_grassland01\" could not be loaded: \"scene/scene_grassland01.bundle, entry scene_grassland01.scene\", object \"Sun\": No component type is registered as \"NoSuchComponent\"",
            "/packaged/scene/", PlayerOptions.StartupStoppedExit
        },
        {
            "damaged bootstrap file", "", "The start-up configuration is damaged; see the log for the place.",
            "bootstrap.json is not valid JSON at line 1, column 16", "/packaged/bootstrap.json", PlayerOptions.StartupStoppedExit
        },
        // the login music's bundle lost its sound file, or is gone: one warning with the cause, and the login still shows
        {
            "a sound file left out of its bundle", "wait log [login] login screen shown\n", null,
            "[Warning] [Resource] Load asset failed: audio/login_theme.bundle: [Resource]: Load Assets Failed: audio/login_theme.bundle (the bundle holds no asset: its file is not in it)",
            "Load Audio failed", 0
        },
        {
            "a sound bundle not in the content", "wait log [login] login screen shown\n", null,
            "[Warning] [Resource] Load asset failed: audio/login_theme.bundle: [Resource]: LoadBundle failed.audio/login_theme.bundle (the file is not in the content: audio/login_theme.bundle is neither installed nor packaged)",
            "Load Audio failed", 0
        },
        // the elder's clips cannot be had: told once, and not asked for again in each of the frames that follow
        {
            "a controller bundle not in the content", ToTheMap + "wait log [hud] HUD shown\n+400 key N\nwait log [daynight] frame\n",
            "Part of the game failed and is left out: elder:", "[Error] Client Update Exception: Engine.Lua.LuaScriptException: elder:", "repeated", 0
        },
        // the script's lines after its quit, or beyond the run's frames, would be lost in silence
        {
            "nothing", "wait log [login] login screen shown\n+5 quit\n+10 click 510 240\n+20 quit\n", null,
            "[Warning] [input] The input script stopped: line 3 ('+10 click 510 240') never ran: its frame ", null, PlayerOptions.InputScriptFailedExit
        },
        {
            "nothing", "wait log [login] login screen shown\n+5000 click 510 240\n", null,
            "[Warning] [input] The input script stopped: line 2 ('+5000 click 510 240') never ran: its frame ", null, PlayerOptions.InputScriptFailedExit
        },
    };

    private void BreakForTheTable(string fault)
    {
        switch (fault)
        {
            case "nothing":
                return;
            case "a hero model cut short":
                var model = Path.Combine(Content, "bundles", "character", "sample_hero", "sample_hero.glb");
                File.WriteAllBytes(model, File.ReadAllBytes(model)[..20000]);
                return;
            case "a main scene with a component type the engine does not know":
                ReplaceIn(Path.Combine(Content, "bundles", "scene", "main", "main.scene.json"), "\"type\": \"GameCommon.Res.AudioPool\"");
                return;
            case "a map scene with a component type the engine does not know":
                ReplaceIn(Path.Combine(Content, "bundles", "scene", "scene_grassland01", "scene_grassland01.scene.json"), "\"type\": \"Light\"");
                return;
            case "a sound file left out of its bundle":
                File.Delete(Path.Combine(Content, "bundles", "audio", "login_theme", "login_theme.wav"));
                return;
            case "a controller bundle not in the content":
                Directory.Delete(Path.Combine(Content, "bundles", "controller", "mc_controller"), recursive: true);
                return;
            case "a sound bundle not in the content":
                Directory.Delete(Path.Combine(Content, "bundles", "audio", "login_theme"), recursive: true);
                return;
            case "damaged bootstrap file":
                Break(fault);
                return;
            default:
                BreakPiece(fault);
                return;
        }

        // the first component of that type becomes one no code registers
        static void ReplaceIn(string file, string type)
        {
            var text = File.ReadAllText(file);
            var at = text.IndexOf(type, StringComparison.Ordinal);
            Assert.True(at >= 0, type);
            File.WriteAllText(file, text[..at] + "\"type\": \"NoSuchComponent\"" + text[(at + type.Length)..]);
        }
    }

    // the elder's music is gone: it is asked for as the map readies his talk and again when the talk starts, close
    // behind; the second failure is counted, and the count told in one short line once its window has passed, not
    // held back until some later failure
    [Fact]
    public void A_missing_music_met_again_close_behind_is_told_in_one_short_counted_line_at_its_time()
    {
        Directory.Delete(Path.Combine(Content, "bundles", "audio", "elder_theme"), recursive: true);
        var input = Input("twice", "wait shown LoginPanel/Button_Login\n+2 click 510 240\nwait log [hud] HUD shown\nwait log plate \"Elder 长老\" over the head\n" +
            "+30 click 733 460\nwait log cutscene start\n+420 quit\n");
        using var realm = new SampleServer.RealmServer();
        var environment = Environment;
        environment["GAME_SERVER"] = $"127.0.0.1:{realm.Port}";

        var run = PlayerRun.Start(environment, "--headless", "--frames", "3000", "--input", input);

        Assert.Equal(0, run.ExitCode);
        var lines = run.All.Split('\n');
        var told = lines.Where(line => line.Contains("Load asset failed: audio/elder_theme.bundle: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, told.Count);
        Assert.EndsWith("[Warning] [Resource] Load asset failed: audio/elder_theme.bundle: [Resource]: LoadBundle failed.audio/elder_theme.bundle " +
            "(the file is not in the content: audio/elder_theme.bundle is neither installed nor packaged)", told[0]);
        Assert.EndsWith("[Warning] [Resource] Load asset failed: audio/elder_theme.bundle: failed again as told before (2 times so far)", told[1]);
        // at its time: after the window of the repeat, which came as the talk started, and while the talk still runs
        Assert.True(Array.IndexOf(lines, told[1]) > Array.FindIndex(lines, line => line.Contains("music switched to elder_theme", StringComparison.Ordinal)));
        Assert.True(Array.IndexOf(lines, told[1]) < Array.FindIndex(lines, line => line.Contains("cutscene end after", StringComparison.Ordinal)));
        var apart = TimeSpan.Parse(told[1][..12], System.Globalization.CultureInfo.InvariantCulture) - TimeSpan.Parse(told[0][..12], System.Globalization.CultureInfo.InvariantCulture);
        if (apart < TimeSpan.Zero) apart += TimeSpan.FromDays(1); // the log's clock passed midnight
        Assert.True(apart.TotalSeconds >= Game.RepeatCounter.Window, $"the count came {apart.TotalSeconds:0.00} s after the first failure");
    }

    [Theory]
    [MemberData(nameof(Told))]
    public void A_broken_piece_is_shown_as_the_player_needs_it_logged_once_by_its_content_file_and_ends_the_run_as_it_should(
        string fault, string road, string? shown, string logged, string? unwanted, int exit)
    {
        BreakForTheTable(fault);
        var input = Input("told", road + (shown != null ? $"wait text {shown}\n+5 quit\n" : exit == 0 ? "+5 quit\n" : ""));
        using var realm = new SampleServer.RealmServer();
        var environment = Environment;
        environment["GAME_SERVER"] = $"127.0.0.1:{realm.Port}";

        var run = PlayerRun.Start(environment, "--headless", "--frames", "3000", "--input", input);

        Assert.Equal(exit, run.ExitCode);
        if (shown != null) Assert.Contains($"wait for the text '{shown}' met", run.All);
        Assert.Single(run.All.Split('\n'), line => line.Contains(logged, StringComparison.Ordinal));
        if (unwanted != null) Assert.DoesNotContain(unwanted, run.All);
        if (exit == PlayerOptions.StartupStoppedExit) Assert.Contains("[Player] The run ended with its start-up stopped, showing \"" + shown, run.Errors);
    }

    [Theory]
    [InlineData(null, PlayerOptions.InputScriptFailedExit)]
    [InlineData("no update server", PlayerOptions.StartupStoppedExit)]
    public void A_wait_not_met_fails_the_run_with_1_unless_the_start_up_stopped_which_it_does_not_hide(string? fault, int exit)
    {
        if (fault != null) Break(fault);
        var input = Input("nowhere", "wait scene nowhere\n");

        var run = Run("--headless", "--frames", "600", "--input", input);

        Assert.Equal(exit, run.ExitCode);
        Assert.Contains("[input] The input script stopped: the run ended at frame 600 while line 1's wait for the scene 'nowhere' was not met", run.All);
        if (fault == null) Assert.DoesNotContain("start-up stopped", run.Errors);
        else Assert.Contains("[Player] The run ended with its start-up stopped, showing \"The update server cannot be reached.\"", run.Errors);
    }

    [Theory]
    [InlineData(100, "The maximum configured depth of 64 has been exceeded.")]
    [InlineData(2, null)]
    public void A_boot_scene_nested_too_deep_is_named_in_the_failure_and_the_run_ends_with_1(int depth, string? named)
    {
        var path = Path.Combine(Content, "scenes", "boot.scene.json");
        var boot = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var nested = new System.Text.Json.Nodes.JsonObject { ["name"] = "leaf" };
        for (var i = 0; i < depth; i++) nested = new System.Text.Json.Nodes.JsonObject { ["name"] = "level" + i, ["children"] = new System.Text.Json.Nodes.JsonArray(nested) };
        boot["objects"]!.AsArray().Add(nested);
        File.WriteAllText(path, boot.ToJsonString());

        var run = Run("--headless", "--frames", "30");

        if (named == null)
        {
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain("cannot be loaded", run.All);
            return;
        }
        Assert.Equal(1, run.ExitCode);
        var failure = Assert.Single(run.Errors.Split('\n'), line => line.StartsWith("The first scene", StringComparison.Ordinal));
        Assert.StartsWith($"The first scene \"boot\" cannot be loaded: Scene \"boot\" could not be loaded: \"{path.Replace('\\', '/')}\" cannot be read: line 1, column ", failure);
        Assert.Contains(named, failure);
    }

    [Fact]
    public void Retry_after_mending_a_main_scene_that_did_not_build_reads_the_mended_scene_and_goes_on_to_the_login()
    {
        var scene = Path.Combine(Content, "bundles", "scene", "main", "main.scene.json");
        var good = File.ReadAllText(scene);
        BreakForTheTable("a main scene with a component type the engine does not know");
        var input = Input("retry", $"wait text the scene \"main\" cannot be loaded\n+30 click {Retry}\nwait log [login] login screen shown\n+5 quit\n");

        var run = PlayerRun.Start(Environment, (line, _) =>
        {
            if (line.Contains("[Boot] Shown to the player", StringComparison.Ordinal)) File.WriteAllText(scene, good);
        }, "--headless", "--frames", "20000", "--input", input);

        Assert.Equal(0, run.ExitCode);
        var retried = run.All.IndexOf("[Boot] Retrying: the scene \"main\" cannot be loaded", StringComparison.Ordinal);
        Assert.True(retried >= 0, run.All);
        Assert.Single(run.All.Split('\n'), line => line.Contains("No component type is registered as \"NoSuchComponent\"", StringComparison.Ordinal));
        Assert.Contains("[login] login screen shown", run.All[retried..]);
    }

    [NeedsFfmpegFact]
    public void A_quit_while_the_logo_video_plays_is_a_normal_quit_with_no_error_and_no_notice()
    {
        var input = Input("quit", "wait log [Boot] Step State_PlayVideo\n+20 quit\n");

        var run = Run("--headless", "--frames", "3000", "--input", input, "--log-level", "debug");

        Assert.Equal(0, run.ExitCode);
        // the quit came while the video played: the boot had not stepped on from it
        Assert.Contains("[input] frame", run.All);
        Assert.DoesNotContain("Step State_GameInit", run.All);
        Assert.DoesNotContain("[Video]", run.All);
        Assert.DoesNotContain("[Notice]", run.All);
        Assert.DoesNotContain("[Error]", run.All);
    }

    [Fact]
    public void Retry_after_the_storage_could_not_be_made_goes_on_once_it_can_and_the_log_keeps_the_failure()
    {
        var blocker = Path.Combine(_scratch.FullName, "a file");
        Break("storage that cannot be made");
        var input = Input("retry", $"wait text cannot be written\n+300 click {Retry}\nwait log [login] login screen shown\n+5 quit\n");

        var run = PlayerRun.Start(Environment, (line, _) =>
        {
            if (line.Contains("[Boot] Shown to the player", StringComparison.Ordinal) && File.Exists(blocker)) File.Delete(blocker);
        }, "--headless", "--frames", "20000", "--input", input);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[Boot] Retrying: the storage folder", run.All);
        Assert.Contains("[login] login screen shown", run.All);
        // the lines gathered while the storage could not be written reach the file once it can
        Assert.Contains("cannot be written", File.ReadAllText(Path.Combine(_storage, "log", "gamelog.log")));
    }

    [Fact]
    public void Retry_after_a_damaged_installed_UI_bundle_goes_through_the_launchers_repair_to_the_login()
    {
        Break("a damaged installed UI bundle");
        var input = Input("retry", $"wait text the installed file \"ui/dlglogin.bundle\" is damaged\n+30 click {Retry}\nwait log [login] login screen shown\n+5 quit\n");

        var run = Run("--headless", "--frames", "20000", "--input", input);

        Assert.Equal(0, run.ExitCode);
        var retried = run.All.IndexOf("[Boot] Retrying: the installed file \"ui/dlglogin.bundle\" is damaged", StringComparison.Ordinal);
        Assert.True(retried >= 0, run.All);
        Assert.DoesNotContain("did not load; the game goes on without it", run.All);
        Assert.Contains("[Launcher] Unpacking the packaged data again: installed files failed to load: ui/dlglogin.bundle", run.All[retried..]);
        Assert.Contains("[login] login screen shown", run.All[retried..]);
        Assert.False(File.Exists(Path.Combine(_storage, "ui", "dlglogin.bundle")));
        Assert.False(File.Exists(Path.Combine(_storage, "damaged.txt")));
    }

    [MountNamespaceFact]
    public void A_read_only_storage_shows_the_dialog_naming_the_folder_and_retry_goes_on_once_it_is_writable()
    {
        // a good install first, then the same storage mounted read-only for the program alone
        Assert.Equal(0, Run(PlayerRun.UntilLogin(_scratch.FullName)).ExitCode);
        var input = Input("retry", $"wait text cannot be written; make it writable\n+300 click {Retry}\nwait log [login] login screen shown\n+5 quit\n");
        var mended = false;

        var run = PlayerRun.StartWrapped(MountNamespaceFactAttribute.ReadOnly(_storage), Environment, (line, process) =>
        {
            if (mended || !line.Contains("[Boot] Shown to the player", StringComparison.Ordinal)) return;
            mended = true;
            MountNamespaceFactAttribute.MakeWritable(process.Id, _storage);
        }, "--headless", "--frames", "20000", "--input", input);

        Assert.Equal(0, run.ExitCode);
        var failure = Assert.Single(run.All.Split('\n'), line => line.Contains("[Error] [Boot] Start-up stopped"));
        Assert.Contains("the storage folder \"" + _storage.Replace('\\', '/') + "\" cannot be written; make it writable or free some space on it, then press Retry: System.IO.IOException: ", failure);
        Assert.Contains("Read-only file system", failure);
        Assert.Contains("cannot be written; make it writable", File.ReadAllText(Path.Combine(_storage, "log", "gamelog.log")));
    }

    private static bool InOrder(string line, string[] parts)
    {
        var at = 0;
        foreach (var part in parts)
        {
            at = line.IndexOf(part, at, StringComparison.Ordinal);
            if (at < 0) return false;
            at += part.Length;
        }
        return true;
    }

    [MountNamespaceFact]
    public void A_full_storage_shows_how_much_room_the_unpacking_needs_and_retry_unpacks_and_updates_once_there_is_room()
    {
        Directory.CreateDirectory(_storage);
        var input = Input("retry", $"wait text The storage is full: the game needs\n+300 click {Retry}\nwait log [login] login screen shown\n+5 quit\n");
        var roomMade = false;

        // 8 KB do not hold the unpacked data
        var run = PlayerRun.StartWrapped(MountNamespaceFactAttribute.Small(_storage, 8), Environment, (line, process) =>
        {
            if (roomMade || !line.Contains("Start-up stopped", StringComparison.Ordinal)) return;
            roomMade = true;
            MountNamespaceFactAttribute.MakeRoom(process.Id, _storage);
        }, "--headless", "--frames", "20000", "--input", input);

        Assert.Equal(0, run.ExitCode);
        // refused before the first write: the room it needs is the archive, what it unpacks to and the reserve, less the 8 KB
        var stopped = Assert.Single(run.All.Split('\n'), line => line.Contains("[Error] [Launcher] Start-up stopped, showing \"The storage is full: the game needs "));
        Assert.Matches(@"needs \d+\.\d MB more free space\."": unpacking data\.zip into " + System.Text.RegularExpressions.Regex.Escape(_storage.Replace('\\', '/')) +
            @" failed: GameModule\.Update\.StorageFullException: The storage .* is full: \d+\.\d MB are needed and 0\.0 MB are free", stopped);
        // the unpacked data and then the downloaded script bundle are in place
        Assert.Contains("[login] data version 2: patched data", run.All);
    }

    /// <summary>
    /// The patch server becomes a folder of its own: a copy of the packaged offline tree without one of its
    /// bundles, which the content's remote configuration then names. A first run builds the tree to copy.
    /// </summary>
    private void ServeThePatchTreeWithout(string bundle)
    {
        var firstStorage = _storage;
        _storage = Path.Combine(_scratch.FullName, "first-storage");
        Assert.Equal(0, Run("--headless", "--frames", "5").ExitCode);
        _storage = firstStorage;
        var tree = Assert.Single(Directory.GetDirectories(Path.Combine(Temporary, "GameClient")));
        var server = Path.Combine(_scratch.FullName, "server");
        var packagedTree = Path.Combine(tree, "packaged", "patch");
        foreach (var file in Directory.GetFiles(packagedTree, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(server, Path.GetRelativePath(packagedTree, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var missing = Directory.GetFiles(server, Path.GetFileName(bundle), SearchOption.AllDirectories)
            .Single(f => f.Replace('\\', '/').EndsWith(bundle, StringComparison.Ordinal));
        File.Delete(missing);
        var remote = Path.Combine(Content, "patch", "bootstrap.json");
        File.WriteAllText(remote, File.ReadAllText(remote).Replace("\"patch_url\": [\"patch\"]", "\"patch_url\": [\"" + new Uri(server).AbsoluteUri + "\"]"));
    }
}

/// <summary>A test that plays a video, which needs ffmpeg's decoder programs. Skipped, saying so, without them.</summary>
public sealed class NeedsFfmpegFactAttribute : FactAttribute
{
    public NeedsFfmpegFactAttribute()
    {
        if (!Engine.Video.MediaTools.Available) Skip = "ffmpeg and ffprobe are not installed (apt-get install ffmpeg)";
    }
}

/// <summary>
/// A test that mounts a folder for the program it starts alone (a mount namespace of its own): read-only, or a small
/// file system that fills up. Skipped, saying so, where this user cannot: off Linux, or without the right to make a
/// mount namespace.
/// </summary>
public sealed class MountNamespaceFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Unavailable = new(Probe);

    public MountNamespaceFactAttribute()
    {
        if (Unavailable.Value is { } reason) Skip = reason;
    }

    /// <summary>Why a folder cannot be mounted for the program alone here, or null when it can.</summary>
    public static string? SkipReason => Unavailable.Value;

    /// <summary>Starts the program with <paramref name="folder"/> mounted over itself read-only.</summary>
    public static string[] ReadOnly(string folder) => Wrapper("mount --bind -o ro \"$0\" \"$0\"", folder);

    /// <summary>Starts the program with a file system of <paramref name="kilobytes"/> KB, empty, at <paramref name="folder"/>.</summary>
    public static string[] Small(string folder, int kilobytes) => Wrapper($"mount -t tmpfs -o size={kilobytes}k tmpfs \"$0\"", folder);

    /// <summary>Starts the program with a file system of room enough but of only <paramref name="files"/> file entries, empty, at <paramref name="folder"/>.</summary>
    public static string[] FewFiles(string folder, int files) => Wrapper($"mount -t tmpfs -o size=64m,nr_inodes={files} tmpfs \"$0\"", folder);

    /// <summary>Starts the program with the folder at <paramref name="path"/> a mount point of its own: it cannot be removed, nor anything renamed over it.</summary>
    public static string[] Pinned(string path) => Wrapper("mount --bind \"$0\" \"$0\"", path);

    /// <summary>Takes the pinning mount away inside the running program's namespace: the folder beneath it is a plain folder again.</summary>
    public static void Unpin(int processId, string path) => InNamespace(processId, "umount", path);

    private static string[] Wrapper(string mount, string folder) => ["unshare", "-m", "sh", "-c", mount + " && exec \"$@\"", folder];

    /// <summary>Takes the read-only mount away inside the running program's namespace: the folder is writable again.</summary>
    public static void MakeWritable(int processId, string folder) => InNamespace(processId, "umount", folder);

    /// <summary>Gives the running program's small file system room again.</summary>
    public static void MakeRoom(int processId, string folder) => InNamespace(processId, "mount", "-o", "remount,size=64m", folder);

    private static void InNamespace(int processId, params string[] command)
    {
        using var run = Process.Start("nsenter", ["-t", processId.ToString(System.Globalization.CultureInfo.InvariantCulture), "-m", .. command])!;
        run.WaitForExit();
        if (run.ExitCode != 0) throw new InvalidOperationException("nsenter " + string.Join(' ', command) + " failed with " + run.ExitCode);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "the folder is mounted in a Linux mount namespace";
        var folder = Directory.CreateTempSubdirectory("ro-probe-");
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("unshare", ["-m", "sh", "-c", "mount --bind -o ro \"$0\" \"$0\" && ! touch \"$0/x\" 2>/dev/null", folder.FullName])
            {
                RedirectStandardError = true,
            })!;
            probe.WaitForExit();
            return probe.ExitCode == 0 ? null : "this user cannot mount a folder in a namespace of its own (unshare -m)";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "unshare is not installed";
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
