using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Game.Platform;
using GameModule.Update;

namespace Game.Tests.launcher;

/// <summary>
/// Archives that claim or carry more than the storage can take: refused before the first write, or stopped at what
/// they declare, with nothing of them left behind and the alert saying what happened.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class UnpackLimitTests : IDisposable
{
    private const uint NearlyFourGigabytes = 0xFFFF_0000;

    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static ApplicationManager App => ApplicationManager.Instance;

    /// <summary>A real data archive whose entries "big/N" each declare nearly 4 GB while holding one byte, or one that holds more than it declares.</summary>
    private static byte[] Archive(int bigEntries, bool oneHoldsMore = false)
    {
        var names = new List<string>();
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            ContentBuilder.Entry(zip, "cfg/a.txt", Encoding.UTF8.GetBytes("A"));
            for (var i = 0; i < bigEntries; i++) ContentBuilder.Entry(zip, "big/" + i, [1]);
            if (oneHoldsMore) ContentBuilder.Entry(zip, "more.bin", new byte[50_000]);
            ContentBuilder.Entry(zip, "version.json", Encoding.UTF8.GetBytes(ContentBuilder.Version("1.0.0", 5, 0)));
        }
        var bytes = memory.ToArray();
        DeclareSizes(bytes, name => name.StartsWith("big/", StringComparison.Ordinal) ? NearlyFourGigabytes : name == "more.bin" ? 100u : null);
        return bytes;
    }

    /// <summary>Rewrites the uncompressed size of the named entries in the central directory and the local headers.</summary>
    private static void DeclareSizes(byte[] zip, Func<string, uint?> declared)
    {
        for (var at = 0; at + 46 <= zip.Length; at++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at)) != 0x02014b50) continue;
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 28));
            var name = Encoding.UTF8.GetString(zip, at + 46, nameLength);
            if (declared(name) is not { } size) continue;
            BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at + 24), size);
            var local = (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at + 42));
            BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(local + 22), size);
        }
    }

    /// <summary>Enough nearly-4-GB entries to declare more than the storage's volume has free.</summary>
    private int EntriesPastTheFreeSpace() => (int)(StorageSpace.Free(_f.Persistent) / NearlyFourGigabytes) + 2;

    [Fact]
    public void An_archive_declaring_more_than_the_free_space_writes_nothing_and_says_how_much_room_it_needs()
    {
        _f.Install(new ContentBuilder().Add("cfg/a.txt", "before"), resVersion: 4);
        File.WriteAllBytes(_f.Packaged + "/data.zip", Archive(EntriesPastTheFreeSpace()));

        _f.Unzip();

        Assert.True(App.isUnzipFailed);
        var shown = _f.Dialog.Content;
        Assert.Matches(@"^Full: \d+\.\d MB more$", shown);
        Assert.True(double.Parse(shown[6..^8], System.Globalization.CultureInfo.InvariantCulture) > 1000, shown);
        Assert.Single(_f.LogText, l => l.StartsWith("[Launcher] Start-up stopped, showing \"" + shown + "\": unpacking data.zip into " + _f.Persistent + " failed: GameModule.Update.StorageFullException: The storage " + _f.Persistent + " is full: ", StringComparison.Ordinal));
        // neither the copy nor anything of it stays while the alert is up, and the install is the one before
        Assert.False(File.Exists(_f.PersistentFile("data.zip")));
        Assert.False(Directory.Exists(_f.PersistentFile(ApplicationManager.UnpackFolder)));
        Assert.Equal("before", File.ReadAllText(_f.PersistentFile("cfg/a.txt")));
        Assert.Equal(4, VersionRecord.GetInt(VersionRecord.Parse(File.ReadAllText(_f.PersistentFile("version.json"))), "resversion"));

        // with an archive that fits, Retry unpacks
        File.WriteAllBytes(_f.Packaged + "/data.zip", new ContentBuilder().Add("cfg/a.txt", "after").DataZip(ContentBuilder.Version("1.0.0", 6, 0)));
        _f.Dialog.OnSure();
        _f.Pump(() => App.isUnzipOver);
        Assert.Equal("after", File.ReadAllText(_f.PersistentFile("cfg/a.txt")));
    }

    [Fact]
    public void An_entry_that_holds_more_than_it_declares_is_unpacked_only_up_to_its_declared_size()
    {
        File.WriteAllBytes(_f.PersistentFile("data.zip"), Archive(0, oneHoldsMore: true));

        App.UnpackFiles();

        Assert.Equal(100, new System.IO.FileInfo(_f.PersistentFile("more.bin")).Length);
    }

    [Fact]
    public void An_archive_declaring_more_than_any_install_is_refused_unread_on_a_storage_that_has_the_room()
    {
        // the worker's own check, as on a volume with more than the cap free
        File.WriteAllBytes(_f.PersistentFile("data.zip"), Archive(9));

        var refused = Assert.Throws<InvalidDataException>(App.UnpackFiles);

        Assert.Contains("declares more than 32 GB unpacked", refused.Message);
        Assert.False(File.Exists(_f.PersistentFile("data.zip")));
        Assert.False(Directory.Exists(_f.PersistentFile(ApplicationManager.UnpackFolder)));
        Assert.False(File.Exists(_f.PersistentFile("version.json")));
    }

    [Fact]
    public void The_alert_of_a_full_storage_gives_the_room_still_needed_in_megabytes()
    {
        var full = new StorageFullException("/s", needed: 50L << 20, free: 10L << 20);
        Assert.Equal("Full: 40.0 MB more", ApplicationManager.StorageFullText(full));
        Assert.Equal("The storage /s is full: 50.0 MB are needed and 10.0 MB are free", full.Message);
        Assert.Equal(0, new StorageFullException("/s", 1, 2).MoreNeeded);
    }

    [LinuxFact]
    public void A_write_that_finds_the_device_full_is_told_from_other_write_errors()
    {
        var full = Assert.ThrowsAny<IOException>(() =>
        {
            using var device = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            device.Write(new byte[4096]);
            device.Flush();
        });
        Assert.True(StorageSpace.IsFull(full), full.ToString());
        var mapped = Assert.IsType<StorageFullException>(StorageSpace.AsFull(full, _f.Persistent, 1000));
        Assert.Equal(1000 + StorageSpace.Reserve, mapped.Needed);
        Assert.Same(full, mapped.InnerException);

        var other = Assert.ThrowsAny<IOException>(() => File.ReadAllText(_f.PersistentFile("absent")));
        Assert.False(StorageSpace.IsFull(other));
        Assert.Null(StorageSpace.AsFull(other, _f.Persistent, 1000));
        Assert.False(StorageSpace.IsFull(new UnauthorizedAccessException()));
    }
}

/// <summary>A fact that needs Linux's devices (/dev/full); skipped, saying so, elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "/dev/full answers every write with a full device on Linux only";
    }
}
