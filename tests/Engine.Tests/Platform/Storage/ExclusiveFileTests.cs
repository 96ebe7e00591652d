using Engine;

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
        Assert.Equal(0, mkfifo.ExitCode);
    }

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
            case "a folder": File.WriteAllText(Path.Combine(Directory.CreateDirectory(Place).FullName, "x"), "x"); break;
            case "a folder at the replacement's name":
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
        Assert.Null(ExclusiveFile.TryOpen(Place));
        // a link was replaced as itself: where it led is as it was
        if (what == "a link to a file") Assert.Equal("outside", File.ReadAllText(Outside));
        if (what == "a dangling link") Assert.False(File.Exists(Outside));
        Assert.False(File.Exists(Place + ExclusiveFile.ReplacementSuffix));
    }

    [Fact]
    public void A_lock_released_is_taken_again_from_the_same_file_never_a_new_one()
    {
        var first = ExclusiveFile.TryOpen(Place)!;
        var identity = new FileInfo(Place).CreationTimeUtc;
        File.WriteAllText(Path.Combine(_dir, "marker"), "x");
        using var inode = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%i", Place]) { RedirectStandardOutput = true })!;
        var before = inode.StandardOutput.ReadToEnd();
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
        using var other = new FileStream(Place, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        Assert.Null(ExclusiveFile.TryOpen(Place));
    }

    [Fact]
    public void Takers_racing_on_a_link_at_the_place_leave_one_holder_each_round()
    {
        for (var round = 0; round < 40; round++)
        {
            if (File.Exists(Place) || new FileInfo(Place).LinkTarget != null) File.Delete(Place);
            File.CreateSymbolicLink(Place, Outside);
            using var start = new Barrier(6);
            var takers = new Thread[6];
            var taken = new FileStream?[takers.Length];
            for (var i = 0; i < takers.Length; i++)
            {
                var slot = i;
                takers[i] = new Thread(() =>
                {
                    start.SignalAndWait();
                    taken[slot] = ExclusiveFile.TryOpen(Place);
                }) { IsBackground = true };
                takers[i].Start();
            }
            foreach (var taker in takers) taker.Join();

            Assert.Single(taken, held => held != null);
            foreach (var held in taken) held?.Dispose();
        }
    }

    [Fact]
    public void The_runtimes_error_number_for_a_lock_held_elsewhere_is_the_one_the_lock_compares()
    {
        const int linuxWouldBlock = 11;
        Assert.Equal(ExclusiveFile.PalWouldBlock, ExclusiveFile.ConvertErrorPlatformToPal(linuxWouldBlock));
    }
}
