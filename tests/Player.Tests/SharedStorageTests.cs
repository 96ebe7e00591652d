using System.Diagnostics;

namespace Player.Tests;

/// <summary>Two Players started at once on one content folder, and the packaged copies the runs leave in the temporary folder.</summary>
public sealed class SharedStorageTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-shared-");

    public SharedStorageTests() => PlayerRun.CopySampleContent(Content);

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    private string Temporary => Directory.CreateDirectory(Path.Combine(_scratch.FullName, "tmp")).FullName;

    private Dictionary<string, string?> Environment(string storage) => new()
    {
        ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, storage), ["TMPDIR"] = Temporary,
    };

    private string Packaged => Path.Combine(Assert.Single(Directory.GetDirectories(Path.Combine(Temporary, PlayerStorage.ProductName))), "packaged");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_Players_started_at_once_leave_the_install_and_the_packed_data_whole(bool oneStorage)
    {
        var storages = oneStorage ? new[] { "storage", "storage" } : ["storage-a", "storage-b"];
        var runs = storages.Select((storage, i) => Task.Run(() =>
            PlayerRun.Start(Environment(storage), PlayerRun.UntilLogin(Directory.CreateDirectory(Path.Combine(_scratch.FullName, "run" + i)).FullName)))).ToArray();
        var done = runs.Select(r => r.GetAwaiter().GetResult()).ToArray();

        if (oneStorage)
        {
            // one plays, the other is told plainly and starts nothing
            var played = Assert.Single(done, r => r.ExitCode == 0);
            Assert.Contains("[login] login screen shown", played.All);
            var told = Assert.Single(done, r => r.ExitCode == PlayerOptions.StorageInUseExit);
            Assert.Contains("The game is already running with the storage " + Path.Combine(_scratch.FullName, "storage") + ": close that one first", told.Errors);
            Assert.DoesNotContain("Exception", told.All);
        }
        else
        {
            // both pack the one content folder: the second waits for the first one's packing and takes it
            Assert.All(done, r => Assert.Contains("[login] login screen shown", r.All));
            Assert.All(done, r => Assert.Equal(0, r.ExitCode));
            Assert.DoesNotContain(done, r => r.All.Contains("Directory not empty", StringComparison.Ordinal));
        }
        // no packing left half way, and the next start on the same storage plays
        var home = Path.GetDirectoryName(Packaged)!;
        Assert.Equal(["packaged"], Directory.GetDirectories(home).Select(Path.GetFileName).Where(n => n!.StartsWith("packaged", StringComparison.Ordinal)));
        Assert.True(File.Exists(Path.Combine(Packaged, "packaged.stamp")));
        var next = PlayerRun.Start(Environment(storages[0]), PlayerRun.UntilLogin(Directory.CreateDirectory(Path.Combine(_scratch.FullName, "next")).FullName));
        Assert.Equal(0, next.ExitCode);
        Assert.Contains("[login] login screen shown", next.All);
        Assert.DoesNotContain("[Content] Packed", next.All.Replace("[Content] Packed again", ""));
    }

    [Fact]
    public void A_Player_on_a_storage_another_program_holds_is_told_and_one_started_after_it_ended_runs()
    {
        var storage = Path.Combine(_scratch.FullName, "storage");
        Directory.CreateDirectory(storage);
        // the lock of a program that still runs
        using (var held = new FileStream(Path.Combine(storage, "storage.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var told = PlayerRun.Start(Environment("storage"), "--headless", "--frames", "5");
            Assert.Equal(PlayerOptions.StorageInUseExit, told.ExitCode);
            Assert.False(Directory.Exists(Path.Combine(Temporary, PlayerStorage.ProductName)), "nothing was packed");
        }
        Assert.Equal(0, PlayerRun.Start(Environment("storage"), "--headless", "--frames", "5").ExitCode);
    }

    /// <summary>
    /// A Player that started while its storage could not be written takes the storage's lock as Retry finds it
    /// writable: a second Player started on it then is told the game runs there, and ends with 4.
    /// </summary>
    [MountNamespaceFact]
    public void A_Player_started_on_a_read_only_storage_locks_it_once_retry_finds_it_writable()
    {
        // the first Player plays on past its script while the second starts; Ctrl-C ends it once the second is done
        var (storage, input) = InstallThenScript("wait text cannot be written; make it writable\n+30 click 500 261\nwait log [login] login screen shown\n");
        var mended = false;
        PlayerRun? second = null;

        var first = PlayerRun.StartWrapped(MountNamespaceFactAttribute.ReadOnly(storage), Environment("storage"), (line, process) =>
        {
            if (!mended && line.Contains("[Boot] Shown to the player", StringComparison.Ordinal))
            {
                mended = true;
                MountNamespaceFactAttribute.MakeWritable(process.Id, storage);
            }
            else if (second == null && line.Contains("[login] login screen shown", StringComparison.Ordinal))
            {
                second = PlayerRun.Start(Environment("storage"), "--headless", "--frames", "5");
                Signal("-INT", process);
            }
        }, "--headless", "--frames", "20000", "--input", input);

        Assert.True(first.ExitCode == 0, first.All);
        Assert.Contains("[Boot] Retrying: the storage folder", first.All);
        Assert.NotNull(second);
        Assert.True(second.ExitCode == PlayerOptions.StorageInUseExit, second.All);
        Assert.Contains("The game is already running with the storage " + storage + ": close that one first", second.Errors);
    }

    /// <summary>
    /// A second Player that took the storage while the first one's dialog said it could not be written: the first
    /// one's Retry is told the game runs there, with Retry again, and not started on the storage beside it.
    /// </summary>
    [MountNamespaceFact]
    public void Retry_on_a_storage_another_Player_took_meanwhile_is_told_so_and_the_run_ends_with_3()
    {
        var (storage, input) = InstallThenScript("wait text cannot be written; make it writable\n+300 click 500 261\nwait text the game is already running with the storage folder\n+5 quit\n");
        using var secondHolds = new ManualResetEventSlim();
        Task<PlayerRun>? second = null;
        Process? secondProcess = null;

        var first = PlayerRun.StartWrapped(MountNamespaceFactAttribute.ReadOnly(storage), Environment("storage"), (line, process) =>
        {
            if (second != null || !line.Contains("[Boot] Shown to the player", StringComparison.Ordinal)) return;
            MountNamespaceFactAttribute.MakeWritable(process.Id, storage);
            // the first one stands still until the second one has the lock, which it has once it says where its storage is
            Signal("-STOP", process);
            second = Task.Run(() => PlayerRun.Start(Environment("storage"), (l, p) =>
            {
                secondProcess = p;
                if (l.Contains("[Player] Writable storage", StringComparison.Ordinal)) secondHolds.Set();
            }, "--headless", "--frames", "20000"));
            var started = secondHolds.Wait(TimeSpan.FromSeconds(60));
            Signal("-CONT", process);
            Assert.True(started, "the second Player did not start");
        }, "--headless", "--frames", "20000", "--input", input);
        Assert.NotNull(second);
        Signal("-INT", secondProcess!);
        var played = second.GetAwaiter().GetResult();

        Assert.True(first.ExitCode == PlayerOptions.StartupStoppedExit, first.All);
        var stop = Assert.Single(first.All.Split('\n'), line => line.Contains("[Error] [Boot] Start-up stopped: the game is already running", StringComparison.Ordinal));
        Assert.Contains("the storage folder \"" + storage + "\"; close that one first, then press Retry: Game.StorageInUseException", stop);
        Assert.True(played.ExitCode == 0, played.All);
    }

    /// <summary>A good install on "storage", and the first Player's input script for its run on it.</summary>
    private (string Storage, string Input) InstallThenScript(string script)
    {
        Assert.Equal(0, PlayerRun.Start(Environment("storage"), PlayerRun.UntilLogin(Directory.CreateDirectory(Path.Combine(_scratch.FullName, "install")).FullName)).ExitCode);
        var input = Path.Combine(_scratch.FullName, "retry.txt");
        File.WriteAllText(input, script);
        return (Path.Combine(_scratch.FullName, "storage"), input);
    }

    private static void Signal(string signal, Process process)
    {
        using var kill = Process.Start("kill", [signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    [Fact]
    public void The_usage_names_the_exit_code_of_a_storage_in_use()
    {
        Assert.Equal(4, PlayerOptions.StorageInUseExit);
        Assert.Contains("4 the game is already running with the same writable storage", PlayerOptions.Usage);
    }

    [Fact]
    public void Only_the_packaged_copies_used_last_stay_and_one_being_packed_or_read_is_left()
    {
        var all = Path.Combine(_scratch.FullName, "temp", PlayerStorage.ProductName);
        var now = DateTime.UtcNow;
        var homes = Enumerable.Range(0, 8).Select(i => Path.Combine(all, "content" + i + "-0000000" + i)).ToArray();
        foreach (var home in homes)
        {
            Directory.CreateDirectory(Path.Combine(home, "packaged"));
            File.WriteAllText(Path.Combine(home, "packaged", "builtin.bundle"), "x");
        }
        // the oldest is being packed by a program that runs
        using var packing = new FileStream(Path.Combine(homes[7], "packaged.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // the next oldest is read by a Player that runs
        using var reading = new FileStream(Path.Combine(homes[6], "in-use.lock"), FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite);
        for (var i = 0; i < homes.Length; i++) Directory.SetLastWriteTimeUtc(homes[i], now.AddHours(-i));
        var storage = PlayerStorage.For(Content, null, Path.Combine(_scratch.FullName, "data"), Path.Combine(_scratch.FullName, "temp"));

        storage.PruneOtherPackagings();

        var left = Directory.GetDirectories(all).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(homes.Take(PlayerStorage.KeptPackagings).Append(homes[6]).Append(homes[7]).Select(Path.GetFileName).Append(Path.GetFileName(Path.GetDirectoryName(storage.Packaged))).Order(), left);
        Assert.True(File.Exists(Path.Combine(homes[6], "packaged", "builtin.bundle")));
        Assert.True(File.Exists(Path.Combine(homes[7], "packaged", "builtin.bundle")));
    }
}
