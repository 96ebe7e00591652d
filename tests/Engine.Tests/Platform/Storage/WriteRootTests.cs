/*
 * Exercises WriteRoot and WritePlace on a real scratch tree: a storage root that holds a record,
 * md5.txt, and beside it a folder "outside" that holds a secret. A test plants a link, hard link,
 * FIFO or folder, gets a WritePlace from Confirm or ConfirmOwn, runs a write on it, and then reads
 * the record and the secret back to see whether anything leaked through. Confirm follows a link at
 * the last segment and judges where it leads, while ConfirmOwn takes that last name as it stands.
 * The swap tests confirm first and change the tree afterwards, so there the write itself must
 * notice.
 */
namespace Engine.Tests.Platform.Storage;

/// <summary>
/// The one writer: a path with a link at any of its segments, the last one included, is confirmed where the link
/// leads or refused, never written out of its root nor onto a name the root's caller keeps; and no write goes through
/// what stands at a place (a link, another name of a record, a FIFO) or waits on it.
/// </summary>
public sealed class WriteRootTests : IDisposable
{
    /// <summary>
    /// Tests compare md5.txt with this text after their writes, which shows a write that reached
    /// the record under another name, by symbolic or hard link.
    /// </summary>
    private const string RecordText = "the record's own rows";

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("write-root-");

    public WriteRootTests()
    {
        // Creates storage and storage/saves on the way, so the tests can put entries straight into
        // storage/saves.
        Directory.CreateDirectory(At("storage/saves/deep"));
        Directory.CreateDirectory(At("outside"));
        File.WriteAllText(At("storage/md5.txt"), RecordText);
        File.WriteAllText(At("outside/secret.txt"), "secret");
    }

    public void Dispose()
    {
        try
        {
            _scratch.Delete(recursive: true);
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            // a tree deeper than a path can name, left by a failed removal: the system's own tool takes it
            using var rm = System.Diagnostics.Process.Start("rm", ["-rf", _scratch.FullName])!;
            rm.WaitForExit();
        }
    }

    private string At(string relative) => Path.Combine(_scratch.FullName, relative);

    /// <summary>
    /// Builds a new WriteRoot at each use, so no root object is carried from one confirmation to
    /// the next.
    /// </summary>
    private WriteRoot Storage => new(At("storage"), "the game's storage");

    // the storage's own record, as a caller keeps it
    private static Exception? Records(string relative) => relative == "md5.txt" ? new IOException("names a record: " + relative) : null;

    /// <summary>
    /// The last column is a keyword for a refusal or, for an accepted path, the place the write
    /// must land. For example, storage/saves/up leads to storage, so storage/saves/up/md5.txt
    /// reaches storage/md5.txt; its name below the root is md5.txt, which Records refuses.
    /// </summary>
    public static TheoryData<string, string, string, string> Links => new()
    {
        // where a link stands, where it leads, the path written through it; what the write must come to
        { "storage/saves/out", "outside", "storage/saves/out/secret.txt", "outside" },
        { "storage/saves/up", "storage", "storage/saves/up/md5.txt", "record" },
        { "storage/saves/deep/far", "outside", "storage/saves/deep/far/new.txt", "outside" },
        { "storage/saves/to-record", "storage/md5.txt", "storage/saves/to-record", "record" },
        { "storage/saves/to-secret", "outside/secret.txt", "storage/saves/to-secret", "outside" },
        { "storage/saves/dangling", "outside/made.txt", "storage/saves/dangling", "outside" },
        { "storage/saves/to-root", "storage", "storage/saves/to-root", "root" },
        { "storage/saves/to-slot", "storage/saves/slot.json", "storage/saves/to-slot", "storage/saves/slot.json" },
        // ".." is taken from where the link led
        { "storage/saves/back", "storage/saves", "storage/saves/back/../md5.txt", "record" },
        { "storage/saves/back", "storage/saves", "storage/saves/back/../../outside/secret.txt", "outside" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_at_any_segment_is_followed_and_the_place_it_reaches_is_judged(string link, string target, string path, string outcome)
    {
        // The target decides the sort of link. A missing target, such as outside/made.txt or
        // slot.json, takes the file branch and leaves the link dangling.
        if (Directory.Exists(At(target))) Directory.CreateSymbolicLink(At(link), At(target));
        else File.CreateSymbolicLink(At(link), At(target));

        if (outcome is "outside" or "root")
        {
            var refused = Assert.Throws<UnauthorizedAccessException>(() => Storage.Confirm(At(path), Records));
            Assert.Contains(outcome == "root" ? "itself, not a file in it" : "leads outside the game's storage", refused.Message);
        }
        else if (outcome == "record")
        {
            // Records is given the reached place relative to the root, not the path that was asked
            // for: storage/saves/to-record arrives there as md5.txt.
            Assert.StartsWith("names a record: md5.txt", Assert.Throws<IOException>(() => Storage.Confirm(At(path), Records)).Message);
        }
        else
        {
            var place = Storage.Confirm(At(path), Records);
            // Confirm answers with the resolved path, so the expected one goes through
            // PhysicalPath.Of before the two are compared.
            Assert.Equal(PhysicalPath.Of(At(outcome)), place.Path);
            place.Replace("saved"u8);
            Assert.Equal("saved", File.ReadAllText(At(outcome)));
        }
        // These two checks run for refused and accepted paths alike. The listing also shows that
        // the dangling link did not get its target, outside/made.txt, created.
        Assert.Equal(RecordText, File.ReadAllText(At("storage/md5.txt")));
        Assert.Equal(["secret.txt"], Directory.GetFiles(At("outside")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_loop_of_links_and_a_path_outside_lead_nowhere_and_are_refused()
    {
        // The two links name each other, so following either one never arrives at an entry.
        File.CreateSymbolicLink(At("storage/a"), At("storage/b"));
        File.CreateSymbolicLink(At("storage/b"), At("storage/a"));

        // The empty path and the bare NUL must give the same exception type as a path that leads
        // outside, so a caller has one refusal to handle.
        foreach (var path in new[] { At("storage/a/x"), At("storage/a"), At("outside/secret.txt"), At("storage/../outside/x"), "", "\0" })
            Assert.Throws<UnauthorizedAccessException>(() => Storage.Confirm(path));
        // The loop is refused here only as a folder on the way (storage/a/x). The bare storage/a
        // is missing from this list because ConfirmOwn does not follow the last name.
        foreach (var path in new[] { At("storage/a/x"), At("outside/secret.txt"), At("storage/../outside/x"), At("storage"), "" })
            Assert.Throws<UnauthorizedAccessException>(() => Storage.ConfirmOwn(path));
        // the client's own name is the link itself, which its writes replace
        Assert.Equal(At("storage/a"), Storage.ConfirmOwn(At("storage/a")).Path);
    }

    /// <summary>
    /// A hard link is a second name for the same file, so writing in place through it would change
    /// md5.txt itself. The exit code is checked because a failed ln would leave the name empty and
    /// the test without its subject.
    /// </summary>
    private static void HardLink(string existing, string link)
    {
        using var ln = System.Diagnostics.Process.Start("ln", [existing, link])!;
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);
    }

    public static TheoryData<string, string> Kinds => new()
    {
        // what stands at the file's name or at its temporary name
        { "a link out", "file" }, { "a link out", "temporary" },
        { "a hard link to the record", "file" }, { "a hard link to the record", "temporary" },
        { "a FIFO", "file" }, { "a FIFO", "temporary" },
    };

    /// <summary>Runs a write on a thread of its own: one that waits on a FIFO fails the test by the hang guard rather than freezing the run.</summary>
    private static void WithoutWaiting(Action write, string what)
    {
        // The task gives the write its own thread, since opening a FIFO can block until another
        // process opens its other end.
        var writing = Task.Run(write);
        HangGuard.Until(() => writing.IsCompleted, () => Thread.Sleep(1), what);
        // GetResult rethrows the write's own exception rather than an AggregateException, which
        // lets a caller assert on IOException directly.
        writing.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The place must be free beforehand, as creating a link or FIFO fails on an existing name. A
    /// kind that matches neither named case makes a FIFO.
    /// </summary>
    private void Put(string kind, string place)
    {
        switch (kind)
        {
            case "a link out": File.CreateSymbolicLink(place, At("outside/secret.txt")); break;
            case "a hard link to the record": HardLink(At("storage/md5.txt"), place); break;
            default:
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [place])!) mkfifo.WaitForExit();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_write_replaces_what_stands_at_its_place_and_writes_through_nothing(string kind, string where)
    {
        var file = At("storage/saves/slot.json");
        var writes = new Dictionary<string, Action<WritePlace>>
        {
            ["a replacement"] = place => place.Replace("new"u8),
            ["a copy"] = place => place.CopyFrom(At("storage/saves/source.txt")),
            ["a new file"] = place =>
            {
                using var made = place.CreateNew();
                made.Write("new"u8);
            },
        };
        // The copy's source holds the same text the other two writes produce, so one check of the
        // content serves all three.
        File.WriteAllText(At("storage/saves/source.txt"), "new");
        foreach (var (name, write) in writes)
        {
            // With "temporary", only the name with ReplaceSuffix is occupied and the file itself
            // does not exist yet.
            Put(kind, where == "file" ? file : file + WritePlace.ReplaceSuffix);

            // ConfirmOwn is needed here: Confirm would follow the planted link and refuse it
            // before any write was tried.
            WithoutWaiting(() => write(Storage.ConfirmOwn(file)), name + " beside " + kind);

            // This comes before the read on purpose: if a FIFO still stood at the name, reading it
            // would hang instead of failing.
            Assert.True(StorageEntry.IsRegularFile(file), name);
            Assert.Equal("new", File.ReadAllText(file));
            Assert.Equal(RecordText, File.ReadAllText(At("storage/md5.txt")));
            Assert.Equal("secret", File.ReadAllText(At("outside/secret.txt")));
            // Clears the name so that the next write in the loop can have its obstacle planted
            // afresh.
            File.Delete(file);
            // a replacement takes its temporary name away; a new file leaves what stood there alone
            if (name != "a new file" || where == "file") Assert.Equal(EntryKind.None, StorageEntry.KindAt(file + WritePlace.ReplaceSuffix));
            else File.Delete(file + WritePlace.ReplaceSuffix);
        }
    }

    [Theory]
    [InlineData("a link out")]
    [InlineData("a hard link to the record")]
    [InlineData("a FIFO")]
    public void A_file_opened_to_append_is_a_plain_file_of_its_own_and_nothing_else_is_opened(string kind)
    {
        var file = At("storage/saves/part");
        Put(kind, file);

        // Appending has to keep existing content, so it cannot swap in a new file as a replacement
        // does; what stands at the name must be refused instead. The Dispose call only matters if
        // the open wrongly succeeds.
        var refused = Assert.Throws<IOException>(() => WithoutWaiting(() => Storage.ConfirmOwn(file).OpenToAppend().Dispose(), "the append at " + kind));

        Assert.Contains("it is not written through", refused.Message);
        Assert.Equal(RecordText, File.ReadAllText(At("storage/md5.txt")));
        Assert.Equal("secret", File.ReadAllText(At("outside/secret.txt")));
    }

    [Fact]
    public void A_plain_file_is_appended_to_and_a_missing_one_made()
    {
        var file = At("storage/saves/part");
        File.WriteAllText(file, "ab");

        // "ab" followed by "c" must read "abc": the stream starts at the file's end and does not
        // truncate it.
        using (var opened = Storage.ConfirmOwn(file).OpenToAppend()) opened.Write("c"u8);
        using (var made = Storage.ConfirmOwn(At("storage/saves/fresh")).OpenToAppend()) made.Write("x"u8);

        Assert.Equal("abc", File.ReadAllText(file));
        Assert.Equal("x", File.ReadAllText(At("storage/saves/fresh")));
    }

    [Fact]
    public void A_path_named_from_outside_that_reaches_a_FIFO_is_refused_unopened()
    {
        // The FIFO lies inside the root, so the refusal comes from its kind and not from where it
        // is. Confirm must give it both for the direct name and for the link to it.
        Put("a FIFO", At("storage/saves/pipe"));
        File.CreateSymbolicLink(At("storage/saves/to-pipe"), At("storage/saves/pipe"));

        foreach (var path in new[] { "storage/saves/pipe", "storage/saves/to-pipe" })
            Assert.Contains("leads to no plain file", Assert.Throws<UnauthorizedAccessException>(() => Storage.Confirm(At(path))).Message);
    }

    [Fact]
    public void A_replacement_that_fails_leaves_the_old_file_and_no_temporary_one()
    {
        var file = At("storage/saves/slot.json");
        File.WriteAllText(file, "old");

        // The callback fails after part of the content is written. Its own exception must come out
        // unchanged, "old" must survive, and the half-written temporary file must be gone.
        Assert.Throws<InvalidOperationException>(() => Storage.ConfirmOwn(file).Replace(stream =>
        {
            stream.Write("half"u8);
            throw new InvalidOperationException("the writer gave up");
        }));

        Assert.Equal("old", File.ReadAllText(file));
        Assert.Equal(EntryKind.None, StorageEntry.KindAt(file + WritePlace.ReplaceSuffix));
    }

    [Fact]
    public void A_folder_at_the_temporary_name_is_refused_and_kept()
    {
        var file = At("storage/saves/slot.json");
        // The folder is given a file so that a recursive removal, done to free the temporary name,
        // would show as a lost kept.txt.
        Directory.CreateDirectory(file + WritePlace.ReplaceSuffix);
        File.WriteAllText(Path.Combine(file + WritePlace.ReplaceSuffix, "kept.txt"), "kept");

        Assert.Throws<IOException>(() => Storage.ConfirmOwn(file).Replace("new"u8));

        Assert.Equal("kept", File.ReadAllText(Path.Combine(file + WritePlace.ReplaceSuffix, "kept.txt")));
        Assert.False(File.Exists(file));
    }

    // each of a place's writes, given the place (slot.json, or the folder sub, of storage/saves) and a file and a
    // free name at the storage's root, all three confirmed before the way changes
    private static readonly Dictionary<string, Action<WritePlace, WritePlace, WritePlace>> Writes = new()
    {
        ["a replacement"] = (place, _, _) => place.Replace("new"u8),
        ["a new file"] = (place, _, _) => place.CreateNew().Dispose(),
        ["an append"] = (place, _, _) => place.OpenToAppend().Dispose(),
        ["a marker"] = (place, _, _) => place.CreateIfNone(),
        ["a removal"] = (place, _, _) => place.DeleteFile(),
        ["a folder's removal"] = (place, _, _) => place.DeleteFolder(),
        ["a clearing"] = (place, _, _) => place.Clear(),
        ["a folder made"] = (place, _, _) => place.Below("made").CreateFolder(),
        ["a folder made above"] = (place, _, _) => place.Below("made").Below("x").CreateFolderAbove(),
        ["a move out"] = (place, _, free) => place.MoveTo(free),
        ["a move in"] = (place, file, _) => file.MoveTo(place),
        ["a finished file moved in"] = (place, file, _) => file.ReplaceInto(place),
        ["a time set"] = (place, _, _) => place.SetLastWriteTimeUtc(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc)),
    };

    /// <summary>
    /// Pairs each key of Writes with both swaps, so its 13 entries give 26 cases and a new entry is
    /// covered without a change here. The test looks the delegate up again by its key.
    /// </summary>
    public static TheoryData<string, string> Swaps
    {
        get
        {
            var swaps = new TheoryData<string, string>();
            foreach (var write in Writes.Keys)
            {
                // the place's own folder, or the root above it, becomes a link out once the place is confirmed
                swaps.Add(write, "saves");
                // The empty string stands for the root: joined to storage it gives storage itself.
                swaps.Add(write, "");
            }
            return swaps;
        }
    }

    /// <summary>Every entry below a folder, its kind and a file's content, no link followed.</summary>
    private static SortedDictionary<string, string> Tree(string folder) => new(
        new DirectoryInfo(folder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).ToDictionary(
            entry => Path.GetRelativePath(folder, entry.FullName),
            entry => entry.LinkTarget != null ? "link" : entry is DirectoryInfo ? "folder" : File.ReadAllText(entry.FullName)),
        StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(Swaps))]
    public void A_link_swapped_onto_the_way_after_the_place_was_confirmed_is_found_and_not_followed(string write, string swapped)
    {
        // These four writes need a folder as their place, so they are given storage/saves/sub; the
        // rest are given slot.json. The names must match the keys of Writes exactly, or a write
        // would get the wrong sort of place.
        var onFolder = write is "a folder's removal" or "a clearing" or "a folder made" or "a folder made above";
        Directory.CreateDirectory(At("storage/saves/sub"));
        File.WriteAllText(At("storage/saves/slot.json"), "old");
        File.WriteAllText(At("storage/saves/sub/kept.txt"), "kept");
        File.WriteAllText(At("storage/source.txt"), "new");
        var place = Storage.ConfirmOwn(At(onFolder ? "storage/saves/sub" : "storage/saves/slot.json"));
        // A file and a free name directly under the root serve the moves, so with "saves" swapped
        // one end of a move still has an unchanged way.
        var file = Storage.ConfirmOwn(At("storage/source.txt"));
        var free = Storage.ConfirmOwn(At("storage/free.json"));
        // the way is changed: the folder moves aside and a link out takes its name, over a tree of the same names
        var changed = Path.Combine(At("storage"), swapped);
        var mirror = At("outside/mirror");
        foreach (var (name, text) in new[] { ("saves/slot.json", "outside"), ("saves/sub/kept.txt", "outside"), ("source.txt", "outside") })
        {
            // Lays the mirror out as seen through the link. With "" swapped, saves/slot.json stays
            // saves/slot.json; with "saves" swapped it becomes slot.json. There source.txt would
            // become ../source.txt, which is not below the link, and the next line skips it.
            var inMirror = Path.Combine(mirror, swapped.Length == 0 ? name : Path.GetRelativePath(swapped, name));
            if (inMirror.Contains("..", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(inMirror)!);
            File.WriteAllText(inMirror, text);
        }
        Directory.Move(Path.TrimEndingDirectorySeparator(changed), Path.TrimEndingDirectorySeparator(changed) + "-aside");
        Directory.CreateSymbolicLink(Path.TrimEndingDirectorySeparator(changed), mirror);
        // Taken after the mirror is filled and before the write, so any entry added, removed or
        // rewritten outside makes the two trees differ.
        var before = Tree(At("outside"));

        var refused = Record.Exception(() => Writes[write](place, file, free));

        Assert.Equal(before, Tree(At("outside")));
        // If the write threw nothing, refused is null and matches neither type, so a write that
        // quietly succeeds fails the test too.
        Assert.True(refused is IOException or UnauthorizedAccessException, write + " went on as if nothing changed: " + refused);
    }

    [Fact]
    public void A_folder_deeper_than_a_path_can_name_is_removed_whole_and_the_links_in_it_as_themselves()
    {
        // thirty names of two hundred characters: past the longest path the system takes, made one folder at a time
        var name = new string('d', 200);
        // Works from open folder descriptors, so each call names just one 200-character segment,
        // below the usual 255 limit, while the whole grows past 30 × 201 = 6030 characters. These
        // are raw descriptors and must be closed by hand; a parent is closed only once its child
        // is open.
        int fd = Mono.Unix.Native.Syscall.open(At("storage/saves"), Mono.Unix.Native.OpenFlags.O_RDONLY | Mono.Unix.Native.OpenFlags.O_DIRECTORY);
        for (int level = 0; level < 30; level++)
        {
            Assert.Equal(0, Mono.Unix.Native.Syscall.mkdirat(fd, name, Mono.Unix.Native.FilePermissions.ACCESSPERMS));
            int next = Mono.Unix.Native.Syscall.openat(fd, name, Mono.Unix.Native.OpenFlags.O_RDONLY | Mono.Unix.Native.OpenFlags.O_DIRECTORY);
            Mono.Unix.Native.Syscall.close(fd);
            fd = next;
        }
        // The link sits in the deepest folder, so a removal that followed it would take
        // secret.txt.
        Assert.Equal(0, Mono.Unix.Native.Syscall.symlinkat(At("outside"), fd, "out"));
        Mono.Unix.Native.Syscall.close(fd);

        Storage.ConfirmOwn(At("storage/saves/" + name)).DeleteFolder();

        Assert.Empty(Directory.GetFileSystemEntries(At("storage/saves"), name));
        Assert.Equal("secret", File.ReadAllText(At("outside/secret.txt")));
    }

    [Fact]
    public void A_place_deeper_than_a_path_can_name_is_refused_and_no_folder_of_it_is_made()
    {
        // 2100 times "a/" is 4200 characters, beyond Linux's 4096. Confirm accepts such a path;
        // the refusal is due when a write is tried.
        var deep = Storage.Confirm(At("storage/saves/" + string.Concat(Enumerable.Repeat("a/", 2100)) + "slot.json"));

        Assert.Throws<PathTooLongException>(() => deep.Replace("x"u8));
        Assert.Throws<PathTooLongException>(() => deep.CreateFolderAbove());
        // Not even the first "a" may exist, so the length has to be found too great before any
        // folder is made.
        Assert.False(Directory.Exists(At("storage/saves/a")));
    }
}
