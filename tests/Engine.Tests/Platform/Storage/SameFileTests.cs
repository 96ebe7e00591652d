/*
 * Checks replacing a file's text while keeping what makes it that file to others: its owner and
 * mode, or its inode when it has a second name. Write sends a new text down one of two paths,
 * ReplaceAsSameFile with callbacks or ReplaceIntoAsSameFile with a finished copy, and the tests
 * compare lstat results from before and after. Further tests cover a failing writer, the reason
 * given when a file cannot be written, and a move that must not overwrite. The scratch folder, and
 * a FIFO reader if one was opened, are released in Dispose.
 */
using Mono.Unix.Native;

namespace Engine.Tests.Platform.Storage;

/// <summary>
/// A replacement that keeps the file the same file: a file alone is replaced through a new file given its owner and
/// mode, a file with other names is written in place through its one inode, and what stands at the place otherwise
/// (a link, a FIFO) is replaced as the one replace does, never written through.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SameFileTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("same-file-");

    // the reading end of a FIFO a test holds open, as a program reading it would
    private int _reader = -1;

    public void Dispose()
    {
        if (_reader >= 0) Syscall.close(_reader);
        // An immutable file cannot be deleted, even by root, so the flag is cleared before the
        // folder goes. The result is ignored, because often there is no file or no flag to clear.
        Chattr("-i", File);
        _scratch.Delete(recursive: true);
    }

    private string At(string name) => Path.Combine(_scratch.FullName, name);

    /// <summary>
    /// This property hides the File class inside the type, which is why the static calls are
    /// written out as System.IO.File.
    /// </summary>
    private string File => At("actions.xml");

    /// <summary>
    /// Built anew at each use, so it is confirmed against what stands at the path at that moment.
    /// </summary>
    private WritePlace Place => WriteRoot.Beside(File).ConfirmOwn(File);

    private static Stat StatOf(string path)
    {
        // lstat describes a link itself and does not follow it, so a link left at the path would
        // show in the result.
        Assert.Equal(0, Syscall.lstat(path, out var status));
        return status;
    }

    private static void HardLink(string existing, string link) => Assert.Equal(0, Syscall.link(existing, link));

    /// <summary>
    /// Gives false when the file is missing, the chattr program cannot be started, or it reports
    /// failure. A caller that depends on the flag has to assert the result.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        if (!System.IO.File.Exists(path)) return false;
        try
        {
            using var chattr = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true })!;
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    // the ways a new text reaches the file: written whole, or a finished copy moved in
    private void Write(string how, string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        if (how == "replaced")
        {
            // The first callback fills a new file and the second overwrites the existing one in
            // place. Which of them runs depends on what stands at the path, so both have to
            // produce the same text.
            Place.ReplaceAsSameFile(file => file.Write(bytes), file =>
            {
                file.Write(bytes);
                // Cuts off what a longer old text leaves behind: "short" has 5 bytes and the old
                // text in the test has 28, so up to 23 old bytes could otherwise follow the new
                // ones.
                file.SetLength(bytes.Length);
            });
            return;
        }
        var finished = At(".actions.xml.copy");
        System.IO.File.WriteAllBytes(finished, bytes);
        // The copy is a hidden file in the same folder, so it can take the file's place by a
        // rename.
        WriteRoot.Beside(finished).ConfirmOwn(finished).ReplaceIntoAsSameFile(Place);
        Assert.False(System.IO.File.Exists(finished), "the finished copy is used up");
    }

    public static TheoryData<string, string> Modes => new()
    {
        { "replaced", "444" }, { "replaced", "640" }, { "replaced", "2755" },
        { "moved in", "444" }, { "moved in", "640" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_file_alone_is_replaced_whole_with_its_owner_and_mode(string how, string octal)
    {
        // The digits are read as octal, so "640" becomes 416, which means read and write for the
        // owner and read for the group.
        var mode = (FilePermissions)Convert.ToUInt32(octal, 8);
        System.IO.File.WriteAllText(File, "old");
        // only root gives a file away: the replacement then has to give its new file that owner and group too
        if (Syscall.getuid() == 0) Assert.Equal(0, Syscall.chown(File, 4321, 4322));
        // The mode is set after the owner, because a chown can clear the set-group-ID bit that
        // 2755 carries.
        Assert.Equal(0, Syscall.chmod(File, mode));
        var before = StatOf(File);

        Write(how, "new, longer than the old");

        var after = StatOf(File);
        Assert.Equal("new, longer than the old", System.IO.File.ReadAllText(File));
        // A new inode proves that a new file took the place and the old one was not overwritten.
        Assert.NotEqual(before.st_ino, after.st_ino);
        // st_mode also holds the type of the entry, and masking out S_IFMT leaves the permission
        // bits to compare.
        Assert.Equal(mode, after.st_mode & ~FilePermissions.S_IFMT);
        Assert.Equal((before.st_uid, before.st_gid), (after.st_uid, after.st_gid));
        // A single entry means that no temporary file or finished copy stayed behind.
        Assert.Equal([File], Directory.GetFileSystemEntries(_scratch.FullName));
    }

    [Theory]
    [InlineData("replaced", "a longer text than the old one")]
    [InlineData("replaced", "short")]
    [InlineData("moved in", "a longer text than the old one")]
    [InlineData("moved in", "short")]
    public void A_file_with_another_name_is_written_in_place_and_both_names_hold_the_new_text(string how, string text)
    {
        System.IO.File.WriteAllText(File, "the old text, of some length");
        Assert.Equal(0, Syscall.chmod(File, FilePermissions.S_IRUSR | FilePermissions.S_IWUSR | FilePermissions.S_IRGRP));
        // With a second name on the inode, a rename over the first would split the two: the other
        // name would keep the old text.
        HardLink(File, At("other-name.xml"));
        var before = StatOf(File);

        Write(how, text);

        Assert.Equal(text, System.IO.File.ReadAllText(File));
        Assert.Equal(text, System.IO.File.ReadAllText(At("other-name.xml")));
        var after = StatOf(File);
        Assert.Equal(before.st_ino, after.st_ino);
        Assert.Equal(before.st_mode, after.st_mode);
        // Still two links, so neither name was cut loose from the inode.
        Assert.Equal(2ul, (ulong)after.st_nlink);
        Assert.Equal(2, Directory.GetFileSystemEntries(_scratch.FullName).Length);
    }

    [Fact]
    public void A_finished_copy_written_in_place_tells_its_caller_first()
    {
        System.IO.File.WriteAllText(File, "old");
        HardLink(File, At("other-name.xml"));
        var finished = At(".actions.xml.copy");
        System.IO.File.WriteAllText(finished, "new");
        var told = new List<string>();

        // The callback reads the file at the moment it is called. Finding "old" there shows that
        // it runs before the text is touched, while a caller can still prepare for a write cut
        // short.
        WriteRoot.Beside(finished).ConfirmOwn(finished).ReplaceIntoAsSameFile(Place, () => told.Add(System.IO.File.ReadAllText(File)));

        Assert.Equal(["old"], told);
        Assert.Equal("new", System.IO.File.ReadAllText(At("other-name.xml")));

        // a file alone takes the copy's place by a rename, which no kill cuts short: nothing is told
        System.IO.File.Delete(At("other-name.xml"));
        System.IO.File.WriteAllText(finished, "newer");
        WriteRoot.Beside(finished).ConfirmOwn(finished).ReplaceIntoAsSameFile(Place, () => told.Add("in place"));
        Assert.Equal(["old"], told);
        Assert.Equal("newer", System.IO.File.ReadAllText(File));
    }

    [Theory]
    [InlineData("a link out")]
    [InlineData("a FIFO")]
    public void What_is_no_plain_file_is_replaced_as_itself_and_never_written_through(string what)
    {
        System.IO.File.WriteAllText(At("outside.xml"), "outside");
        if (what == "a link out") System.IO.File.CreateSymbolicLink(File, At("outside.xml"));
        else MakeFifo(File);

        // Writing through the link would change outside.xml, and opening the FIFO to write would
        // normally block, since nothing reads it.
        Write("replaced", "new");

        Assert.Equal(EntryKind.Regular, StorageEntry.KindAt(File));
        Assert.Equal("new", System.IO.File.ReadAllText(File));
        Assert.Equal("outside", System.IO.File.ReadAllText(At("outside.xml")));
    }

    [Fact]
    public void A_replacement_that_fails_leaves_the_file_with_its_mode_and_no_new_file()
    {
        System.IO.File.WriteAllText(File, "old");
        Assert.Equal(0, Syscall.chmod(File, FilePermissions.S_IRUSR));

        // The first callback fails with part of the text already written. The exception has to
        // reach the caller, and the half-written new file has to be gone by then.
        Assert.Throws<InvalidOperationException>(() => Place.ReplaceAsSameFile(file =>
        {
            file.Write("half"u8);
            throw new InvalidOperationException("the writer gave up");
        }, _ => throw new InvalidOperationException("not in place")));

        Assert.Equal("old", System.IO.File.ReadAllText(File));
        Assert.Equal(FilePermissions.S_IRUSR, StatOf(File).st_mode & ~FilePermissions.S_IFMT);
        Assert.Equal([File], Directory.GetFileSystemEntries(_scratch.FullName));
    }

    /// <summary>
    /// The flag says whether a reason is expected. A missing file counts as writable, so "nothing"
    /// gives null.
    /// </summary>
    public static TheoryData<string, bool> Refusals => new()
    {
        { "a plain file", false }, { "nothing", false },
        { "a write-protected file", true }, { "a link", true }, { "a FIFO", true }, { "a FIFO a program reads", true }, { "a folder", true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_that_cannot_be_opened_to_write_is_told_why_and_nothing_is_written(string what, bool refused)
    {
        System.IO.File.WriteAllText(At("outside.xml"), "outside");
        switch (what)
        {
            case "a plain file": System.IO.File.WriteAllText(File, "old"); break;
            case "a write-protected file":
                System.IO.File.WriteAllText(File, "old");
                Assert.Equal(0, Syscall.chmod(File, FilePermissions.S_IRUSR));
                // root writes whatever the mode says: the immutable flag stops it
                if (Syscall.getuid() == 0) Assert.True(Chattr("+i", File), "chattr +i");
                break;
            case "a link": System.IO.File.CreateSymbolicLink(File, At("outside.xml")); break;
            case "a FIFO": MakeFifo(File); break;
            case "a FIFO a program reads":
                MakeFifo(File);
                // O_NONBLOCK lets the reading end open without a writer. With a reader present,
                // opening the FIFO to write would succeed, so the refusal has to come from the
                // kind of entry and not from a failed open. The descriptor stays open until
                // Dispose.
                _reader = Syscall.open(File, OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK);
                Assert.True(_reader >= 0);
                break;
            case "a folder": Directory.CreateDirectory(File); break;
        }

        var why = Place.WriteRefusal();

        Assert.Equal(refused, why != null);
        if (refused) Assert.StartsWith("The file " + File + " cannot be opened to write: ", why);
        // The ending picks the plain and the write-protected file, the two cases that start with
        // "old". Asking for the reason must not change their text.
        if (what.EndsWith("file", StringComparison.Ordinal)) Assert.Equal("old", System.IO.File.ReadAllText(File));
        Assert.Equal("outside", System.IO.File.ReadAllText(At("outside.xml")));
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("a dangling link")]
    [InlineData("a folder")]
    public void A_move_to_a_new_name_is_refused_where_something_stands_and_goes_once_nothing_does(string what)
    {
        System.IO.File.WriteAllText(File, "moved");
        var target = At("trash/actions.xml");
        Directory.CreateDirectory(At("trash"));
        // The target is confirmed while nothing stands there yet, so the move itself has to notice
        // what appears afterwards.
        var to = WriteRoot.Beside(target).ConfirmOwn(target);
        switch (what)
        {
            case "a file": System.IO.File.WriteAllText(target, "kept"); break;
            // A check that follows links would find nothing here, yet the name is taken.
            case "a dangling link": System.IO.File.CreateSymbolicLink(target, At("nowhere.xml")); break;
            case "a folder": Directory.CreateDirectory(target); break;
        }
        // Recorded before the attempt, so the refused move can be shown to leave the target's kind
        // unchanged.
        var kind = StorageEntry.KindAt(target);

        Assert.Throws<IOException>(() => Place.MoveToNew(to));

        Assert.Equal("moved", System.IO.File.ReadAllText(File));
        Assert.Equal(kind, StorageEntry.KindAt(target));
        if (what == "a file") Assert.Equal("kept", System.IO.File.ReadAllText(target));
        // Clear removes whatever holds the name, the folder included, and the same move then goes
        // through.
        to.Clear();
        Place.MoveToNew(to);
        Assert.Equal("moved", System.IO.File.ReadAllText(target));
        Assert.False(System.IO.File.Exists(File));
    }
}
