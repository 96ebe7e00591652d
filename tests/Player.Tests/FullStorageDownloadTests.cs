namespace Player.Tests;

/// <summary>An update download that fills the storage, on a small file system mounted for the program alone.</summary>
public sealed class FullStorageDownloadTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-full-");

    public FullStorageDownloadTests() => PlayerRun.CopySampleContent(Content);

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    private string Storage => Path.Combine(_scratch.FullName, "storage");

    [MountNamespaceFact]
    public void A_download_that_fills_the_storage_shows_the_full_storage_and_the_room_the_update_needs()
    {
        // the update's script bundle carries 24 MB that do not compress; 20 MB hold the unpacked data and the reserve, not it
        var big = new byte[24 << 20];
        new Random(7).NextBytes(big);
        File.WriteAllBytes(Path.Combine(Content, "patch", "bundles", "scripts", "lua", "big.lua"), big);
        Directory.CreateDirectory(Storage);
        var input = Path.Combine(_scratch.FullName, "quit.txt");
        // the download goes 2 KB a step: on a busy machine it outlasts a wait's 3,600 frames, so the wait starts later
        File.WriteAllText(input, "1800 moment downloading\nwait text The storage is full: the game needs\n+5 quit\n");
        var environment = new Dictionary<string, string?>
        {
            ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage,
            ["TMPDIR"] = Directory.CreateDirectory(Path.Combine(_scratch.FullName, "tmp")).FullName,
        };

        var run = PlayerRun.StartWrapped(MountNamespaceFactAttribute.Small(Storage, 20 << 10), environment, null, "--headless", "--frames", "20000", "--input", input);

        Assert.True(run.ExitCode == PlayerOptions.StartupStoppedExit, run.All);
        var stopped = Assert.Single(run.All.Split('\n'), line => line.Contains("[Error] [Launcher] Start-up stopped", StringComparison.Ordinal));
        Assert.Matches(@"showing ""The storage is full: the game needs \d+\.\d MB more free space\."": The storage .* is full: \d+\.\d MB are needed and \d+\.\d MB are free; 1 file\(s\) could not be downloaded from any patch server \(scripts/lua\.bundle\)", stopped);
        Assert.DoesNotContain("The update could not be downloaded.", run.All);
        // the preferences saved at exit on the full storage are one warning at most, with no trace
        Assert.DoesNotContain(run.All.Split('\n'), line => line.Contains("PlayerPrefs", StringComparison.Ordinal) && !line.Contains("[Warning] [PlayerPrefs] The preferences could not be saved", StringComparison.Ordinal));
    }

    // its download is paced: beside other runs the one after Retry can pass the input script's wait limit
    [MountNamespaceFact]
    [RunsAlone]
    public void With_a_complete_install_the_full_storage_offers_continue_and_retry_and_retry_downloads_once_there_is_room()
    {
        var environment = new Dictionary<string, string?>
        {
            ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage,
            ["TMPDIR"] = Directory.CreateDirectory(Path.Combine(_scratch.FullName, "tmp")).FullName,
        };
        Assert.Equal(0, PlayerRun.Start(environment, PlayerRun.UntilLogin(_scratch.FullName)).ExitCode);
        // a newer update whose script bundle carries 8 MB that do not compress: the paced download after Retry stays
        // within the input script's wait on a busy machine
        var big = new byte[8 << 20];
        new Random(7).NextBytes(big);
        File.WriteAllBytes(Path.Combine(Content, "patch", "bundles", "scripts", "lua", "big.lua"), big);
        File.WriteAllText(Path.Combine(Content, "patch", "version.json"), """{ "android": 3 }""");
        File.WriteAllText(Path.Combine(Content, "patch", "bundles", "scripts", "lua", "datainfo.lua"), "return { version = 3, label = 'patched again' }\n");
        var installed = Path.Combine(_scratch.FullName, "installed");
        Directory.Move(Storage, installed);
        Directory.CreateDirectory(Storage);
        // the install on a 6 MB file system of the program's own, which holds it but not the update
        string[] onSmallStorage = ["unshare", "-m", "sh", "-c", "mount -t tmpfs -o size=6m tmpfs \"$0\" && cp -a \"$1\"/. \"$0\"/ && shift && exec \"$@\"", Storage, installed];
        var input = Path.Combine(_scratch.FullName, "retry.txt");
        File.WriteAllText(input, "1800 moment downloading\nwait text The storage is full: the game needs\nwait text Continue\nwait text Retry\n+300 click 640 190\nwait log [login] login screen shown\n+5 quit\n");
        var roomMade = false;

        var run = PlayerRun.StartWrapped(onSmallStorage, environment, (line, process) =>
        {
            if (roomMade || !line.Contains("Start-up stopped", StringComparison.Ordinal)) return;
            roomMade = true;
            MountNamespaceFactAttribute.MakeRoom(process.Id, Storage);
        }, "--headless", "--frames", "20000", "--input", input);

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Single(run.All.Split('\n'), line => line.Contains("[Error] [Launcher] Start-up stopped, showing \"The storage is full: the game needs", StringComparison.Ordinal));
        var retried = run.All.IndexOf("[Launcher] Start-up stopped", StringComparison.Ordinal);
        Assert.DoesNotContain("continuing on the installed data", run.All);
        Assert.Contains("[login] data version 3", run.All[retried..]);
    }
}
