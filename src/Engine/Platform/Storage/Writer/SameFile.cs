using Mono.Unix.Native;

namespace Engine;

/// <summary>
/// Replacements that leave a file the same file to everything around it, for files their author keeps, links and
/// protects as they please (the skill editor's): its owner, its mode and every hard link to it. The new bytes go
/// through the one replace (<see cref="ReplaceByRename"/>), its new file given the file's owner and mode before a byte
/// goes in. A file with more than one name is written in place through its one inode instead, since a file renamed
/// into its place would leave the other names the old bytes; so is one whose owner the new file cannot be given
/// (another user's file, a writer who is not root). What stands at the place is taken as itself: a link there is
/// replaced, as the one replace does, so a caller that means to write where a link leads names that file.
/// </summary>
internal static class SameFile
{
    /// <param name="whole">Writes the file's new bytes into a new file.</param>
    /// <param name="inPlace">Writes them into the file itself, opened to read and write at its start; it is synced afterwards.</param>
    public static void Replace(WritePlace place, Action<FileStream> whole, Action<FileStream> inPlace)
    {
        var kept = Kept.Of(place.Path);
        if (kept is { Shared: true } || !ReplaceByRename.Write(place, makeFolders: true, whole, static (file, whole) => whole(file), kept is null ? null : kept.GiveTo))
            InPlace(place, inPlace);
    }

    /// <summary>A finished file in the place of the file at <paramref name="path"/>, renamed or, where the file keeps its inode, copied into it and removed.</summary>
    /// <param name="writingInPlace">Told just before the finished file is copied into the file, which a kill can then cut short.</param>
    public static void MoveInto(WritePlace finished, WritePlace target, Action? writingInPlace)
    {
        var kept = Kept.Of(target.Path);
        if (kept is not { Shared: true } && ReplaceByRename.MoveInto(finished, target, kept is null ? null : kept.GiveTo)) return;
        writingInPlace?.Invoke();
        InPlace(target, file =>
        {
            using (var from = PlainFile.OpenRead(finished.Path)) from.CopyTo(file);
            file.SetLength(file.Position);
        });
        finished.DeleteFile();
    }

    private static void InPlace(WritePlace place, Action<FileStream> write)
    {
        using var folder = place.StandingFolder();
        using var file = folder.OpenExisting(place.Name, FileShare.Read, access: FileAccess.ReadWrite, otherNames: true)
                         ?? throw new FileNotFoundException("The file to write in place is gone", place.Path);
        write(file);
        file.Flush(flushToDisk: true);
    }

    /// <summary>What a replacement keeps of the plain file at a place: its owner and mode, and whether other names share it.</summary>
    private sealed record Kept(string Path, uint Owner, uint Group, FilePermissions Mode, bool Shared)
    {
        /// <summary>Null where nothing is kept: no plain file stands there, or the system has no owners and modes (Windows).</summary>
        public static Kept? Of(string path)
        {
            if (OperatingSystem.IsWindows() || Syscall.lstat(path, out var status) != 0 || (status.st_mode & FilePermissions.S_IFMT) != FilePermissions.S_IFREG) return null;
            return new Kept(path, status.st_uid, status.st_gid, status.st_mode & ~FilePermissions.S_IFMT, status.st_nlink > 1);
        }

        /// <summary>Gives <paramref name="file"/> the owner, then the mode (a change of owner clears set-id bits); false when the owner cannot be given.</summary>
        public bool GiveTo(FileStream file)
        {
            var fd = (int)file.SafeFileHandle.DangerousGetHandle();
            if (Syscall.fstat(fd, out var made) != 0) throw new IOException("The file made to replace " + Path + " cannot be examined (" + Stdlib.GetLastError() + ")");
            // EPERM: only root gives a file to another user or to a group it is not in
            if ((made.st_uid != Owner || made.st_gid != Group) && Syscall.fchown(fd, (int)Owner, (int)Group) != 0) return false;
            if (Syscall.fchmod(fd, Mode) != 0) throw new IOException("The file made to replace " + Path + " cannot be given its mode (" + Stdlib.GetLastError() + ")");
            return true;
        }
    }
}
