/*
 * Starts the Player as a process, repeatedly on one storage, and judges it by its log output and
 * by what the storage holds afterwards. A test first puts a version record on the server and
 * usually logs in once to install. It then spoils the storage, the packaged data or the published
 * table, and starts the Player again. Starts that should succeed go through LogIn; those expected
 * to halt run an input script that waits for the alert or its log line and then quits. The sample
 * object holds the server, content, storage and environment they share, so the order of
 * installing, spoiling and publishing matters.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Game.Tests.launcher;

namespace Player.Tests;

/// <summary>
/// The Player against a patch server on 127.0.0.1 whose table names the storage's own records (the version record,
/// the md5 tables, the repair records, the lock, the log, a language pack's folder): the table is refused with its
/// line before anything in the storage is touched, and the next start against the mended server logs in.
/// </summary>
public sealed class PatchRecordsPlayerTests : IDisposable
{
    /// <summary>
    /// Joined to the server's address to form the table's address expected in the refusal line, so
    /// it has to match the place where the sample publishes.
    /// </summary>
    private const string Root = "/p/release/android/";
    /// <summary>
    /// Used twice: the input script waits for this text on the screen, and the assertion looks for
    /// it in the log line. A change of the Player's wording must be followed here or the script's
    /// wait is not met.
    /// </summary>
    private const string Refused = "The update server sent a damaged or incomplete file list.";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every theory row gets its own
    /// sample and no case sees another's storage.
    /// </summary>
    private readonly PatchedSample _sample = new("player-records-");

    public void Dispose() => _sample.Dispose();

    private DirectoryInfo Scratch => _sample.Scratch;

    private PatchServer Server => _sample.Server;

    private Dictionary<string, string?> Environment => _sample.Environment;

    private string Storage => _sample.Storage;

    private void Publish(int version, params (string Path, string Text)[] files) => _sample.Publish(version, files);

    private void Publish(int version, params (string Path, byte[] Bytes)[] files) => _sample.Publish(version, files);

    private PlayerRun LogIn() => _sample.LogIn();

    /// <summary>An installed storage at version 1 that also holds a language pack's folder and table from an earlier language.</summary>
    private void InstallWithALanguagePack()
    {
        // Only the version record is put on the server, with no table beside it, so this login has
        // just the packaged data to install.
        Server.Put("/version.json", "{\"android\": 1}");
        LogIn();
        var readme = Encoding.UTF8.GetBytes("english readme");
        Directory.CreateDirectory(Path.Combine(Storage, "english"));
        File.WriteAllBytes(Path.Combine(Storage, "english", "readme.txt"), readme);
        // The row's path is relative to the pack's folder, without "english/" before it. The text
        // is 14 bytes long, so the row reads readme.txt, its digest, 14, 1.
        File.WriteAllText(Path.Combine(Storage, "md5_english.txt"), $"readme.txt,{Convert.ToHexStringLower(MD5.HashData(readme))},{readme.Length},1\n");
    }

    /// <summary>Every entry of the storage but the log folder's files (each run writes them): its kind, and a file's digest.</summary>
    private SortedDictionary<string, string> Snapshot()
    {
        // Ordinal keys keep entries apart whose names differ only in case, so a file created under
        // another casing of a record's name shows up as a difference.
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in new DirectoryInfo(Storage).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Storage, entry.FullName).Replace('\\', '/');
            // Only paths beneath log/ are passed over. The folder itself has the relative path
            // "log", so it stays in the snapshot and its loss would be noticed.
            if (relative.StartsWith("log/", StringComparison.Ordinal)) continue;
            // The link test has to come first: a link to a folder is also a DirectoryInfo, and
            // reading a link to a file would give the digest of its target, hiding that a link
            // stands there.
            entries[relative] = entry.LinkTarget != null ? "link " + entry.LinkTarget
                : entry is DirectoryInfo ? "folder"
                : Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(entry.FullName)));
        }
        return entries;
    }

    /// <summary>
    /// The rows reach a record in different ways: by its exact name, in other casing, with a
    /// trailing dot, as a folder above another file, or with U+212A, the Kelvin sign, whose lower
    /// case is an ordinary k. Each has to count as the record it resembles. "log" and "english" do
    /// the same for folders the client keeps.
    /// </summary>
    [Theory]
    [InlineData("version.json/x")]
    [InlineData("VERSION.JSON")]
    [InlineData("version.json.")]
    [InlineData("md5.txt/x")]
    [InlineData("Md5.TXT")]
    [InlineData("md5_english.txt")]
    [InlineData("packaged.md5/x")]
    [InlineData("packaged.from")]
    [InlineData("damaged.txt")]
    [InlineData("storage.lock")]
    [InlineData("storage.lock/x")]
    [InlineData("STORAGE.LOC\u212A")]
    [InlineData("log")]
    [InlineData("log/gamelog.log")]
    [InlineData("english")]
    [InlineData("English/readme.txt")]
    public void A_table_row_naming_one_of_the_storages_records_is_refused_with_its_line_and_nothing_is_removed(string row)
    {
        InstallWithALanguagePack();
        // Taken after the install and before the refused start, so the later comparison shows
        // whatever that start added, changed or removed outside the log folder.
        var before = Snapshot();
        Publish(2, ("notes.txt", "patched notes"), (row, "from the table"));
        var input = Path.Combine(Scratch.FullName, "alert.txt");
        File.WriteAllText(input, $"wait text {Refused}\n+5 quit\n");

        var refused = PlayerRun.Start(Environment, "--headless", "--frames", "20000", "--input", input);

        // Assert.Single fails on no match as well as on two, so the stop must be logged exactly
        // once; the checks after it then all concern that one line.
        var stopped = Assert.Single(refused.All.Split('\n'), line => line.Contains("Start-up stopped", StringComparison.Ordinal));
        Assert.Contains("showing \"" + Refused + "\"", stopped);
        Assert.Contains("md5.txt from " + Server.Url + Root + "md5.txt Line 2 names one of the client's own files: " + row, stopped);
        Assert.DoesNotContain("stood in the way", refused.All);
        Assert.Equal(before, Snapshot());
        Assert.Equal(1, _sample.RecordedVersion());

        // The same version number is published again without the bad row. The refused start left
        // version 1 recorded, so the update to 2 is still due and needs no higher number.
        Publish(2, ("notes.txt", "patched notes"));
        LogIn();

        Assert.Equal(2, _sample.RecordedVersion());
        Assert.Equal("patched notes", File.ReadAllText(Path.Combine(Storage, "notes.txt")));
        Assert.Equal("english readme", File.ReadAllText(Path.Combine(Storage, "english", "readme.txt")));
    }

    /// <summary>
    /// Gives one file a second name through the system's ln. The exit code is checked because
    /// without the second name the caller would have nothing outside the storage to watch, and its
    /// comparison would prove nothing.
    /// </summary>
    private static void HardLink(string existing, string link)
    {
        using var ln = System.Diagnostics.Process.Start("ln", [existing, link])!;
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);
    }

    /// <summary>
    /// The flag chooses between a hard link (true) and a symbolic one (false). The log folder
    /// appears only with false, since a folder cannot ordinarily be given a hard link.
    /// </summary>
    [Theory]
    [InlineData("md5.txt", false)]
    [InlineData("md5.txt", true)]
    [InlineData("version.json", false)]
    [InlineData("version.json", true)]
    [InlineData("packaged.md5", false)]
    [InlineData("packaged.from", true)]
    [InlineData("log/gamelog.log", false)]
    [InlineData("log/gamelog.log", true)]
    [InlineData("log", false)]
    [InlineData("storage.lock", false)]
    public void A_link_at_a_record_is_replaced_and_nothing_is_written_through_it(string record, bool hard)
    {
        Server.Put("/version.json", "{\"android\": 1}");
        LogIn();
        var outside = Directory.CreateDirectory(Path.Combine(Scratch.FullName, "outside")).FullName;
        var place = Path.Combine(Storage, record);
        var target = Path.Combine(outside, Path.GetFileName(record));
        // Gets the record's content outside the storage. A folder or a file to be linked
        // symbolically is moved there, leaving its place free for the link; a hard link leaves the
        // record where it is and adds the outside name to the same data. For log/gamelog.log with
        // false, the file ends up as outside/gamelog.log and a link takes its old place.
        if (Directory.Exists(place)) Directory.Move(place, target);
        else if (hard) HardLink(place, target);
        else File.Move(place, target);
        if (!hard) File.CreateSymbolicLink(place, target);
        // Read only once the content has arrived outside, and before the start that might write
        // through the link.
        var before = OutsideFiles(outside);
        Publish(2, ("notes.txt", "patched notes"));

        LogIn();

        // This is what proves the hard link cases: a record rewritten in place would change the
        // digest of the outside name too, while one replaced by a new file leaves it alone.
        Assert.Equal(before, OutsideFiles(outside));
        Assert.Equal(2, _sample.RecordedVersion());
        // LinkTarget tells only of symbolic links, and it is also null where nothing stands, which
        // is why the next check asks that the record exists.
        Assert.Null(new FileInfo(place).LinkTarget);
        Assert.True(File.Exists(place) || Directory.Exists(place), record + " was not made again");
        Assert.Equal("patched notes", File.ReadAllText(Path.Combine(Storage, "notes.txt")));
        Assert.Contains("notes.txt,", File.ReadAllText(Path.Combine(Storage, "md5.txt")));
    }

    /// <summary>Each file of a folder outside the storage, with its digest.</summary>
    private static SortedDictionary<string, string> OutsideFiles(string folder) => new(
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            file => Path.GetRelativePath(folder, file), file => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)))),
        StringComparer.Ordinal);

    /// <summary>A config bundle as the content's packager makes it, of the sample's one data file with a line more.</summary>
    private byte[] ConfigBundle()
    {
        var notice = File.ReadAllText(Path.Combine(_sample.Content, "bundles", "scripts", "config", "sample", "notice.data")) + "\n";
        return new Engine.Assets.AssetBundleBuilder().Add("assets/gameassets/sample/notice.data.txt", Engine.Assets.AssetKind.Text, Encoding.UTF8.GetBytes(notice)).ToArray();
    }

    /// <summary>
    /// Opening a FIFO to read normally blocks until something opens it to write, so a Player that
    /// simply opened the bundle would hang. The bundle is one the game loads, which brings the bad
    /// entry to light during the run.
    /// </summary>
    [Fact]
    public void A_FIFO_at_a_kept_file_the_game_loads_is_told_as_damaged_not_waited_on_and_the_next_start_fetches_the_file_again()
    {
        Server.Put("/version.json", "{\"android\": 1}");
        LogIn();
        var bundle = ConfigBundle();
        // The bundle is installed as part of version 2 and stays published, so the repair further
        // down has a place to fetch it from.
        Publish(2, ("scripts/config.bundle", bundle));
        LogIn();
        var place = Path.Combine(Storage, "scripts", "config.bundle");
        // The file has to go first, because mkfifo does not replace an existing entry.
        File.Delete(place);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [place])!) mkfifo.WaitForExit();

        var damaged = LogIn();

        Assert.Contains("is no plain file (a FIFO, a socket or a device stands there): it is not read", damaged.All);
        Assert.Contains("[Launcher] The installed file scripts/config.bundle failed to load; the next start fetches it again.", damaged.All);

        // Healing takes two starts: the one before notes the file that failed to load, and this
        // one acts on the note. The published version is 2 throughout, so the repair does not come
        // from a version change.
        var repaired = LogIn();

        Assert.Contains("[Launcher] Unpacking the packaged data again: installed files failed to load: scripts/config.bundle", repaired.All);
        // The kind is checked before the content, since reading the file while it was still a FIFO
        // would block the test itself.
        Assert.True(StorageEntry.IsRegularFile(place));
        Assert.Equal(bundle, File.ReadAllBytes(place));
    }

    [Fact]
    public void Packaged_data_unpacked_over_a_file_that_became_a_folder_clears_its_way_and_the_update_after_it_logs_in()
    {
        // Written before the first login, so that notes.txt is installed as a packaged file which
        // version 2 then turns into a folder.
        File.WriteAllText(Path.Combine(_sample.Content, "data", "notes.txt"), "packaged notes");
        Server.Put("/version.json", "{\"android\": 1}");
        LogIn();
        Publish(2, ("notes.txt/inner.txt", "now in a folder"));
        LogIn();
        Assert.True(Directory.Exists(Path.Combine(Storage, "notes.txt")));
        // new packaged data: the next start unpacks it again, its notes.txt a file where the folder is
        File.WriteAllText(Path.Combine(_sample.Content, "data", "notes.txt"), "packaged notes, again");

        // Two steps happen in this one start: the unpacking removes the folder to put its file
        // there, then the update puts the folder back. The final state is therefore the table's,
        // with inner.txt in place.
        var run = LogIn();

        Assert.Contains("[Launcher] The folder notes.txt stood where the packaged data has a file and was removed", run.All);
        Assert.DoesNotContain("could not be unpacked", run.All);
        Assert.Equal(2, _sample.RecordedVersion());
        Assert.Equal("now in a folder", File.ReadAllText(Path.Combine(Storage, "notes.txt", "inner.txt")));
        // Exactly one row must remain: none would mean the table lost the file during the
        // unpacking, two that it was added again beside the old row.
        Assert.Equal(1, File.ReadAllLines(Path.Combine(Storage, "md5.txt")).Count(line => line.StartsWith("notes.txt/inner.txt,", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Runs the Player until it logs that start-up stopped, then quits. Waiting for the log line
    /// instead of an alert's text lets tests with different alerts share it. A wrapper is a command
    /// the Player is started through, such as one that prepares mounts; with null it is started
    /// directly.
    /// </summary>
    private PlayerRun UntilStopped(string[]? wrapper = null)
    {
        var input = Path.Combine(Scratch.FullName, "stopped.txt");
        File.WriteAllText(input, "wait log Start-up stopped\n+5 quit\n");
        return wrapper == null
            ? PlayerRun.Start(Environment, "--headless", "--frames", "20000", "--input", input)
            : PlayerRun.StartWrapped(wrapper, Environment, null, "--headless", "--frames", "20000", "--input", input);
    }

    [Fact]
    public void A_table_listing_one_file_twice_with_two_digests_is_refused_naming_both_lines()
    {
        Server.Put("/version.json", "{\"android\": 1}");
        LogIn();
        Publish(2, ("notes.txt", "patched notes"), ("docs/readme.txt", "a readme"), ("notes.txt", "other notes"));

        var run = UntilStopped();

        var stopped = Assert.Single(run.All.Split('\n'), line => line.Contains("[Launcher] Start-up stopped", StringComparison.Ordinal));
        Assert.Contains("showing \"" + Refused + "\"", stopped);
        Assert.Contains("md5.txt from " + Server.Url + Root + "md5.txt Lines 1 and 3 give notes.txt two digests: ", stopped);
        Assert.DoesNotContain("could not be downloaded", run.All);
        Assert.Equal(1, _sample.RecordedVersion());
    }

    [Fact]
    public void Packaged_data_holding_a_file_and_a_folder_of_one_name_is_refused_naming_both_entries()
    {
        // The two names differ only in case, so the clash appears when case is ignored. Setting it
        // up needs a case-sensitive file system, where both can stand side by side.
        File.WriteAllText(Path.Combine(_sample.Content, "data", "Notes.txt"), "a file");
        Directory.CreateDirectory(Path.Combine(_sample.Content, "data", "notes.txt"));
        File.WriteAllText(Path.Combine(_sample.Content, "data", "notes.txt", "inner.txt"), "in a folder");
        Server.Put("/version.json", "{\"android\": 1}");

        var run = UntilStopped();

        var stopped = Assert.Single(run.All.Split('\n'), line => line.Contains("[Launcher] Start-up stopped", StringComparison.Ordinal));
        Assert.Contains("showing \"The game data could not be unpacked.\"", stopped);
        Assert.Contains("The archive holds a file and a folder of one name: its entries ", stopped);
        Assert.Contains("notes.txt/inner.txt", stopped);
        Assert.DoesNotContain("already exists", run.All);
    }

    [MountNamespaceFact]
    public void A_storage_out_of_file_entries_with_bytes_free_is_told_to_lack_room_for_files_not_megabytes()
    {
        Server.Put("/version.json", "{\"android\": 2}");
        // Names many/f000.txt to many/f199.txt: 200 files against the 60 given to the wrapper, so
        // entries run out while the few bytes they hold leave space free.
        Publish(2, Enumerable.Range(0, 200).Select(i => ($"many/f{i:D3}.txt", "file " + i)).ToArray());
        // The wrapper is given this folder, and no earlier start has created it in this test.
        Directory.CreateDirectory(Storage);

        var run = UntilStopped(MountNamespaceFactAttribute.FewFiles(Storage, 60));

        var stopped = Assert.Single(run.All.Split('\n'), line => line.Contains("[Launcher] Start-up stopped", StringComparison.Ordinal));
        Assert.Contains("showing \"The storage has no room for more files, though it has free space: remove files it does not need.\"", stopped);
        Assert.Contains("has no room for more files: ", stopped);
        // With bytes still free, a message reckoned in megabytes would ask for 0.0 MB more, which
        // tells the player nothing.
        Assert.DoesNotContain("0.0 MB more", run.All);
    }

    [MountNamespaceFact]
    public void A_link_in_the_unpackings_way_that_cannot_be_removed_is_named_in_the_dialog_and_nothing_is_written_where_it_leads()
    {
        Directory.CreateDirectory(Path.Combine(_sample.Content, "data", "notes", "inner"));
        File.WriteAllText(Path.Combine(_sample.Content, "data", "notes", "inner", "a.txt"), "packaged");
        Server.Put("/version.json", "{\"android\": 1}");
        LogIn();
        var outside = Directory.CreateDirectory(Path.Combine(Scratch.FullName, "outside")).FullName;
        // The installed folder gives way to a link leading outside. The packaged a.txt belongs
        // beneath it, so an unpacking that followed the link would write into the outside folder.
        Directory.Delete(Path.Combine(Storage, "notes", "inner"), recursive: true);
        File.CreateSymbolicLink(Path.Combine(Storage, "notes", "inner"), outside);
        // The changed text makes the packaged data new, so that the next start unpacks and meets
        // the link.
        File.WriteAllText(Path.Combine(_sample.Content, "data", "notes", "inner", "a.txt"), "packaged again");

        // the folder that holds the link is mounted read-only for the program: the link cannot be removed
        var run = UntilStopped(MountNamespaceFactAttribute.ReadOnly(Path.Combine(Storage, "notes")));

        var stopped = Assert.Single(run.All.Split('\n'), line => line.Contains("[Launcher] Start-up stopped", StringComparison.Ordinal));
        Assert.Contains("showing \"The game data could not be unpacked: the symbolic link notes/inner is in its way in the storage and cannot be removed.\"", stopped);
        Assert.Empty(Directory.GetFileSystemEntries(outside));
    }

    [Theory]
    [InlineData("version.json")]
    [InlineData("md5.txt")]
    [InlineData("packaged.md5")]
    [InlineData("storage.lock")]
    [InlineData("log")]
    public void A_record_of_the_wrong_kind_left_in_the_storage_is_replaced_and_the_update_logs_in(string record)
    {
        Server.Put("/version.json", "{\"android\": 1}");
        LogIn();
        var place = Path.Combine(Storage, record);
        // The log is the one record here that is a folder, so its wrong kind is a file; the others
        // are files and get a folder instead. That folder holds a file x, so removing it takes
        // more than deleting an empty folder.
        bool folderGoes = record == "log";
        if (folderGoes) Directory.Delete(place, recursive: true);
        else File.Delete(place);
        if (folderGoes) File.WriteAllText(place, "a file where the log folder goes");
        else File.WriteAllText(Path.Combine(Directory.CreateDirectory(place).FullName, "x"), "a folder where the record goes");
        Publish(2, ("notes.txt", "patched notes"));

        LogIn();

        Assert.Equal(2, _sample.RecordedVersion());
        // The replacement must have the right kind again: a folder for log, a regular file for the
        // rest.
        Assert.Equal(folderGoes ? EntryKind.Folder : EntryKind.Regular, StorageEntry.KindAt(place));
        Assert.Equal("patched notes", File.ReadAllText(Path.Combine(Storage, "notes.txt")));
    }
}
