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

    /// <summary>Real bytes that do not compress, 700 KB of them, declared as 200 times that: the ratio of 104 MB claiming 20 GB.</summary>
    private static byte[] RealBytesDeclaredTwoHundredTimes()
    {
        var noise = new byte[700_000];
        new Random(5).NextBytes(noise);
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            ContentBuilder.Entry(zip, "cfg/a.txt", Encoding.UTF8.GetBytes("A"));
            ContentBuilder.Entry(zip, "noise.bin", noise);
            ContentBuilder.Entry(zip, "version.json", Encoding.UTF8.GetBytes(ContentBuilder.Version("1.0.0", 5, 0)));
        }
        var bytes = memory.ToArray();
        DeclareSizes(bytes, name => name == "noise.bin" ? 140_000_000u : null);
        return bytes;
    }

    public static TheoryData<string, string> Lying => new()
    {
        // more than the volume has free, so the damage is told rather than a storage that is not full
        { "entries of a byte declaring nearly 4 GB each", "its entry big/0 declares 4294901760 bytes unpacked from " },
        { "real bytes declared as 200 times them", "it declares 133.5 MB unpacked from 0.7 MB compressed, 199 times as much" },
    };

    [Theory]
    [MemberData(nameof(Lying))]
    public void An_archive_declaring_more_than_its_bytes_can_hold_is_refused_as_damaged_before_a_byte_is_written(string archive, string told)
    {
        _f.Install(new ContentBuilder().Add("cfg/a.txt", "before"), resVersion: 4);
        File.WriteAllBytes(_f.Packaged + "/data.zip", archive.StartsWith("entries", StringComparison.Ordinal) ? Archive(EntriesPastTheFreeSpace()) : RealBytesDeclaredTwoHundredTimes());

        _f.Unzip();

        Assert.True(App.isUnzipFailed);
        Assert.Equal("T:UnzipFailed", _f.Dialog.Content);
        var line = Assert.Single(_f.LogText, l => l.StartsWith("[Launcher] Start-up stopped, showing \"T:UnzipFailed\": unpacking data.zip into " + _f.Persistent + " failed: System.IO.InvalidDataException: The archive is damaged: ", StringComparison.Ordinal));
        Assert.Contains(told, line);
        // neither the copy nor anything of it stays while the alert is up, and the install is the one before
        Assert.False(File.Exists(_f.PersistentFile("data.zip")));
        Assert.False(Directory.Exists(_f.PersistentFile(ApplicationManager.UnpackFolder)));
        Assert.False(File.Exists(_f.PersistentFile("noise.bin")));
        Assert.Equal("before", File.ReadAllText(_f.PersistentFile("cfg/a.txt")));
        Assert.Equal(4, VersionRecord.GetInt(VersionRecord.Parse(File.ReadAllText(_f.PersistentFile("version.json"))), "resversion"));

        // with the real archive back, Retry unpacks it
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
    public void An_archive_the_worker_finds_damaged_is_refused_unread_and_leaves_nothing()
    {
        // the worker's own check, as on a volume with the room for what it declares
        File.WriteAllBytes(_f.PersistentFile("data.zip"), Archive(9));

        var refused = Assert.Throws<InvalidDataException>(App.UnpackFiles);

        Assert.StartsWith("The archive is damaged: its entry big/0 declares", refused.Message);
        Assert.False(File.Exists(_f.PersistentFile("data.zip")));
        Assert.False(Directory.Exists(_f.PersistentFile(ApplicationManager.UnpackFolder)));
        Assert.False(File.Exists(_f.PersistentFile("version.json")));
        Assert.False(File.Exists(_f.PersistentFile("cfg/a.txt")));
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
