/*
 * Checks the two ways ExclusiveFile takes a lock: TryOpen locks a single file, and TryHoldFolder
 * locks a folder together with a lock file in it. A taker refused by the lock file gets null,
 * while a folder lock that stays held elsewhere ends in a FolderLockedException after a bounded
 * wait. The tests prepare or replace what stands at the lock's path, take the lock, and then look
 * at the path, the log or a second taker. Fake clocks stand in for waiting, and each test works in
 * its own temporary folder, deleted at the end.
 */
using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Platform.Storage;

/// <summary>The lock file: one holder at a time, whatever stood at its place, and nothing written where a link led.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ExclusiveFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("exclusive-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Place => Path.Combine(_dir, "storage.lock");

    private string Outside => Path.Combine(_dir, "outside.txt");

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        // A failed mkfifo ends the test here, so a missing FIFO is not mistaken for the case under
        // test.
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Builds the starting state named by the theory's data. An unknown name throws, so a mistyped
    /// case cannot pass as an empty place.
    /// </summary>
    private void Put(string what)
    {
        switch (what)
        {
            case "nothing": break;
            case "a plain file": File.WriteAllText(Place, "left by an earlier run"); break;
            case "a read-only file":
                File.WriteAllText(Place, "made read-only");
                File.SetUnixFileMode(Place, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
            case "a link to a file":
                File.WriteAllText(Outside, "outside");
                File.CreateSymbolicLink(Place, Outside);
                break;
            case "a dangling link": File.CreateSymbolicLink(Place, Outside); break;
            case "a FIFO": MakeFifo(Place); break;
            // The folder holds a file, so a removal that only handles empty directories would fail
            // on it.
            case "a folder": File.WriteAllText(Path.Combine(Directory.CreateDirectory(Place).FullName, "x"), "x"); break;
            case "a folder at the replacement's name":
                // Two obstacles at once: the link has to be replaced, and the name used for the
                // replacement is already taken by a folder.
                File.CreateSymbolicLink(Place, Outside);
                Directory.CreateDirectory(Place + ExclusiveFile.ReplacementSuffix);
                break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("a plain file")]
    [InlineData("a read-only file")]
    [InlineData("a link to a file")]
    [InlineData("a dangling link")]
    [InlineData("a FIFO")]
    [InlineData("a folder")]
    [InlineData("a folder at the replacement's name")]
    public void Whatever_stands_at_the_place_one_taker_holds_a_plain_file_there_and_the_next_is_refused(string what)
    {
        Put(what);

        using var held = ExclusiveFile.TryOpen(Place);

        Assert.NotNull(held);
        Assert.Equal(EntryKind.Regular, StorageEntry.KindAt(Place));
        // The first stream is still open here, so even a second taker in the same process has to
        // be refused.
        Assert.Null(ExclusiveFile.TryOpen(Place));
        // a link was replaced as itself: where it led is as it was
        if (what == "a link to a file") Assert.Equal("outside", File.ReadAllText(Outside));
        // Opening a dangling link with a creating mode would make its target, so a file at Outside
        // would show that the link was followed.
        if (what == "a dangling link") Assert.False(File.Exists(Outside));
        Assert.False(File.Exists(Place + ExclusiveFile.ReplacementSuffix));
    }

    [Fact]
    public void A_lock_released_is_taken_again_from_the_same_file_never_a_new_one()
    {
        var first = ExclusiveFile.TryOpen(Place)!;
        var identity = new FileInfo(Place).CreationTimeUtc;
        File.WriteAllText(Path.Combine(_dir, "marker"), "x");
        // The format %i prints the inode number, which tells whether the path still names the same
        // file. A file deleted and made again under the same name could otherwise look unchanged.
        using var inode = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%i", Place]) { RedirectStandardOutput = true })!;
        var before = inode.StandardOutput.ReadToEnd();
        // The first inode is read while the lock is held, so the comparison spans both the release
        // and the second take.
        first.Dispose();

        using var again = ExclusiveFile.TryOpen(Place);

        Assert.NotNull(again);
        using var after = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%i", Place]) { RedirectStandardOutput = true })!;
        Assert.Equal(before, after.StandardOutput.ReadToEnd());
        Assert.Equal(identity, new FileInfo(Place).CreationTimeUtc);
    }

    [Fact]
    public void A_lock_held_through_the_runtimes_own_share_none_open_is_seen_as_held()
    {
        // On Unix the runtime backs FileShare.None with an advisory lock on the file, and
        // ExclusiveFile has to respect that lock too.
        using var other = new FileStream(Place, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        Assert.Null(ExclusiveFile.TryOpen(Place));
    }

    [Fact]
    public void Takers_racing_on_a_link_at_the_place_leave_one_holder_each_round()
    {
        for (var round = 0; round < 40; round++)
        {
            // File.Exists follows links and answers false for a dangling one, so LinkTarget is
            // asked as well. From the second round on, the place holds the plain file left by the
            // round before.
            if (File.Exists(Place) || new FileInfo(Place).LinkTarget != null) File.Delete(Place);
            File.CreateSymbolicLink(Place, Outside);
            // The barrier lets the six threads go together, so that they meet the link at nearly
            // the same moment.
            using var start = new Barrier(6);
            var takers = new Thread[6];
            var taken = new FileStream?[takers.Length];
            for (var i = 0; i < takers.Length; i++)
            {
                // The loop variable is shared by the lambdas, so each thread needs its own copy to
                // write to its own slot.
                var slot = i;
                takers[i] = new Thread(() =>
                {
                    start.SignalAndWait();
                    taken[slot] = ExclusiveFile.TryOpen(Place);
                }) { IsBackground = true };
                takers[i].Start();
            }
            foreach (var taker in takers) taker.Join();

            // The winner's stream stays open in the array until after this check. If it were
            // disposed inside its thread, a slower taker could rightly get the lock as well and
            // the count would be wrong.
            Assert.Single(taken, held => held != null);
            foreach (var held in taken) held?.Dispose();
        }
    }

    [Fact]
    public void A_lock_another_program_holds_with_flock_is_seen_as_held_by_both_forms()
    {
        File.WriteAllText(Place, string.Empty);
        using var other = new OtherProgramsFlock(Place);

        Assert.Null(ExclusiveFile.TryOpen(Place));
        Assert.Null(ExclusiveFile.TryHoldFolder(_dir, LockName, new FakeTimeProvider()));
    }

    /// <summary>
    /// The same name as in Place, so both forms compete for one file.
    /// </summary>
    private const string LockName = "storage.lock";

    /// <summary>What a program outside does to a lock file's place, as the shell does it.</summary>
    private void ReplaceFromOutside(string how)
    {
        switch (how)
        {
            case "left as it is": break;
            case "a link": File.Delete(Place); File.CreateSymbolicLink(Place, Outside); break;
            case "a folder": File.Delete(Place); Directory.CreateDirectory(Place); break;
            case "deleted": File.Delete(Place); break;
            case "a file renamed over it":
                File.WriteAllText(Outside, "another file");
                // The rename puts a different regular file at the path. Looking only at the kind
                // of entry would miss this, so the identity of the file has to be compared too.
                File.Move(Outside, Place, overwrite: true);
                break;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("left as it is", true)]
    [InlineData("a link", false)]
    [InlineData("a folder", false)]
    [InlineData("deleted", false)]
    [InlineData("a file renamed over it", false)]
    public void An_open_lock_file_counts_as_the_one_at_its_place_only_while_nothing_replaced_it(string how, bool stillThere)
    {
        File.WriteAllText(Place, string.Empty);
        // The handle is opened before the replacement and stays on the old file, whatever the path
        // names afterwards.
        using var open = File.OpenHandle(Place, FileMode.Open, FileAccess.Read);

        ReplaceFromOutside(how);

        Assert.Equal(stillThere, ExclusiveFile.IsPlainFileAt(open, Place));
    }

    [Fact]
    public void An_open_FIFO_is_no_lock_file_though_it_stands_at_the_place()
    {
        MakeFifo(Place);
        // On Linux, opening a FIFO for both reading and writing returns at once, whereas opening
        // one end alone would wait for the other.
        using var open = File.OpenHandle(Place, FileMode.Open, FileAccess.ReadWrite);

        Assert.False(ExclusiveFile.IsPlainFileAt(open, Place));
    }

    /// <summary>A clock that a second passes on at each look, so a wait bounded by it ends without real time passing.</summary>
    private static FakeTimeProvider Hurried() => new() { AutoAdvanceAmount = TimeSpan.FromSeconds(1) };

    [Theory]
    [InlineData("a link")]
    [InlineData("a folder")]
    [InlineData("deleted")]
    [InlineData("a file renamed over it")]
    public void A_held_folder_whose_lock_file_is_replaced_from_outside_keeps_the_next_taker_out_until_let_go(string how)
    {
        var held = ExclusiveFile.TryHoldFolder(_dir, LockName, new FakeTimeProvider());
        Assert.NotNull(held);

        ReplaceFromOutside(how);

        // The first holder's file lock no longer guards what now stands at the path, so the
        // refusal has to come from the folder's own lock. That is why an exception naming the
        // folder is expected here, and not null.
        var refused = Assert.Throws<FolderLockedException>(() => ExclusiveFile.TryHoldFolder(_dir, LockName, Hurried()));
        Assert.Equal(_dir, refused.Folder);
        held.Dispose();
        using var next = ExclusiveFile.TryHoldFolder(_dir, LockName, Hurried());
        Assert.NotNull(next);
        Assert.Equal(EntryKind.Regular, StorageEntry.KindAt(Place));
    }

    [Fact]
    public void A_held_folder_refuses_the_next_taker_of_either_form_at_once_and_is_taken_again_once_let_go()
    {
        using var scope = new LogScope();
        var held = ExclusiveFile.TryHoldFolder(_dir, LockName, new FakeTimeProvider());
        Assert.NotNull(held);

        // a clock that never moves: a wait for the folder would never end
        Assert.Null(ExclusiveFile.TryHoldFolder(_dir, LockName, new FakeTimeProvider()));
        // The single-file form is refused by the held folder as well, and the empty log shows that
        // neither attempt announced a wait.
        Assert.Null(ExclusiveFile.TryOpen(Place));
        Assert.Empty(scope.Entries);

        held.Dispose();
        using var again = ExclusiveFile.TryHoldFolder(_dir, LockName, new FakeTimeProvider());
        Assert.NotNull(again);
    }

    [Fact]
    public void A_folder_another_program_locks_is_waited_for_a_bounded_time_told_and_refused_by_name()
    {
        using var scope = new LogScope();
        using var other = new OtherProgramsFlock(_dir);
        var clock = Hurried();
        // Reading this clock also moves it on by one second, so the test's own looks count towards
        // the time measured below.
        var started = clock.GetUtcNow();

        var refused = Assert.Throws<FolderLockedException>(() => ExclusiveFile.TryHoldFolder(_dir, LockName, clock));

        Assert.Equal(_dir, refused.Folder);
        Assert.StartsWith("The folder " + _dir + " is locked by another program: its lock was still held after ", refused.Message);
        // At least the full patience must pass before the refusal. The upper bound is loose
        // because the clock jumps a whole second at each look, so the exact total depends on how
        // often it is read.
        Assert.InRange(clock.GetUtcNow() - started, ExclusiveFile.FolderPatience, ExclusiveFile.FolderPatience * 3);
        var told = Assert.Single(scope.Entries);
        Assert.Equal("[Storage] The folder " + _dir + " is locked by another program: waiting up to 2 s for it", told.Message);
        // the file's own lock takes the folder's only for a look, and is refused the same way, on the system's clock
        Assert.Throws<FolderLockedException>(() => ExclusiveFile.TryOpen(Place));
        Assert.False(File.Exists(Place), "nothing was made while the folder was another's");
    }

    [Fact]
    public void A_take_the_lock_file_refuses_lets_go_of_the_folder()
    {
        // Only the lock file is held here, not the folder, so TryHoldFolder can get the folder
        // before the file refuses it. Keeping the folder after that would block the take of
        // beside.lock.
        using (var other = new FileStream(Place, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Null(ExclusiveFile.TryHoldFolder(_dir, LockName, new FakeTimeProvider()));
            // a lock of another file in the folder is not kept waiting by the refused one
            using var beside = ExclusiveFile.TryOpen(Path.Combine(_dir, "beside.lock"));
            Assert.NotNull(beside);
        }

        // With the file's holder gone the same call succeeds, so the earlier refusal left nothing
        // behind.
        using var held = ExclusiveFile.TryHoldFolder(_dir, LockName, new FakeTimeProvider());
        Assert.NotNull(held);
    }
}
