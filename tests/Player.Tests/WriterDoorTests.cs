namespace Player.Tests;

/// <summary>
/// The doors a script takes to write in the storage (a save, the log's zip for the upload), played through the real
/// program: with a symbolic link out of the storage, a hard link to the storage's md5 table or a FIFO at the file or
/// its temporary name, the write lands in the storage as a plain file of its own, nothing outside and no record
/// changes, and the run does not wait on the FIFO.
/// </summary>
public sealed class WriterDoorTests : IDisposable
{
    private const string Secret = "words of the file outside";

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-writer-doors-");

    public WriterDoorTests()
    {
        PlayerRun.CopySampleContent(Content);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(SecretFile, Secret);
    }

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    private string Storage => Path.Combine(_scratch.FullName, "storage");

    private string Outside => Path.Combine(_scratch.FullName, "outside");

    private string SecretFile => Path.Combine(Outside, "secret.txt");

    private Dictionary<string, string?> Environment => new() { ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage };

    public static TheoryData<string, string, string> Doors
    {
        get
        {
            var doors = new TheoryData<string, string, string>();
            foreach (var kind in new[] { "a symbolic link out", "a hard link to md5.txt", "a FIFO" })
            {
                // the door's call, the place the trap stands at, the file the door writes
                doors.Add("LuaHelper.SaveFile('slot.txt', 'saved')", "slot.txt", kind);
                doors.Add("LuaHelper.SaveFile('slot.txt', 'saved')", "slot.txt.tmp", kind);
                doors.Add("LuaHelper.SendLogToSDK('u', 'r', 's', 'k')", "log/gamelog.zip", kind);
                doors.Add("LuaHelper.SendLogToSDK('u', 'r', 's', 'k')", "log/gamelog.zip.tmp", kind);
            }
            return doors;
        }
    }

    private static void Run(string program, params string[] args)
    {
        using var process = System.Diagnostics.Process.Start(program, args)!;
        Assert.True(process.WaitForExit(10_000) && process.ExitCode == 0, program + " " + string.Join(' ', args));
    }

    [Theory]
    [MemberData(nameof(Doors))]
    public void A_scripts_write_lands_in_the_storage_and_reaches_nothing_outside_nor_a_record(string call, string trap, string kind)
    {
        // the script writes once the storage holds its go-ahead: the run that installs the storage writes nothing
        PlayerRun.IntoMainUpdate(Content, $"if not wrote and LuaHelper.LoadFile('go.txt') ~= '' then wrote = true local ok, e = pcall(function() {call} end) Util.Log('[doors] wrote: ' .. tostring(e)) end");
        var installed = PlayerRun.Start(Environment, PlayerRun.UntilLogin(_scratch.FullName));
        Assert.True(installed.ExitCode == 0, installed.All);
        var table = Path.Combine(Storage, "md5.txt");
        var rows = File.ReadAllText(table);
        var place = Path.Combine(Storage, trap);
        switch (kind)
        {
            case "a symbolic link out": File.CreateSymbolicLink(place, SecretFile); break;
            case "a hard link to md5.txt": Run("ln", table, place); break;
            default: PlayerRun.MakeFifo(place); break;
        }
        var written = Path.Combine(Storage, trap.EndsWith(".tmp", StringComparison.Ordinal) ? trap[..^4] : trap);
        File.WriteAllText(Path.Combine(Storage, "go.txt"), "go");
        var input = Path.Combine(_scratch.FullName, "input.txt");
        File.WriteAllText(input, "wait log [login] login screen shown\nwait log [doors] wrote\n+5 quit\n");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "6000", "--input", input);

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Equal(Secret, File.ReadAllText(SecretFile));
        Assert.Equal(["secret.txt"], Directory.GetFileSystemEntries(Outside).Select(Path.GetFileName));
        Assert.Equal(rows, File.ReadAllText(table));
        // a script's own path that leads out of the storage, or to a FIFO, is refused by name and left as it stands
        if (call.Contains("SaveFile", StringComparison.Ordinal) && trap == "slot.txt" && kind != "a hard link to md5.txt")
        {
            Assert.Contains(kind == "a FIFO" ? "leads to no plain file (a FIFO, a socket or a device)" : "leads outside the game's storage",
                Assert.Single(run.All.Split('\n'), l => l.Contains("[doors] wrote: ", StringComparison.Ordinal)));
            Assert.Equal(kind == "a FIFO" ? Engine.EntryKind.Special : Engine.EntryKind.Link, Engine.StorageEntry.KindAt(written));
            return;
        }
        Assert.True(Engine.StorageEntry.IsRegularFile(written), written + " is no plain file of its own");
        if (call.Contains("SaveFile", StringComparison.Ordinal)) Assert.Equal("saved", File.ReadAllText(written));
        else Assert.Contains("gamelog.log", string.Join(',', System.IO.Compression.ZipFile.OpenRead(written).Entries.Select(e => e.Name)));
        Assert.Equal(Engine.EntryKind.None, Engine.StorageEntry.KindAt(written + ".tmp"));
    }
}
