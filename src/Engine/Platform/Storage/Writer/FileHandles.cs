using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Engine;

/// <summary>
/// The writer's calls the runtime lacks on Unix, through Mono.Unix: an existing file opened without following a
/// link or waiting on a FIFO (a FIFO with no reader refuses at once, one with a reader is seen for what it is before
/// a byte is written), and a folder synced to the disk after a rename in it.
/// </summary>
internal static class FileHandles
{
    /// <summary>The plain file of one name at <paramref name="path"/>, opened to write; null when nothing stands there.</summary>
    /// <param name="otherNames">A file other names share (hard links) is opened too: its writer means to write them all.</param>
    /// <exception cref="IOException">A link, folder, FIFO, socket or device stands there, or a file another name shares.</exception>
    public static FileStream? OpenExisting(string path, FileShare share, FileAccess access = FileAccess.Write, bool otherNames = false)
    {
        if (OperatingSystem.IsWindows()) return OpenExistingOnWindows(path, share, access);
        var mode = access == FileAccess.ReadWrite ? OpenFlags.O_RDWR : OpenFlags.O_WRONLY;
        int fd = Syscall.open(path, mode | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
        if (fd < 0)
        {
            var error = Stdlib.GetLastError();
            if (error == Errno.ENOENT) return null;
            // ELOOP: a link at the last name; ENXIO: a FIFO nobody reads; EISDIR: a folder
            throw new IOException($"The file {path} is no plain file of its own ({error}): it is not written through");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Syscall.fstat(fd, out var status) != 0) throw new IOException($"The file {path} cannot be examined ({Stdlib.GetLastError()})");
            if ((status.st_mode & FilePermissions.S_IFMT) != FilePermissions.S_IFREG)
                throw new IOException($"The file {path} is no plain file (a FIFO, a socket or a device stands there): it is not written through");
            if (status.st_nlink > 1 && !otherNames)
                throw new IOException($"The file {path} shares its content with another name (a hard link): it is not written through");
            return new FileStream(handle, access, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static FileStream? OpenExistingOnWindows(string path, FileShare share, FileAccess access)
    {
        var kind = StorageEntry.KindAt(path);
        if (kind == EntryKind.None) return null;
        if (kind != EntryKind.Regular) throw new IOException($"The file {path} is no plain file of its own ({kind}): it is not written through");
        return new FileStream(path, FileMode.Open, access, share);
    }

    /// <summary>
    /// Why the file at <paramref name="path"/> cannot be opened to write as it stands (its mode, an immutable flag, a
    /// read-only file system; a link, FIFO or folder there), or null: it can be, or nothing stands there. It is opened
    /// and closed, nothing written.
    /// </summary>
    public static string? WriteRefusal(string path)
    {
        if (OperatingSystem.IsWindows()) return WriteRefusalOnWindows(path);
        int fd = Syscall.open(path, OpenFlags.O_WRONLY | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
        if (fd >= 0)
        {
            Syscall.close(fd);
            return null;
        }
        var error = Stdlib.GetLastError();
        return error == Errno.ENOENT ? null : $"The file {path} cannot be opened to write: {Mono.Unix.UnixMarshal.GetErrorDescription(error)} ({error})";
    }

    private static string? WriteRefusalOnWindows(string path)
    {
        if (StorageEntry.KindAt(path) == EntryKind.None) return null;
        try
        {
            new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite).Dispose();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Makes the entries of <paramref name="folder"/> durable: a rename in it survives a power cut once this returns.</summary>
    /// <exception cref="IOException">The folder cannot be synced.</exception>
    public static void SyncFolder(string folder)
    {
        // Windows has no call for a folder's entries: its file systems journal a rename themselves
        if (OperatingSystem.IsWindows()) return;
        int fd = Syscall.open(folder, OpenFlags.O_RDONLY | OpenFlags.O_CLOEXEC);
        if (fd < 0) throw new IOException($"The folder {folder} cannot be opened to sync it ({Stdlib.GetLastError()})");
        try
        {
            // EINVAL: a file system that has nothing to sync for a folder
            if (Syscall.fsync(fd) != 0 && Stdlib.GetLastError() is var error && error != Errno.EINVAL)
                throw new IOException($"The folder {folder} cannot be synced to the disk ({error})");
        }
        finally
        {
            Syscall.close(fd);
        }
    }
}
