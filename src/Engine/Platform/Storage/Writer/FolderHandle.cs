using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Engine;

/// <summary>
/// The folder of a confirmed place, held open while the place is written. On Unix it is opened from the file system's
/// root one name at a time, never through a link: a place's folder had every link on its way resolved when the place
/// was confirmed, so a link or a file met on the way now is a change made since (a folder swapped for a link out), and
/// the write is refused rather than carried where it leads. The place's own entry is then made, opened, renamed and
/// removed by its name in the held folder (openat, renameat, unlinkat, through Mono.Unix), so nothing done to the path
/// meanwhile moves the write elsewhere. Windows has no such calls: there the folder is its path.
/// </summary>
internal sealed class FolderHandle : IDisposable
{
    private const FilePermissions FolderMode = FilePermissions.ACCESSPERMS, FileMode = FilePermissions.DEFFILEMODE;

    // Linux walks with O_PATH, which needs no right to read a folder on the way, only to pass it
    private static readonly OpenFlags WalkFlags = (OperatingSystem.IsLinux() ? OpenFlags.O_PATH : OpenFlags.O_RDONLY)
                                                  | OpenFlags.O_DIRECTORY | OpenFlags.O_NOFOLLOW | OpenFlags.O_CLOEXEC;

    // the longest path the system's own calls take: a tree made deeper would be out of every other reader's reach
    private static readonly Lazy<long> LongestPath = new(() => Syscall.pathconf("/", PathconfName._PC_PATH_MAX) is > 0 and var most ? most : 1024);

    private readonly SafeFileHandle? _handle;

    private FolderHandle(string path, SafeFileHandle? handle)
    {
        Path = path;
        _handle = handle;
    }

    public string Path { get; }

    private int Fd => (int)_handle!.DangerousGetHandle();

    private static bool OnWindows => OperatingSystem.IsWindows();

    public void Dispose() => _handle?.Dispose();

    /// <summary>The folder at <paramref name="path"/>, an absolute path with its links resolved, made with those above it.</summary>
    /// <exception cref="IOException">A link, a file or something else stands on the way, or a folder cannot be made.</exception>
    public static FolderHandle Make(string path) => Open(path, create: true)!;

    /// <summary>The folder at <paramref name="path"/>; null when it, or one above it, does not stand.</summary>
    /// <exception cref="IOException">A link, a file or something else stands on the way.</exception>
    public static FolderHandle? OpenIfStands(string path) => Open(path, create: false);

    private static FolderHandle? Open(string path, bool create)
    {
        path = System.IO.Path.TrimEndingDirectorySeparator(path);
        if (OnWindows)
        {
            if (create) Directory.CreateDirectory(path);
            else if (!Directory.Exists(path)) return null;
            return new FolderHandle(path, null);
        }
        if (!path.StartsWith('/')) throw new ArgumentException("A confirmed folder is absolute: " + path, nameof(path));
        if (System.Text.Encoding.UTF8.GetByteCount(path) >= LongestPath.Value)
            throw new PathTooLongException($"The folder {WriteRoot.Quoted(path)} is deeper than the system names a path ({LongestPath.Value} bytes): nothing is written there");
        int fd = Syscall.open("/", WalkFlags);
        if (fd < 0) throw Failure(Stdlib.GetLastError(), "/", "cannot be opened");
        var reached = string.Empty;
        try
        {
            foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                reached += "/" + name;
                int next = Syscall.openat(fd, name, WalkFlags);
                if (next < 0 && Stdlib.GetLastError() == Errno.ENOENT)
                {
                    if (!create) return null;
                    // made here, or by another writer meanwhile: either way it is opened as the folder it must be
                    if (Syscall.mkdirat(fd, name, FolderMode) != 0 && Stdlib.GetLastError() is var made && made != Errno.EEXIST)
                        throw Failure(made, reached, "cannot be made");
                    next = Syscall.openat(fd, name, WalkFlags);
                }
                if (next < 0) throw OnTheWay(Stdlib.GetLastError(), reached, path);
                Syscall.close(fd);
                fd = next;
            }
            var handle = new FolderHandle(path, new SafeFileHandle(fd, ownsHandle: true));
            fd = -1;
            return handle;
        }
        finally
        {
            if (fd >= 0) Syscall.close(fd);
        }
    }

    private static Exception OnTheWay(Errno error, string reached, string path) => error is Errno.ENOTDIR or Errno.ELOOP
        ? new IOException($"{reached} is no folder now (a link or a file stands there): {path} is not reached through it")
        : Failure(error, reached, "cannot be passed on the way to " + path);

    /// <summary>What stands at <paramref name="name"/> in the folder, read without following a link.</summary>
    public EntryKind KindOf(string name)
    {
        if (OnWindows) return StorageEntry.KindAt(Of(name));
        return Syscall.fstatat(Fd, name, out var status, AtFlags.AT_SYMLINK_NOFOLLOW) == 0 ? StorageEntry.KindOf(status.st_mode) : EntryKind.None;
    }

    private string Of(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A file made at <paramref name="name"/> where nothing stands; it never opens what stands there.</summary>
    /// <exception cref="IOException">Something stands there, or the file cannot be made.</exception>
    public FileStream CreateFile(string name, FileAccess access, FileShare share = FileShare.None, int bufferSize = 4096, bool useAsync = false)
    {
        if (OnWindows) return new FileStream(Of(name), System.IO.FileMode.CreateNew, access, share, bufferSize, useAsync);
        var flags = (access == FileAccess.Write ? OpenFlags.O_WRONLY : OpenFlags.O_RDWR) | OpenFlags.O_CREAT | OpenFlags.O_EXCL | OpenFlags.O_NOFOLLOW | OpenFlags.O_CLOEXEC;
        int fd = Syscall.openat(Fd, name, flags, FileMode);
        if (fd < 0) throw Failure(Stdlib.GetLastError(), Of(name), "cannot be made");
        // a handle the system opened is synchronous: the stream's asynchronous calls run on the thread pool, as they do on Unix anyway
        return Stream(new SafeFileHandle(fd, ownsHandle: true), access, bufferSize);
    }

    /// <summary>The plain file of one name at <paramref name="name"/>, opened to write; null when nothing stands there.</summary>
    /// <param name="otherNames">A file other names share (hard links) is opened too: its writer means to write them all.</param>
    /// <exception cref="IOException">A link, folder, FIFO, socket or device stands there, or a file another name shares.</exception>
    public FileStream? OpenExisting(string name, FileShare share, int bufferSize = 0, FileAccess access = FileAccess.Write, bool otherNames = false)
    {
        var path = Of(name);
        if (OnWindows)
        {
            var kind = KindOf(name);
            if (kind == EntryKind.None) return null;
            if (kind != EntryKind.Regular) throw new IOException($"The file {path} is no plain file of its own ({kind}): it is not written through");
            return new FileStream(path, System.IO.FileMode.Open, access, share, bufferSize);
        }
        var mode = access == FileAccess.ReadWrite ? OpenFlags.O_RDWR : OpenFlags.O_WRONLY;
        int fd = Syscall.openat(Fd, name, mode | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
        if (fd < 0)
        {
            var error = Stdlib.GetLastError();
            if (error == Errno.ENOENT) return null;
            // ELOOP: a link at the name; ENXIO: a FIFO nobody reads; EISDIR: a folder
            throw new IOException($"The file {path} is no plain file of its own ({error}): it is not written through", NativeConvert.FromErrno(error));
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Syscall.fstat(fd, out var status) != 0) throw Failure(Stdlib.GetLastError(), path, "cannot be examined");
            if (StorageEntry.KindOf(status.st_mode) != EntryKind.Regular)
                throw new IOException($"The file {path} is no plain file (a FIFO, a socket or a device stands there): it is not written through");
            if (status.st_nlink > 1 && !otherNames)
                throw new IOException($"The file {path} shares its content with another name (a hard link): it is not written through");
            return Stream(handle, access, bufferSize);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Why the file at <paramref name="name"/> cannot be opened to write as it stands (its mode, an immutable flag, a
    /// read-only file system; a link, FIFO or folder there), or null: it can be, or nothing stands there. A plain file is
    /// opened and closed, nothing written; a FIFO, socket or device is refused unopened.
    /// </summary>
    public string? WriteRefusal(string name)
    {
        if (OnWindows)
        {
            if (KindOf(name) == EntryKind.None) return null;
            try
            {
                new FileStream(Of(name), System.IO.FileMode.Open, FileAccess.Write, FileShare.ReadWrite).Dispose();
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
        }
        // a FIFO or a device is never opened: a write end opened and closed is an end of input to a FIFO's reader,
        // and what opening a device does is the device's
        if (KindOf(name) == EntryKind.Special)
            return $"The file {Of(name)} cannot be opened to write: it is no plain file (a FIFO, a socket or a device stands there)";
        int fd = Syscall.openat(Fd, name, OpenFlags.O_WRONLY | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
        if (fd >= 0)
        {
            Syscall.close(fd);
            return null;
        }
        var error = Stdlib.GetLastError();
        return error == Errno.ENOENT ? null : $"The file {Of(name)} cannot be opened to write: {Stdlib.strerror(error)} ({error})";
    }

    private static FileStream Stream(SafeFileHandle handle, FileAccess access, int bufferSize)
    {
        try
        {
            return new FileStream(handle, access, bufferSize);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Removes the file, link, FIFO or device at <paramref name="name"/> as itself; nothing there is no error.</summary>
    /// <exception cref="IOException">A folder stands there.</exception>
    public void RemoveFile(string name)
    {
        var kind = KindOf(name);
        if (kind == EntryKind.Folder) throw new IOException("A folder stands at " + Of(name) + " where a file goes");
        if (kind == EntryKind.None) return;
        if (OnWindows) File.Delete(Of(name));
        else if (Syscall.unlinkat(Fd, name, 0) != 0 && Stdlib.GetLastError() is var error && error != Errno.ENOENT) throw Failure(error, Of(name), "cannot be removed");
    }

    /// <summary>
    /// Removes the folder at <paramref name="name"/> with all it holds, each link in it removed as itself and never
    /// entered. It walks down without recursing, so a tree however deep costs no stack, only a handle for each level.
    /// </summary>
    /// <exception cref="IOException">Something in it cannot be removed, or a link or file took a folder's place meanwhile.</exception>
    public void RemoveFolder(string name)
    {
        if (OnWindows)
        {
            Directory.Delete(Of(name), recursive: true);
            return;
        }
        var open = new Stack<(FolderHandle Folder, Queue<string> Left)>();
        try
        {
            open.Push(Opened(Child(name)));
            while (open.TryPeek(out var level))
            {
                if (level.Left.TryDequeue(out var entry))
                {
                    if (level.Folder.KindOf(entry) == EntryKind.Folder) open.Push(Opened(level.Folder.Child(entry)));
                    else level.Folder.RemoveFile(entry);
                    continue;
                }
                open.Pop();
                level.Folder.Dispose();
                (open.TryPeek(out var parent) ? parent.Folder : this).RemoveEmptyFolder(System.IO.Path.GetFileName(level.Folder.Path));
            }
        }
        finally
        {
            foreach (var (folder, _) in open) folder.Dispose();
        }
    }

    private static (FolderHandle, Queue<string>) Opened(FolderHandle folder)
    {
        try
        {
            return (folder, new Queue<string>(folder.Names()));
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    private void RemoveEmptyFolder(string name)
    {
        if (Syscall.unlinkat(Fd, name, AtFlags.AT_REMOVEDIR) != 0 && Stdlib.GetLastError() is var error && error != Errno.ENOENT)
            throw Failure(error, Of(name), "cannot be removed");
    }

    // the folder below, entered only as a folder: a link put there meanwhile is refused, not followed
    private FolderHandle Child(string name)
    {
        int fd = Syscall.openat(Fd, name, WalkFlags);
        if (fd < 0) throw OnTheWay(Stdlib.GetLastError(), Of(name), Of(name));
        return new FolderHandle(Of(name), new SafeFileHandle(fd, ownsHandle: true));
    }

    private List<string> Names()
    {
        // the listing reads this folder itself, not whatever its path names now
        int fd = Syscall.openat(Fd, ".", OpenFlags.O_RDONLY | OpenFlags.O_DIRECTORY | OpenFlags.O_CLOEXEC);
        if (fd < 0) throw Failure(Stdlib.GetLastError(), Path, "cannot be listed");
        var listing = Syscall.fdopendir(fd);
        if (listing == IntPtr.Zero)
        {
            var error = Stdlib.GetLastError();
            Syscall.close(fd);
            throw Failure(error, Path, "cannot be listed");
        }
        try
        {
            var names = new List<string>();
            while (Syscall.readdir(listing) is { } entry)
            {
                if (entry.d_name is not ("." or "..")) names.Add(entry.d_name);
            }
            return names;
        }
        finally
        {
            Syscall.closedir(listing);
        }
    }

    /// <summary>Renames the entry at <paramref name="name"/> to <paramref name="target"/> in <paramref name="to"/>, over a file or link there.</summary>
    public void Rename(string name, FolderHandle to, string target)
    {
        if (OnWindows)
        {
            if (KindOf(name) == EntryKind.Folder) Directory.Move(Of(name), to.Of(target));
            else File.Move(Of(name), to.Of(target), overwrite: true);
            return;
        }
        if (Syscall.renameat(Fd, name, to.Fd, target) != 0) throw Failure(Stdlib.GetLastError(), Of(name), "cannot be moved to " + to.Of(target));
    }

    /// <summary>
    /// Moves the entry at <paramref name="name"/> to <paramref name="target"/> in <paramref name="to"/>, where nothing may
    /// stand: a file by a new name and then the old one removed, which refuses a name taken meanwhile; a folder by a rename.
    /// </summary>
    /// <exception cref="IOException">Something stands at the target.</exception>
    public void MoveToNew(string name, FolderHandle to, string target)
    {
        if (to.KindOf(target) != EntryKind.None) throw new IOException("Something stands at " + to.Of(target) + " already: " + Of(name) + " is not moved over it");
        var kind = KindOf(name);
        if (OnWindows)
        {
            if (kind == EntryKind.Folder) Directory.Move(Of(name), to.Of(target));
            else File.Move(Of(name), to.Of(target), overwrite: false);
            return;
        }
        if (kind == EntryKind.Folder)
        {
            Rename(name, to, target);
            return;
        }
        if (Syscall.linkat(Fd, name, to.Fd, target, 0) != 0) throw Failure(Stdlib.GetLastError(), Of(name), "cannot be moved to " + to.Of(target));
        RemoveFile(name);
    }

    /// <summary>Makes the folder's entries durable: a rename in it survives a power cut once this returns.</summary>
    /// <exception cref="IOException">The folder cannot be synced.</exception>
    public void Sync()
    {
        // Windows has no call for a folder's entries: its file systems journal a rename themselves
        if (OnWindows) return;
        int fd = Syscall.openat(Fd, ".", OpenFlags.O_RDONLY | OpenFlags.O_DIRECTORY | OpenFlags.O_CLOEXEC);
        if (fd < 0) throw Failure(Stdlib.GetLastError(), Path, "cannot be opened to sync it");
        try
        {
            // EINVAL: a file system that has nothing to sync for a folder
            if (Syscall.fsync(fd) != 0 && Stdlib.GetLastError() is var error && error != Errno.EINVAL) throw Failure(error, Path, "cannot be synced to the disk");
        }
        finally
        {
            Syscall.close(fd);
        }
    }

    /// <summary>Sets the time of the last write of the file or folder at <paramref name="name"/>, its last access kept; a link is left alone.</summary>
    public void SetLastWriteTimeUtc(string name, DateTime time)
    {
        if (KindOf(name) is not (EntryKind.Regular or EntryKind.Folder)) return;
        if (OnWindows)
        {
            File.SetLastWriteTimeUtc(Of(name), time);
            return;
        }
        if (Syscall.fstatat(Fd, name, out var status, AtFlags.AT_SYMLINK_NOFOLLOW) != 0) throw Failure(Stdlib.GetLastError(), Of(name), "cannot be examined");
        var ticks = (time.ToUniversalTime() - DateTime.UnixEpoch).Ticks;
        var times = new[]
        {
            new Timespec { tv_sec = status.st_atime, tv_nsec = status.st_atime_nsec },
            new Timespec { tv_sec = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out var rest), tv_nsec = rest * 100 },
        };
        if (Syscall.utimensat(Fd, name, times, AtFlags.AT_SYMLINK_NOFOLLOW) != 0) throw Failure(Stdlib.GetLastError(), Of(name), "cannot be given a time");
    }

    /// <summary>The runtime's kind of exception for a system error, with the error's number as its HResult, as the runtime's own file calls give it.</summary>
    private static Exception Failure(Errno error, string path, string what)
    {
        var message = $"{path} {what}: {Stdlib.strerror(error)} ({error})";
        return error switch
        {
            Errno.EACCES or Errno.EPERM => new UnauthorizedAccessException(message),
            Errno.ENOENT => new FileNotFoundException(message, path),
            _ => new IOException(message, NativeConvert.FromErrno(error)),
        };
    }
}
