/*
 * Plays headless Players on a patched sample and checks who may hold its storage. Tests of two
 * Players mostly go through SecondStartedWhileTheFirstRuns, which starts the second from the first
 * one's console callback, so that the runs overlap without any sleep. The second's exit code and
 * error text then show which refusal it met: the game already running, or the storage folder
 * locked by another program. Tests of an installed storage log in once first and then plant a
 * link, folder, FIFO or altered table for the next start to meet.
 */
using System.Diagnostics;
using Engine;

namespace Player.Tests;

/// <summary>
/// One Player owns a storage for its whole run: whatever stands at the lock's place, and whatever a table, the
/// packaged archive or a script names, a second Player started on the same storage meanwhile is told the game is
/// already running there. And what an older client or an interrupted run left at the records' places, or at the
/// preferences, never keeps a start from logging in.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StorageOwnerPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so every
    /// case works on a sample of its own.
    /// </summary>
    private readonly PatchedSample _sample = new("player-owner-");

    /// <summary>
    /// Put in the constructor, before a test body can start a Player, so that a start asking the
    /// server for its version gets an answer.
    /// </summary>
    public StorageOwnerPlayerTests() => _sample.Server.Put("/version.json", "{\"android\": 1}");

    public void Dispose() => _sample.Dispose();

    private string Storage => _sample.Storage;

    /// <summary>
    /// Tests delete or replace this file by its path. On Unix that leaves a handle already open on
    /// the old file, and a lock held through it, as they were.
    /// </summary>
    private string Lock => Path.Combine(Storage, "storage.lock");

    /// <summary>
    /// Waits for the program and fails the test on a nonzero exit, so a mkfifo or kill that did not
    /// work is not mistaken for the Player's behaviour.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(program, args)!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>
    /// Goes through kill(1) because Process.Kill ends a process outright on Unix, while the
    /// interrupt signal lets the Player shut down and give its own exit code.
    /// </summary>
    private static void Signal(string signal, Process process) =>
        Run("kill", signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The first Player runs until it logs <paramref name="firstReaches"/>; a second is started on the storage then,
    /// and Ctrl-C ends the first once the second is done.
    /// </summary>
    /// <param name="meanwhile">Done before the second starts.</param>
    private (PlayerRun First, PlayerRun Second) SecondStartedWhileTheFirstRuns(string firstReaches, Action? meanwhile = null)
    {
        // Set inside the callback, where it also marks that the second start has been made.
        PlayerRun? second = null;
        var first = PlayerRun.Start(_sample.Environment, (line, process) =>
        {
            // The callback sees many lines and the awaited text may come again: the null check
            // keeps it to one second Player.
            if (second != null || !line.Contains(firstReaches, StringComparison.Ordinal)) return;
            meanwhile?.Invoke();
            // This blocks the callback until the second run has ended, so the first is still alive
            // throughout. Five frames end the second soon even if it is let in.
            second = PlayerRun.Start(_sample.Environment, "--headless", "--frames", "5");
            Signal("-INT", process);
        }, "--headless", "--frames", "20000");
        // If the text never came, the first ran out its frames and no second was started; its
        // console is then the failure message.
        Assert.True(second != null, first.All);
        return (first, second);
    }

    /// <summary>
    /// The exit code is compared inside Assert.True rather than Assert.Equal so that a failure
    /// prints the whole console.
    /// </summary>
    private void AssertToldAlreadyRunning(PlayerRun second)
    {
        Assert.True(second.ExitCode == PlayerOptions.StorageInUseExit, second.All);
        Assert.Contains("The game is already running with the storage " + Storage + ": close that one first", second.Errors);
    }

    /// <summary>Refused because the storage folder's own lock is held, by a Player or any other program.</summary>
    private void AssertToldHeldByAnother(PlayerRun second)
    {
        Assert.True(second.ExitCode == PlayerOptions.StorageInUseExit, second.All);
        // The expected text stops at "after ", which leaves the length of the wait open.
        Assert.Contains("The storage " + Storage + " is held by another program (The folder " + Storage + " is locked by another program: its lock was still held after ", second.Errors);
        Assert.Contains("[Storage] The folder " + Storage + " is locked by another program: waiting up to 2 s for it", second.All);
        // This line marks a Player that has taken the storage, so its absence shows that the
        // refusal came before that.
        Assert.DoesNotContain("[Player] Writable storage", second.All);
    }

    [Fact]
    public void A_flock_another_program_holds_on_the_storage_folder_refuses_the_start_by_name_and_a_start_after_it_plays()
    {
        // No Player has run yet, and flock(1) creates a plain file at a path where nothing stands,
        // so the folder has to be there first.
        Directory.CreateDirectory(Storage);
        // The lock is held from the constructor's return to the end of this block, and it is on
        // the folder itself, not on storage.lock.
        using (new OtherProgramsFlock(Storage))
        {
            AssertToldHeldByAnother(PlayerRun.Start(_sample.Environment, "--headless", "--frames", "5"));
        }

        // The lock is released by now, so this login shows that the refused start left the storage
        // usable.
        _sample.LogIn();
    }

    [Theory]
    [InlineData("a symbolic link")]
    [InlineData("a folder")]
    [InlineData("deleted")]
    [InlineData("a file renamed over it")]
    public void A_lock_replaced_from_outside_while_the_first_Player_holds_it_keeps_the_second_out(string how)
    {
        // The wait is for the line that tells the first Player has its storage; replacing the lock
        // any sooner would test the taking of it, not the holding.
        var (first, second) = SecondStartedWhileTheFirstRuns("[Player] Writable storage", () =>
        {
            var other = Path.Combine(_sample.Scratch.FullName, "other.lock");
            switch (how)
            {
                case "a symbolic link":
                    File.Delete(Lock);
                    File.CreateSymbolicLink(Lock, other);
                    break;
                case "a folder":
                    File.Delete(Lock);
                    Directory.CreateDirectory(Lock);
                    break;
                case "deleted": File.Delete(Lock); break;
                case "a file renamed over it":
                    File.WriteAllText(other, string.Empty);
                    // The rename puts a different file at the path, so a lock on the old file no
                    // longer guards the name.
                    File.Move(other, Lock, overwrite: true);
                    break;
            }
        });

        Assert.True(first.ExitCode == 0, first.All);
        // The holder is a Player, yet the second reports another program: the replaced lock file
        // no longer speaks for the first, and the folder's own lock is what refuses.
        AssertToldHeldByAnother(second);
    }

    /// <summary>
    /// Besides both runs' outcome, this checks that a regular file stands at the lock's place
    /// afterwards, whatever the caller planted there.
    /// </summary>
    private (PlayerRun First, PlayerRun Second) FirstLogsInAndTheSecondIsTold()
    {
        var (first, second) = SecondStartedWhileTheFirstRuns("[login] login screen shown");
        Assert.True(first.ExitCode == 0, first.All);
        AssertToldAlreadyRunning(second);
        Assert.Equal(EntryKind.Regular, StorageEntry.KindAt(Lock));
        return (first, second);
    }

    [Theory]
    [InlineData("a symbolic link")]
    [InlineData("a dangling symbolic link")]
    [InlineData("a FIFO")]
    [InlineData("a read-only file")]
    [InlineData("a folder")]
    public void Whatever_stands_at_the_locks_place_the_first_Player_holds_the_storage_and_the_second_is_told(string what)
    {
        // Installs the storage first, so the folder exists and the trap is met by a start on an
        // installed game.
        _sample.LogIn();
        var outside = Path.Combine(_sample.Scratch.FullName, "outside.txt");
        File.Delete(Lock);
        switch (what)
        {
            case "a symbolic link":
                File.WriteAllText(outside, "outside");
                File.CreateSymbolicLink(Lock, outside);
                break;
            case "a dangling symbolic link": File.CreateSymbolicLink(Lock, outside); break;
            case "a FIFO": Run("mkfifo", Lock); break;
            case "a read-only file":
                File.WriteAllText(Lock, "");
                File.SetUnixFileMode(Lock, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
            // The folder gets a file inside, so removing it as an empty folder would not be
            // enough.
            case "a folder": File.WriteAllText(Path.Combine(Directory.CreateDirectory(Lock).FullName, "x"), "x"); break;
        }

        FirstLogsInAndTheSecondIsTold();

        // A link must be replaced, not followed: its target keeps its words, and a dangling link's
        // target is not created.
        if (what == "a symbolic link") Assert.Equal("outside", File.ReadAllText(outside));
        if (what == "a dangling symbolic link") Assert.False(File.Exists(outside));
    }

    [Fact]
    public void Players_started_together_on_a_link_at_the_locks_place_never_both_run()
    {
        _sample.LogIn();
        var outside = Path.Combine(_sample.Scratch.FullName, "outside.txt");
        // Which start wins is up to the scheduler, so the race is run six times, with the link
        // planted anew because a winner leaves a regular file there.
        for (var round = 0; round < 6; round++)
        {
            File.Delete(Lock);
            File.CreateSymbolicLink(Lock, outside);
            // Both starts share the storage but not the folder given to UntilLogin: the second
            // start of the fourth round gets "round3-1".
            var runs = Enumerable.Range(0, 2).Select(i => Task.Run(() => PlayerRun.Start(_sample.Environment,
                PlayerRun.UntilLogin(Directory.CreateDirectory(Path.Combine(_sample.Scratch.FullName, "round" + round + "-" + i)).FullName)))).ToArray();
            var done = runs.Select(r => r.GetAwaiter().GetResult()).ToArray();

            // Assert.Single fails on no match as well as on two, so this demands exactly one
            // winner, and the one below exactly one refusal.
            var played = Assert.Single(done, r => r.ExitCode == 0);
            Assert.Contains("[login] login screen shown", played.All);
            AssertToldAlreadyRunning(Assert.Single(done, r => r.ExitCode != 0));
            Assert.False(File.Exists(outside), "round " + round + " wrote where the link led");
        }
    }

    [Fact]
    public void Rows_of_the_installed_table_naming_the_lock_and_the_log_remove_neither_when_the_packaged_data_is_unpacked_again()
    {
        _sample.LogIn();
        File.AppendAllText(Path.Combine(Storage, "md5.txt"),
            "storage.lock,00000000000000000000000000000000,0,1\nlog/gamelog.log,00000000000000000000000000000000,0,1\n");
        // new packaged data: the next start unpacks it again and mends the install from the table
        File.WriteAllText(Path.Combine(_sample.Content, "data", "notes.txt"), "packaged notes");

        var (first, _) = FirstLogsInAndTheSecondIsTold();

        Assert.Contains("[Launcher] Unpacking the packaged data again", first.All);
        Assert.Contains(" names one of the client's own files: storage.lock and is dropped", first.All);
        Assert.Contains(" names one of the client's own files: log/gamelog.log and is dropped", first.All);
        // the running log was not removed: the warnings went on into it
        Assert.Contains("names one of the client's own files: log/gamelog.log", File.ReadAllText(Path.Combine(Storage, "log", "gamelog.log")));
        // The comma after the name ties the check to a table row.
        Assert.DoesNotContain("storage.lock,", File.ReadAllText(Path.Combine(Storage, "md5.txt")));
    }

    [Theory]
    [InlineData("storage.lock")]
    [InlineData("log")]
    public void Packaged_data_with_an_entry_named_like_a_record_is_refused_by_name_and_its_Player_still_holds_the_storage(string entry)
    {
        // A plain file in the packaged data, whose name is already taken in the storage by the
        // lock or by the log's folder.
        File.WriteAllText(Path.Combine(_sample.Content, "data", entry), "from the archive");

        // The first Player keeps running after its start-up has stopped, which is why the second
        // must still be refused.
        var (first, second) = SecondStartedWhileTheFirstRuns("Start-up stopped");

        var stopped = Assert.Single(first.All.Split('\n'), line => line.Contains("[Launcher] Start-up stopped", StringComparison.Ordinal));
        Assert.Contains("showing \"The game data could not be unpacked.\"", stopped);
        Assert.Contains("Refused data path \"" + entry + "\": it is one of the client's own files", stopped);
        AssertToldAlreadyRunning(second);
        Assert.Equal(EntryKind.Regular, StorageEntry.KindAt(Lock));
        Assert.Equal(EntryKind.Folder, StorageEntry.KindAt(Path.Combine(Storage, "log")));
    }

    [Theory]
    [InlineData("storage.lock")]
    [InlineData("log/gamelog.log")]
    [InlineData("version.json")]
    public void A_scripts_save_to_a_record_is_a_named_error_for_the_script_and_the_storage_stays_held(string record)
    {
        // The flag is set before the save, so a failing save is not tried again at the next
        // update, and pcall turns the error into a value that can be logged.
        PlayerRun.IntoMainUpdate(_sample.Content,
            $"if not saved then saved = true local ok, e = pcall(LuaHelper.SaveFile, '{record}', 'x') Util.Log('[save] ' .. tostring(ok) .. ' ' .. tostring(e)) end");

        // Waits for the prefix that both outcomes log, so a save that wrongly succeeds fails the
        // checks below instead of running out the frames.
        var (first, second) = SecondStartedWhileTheFirstRuns("[save] ");

        Assert.True(first.ExitCode == 0, first.All);
        Assert.Contains("[save] false ", first.All);
        // Searches from the save's own line onwards, so an earlier refusal in the console cannot
        // satisfy it.
        Assert.Contains("Refused data path", first.All[first.All.IndexOf("[save] false ", StringComparison.Ordinal)..]);
        AssertToldAlreadyRunning(second);
        Assert.NotEqual("x", File.ReadAllText(Path.Combine(Storage, record)));
    }

    [Fact]
    public void A_folder_a_link_or_a_FIFO_at_a_records_temporary_place_or_at_the_log_is_cleared_and_the_start_logs_in()
    {
        _sample.LogIn();
        var outside = Directory.CreateDirectory(Path.Combine(_sample.Scratch.FullName, "outside")).FullName;
        foreach (var place in new[] { "version.json.tmp", "md5.txt.tmp", "md5_english.txt.tmp", "log/gamelog.log" })
        {
            foreach (var kind in new[] { "folder", "link", "FIFO" })
            {
                var path = Path.Combine(Storage, place);
                // Clears what the last round left, since mkfifo and the link need a free name; a
                // folder has to be deleted recursively, the other kinds as files.
                if (StorageEntry.KindAt(path) == EntryKind.Folder) Directory.Delete(path, recursive: true);
                else if (StorageEntry.KindAt(path) != EntryKind.None) File.Delete(path);
                switch (kind)
                {
                    case "folder": File.WriteAllText(Path.Combine(Directory.CreateDirectory(path).FullName, "x"), "x"); break;
                    // The link points at a name that does not exist in the outside folder, so a
                    // write through it would create a file there and fail the emptiness check
                    // below.
                    case "link": File.CreateSymbolicLink(path, Path.Combine(outside, Path.GetFileName(place))); break;
                    case "FIFO": Run("mkfifo", path); break;
                }

                var run = PlayerRun.Start(_sample.Environment, PlayerRun.UntilLogin(_sample.Scratch.FullName));

                Assert.True(run.ExitCode == 0, place + " as a " + kind + ": " + run.All);
                Assert.DoesNotContain("cannot be written", run.All);
                // A temporary name must be gone after the start, while the log is written in place
                // and so must stand as a regular file.
                Assert.Equal(place == "log/gamelog.log" ? EntryKind.Regular : EntryKind.None, StorageEntry.KindAt(path));
                Assert.Empty(Directory.GetFileSystemEntries(outside));
            }
        }
    }

    [Fact]
    public void A_FIFO_at_the_preferences_is_named_and_the_start_logs_in()
    {
        _sample.LogIn();
        var prefs = Path.Combine(Storage, PlayerPrefs.FileName);
        if (File.Exists(prefs)) File.Delete(prefs);
        Run("mkfifo", prefs);

        // An ordinary open of a FIFO for reading waits for a writer and none comes here, so
        // reaching the login shows that the start did not wait on it.
        var run = _sample.LogIn();

        Assert.Contains("[PlayerPrefs] The preferences file " + prefs + " is no plain file (a FIFO, socket or device stands there): it is not read", run.All);
    }
}
