using System.Text;
using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Engine;

/// <summary>
/// The one way the client opens a file to read it, from the content, the storage or the system's faces: only what is,
/// or a link leads to, no FIFO, socket or device, whose opening or reading could wait for ever, so no such entry
/// blocks a start; it is refused naming the path. On Unix what was opened is judged, so nothing swapped in after a
/// look is read; Windows, whose opens cannot be judged before they wait, looks first (<see cref="StorageEntry.RequireReadable"/>).
/// </summary>
public static class PlainFile
{
    /// <summary>Whether <paramref name="path"/> may be opened to read: false for a FIFO, socket or device, or a link to one.</summary>
    public static bool IsReadable(string path)
    {
        try
        {
            StorageEntry.RequireReadable(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <exception cref="IOException">No plain file stands at <paramref name="path"/>, or it cannot be read.</exception>
    public static FileStream OpenRead(string path, FileShare share = FileShare.Read, int bufferSize = 4096, bool useAsync = false)
    {
        if (!OperatingSystem.IsWindows())
        {
            // a handle opened here is synchronous; the runtime's asynchronous reads of a Unix file are the same reads
            var handle = OpenOnUnix(path, share);
            try
            {
                return new FileStream(handle, FileAccess.Read, bufferSize, isAsync: false);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        StorageEntry.RequireReadable(path);
        return new FileStream(path, FileMode.Open, FileAccess.Read, share, bufferSize, useAsync);
    }

    /// <summary>A handle to read the file at offsets of the reader's choosing.</summary>
    /// <exception cref="IOException">No plain file stands at <paramref name="path"/>, or it cannot be read.</exception>
    public static SafeFileHandle OpenHandle(string path, FileOptions options = FileOptions.None)
    {
        if (!OperatingSystem.IsWindows())
        {
            var handle = OpenOnUnix(path, FileShare.Read);
            // the runtime's own hint for a read front to back, which only Linux takes
            if (OperatingSystem.IsLinux() && (options & FileOptions.SequentialScan) != 0) Syscall.posix_fadvise((int)handle.DangerousGetHandle(), 0, 0, PosixFadviseAdvice.POSIX_FADV_SEQUENTIAL);
            return handle;
        }
        StorageEntry.RequireReadable(path);
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, options);
    }

    /// <summary>
    /// The file opened to read without waiting, and judged by what was opened: a look at the path before an open by
    /// its name would let a FIFO swapped in between hold the open for ever. Its sharing is the runtime's lock on Unix,
    /// flock, shared unless none is shared, so a holder of <see cref="ExclusiveFile"/> keeps readers out and a reader
    /// keeps it out; taken whatever the runtime's settings say, as the exclusive lock is.
    /// </summary>
    private static SafeFileHandle OpenOnUnix(string path, FileShare share)
    {
        StorageEntry.RefuseNul(path);
        // O_NONBLOCK: a FIFO with no writer opens at once rather than waiting for one; a plain file reads as ever
        int fd = Syscall.open(path, OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
        if (fd < 0) throw OpenFailure(Stdlib.GetLastError(), path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Syscall.fstat(fd, out var status) != 0) throw new IOException("The file " + path + " cannot be examined: " + Stdlib.strerror(Stdlib.GetLastError()));
            var kind = StorageEntry.KindOf(status.st_mode);
            if (kind == EntryKind.Folder) throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied: it is a folder");
            if (kind != EntryKind.Regular) throw new IOException("The file " + path + " is no plain file (a FIFO, a socket or a device stands there): it is not read");
            if (ExclusiveFile.FLock(fd, (share == FileShare.None ? ExclusiveFile.LockExclusive : ExclusiveFile.LockShared) | ExclusiveFile.LockNoWait) != 0
                && Stdlib.GetLastError() == Errno.EWOULDBLOCK)
                throw new IOException("The file " + path + " is held by another process");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // the runtime's kinds of failure for an open, which callers tell apart
    private static Exception OpenFailure(Errno error, string path)
    {
        var message = "The file " + path + " cannot be opened: " + Stdlib.strerror(error) + " (" + error + ")";
        return error switch
        {
            Errno.ENOENT when Syscall.lstat(Path.GetDirectoryName(path) is { Length: > 0 } folder ? folder : ".", out _) != 0 => new DirectoryNotFoundException(message),
            Errno.ENOENT => new FileNotFoundException(message, path),
            Errno.ENOTDIR => new DirectoryNotFoundException(message),
            Errno.EACCES or Errno.EPERM => new UnauthorizedAccessException(message),
            Errno.ENAMETOOLONG => new PathTooLongException(message),
            // ENXIO: a socket, which no open reads
            Errno.ENXIO => new IOException("The file " + path + " is no plain file (a FIFO, a socket or a device stands there): it is not read"),
            _ => new IOException(message, NativeConvert.FromErrno(error)),
        };
    }

    /// <summary>The whole file; read for a script, its length is judged against the script's heap before it is read.</summary>
    /// <exception cref="Lua.LuaException">The file is read for a script whose heap has no room for it.</exception>
    public static byte[] ReadAllBytes(string path)
    {
        using var file = OpenRead(path, bufferSize: 1);
        long length = JudgedLength(file, path, 1);
        if (length == 0) return ReadToEnd(file);
        if (length > Array.MaxLength) throw new IOException($"The file \"{path}\" is too large to be read whole ({length} bytes).");
        var bytes = new byte[length];
        file.ReadExactly(bytes);
        return bytes;
    }

    public static string ReadAllText(string path) => ReadAllText(path, Encoding.UTF8);

    /// <summary>The whole file as text, as <see cref="File.ReadAllText(string, Encoding)"/> reads it; judged as <see cref="ReadAllBytes"/> is.</summary>
    public static string ReadAllText(string path, Encoding encoding)
    {
        using var reader = JudgedReader(path, encoding);
        return reader.ReadToEnd();
    }

    /// <summary>The file's lines, as <see cref="File.ReadAllLines(string)"/> reads them; judged as <see cref="ReadAllBytes"/> is.</summary>
    public static string[] ReadAllLines(string path)
    {
        using var reader = JudgedReader(path, Encoding.UTF8);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return [.. lines];
    }

    // a text is at most two bytes for each of the file's
    private static StreamReader JudgedReader(string path, Encoding encoding)
    {
        var file = OpenRead(path);
        try
        {
            JudgedLength(file, path, 2);
            return new StreamReader(file, encoding, detectEncodingFromByteOrderMarks: true);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    // the length of the file as opened, so what is judged is what is read
    private static long JudgedLength(FileStream file, string path, int bytesEach)
    {
        long length = file.Length;
        Lua.LuaState.JudgeForScript(length * bytesEach, $"the file \"{Path.GetFileName(path)}\"");
        return length;
    }

    // a file that states no length (a system's own, as /proc has them) is read as far as it goes
    private static byte[] ReadToEnd(FileStream file)
    {
        using var read = new MemoryStream();
        file.CopyTo(read);
        return read.ToArray();
    }
}
