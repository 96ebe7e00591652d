using Engine.Assets;

namespace Player.Tests;

/// <summary>
/// An installed script bundle damaged where only a checksum can tell (a byte of an entry, a letter of its index):
/// the run stops on the failure dialog naming the file instead of running damaged scripts, and the next start on
/// the same storage fetches the file again.
/// </summary>
public sealed class DamagedBundleTests : IDisposable
{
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
        Assert.Contains("[Launcher] The installed file scripts/lua.bundle failed to load (", damaged.All);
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
        Assert.Contains("[Launcher] The installed file scripts/lua.bundle failed to load (it holds no game script \"login\"); the next start fetches it again.", run.All);
        var retried = run.All.IndexOf("[Boot] Retrying: the game script", StringComparison.Ordinal);
        Assert.True(retried >= 0, run.All);
        Assert.Contains("[Launcher] Unpacking the packaged data again: installed files failed to load: scripts/lua.bundle", run.All[retried..]);
        Assert.Contains("[login] login screen shown", run.All[retried..]);
        Assert.Equal(good, File.ReadAllBytes(installed));
    }
}
