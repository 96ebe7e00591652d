/*
 * Checks that PlainFile opens regular files only, and that it decides this on the file it actually
 * opened, not on an earlier look at the path. One test swaps a file and a FIFO at a path from a
 * second thread while the main thread keeps opening it; the others try fixed kinds of entry,
 * missing paths, files locked through ExclusiveFile, and links. The tests share nothing but a
 * temporary folder, which is deleted after each one.
 */
using Engine;
using Mono.Unix.Native;

namespace Engine.Tests.Platform.Storage;

public sealed class PlainFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("plain-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A file and a FIFO take turns at the path while it is opened again and again: an open that judged the path and
    /// then opened it by name would meet the FIFO now and then and wait for a writer. The swapper is that writer, so
    /// such an open ends, and comes back as a stream over the FIFO.
    /// </summary>
    [Fact]
    public void A_fifo_swapped_in_after_the_look_is_refused_by_the_open_itself_and_never_waited_on()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(_dir, "data");
        string file = path + ".file", fifo = path + ".fifo", next = path + ".next";
        File.WriteAllText(file, "x");
        Assert.Equal(0, Syscall.mkfifo(fifo, FilePermissions.S_IRUSR | FilePermissions.S_IWUSR));
        // A copy puts something at the path before the first open, so that open cannot fail merely
        // because the file is missing.
        File.Copy(file, path);

        var done = false;
        var swapper = new Thread(() =>
        {
            for (var turn = 0; !Volatile.Read(ref done); turn++)
            {
                // A hard link is made under a spare name and then renamed over the path, so the
                // path is never empty between turns. Even turns bring the FIFO and odd turns the
                // file. The alternation matters: renaming one name of a file over another name of
                // that same file does nothing and would leave the spare name in the way.
                Syscall.link(turn % 2 == 0 ? fifo : file, next);
                Syscall.rename(next, path);
                // a reader waiting on the FIFO is let go: it has no writer but this one, for an instant
                var writer = Syscall.open(fifo, OpenFlags.O_WRONLY | OpenFlags.O_NONBLOCK);
                // With O_NONBLOCK, opening the writing end fails at once when nobody reads the
                // FIFO, so a negative result is normal here.
                if (writer >= 0) Syscall.close(writer);
            }
        });
        swapper.Start();
        var overFifo = 0;
        var refused = 0;
        try
        {
            for (var open = 0; open < 3000; open++)
            {
                try
                {
                    using var read = PlainFile.OpenRead(path);
                    // A FIFO cannot seek, so a stream without seeking shows that the open let the
                    // FIFO through.
                    if (!read.CanSeek) overFifo++;
                }
                catch (IOException e)
                {
                    Assert.Contains("is no plain file", e.Message);
                    refused++;
                }
            }
        }
        finally
        {
            // Stops the swapper even when an assertion fails. Otherwise it would go on linking and
            // renaming in a folder that Dispose is deleting.
            Volatile.Write(ref done, true);
            swapper.Join();
        }

        Assert.Equal(0, overFifo);
        Assert.True(refused > 0, "the FIFO was never met: the test proved nothing");
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("folder")]
    public void What_is_no_plain_file_is_refused_by_every_open_naming_the_path(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(_dir, "entry");
        switch (kind)
        {
            case "fifo": Assert.Equal(0, Syscall.mkfifo(path, FilePermissions.S_IRUSR | FilePermissions.S_IWUSR)); break;
            // This device yields bytes without end, so a ReadAllBytes that did not refuse it would
            // never finish.
            case "device": path = "/dev/zero"; break;
            case "folder": Directory.CreateDirectory(path); break;
        }

        var opens = new Action[] { () => PlainFile.OpenRead(path).Dispose(), () => PlainFile.OpenHandle(path).Dispose(), () => PlainFile.ReadAllBytes(path) };
        foreach (var open in opens)
        {
            var e = Record.Exception(open);
            // UnauthorizedAccessException does not derive from IOException, so the folder needs
            // its own branch.
            if (kind == "folder") Assert.IsType<UnauthorizedAccessException>(e);
            else Assert.Contains(path + " is no plain file", Assert.IsAssignableFrom<IOException>(e).Message);
        }
    }

    [Fact]
    public void A_missing_file_fails_as_the_runtime_names_it_and_a_file_held_exclusively_is_not_read_beside_its_holder()
    {
        var missing = Path.Combine(_dir, "gone");
        // The exception tells the two cases apart: only the last name is missing here, while in
        // the next line its parent folder is.
        Assert.Throws<FileNotFoundException>(() => PlainFile.OpenRead(missing));
        Assert.Throws<DirectoryNotFoundException>(() => PlainFile.OpenRead(Path.Combine(missing, "inner")));

        var held = Path.Combine(_dir, "held");
        using (var holder = ExclusiveFile.TryOpen(held))
        {
            Assert.NotNull(holder);
            // Even a reader willing to share everything is refused while the lock is held.
            Assert.Throws<IOException>(() => PlainFile.OpenRead(held, FileShare.ReadWrite).Dispose());
        }
        // The reverse order: an open reader keeps the lock from being taken, even though it shares
        // both reading and writing.
        using (var reader = PlainFile.OpenRead(held, FileShare.ReadWrite))
            Assert.Null(ExclusiveFile.TryOpen(held));
    }

    [Fact]
    public async Task A_file_is_read_whole_through_a_link_and_an_asynchronous_stream_reads_it_too()
    {
        var target = Path.Combine(_dir, "target");
        File.WriteAllText(target, "content");
        var link = Path.Combine(_dir, "link");
        File.CreateSymbolicLink(link, target);

        Assert.Equal("content", PlainFile.ReadAllText(link));
        using var stream = PlainFile.OpenRead(link, useAsync: true);
        var bytes = new byte[7];
        // Seven bytes are the whole of "content" in UTF-8, and ReadExactlyAsync throws if the
        // stream ends sooner.
        await stream.ReadExactlyAsync(bytes);
        Assert.Equal("content", System.Text.Encoding.UTF8.GetString(bytes));
    }
}
