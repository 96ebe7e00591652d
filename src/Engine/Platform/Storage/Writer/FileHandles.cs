using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Engine;

/// <summary>
/// The writer's two calls the runtime lacks on Unix, through Mono.Unix: an existing file opened without following a
/// link or waiting on a FIFO (a FIFO with no reader refuses at once, one with a reader is seen for what it is before
/// a byte is written), and a folder synced to the disk after a rename in it.
/// </summary>
internal static class FileHandles
{
    /// <summary>The plain file of one name at <paramref name="path"/>, opened to write; null when nothing stands there.</summary>
    /// <exception cref="IOException">A link, folder, FIFO, socket or device stands there, or a file another name shares.</exception>
    public static FileStream? OpenExisting(string path, FileShare share)
    {
        if (OperatingSystem.IsWindows()) return OpenExistingOnWindows(path, share);
        int fd = Syscall.open(path, OpenFlags.O_WRONLY | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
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
            if (status.st_nlink > 1)
                throw new IOException($"The file {path} shares its content with another name (a hard link): it is not written through");
            return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static FileStream? OpenExistingOnWindows(string path, FileShare share)
    {
        var kind = StorageEntry.KindAt(path);
        if (kind == EntryKind.None) return null;
        if (kind != EntryKind.Regular) throw new IOException($"The file {path} is no plain file of its own ({kind}): it is not written through");
        return new FileStream(path, FileMode.Open, FileAccess.Write, share);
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
