using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Player.Tests;

/// <summary>
/// The installed md5 table of a storage updated to data version 2 (the sample's patched script bundle) found
/// removed, emptied or garbled: the next start rebuilds it from what is installed, checks the install against the
/// patch server and plays version 2; without the server it tells the player before playing what it found.
/// </summary>
public sealed class LostTablePlayerTests : IDisposable
{
    private const string PatchedData = "[login] data version 2: patched data";
    private const string ContinueButton = "500 260";

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-lost-table-");

    public LostTablePlayerTests() => PlayerRun.CopySampleContent(Content);

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    private string Storage => Path.Combine(_scratch.FullName, "storage");

    private string Table => Path.Combine(Storage, "md5.txt");

    private string Bundle => Path.Combine(Storage, "scripts", "lua.bundle");

    private Dictionary<string, string?> Environment => new() { ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage };

    private PlayerRun LogIn()
    {
        var run = PlayerRun.Start(Environment, PlayerRun.UntilLogin(_scratch.FullName));
        Assert.True(run.ExitCode == 0, run.All);
        return run;
    }

    private JsonObject Record() => JsonNode.Parse(File.ReadAllText(Path.Combine(Storage, "version.json")))!.AsObject();

    /// <summary>The storage installed and updated to version 2, the downloaded script bundle's row in its table.</summary>
    private string Installed()
    {
        Assert.Contains(PatchedData, LogIn().All);
        var bytes = File.ReadAllBytes(Bundle);
        var row = $"scripts/lua.bundle,{Convert.ToHexStringLower(MD5.HashData(bytes))},{bytes.Length},1";
        Assert.Contains(row, File.ReadAllLines(Table));
        return row;
    }

    private void Damage(string how)
    {
        switch (how)
        {
            case "removed": File.Delete(Table); break;
            case "emptied": File.WriteAllText(Table, string.Empty); break;
            case "garbled": File.WriteAllBytes(Table, [0x00, 0x13, (byte)'\n', 0x80, 0x81, (byte)',', (byte)'\n']); break;
            case "its download's row cut":
                File.WriteAllLines(Table, File.ReadAllLines(Table).Select(line => line.StartsWith("scripts/lua.bundle,", StringComparison.Ordinal) ? line[..30] : line));
                break;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("removed", "is missing")]
    [InlineData("emptied", "is empty")]
    [InlineData("garbled", "has 2 line(s) that are no row")]
    [InlineData("its download's row cut", "has 1 line(s) that are no row")]
    public void A_lost_table_is_rebuilt_from_the_install_and_the_start_plays_the_version_records_data(string how, string told)
    {
        var row = Installed();
        var inode = new Mono.Unix.UnixFileInfo(Bundle).Inode;
        Damage(how);

        var run = LogIn();

        Assert.Contains("[Warning] [Launcher] The installed table md5.txt " + told + ": rebuilt from the installed data (", run.All);
        Assert.Contains(" rows, 1 of them downloads found in the storage); the install of data version 2 is checked against the patch server before the game plays", run.All);
        Assert.Contains("[Patch] The install of data version 2 matches the patch server's table: its record is whole again", run.All);
        Assert.Contains(PatchedData, run.All);
        Assert.Contains(row, File.ReadAllLines(Table));
        Assert.Null(Record()["recheck"]);
        // the download found was recorded as it stands, not fetched again
        Assert.Equal(inode, new Mono.Unix.UnixFileInfo(Bundle).Inode);

        var next = LogIn();

        Assert.DoesNotContain("[Launcher] The installed table", next.All);
        Assert.DoesNotContain("checked against the patch server", next.All);
        Assert.Contains(PatchedData, next.All);
    }

    /// <summary>
    /// A folder at the table's place that is a mount point of its own cannot be replaced by the rebuilt table: the
    /// start stops, named, and Retry once it can be replaced rebuilds it and plays.
    /// </summary>
    [MountNamespaceFact]
    public void A_table_that_cannot_be_rebuilt_stops_the_start_named_and_retry_rebuilds_it()
    {
        var row = Installed();
        File.Delete(Table);
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Table).FullName, "x"), "a folder where the table goes");
        var input = Path.Combine(_scratch.FullName, "retry.txt");
        File.WriteAllText(input, $"wait shown Alert/Panel/Btn_Sure\n+120 click {ContinueButton}\nwait log [login] login screen shown\n+5 quit\n");
        var unpinned = false;

        var run = PlayerRun.StartWrapped(MountNamespaceFactAttribute.Pinned(Table), Environment, (line, process) =>
        {
            if (unpinned || !line.Contains("[Launcher] Start-up stopped", StringComparison.Ordinal)) return;
            unpinned = true;
            MountNamespaceFactAttribute.Unpin(process.Id, Table);
        }, "--headless", "--frames", "20000", "--input", input);

        Assert.True(run.ExitCode == 0, run.All);
        var stopped = Assert.Single(run.All.Split('\n'), line => line.Contains("[Launcher] Start-up stopped", StringComparison.Ordinal));
        Assert.Contains("showing \"The game data could not be unpacked.\"", stopped);
        Assert.Contains("The installed table md5.txt was lost and cannot be written again: ", stopped);
        var retried = run.All.IndexOf(stopped, StringComparison.Ordinal);
        Assert.Contains("[Launcher] The installed table md5.txt is no plain file (Folder): rebuilt from the installed data", run.All[retried..]);
        Assert.Contains(PatchedData, run.All[retried..]);
        Assert.Contains(row, File.ReadAllLines(Table));
    }

    [Fact]
    public void Without_the_patch_server_the_player_is_told_before_continuing_and_the_next_start_that_reaches_it_checks_the_install()
    {
        Installed();
        var bootstrap = Path.Combine(Content, "patch", "bootstrap.json");
        var reachable = File.ReadAllText(bootstrap);
        // a patch server that cannot be reached: nothing listens on the discard port
        PlayerRun.PatchFrom(Content, "http://127.0.0.1:9");
        File.Delete(Table);
        var input = Path.Combine(_scratch.FullName, "continue.txt");
        File.WriteAllText(input, $"wait shown Alert/Panel/Btn_Sure\n+30 click {ContinueButton}\nwait log [login] login screen shown\n+5 quit\n");

        var told = PlayerRun.Start(Environment, "--headless", "--frames", "20000", "--input", input);

        Assert.True(told.ExitCode == 0, told.All);
        var stopped = Assert.Single(told.All.Split('\n'), line => line.Contains("[Launcher] Start-up stopped", StringComparison.Ordinal));
        Assert.Contains("showing \"The update server cannot be reached. The list of the installed game files was lost and the update server could not check them: " +
                        "Continue plays what was found, which can be older data than was installed.\"", stopped);
        Assert.Contains("continuing on the installed data", told.All);
        // what was found is what plays, and the check waits for a start that reaches the server
        Assert.Contains(PatchedData, told.All);
        Assert.Equal(true, Record()["recheck"]?.GetValue<bool>());

        File.WriteAllText(bootstrap, reachable);
        var checkedRun = LogIn();

        Assert.Contains("[Patch] The install of data version 2 matches the patch server's table: its record is whole again", checkedRun.All);
        Assert.Contains(PatchedData, checkedRun.All);
        Assert.Null(Record()["recheck"]);
    }
}
