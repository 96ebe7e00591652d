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
        File.WriteAllText(input, "wait text The storage is full: the game needs\n+5 quit\n");
        var environment = new Dictionary<string, string?>
        {
            ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage,
            ["TMPDIR"] = Directory.CreateDirectory(Path.Combine(_scratch.FullName, "tmp")).FullName,
        };

        var run = PlayerRun.StartWrapped(MountNamespaceFactAttribute.Small(Storage, 20 << 10), environment, null, "--headless", "--frames", "20000", "--input", input);

        Assert.Equal(PlayerOptions.StartupStoppedExit, run.ExitCode);
        var stopped = Assert.Single(run.All.Split('\n'), line => line.Contains("[Error] [Launcher] Start-up stopped", StringComparison.Ordinal));
        Assert.Matches(@"showing ""The storage is full: the game needs \d+\.\d MB more free space\."": The storage .* is full: \d+\.\d MB are needed and \d+\.\d MB are free; 1 file\(s\) could not be downloaded from any patch server \(scripts/lua\.bundle\)", stopped);
        Assert.DoesNotContain("The update could not be downloaded.", run.All);
        // the preferences saved at exit on the full storage are one warning at most, with no trace
        Assert.DoesNotContain(run.All.Split('\n'), line => line.Contains("PlayerPrefs", StringComparison.Ordinal) && !line.Contains("[Warning] [PlayerPrefs] The preferences could not be saved", StringComparison.Ordinal));
    }
}
