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
                return "/bootstrap.json cannot be used: System.FormatException: bootstrap.json is not valid JSON at line 1, column 16";
            case "a download that fails":
                ServeThePatchTreeWithout("scripts/lua.bundle");
                return "1 file(s) could not be downloaded from any patch server (scripts/lua.bundle)";
            case "unpacking that fails":
                // something in the way of the archive's copy, as a full disk or a locked file refuses it
                Directory.CreateDirectory(Path.Combine(_storage, "data.zip", "in the way"));
                return "unpacking data.zip into " + _storage.Replace('\\', '/') + " failed: System.";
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
            case "a hero model cut short":
                var model = Path.Combine(Content, "bundles", "character", "sample_hero", "sample_hero.glb");
                File.WriteAllBytes(model, File.ReadAllBytes(model)[..20000]);
                return ("[Warning] [Resource] Load asset failed: character/sample_hero.bundle: Asset bundle entry 'sample_hero.glb' of 'sample_hero.bundle' cannot be read: Model 'sample_hero' is not a readable glTF file", LogIn);
            case "a logo video that does not decode":
                File.WriteAllBytes(Path.Combine(Content, "streaming", "logo.mp4"), [0, 0, 0, 0x18, 0x66, 0x74, 0x79, 0x70, 1, 2, 3]);
                return ("[Error] [Video] " + Path.Combine(Temporary, "GameClient").Replace('\\', '/') + "*/logo.mp4 cannot be played; going on without it: ", "");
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
    [InlineData("a HUD module that returns nothing", "Part of the game failed and is left out: module 'hud' returned nothing, not a table")]
    [InlineData("a world script that fails every frame", "Part of the game failed and is left out: camera:")]
    [InlineData("a world script that defers nothing", "Part of the game failed and is left out: camera:")]
    [InlineData("a hero model cut short", "\"hero\" did not load; the game goes on without it.")]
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
        Assert.Contains("the storage folder \"" + _storage.Replace('\\', '/') + "\" cannot be written; make it writable or free some space on it, then press Retry: System.IO.IOException: Read-only file system", failure);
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

    /// <summary>Starts the program with <paramref name="folder"/> mounted over itself read-only.</summary>
    public static string[] ReadOnly(string folder) => Wrapper("mount --bind -o ro \"$0\" \"$0\"", folder);

    /// <summary>Starts the program with a file system of <paramref name="kilobytes"/> KB, empty, at <paramref name="folder"/>.</summary>
    public static string[] Small(string folder, int kilobytes) => Wrapper($"mount -t tmpfs -o size={kilobytes}k tmpfs \"$0\"", folder);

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
