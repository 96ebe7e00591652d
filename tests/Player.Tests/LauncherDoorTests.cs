using System.Security.Cryptography;
using Engine;
using Game.Tests.launcher;

namespace Player.Tests;

/// <summary>
/// The launcher's doors to the storage, played through the real program against a patch server of the test's own:
/// an update's download (its file and its temporary name), the table it records the download in (and the table's
/// temporary name), and the repair that removes stale downloads when the packaged data is unpacked again. With a
/// symbolic link out of the storage, a hard link to a record or a FIFO at the door's target, the start logs in
/// with what the server or the package holds, nothing outside changes, no record is written through, and nothing
/// waits on the FIFO.
/// </summary>
public sealed class LauncherDoorTests : IDisposable
{
    private const string Secret = "words of the file outside";

    private readonly PatchedSample _sample = new("player-launcher-doors-");

    public LauncherDoorTests()
    {
        Directory.CreateDirectory(Outside);
        File.WriteAllText(SecretFile, Secret);
        _sample.Server.Put("/version.json", "{\"android\": 1}");
    }

    public void Dispose() => _sample.Dispose();

    private string Storage => _sample.Storage;

    private string Table => Path.Combine(Storage, "md5.txt");

    private string Outside => Path.Combine(_sample.Scratch.FullName, "outside");

    private string SecretFile => Path.Combine(Outside, "secret.txt");

    private static readonly string[] Kinds = ["a symbolic link out", "a hard link to a record", "a FIFO"];

    private static void HardLink(string existing, string link)
    {
        using var ln = System.Diagnostics.Process.Start("ln", [existing, link])!;
        Assert.True(ln.WaitForExit(10_000) && ln.ExitCode == 0, "ln " + existing + " " + link);
    }

    /// <summary>
    /// Puts the trap at <paramref name="place"/> in the storage. A hard link at the table itself gives the table a
    /// second name outside; anywhere else it is a second name of the table.
    /// </summary>
    private void Trap(string kind, string place)
    {
        var path = Path.Combine(Storage, place);
        if (kind == "a hard link to a record" && place == "md5.txt")
        {
            HardLink(Table, Path.Combine(Outside, "table.txt"));
            return;
        }
        File.Delete(path);
        switch (kind)
        {
            case "a symbolic link out": File.CreateSymbolicLink(path, SecretFile); break;
            case "a hard link to a record": HardLink(Table, path); break;
            default: PlayerRun.MakeFifo(path); break;
        }
    }

    /// <summary>Each file of the outside folder with its digest.</summary>
    private SortedDictionary<string, string> OutsideFiles() => new(
        Directory.GetFiles(Outside, "*", SearchOption.AllDirectories).ToDictionary(
            file => Path.GetRelativePath(Outside, file), file => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)))),
        StringComparer.Ordinal);

    public static TheoryData<string, string> UpdateTraps
    {
        get
        {
            var traps = new TheoryData<string, string>();
            foreach (var kind in Kinds)
            {
                // the download's file, its temporary name, the table its row goes to, and the table's temporary name
                foreach (var place in new[] { "notes.txt", "notes.txt.download", "md5.txt", "md5.txt.tmp" }) traps.Add(place, kind);
            }
            return traps;
        }
    }

    [Theory]
    [MemberData(nameof(UpdateTraps))]
    public void An_update_with_a_trap_at_its_download_or_its_table_installs_the_file_and_writes_through_nothing(string place, string kind)
    {
        _sample.LogIn();
        var rows = File.ReadAllLines(Table);
        Trap(kind, place);
        var outside = OutsideFiles();
        _sample.Publish(2, ("notes.txt", "patched notes"));

        _sample.LogIn();

        Assert.Equal(2, _sample.RecordedVersion());
        var notes = Path.Combine(Storage, "notes.txt");
        Assert.True(StorageEntry.IsRegularFile(notes), notes + " is no plain file of its own");
        Assert.Equal("patched notes", File.ReadAllText(notes));
        Assert.Equal(EntryKind.None, StorageEntry.KindAt(notes + ".download"));
        Assert.Equal(outside, OutsideFiles());
        Assert.True(StorageEntry.IsRegularFile(Table), "the table is no plain file of its own");
        var table = File.ReadAllLines(Table);
        Assert.Single(table, row => row.StartsWith("notes.txt,", StringComparison.Ordinal));
        // the table keeps the rows it had, unless it was no plain file to read them from
        if (place != "md5.txt" || kind == "a hard link to a record") Assert.Empty(rows.Except(table));
    }

    [Fact]
    public void A_folder_left_at_a_downloads_temporary_name_is_cleared_and_the_update_installs_the_file()
    {
        _sample.LogIn();
        Directory.CreateDirectory(Path.Combine(Storage, "notes.txt.download", "inner"));
        File.WriteAllText(Path.Combine(Storage, "notes.txt.download", "inner", "left.txt"), "left by another program");
        _sample.Publish(2, ("notes.txt", "patched notes"));

        var run = _sample.LogIn();

        Assert.Equal(2, _sample.RecordedVersion());
        Assert.Equal("patched notes", File.ReadAllText(Path.Combine(Storage, "notes.txt")));
        Assert.Contains("[Patch] The folder notes.txt.download stood in the way of notes.txt in the storage and was removed", run.All);
        Assert.Equal(EntryKind.None, StorageEntry.KindAt(Path.Combine(Storage, "notes.txt.download")));
    }

    /// <summary>New packaged data, so that the next start unpacks it again and mends the install from the table.</summary>
    private void RepackTheContent() => File.WriteAllText(Path.Combine(_sample.Content, "data", "extra.txt"), "packaged again");

    [Theory]
    [InlineData("a symbolic link out")]
    [InlineData("a hard link to a record")]
    [InlineData("a FIFO")]
    public void The_repair_removes_a_trap_at_a_downloads_place_as_itself_and_fetches_the_file_again(string kind)
    {
        _sample.Publish(2, ("notes.txt", "patched notes"));
        _sample.LogIn();
        Trap(kind, "notes.txt");
        var outside = OutsideFiles();
        RepackTheContent();

        var repaired = _sample.LogIn();

        Assert.Contains("[Launcher] Unpacking the packaged data again", repaired.All);
        Assert.Equal(outside, OutsideFiles());
        Assert.Equal(2, _sample.RecordedVersion());
        Assert.Equal("patched notes", File.ReadAllText(Path.Combine(Storage, "notes.txt")));
        Assert.True(StorageEntry.IsRegularFile(Path.Combine(Storage, "notes.txt")));
        Assert.True(StorageEntry.IsRegularFile(Table));
        Assert.Single(File.ReadAllLines(Table), row => row.StartsWith("notes.txt,", StringComparison.Ordinal));
    }

    [Fact]
    public void A_row_that_reaches_a_record_through_a_link_is_dropped_by_the_repair_and_the_record_stays()
    {
        _sample.LogIn();
        // "res" leads to the storage's root, so the row names the version record by another way
        File.CreateSymbolicLink(Path.Combine(Storage, "res"), Storage);
        File.AppendAllText(Table, "res/version.json,00000000000000000000000000000000,1,1\n");
        var record = File.ReadAllText(Path.Combine(Storage, "version.json"));
        RepackTheContent();

        var repaired = _sample.LogIn();

        Assert.Contains("[Launcher] Unpacking the packaged data again", repaired.All);
        Assert.Contains("res/version.json", Assert.Single(repaired.All.Split('\n'), line => line.Contains("is dropped", StringComparison.Ordinal)));
        Assert.Equal(record, File.ReadAllText(Path.Combine(Storage, "version.json")));
        Assert.DoesNotContain("res/version.json", File.ReadAllText(Table));
        Assert.Equal(1, _sample.RecordedVersion());
    }
}
