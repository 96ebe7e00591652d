/*
 * Tests the protection of the client's own records against each way of writing to the storage. The
 * constructor points three shared settings at a fresh temporary folder, and Dispose puts them
 * back. The main test fills the storage with the records, sends every record through one entry of
 * Doors, and compares all files with what was there before. The other tests spell a record
 * differently, reach it through a link, or use names that only resemble records.
 */
using System.IO.Compression;
using Engine;
using Game.Platform;
using GameCommon.Res;
using GameModule.Update;

namespace Game.Tests.launcher;

/// <summary>
/// Every door through which something from outside writes or removes in the writable storage (a table's row, the
/// installed table's row, an archive's entry, a download's target and the repair's removal, a script's save and folder,
/// a cloud or web download, a capture, a voice file), each sent the names of the client's own records: every door
/// refuses every one, and the record stands as it was.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class StorageDoorsTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("storage-doors-");
    /// <summary>
    /// Field initialisers run before the constructor's body, so these three hold the values from
    /// before the test replaces them.
    /// </summary>
    private readonly IResourcePaths _savedPaths = ResourceEnvironment.paths;
    private readonly string _savedPersistent = ApplicationManager.Instance.persistentDataPath;
    private readonly string _savedWritableRoot = LocalFileUtil.WritableRoot;

    public StorageDoorsTests()
    {
        Directory.CreateDirectory(Storage);
        ResourceEnvironment.paths = new FolderResourcePaths(Storage, Path.Combine(_root.FullName, "packaged"));
        ApplicationManager.Instance.persistentDataPath = Storage;
        LocalFileUtil.WritableRoot = Storage;
    }

    /// <summary>
    /// The shared settings go back before the folder is deleted, so that they do not point at a
    /// storage that is gone.
    /// </summary>
    public void Dispose()
    {
        ResourceEnvironment.paths = _savedPaths;
        ApplicationManager.Instance.persistentDataPath = _savedPersistent;
        LocalFileUtil.WritableRoot = _savedWritableRoot;
        _root.Delete(recursive: true);
    }

    private string Storage => Path.Combine(_root.FullName, "storage");

    /// <summary>The records as lower-cased paths (the scripts' paths are lower-cased), and their temporary places.</summary>
    public static readonly string[] Records =
    [
        "storage.lock", "log/gamelog.log", "log", "version.json", "md5.txt", "md5_english.txt", "packaged.md5", "damaged.txt",
        "packaged.from", "playerprefs.dat", "english/readme.txt", "il2cpp/cache.bin", "newinstall/version.json", "unpack.tmp/a.bin",
        "data.zip", "player.log", "version.json.tmp", "md5.txt.tmp", "md5_english.txt.tmp", "storage.lock.tmp",
    ];

    /// <summary>
    /// Each door asserts the refusal itself, because the doors refuse in different ways: many
    /// throw, the installed table drops the row, and the voice check answers false. They are keyed
    /// by name so that the theory passes only a string and a failure names its door.
    /// </summary>
    private static readonly Dictionary<string, Action<StorageDoorsTests, string>> Doors = new()
    {
        ["a remote table's row"] = (_, record) =>
            Assert.Throws<FormatException>(() => Md5Table.ParseRemote($"{record},00000000000000000000000000000000,1,0\n", Md5Table.NewTable())),
        ["the installed table's row"] = (t, record) =>
        {
            // Placed beside the storage and not in it, where it would count as an added file in
            // the comparison afterwards.
            var table = Path.Combine(t._root.FullName, "installed-md5.txt");
            // The good row ok.txt must survive: an installed table loses only the bad row, whereas
            // a remote table is refused whole.
            File.WriteAllText(table, $"ok.txt,m,1,1\n{record},m,1,1\n");
            string? why = null;
            Assert.Equal(["ok.txt"], Md5Table.ReadLocal(table, (_, _, told) => why = told).Select(row => row.Key));
            Assert.StartsWith("names one of the client's own files: ", why);
        },
        ["an archive's entry"] = (_, record) =>
        {
            // the two records the packaged data brings, put in place by the unpacking itself
            if (record is ApplicationManager.m_VersionFileName or PatchManager.Md5FileName) return;
            using var bytes = new MemoryStream();
            // Disposing the archive is what writes its directory of entries, so that has to happen
            // before the bytes are read; leaveOpen keeps the stream usable past it.
            using (var zip = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
            {
                zip.CreateEntry(ApplicationManager.m_VersionFileName);
                zip.CreateEntry(record);
            }
            bytes.Position = 0;
            using var archive = new ZipArchive(bytes, ZipArchiveMode.Read);
            var refused = Assert.Throws<InvalidDataPathException>(() => ApplicationManager.CheckEntries(archive));
            Assert.Contains(StorageWriter.RecordReason, refused.Message);
        },
        ["a download's target and the repair's removal"] = (_, record) =>
            AssertRefused(() => ApplicationManager.Instance.GetContainedPath(record)),
        ["a script's save"] = (_, record) => AssertRefused(() => LuaHelper.SaveFile(record, "from a script")),
        ["a script's folder"] = (_, record) => AssertRefused(() => LuaHelper.CreateDirectory(record)),
        ["the file members' writes, copies and removals"] = (t, record) =>
        {
            var path = Path.Combine(t.Storage, record);
            var source = Path.Combine(t.Storage, "notes.txt");
            // The source really exists, so a refused Copy is about its target.
            File.WriteAllText(source, "the script's own file");
            AssertRefused(() => LocalFileUtil.Write(path, "from a script"u8.ToArray()));
            AssertRefused(() => LocalFileUtil.Copy(source, path));
            AssertRefused(() => LocalFileUtil.CreateDirectory(path));
            AssertRefused(() => LocalFileUtil.DeleteDirectory(path));
            // Removed again, or the comparison of the storage would find one file too many.
            File.Delete(source);
        },
        ["a cloud or web download, a capture, a replay"] = (t, record) =>
            AssertRefused(() => WritableStorage.Check(Path.Combine(t.Storage, record))),
        ["a voice recording or download"] = (t, record) => Assert.False(WritableStorage.MayWrite(Path.Combine(t.Storage, record))),
        ["a capture's atomic write"] = (t, record) =>
            AssertRefused(() => WritableStorage.WriteAtomically(Path.Combine(t.Storage, record), "from a capture"u8)),
    };

    public static TheoryData<string> DoorNames() => new(Doors.Keys);

    /// <summary>
    /// Checks the reason along with the type, as the type alone would not show that the path was
    /// refused for being a record.
    /// </summary>
    private static void AssertRefused(Action write)
    {
        var refused = Assert.Throws<InvalidDataPathException>(write);
        Assert.Contains(StorageWriter.RecordReason, refused.Message);
    }

    /// <summary>Each record as a file that holds its own name, so a write or removal of it shows.</summary>
    private Dictionary<string, string> PutRecords()
    {
        // "log" is a folder, made when log/gamelog.log is put in place, so it cannot be written as
        // a file too.
        foreach (var record in Records.Where(r => r != "log"))
        {
            var path = Path.Combine(Storage, record);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, record);
        }
        return Directory.GetFiles(Storage, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText);
    }

    [Theory]
    [MemberData(nameof(DoorNames))]
    public void Every_door_refuses_every_record_and_leaves_it_as_it_was(string door)
    {
        var before = PutRecords();

        foreach (var record in Records) Doors[door](this, record);

        Assert.Equal(before, Directory.GetFiles(Storage, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText));
    }

    /// <summary>
    /// Comparing the bare text would miss all four: they differ from the record by a dot segment,
    /// by a step down and up again, by case, and by a trailing dot. The match has to hold for the
    /// file meant, not for the spelling.
    /// </summary>
    [Theory]
    [InlineData("./storage.lock")]
    [InlineData("save/../storage.lock")]
    [InlineData("LOG/gamelog.log")]
    [InlineData("storage.lock.")]
    public void A_scripts_save_to_a_record_spelt_another_way_is_refused(string path)
    {
        var before = PutRecords();

        AssertRefused(() => LuaHelper.SaveFile(path, "from a script"));

        Assert.Equal(before, Directory.GetFiles(Storage, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText));
    }

    [Fact]
    public void A_scripts_save_through_a_link_to_the_storage_root_is_refused_as_the_record_it_reaches()
    {
        PutRecords();
        // The link leads back to the storage root, so save/storage.lock looks like a script's own
        // file and yet is storage.lock on disk; a check that does not follow links would let it
        // by.
        Directory.CreateSymbolicLink(Path.Combine(Storage, "save"), Storage);

        AssertRefused(() => LuaHelper.SaveFile("save/storage.lock", "from a script"));

        Assert.Equal("storage.lock", File.ReadAllText(Path.Combine(Storage, "storage.lock")));
        // Read as well because a save that goes through a temporary file could spoil this one even
        // if the record itself stayed.
        Assert.Equal("storage.lock.tmp", File.ReadAllText(Path.Combine(Storage, "storage.lock.tmp")));
    }

    /// <summary>
    /// Records match by whole names, not by parts of them: logs is not the folder log, and an
    /// ending of .tmp is no ground for refusal unless a record's name stands before it.
    /// </summary>
    [Theory]
    [InlineData("res/a.bin.tmp")]
    [InlineData("save/slot.json")]
    [InlineData("logs/today.txt")]
    public void Content_named_like_a_temporary_file_or_beside_a_record_is_written(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Storage, path))!);

        LuaHelper.SaveFile(path, "content");
        WritableStorage.WriteAtomically(Path.Combine(Storage, path), "content"u8);
        Md5Table.ParseRemote($"{path},00000000000000000000000000000000,1,0\n", Md5Table.NewTable());

        Assert.Equal("content", File.ReadAllText(Path.Combine(Storage, path)));
    }
}
