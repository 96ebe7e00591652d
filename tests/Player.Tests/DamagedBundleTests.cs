using Engine;
using Engine.Assets;

namespace Player.Tests;

/// <summary>
/// An installed script bundle damaged where only a checksum can tell (a byte of an entry, a letter of its index):
/// the run stops on the failure dialog naming the file instead of running damaged scripts, and the next start on
/// the same storage fetches the file again.
/// </summary>
public sealed class DamagedBundleTests : IDisposable
{
    // the failure dialog's Retry, in input-script pixels from the bottom-left of the 1280x720 window
    private const string Retry = "500 261";

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-bundle-");

    public DamagedBundleTests() => PlayerRun.CopySampleContent(Content);

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    private string Storage => Path.Combine(_scratch.FullName, "storage");

    private PlayerRun Run(params string[] args) =>
        PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage }, args);

    private string Input(string name, string text)
    {
        var path = Path.Combine(_scratch.FullName, name + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>One byte flipped in the middle of every entry, so that whichever script is read first is damaged.</summary>
    private static void FlipEveryEntry(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        var (entries, dataStart) = BundleFormat.ReadIndex(stream, bytes.Length);
        foreach (var entry in entries.Where(e => e.Length > 0)) bytes[dataStart + entry.Offset + entry.Length / 2] ^= 0x20;
    }

    /// <summary>One byte flipped in the middle of the named script's entry; the others stay whole.</summary>
    private static void FlipEntry(byte[] bytes, string script)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        var (entries, dataStart) = BundleFormat.ReadIndex(stream, bytes.Length);
        var entry = entries.Single(e => e.Name.EndsWith("/" + script + ".lua.bytes", StringComparison.Ordinal));
        bytes[dataStart + entry.Offset + entry.Length / 2] ^= 0x20;
    }

    private static Color PixelAt(string png, int x, int yFromTop)
    {
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(png)), png);
        return texture.GetPixel(x, texture.Height - 1 - yFromTop);
    }

    private static int CountOf(string text, string part) => text.Split(part).Length - 1;

    // the first entry's name, one letter changed into another: a good name, a wrong index
    private static void RenameFirstEntry(byte[] bytes) => bytes[BundleFormat.HeaderSize + 2] ^= 0x01;

    [Theory]
    [InlineData("entry", "[Boot] Start-up stopped: the installed file \"scripts/lua.bundle\" is damaged: ", "is damaged (its CRC does not match")]
    [InlineData("index", "[Boot] Start-up stopped: the game scripts' file scripts/lua.bundle did not load: ", "Asset bundle index is damaged")]
    public void A_damaged_installed_script_bundle_stops_the_run_and_the_next_start_fetches_it_again(string where, string stopped, string cause)
    {
        Assert.Equal(0, Run(PlayerRun.UntilLogin(_scratch.FullName)).ExitCode);
        var installed = Path.Combine(Storage, "scripts", "lua.bundle");
        var good = File.ReadAllBytes(installed);
        var bytes = good.ToArray();
        if (where == "entry") FlipEveryEntry(bytes);
        else RenameFirstEntry(bytes);
        File.WriteAllBytes(installed, bytes);

        var damaged = Run("--headless", "--input", Input("stopped", "wait log [Boot] Start-up stopped\n+60 quit\n"));

        Assert.True(damaged.ExitCode == 3, damaged.All);
        Assert.Contains("[Launcher] The installed file scripts/lua.bundle failed to load; the next start fetches it again.", damaged.All);
        Assert.Contains(cause, damaged.All);
        Assert.Contains(stopped, damaged.All);
        var stops = damaged.All.Split('\n').Where(l => l.Contains("[Error] [Boot] Start-up stopped", StringComparison.Ordinal)).ToList();
        Assert.True(stops.Count == 1, string.Join("\n", stops));
        Assert.DoesNotContain("[login] login screen shown", damaged.All);

        var repaired = Run(PlayerRun.UntilLogin(_scratch.FullName));

        Assert.True(repaired.ExitCode == 0, repaired.All);
        Assert.Contains("[Launcher] Unpacking the packaged data again: installed files failed to load: scripts/lua.bundle", repaired.All);
        Assert.Contains("[login] login screen shown", repaired.All);
        Assert.Equal(good, File.ReadAllBytes(installed));
        Assert.False(File.Exists(Path.Combine(Storage, "damaged.txt")));
    }

    /// <summary>
    /// A script the world reads as it starts (the elder's, after the HUD's) is damaged: the start stops there, and
    /// nothing of the world goes on behind the dialog, which is drawn over everything; the cause is told once. Retry
    /// repairs the file and starts from a world as clean as a first start: one hero, one elder, one name plate.
    /// </summary>
    [NeedsDisplayFact]
    public void A_damaged_script_of_the_world_stops_it_behind_the_dialog_and_retry_starts_a_clean_world()
    {
        using var realm = new SampleServer.RealmServer();
        var environment = new Dictionary<string, string?> { ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage, ["GAME_SERVER"] = $"127.0.0.1:{realm.Port}" };
        Assert.Equal(0, PlayerRun.Start(environment, PlayerRun.UntilLogin(_scratch.FullName)).ExitCode);
        var installed = Path.Combine(Storage, "scripts", "lua.bundle");
        var bytes = File.ReadAllBytes(installed);
        FlipEntry(bytes, "elder");
        File.WriteAllBytes(installed, bytes);
        var stopped = Path.Combine(_scratch.FullName, "stopped.png");
        var input = Input("world", $"""
            wait shown LoginPanel/Button_Login
            +2 click 510 240
            wait log [Boot] Shown to the player
            +60 screenshot {stopped}
            +90 click {Retry}
            wait shown LoginPanel/Button_Login
            +2 click 510 240
            wait log [world] the elder is up
            +5 quit
            """);

        var run = PlayerRun.Start(environment, "--frames", "6000", "--input", input);

        Assert.True(run.ExitCode == 0, run.All);
        var retried = run.All.IndexOf("[Boot] Retrying", StringComparison.Ordinal);
        Assert.True(retried > 0, run.All);
        var (failedTry, nextTry) = (run.All[..retried], run.All[retried..]);
        // the cause once, in the stop's line; no script error and no notice that the game goes on without a part
        const string cause = "Asset bundle entry 'assets/gameassets/scripts/elder.lua.bytes' of 'lua.bundle' is damaged";
        Assert.Equal(1, CountOf(run.All, cause));
        var error = Assert.Single(run.All.Split('\n'), line => line.Contains("[Error]", StringComparison.Ordinal) && !line.Contains("[Video]", StringComparison.Ordinal));
        Assert.Contains("[Boot] Start-up stopped: the installed file \"scripts/lua.bundle\" is damaged: ", error);
        Assert.Contains(cause, error);
        Assert.DoesNotContain("Part of the game failed", run.All);
        // the parts after the failed one did not start behind the dialog
        Assert.DoesNotContain("[hud] HUD shown", failedTry);
        Assert.DoesNotContain("[marks]", failedTry);
        // the dialog's left edge is the dialog's, not the chat panel's, and no "Say hi" button shows beside it
        Assert.Equal(PixelAt(stopped, 640, 220), PixelAt(stopped, 320, 400));
        Assert.Equal(PixelAt(stopped, 1200, 450), PixelAt(stopped, 100, 450));
        // the next try repaired the file and its world holds its own hero and elder only
        Assert.Contains("[Launcher] Unpacking the packaged data again: installed files failed to load: scripts/lua.bundle", nextTry);
        Assert.Contains("[hud] HUD shown", nextTry);
        Assert.Contains("[world] the elder is up: 2 characters, 1 name plates", nextTry);
    }

    /// <summary>The script bundle as a server that built it wrong would serve it: the login script's entry renamed, the index's checksum made anew.</summary>
    private static void RebuildWithLoginRenamed(string installed)
    {
        var builder = new AssetBundleBuilder();
        var bundle = AssetBundle.LoadFromFile(installed);
        try
        {
            foreach (var name in bundle.GetAllAssetNames())
                builder.Add(name.Replace("/login.lua.bytes", "/logni.lua.bytes", StringComparison.Ordinal), bundle.GetKind(name)!.Value, bundle.LoadRawBytes(name)!);
        }
        finally
        {
            bundle.Unload(true);
        }
        builder.Write(installed);
    }

    [Fact]
    public void A_downloaded_script_bundle_without_the_login_script_names_the_bundle_and_retry_fetches_it_again()
    {
        Assert.Equal(0, Run(PlayerRun.UntilLogin(_scratch.FullName)).ExitCode);
        var installed = Path.Combine(Storage, "scripts", "lua.bundle");
        var good = File.ReadAllBytes(installed);
        RebuildWithLoginRenamed(installed);
        var input = Input("retry", "wait text the game script \"login\" is missing from scripts/lua.bundle\n+30 click 500 261\nwait log [login] login screen shown\n+5 quit\n");

        var run = Run("--headless", "--frames", "20000", "--input", input);

        Assert.True(run.ExitCode == 0, run.All);
        var stopped = Assert.Single(run.All.Split('\n'), l => l.Contains("[Error] [Boot] Start-up stopped", StringComparison.Ordinal));
        Assert.Contains("the game script \"login\" is missing from scripts/lua.bundle: ", stopped);
        Assert.Contains("[Launcher] The installed file scripts/lua.bundle failed to load; the next start fetches it again.", run.All);
        var retried = run.All.IndexOf("[Boot] Retrying: the game script", StringComparison.Ordinal);
        Assert.True(retried >= 0, run.All);
        Assert.Contains("[Launcher] Unpacking the packaged data again: installed files failed to load: scripts/lua.bundle", run.All[retried..]);
        Assert.Contains("[login] login screen shown", run.All[retried..]);
        Assert.Equal(good, File.ReadAllBytes(installed));
    }
}
