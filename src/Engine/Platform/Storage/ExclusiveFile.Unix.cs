using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Mono.Unix;
using Mono.Unix.Native;

namespace Engine;

// The Unix lock: flock on a plain file opened without following links, and on its folder. .NET's own share-none open
// follows links and locks nothing when file locking is turned off in its settings, so the calls are the system's,
// through Mono.Unix (which gives each system's flags, errors and file status) and libc's flock, which Mono.Unix lacks.
public static partial class ExclusiveFile
{
    private enum Attempt
    {
        Held,
        HeldElsewhere,
        /// <summary>What stands there is no plain file this user can open for writing: it is replaced.</summary>
        NotLockable,
    }

    private static FileStream? TryLockOnUnix(string path, TimeProvider clock)
    {
        // the folder's lock makes the look at the place, its replacement and the lock one step for every taker:
        // two takers that both find a link there never each put a file of their own in its place
        var folder = Path.GetDirectoryName(path)!;
        using var folderLock = OpenFolder(folder);
        return AwaitFolder(folderLock, folder, path, clock) ? LockUnderFolderLock(path) : null;
    }

    private static HeldFolder? TryHoldOnUnix(string folder, string path, TimeProvider clock)
    {
        var folderLock = OpenFolder(folder);
        try
        {
            if (AwaitFolder(folderLock, folder, path, clock) && LockUnderFolderLock(path) is { } file) return new HeldFolder(folderLock, file);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
        folderLock.Dispose();
        return null;
    }

    private static FileStream? LockUnderFolderLock(string path)
    {
        for (var replaced = false; ; replaced = true)
        {
            var (attempt, handle) = TryLockPlainFile(path);
            if (attempt == Attempt.Held) return new FileStream(handle!, FileAccess.ReadWrite, bufferSize: 0);
            if (attempt == Attempt.HeldElsewhere) return null;
            if (replaced) throw new IOException("The lock file " + path + " was made anew and still cannot be locked");
            if (!Replace(path)) return null;
        }
    }

    /// <summary>
    /// Takes the folder's lock without ever waiting in the kernel: false as soon as the lock file is seen held by
    /// another (the folder's holder holds it too); otherwise tries again until <see cref="FolderPatience"/> has passed.
    /// </summary>
    /// <exception cref="FolderLockedException">The folder stayed locked.</exception>
    private static bool AwaitFolder(SafeFileHandle folderLock, string folder, string lockFile, TimeProvider clock)
    {
        var started = clock.GetTimestamp();
        for (var told = false; ; told = true)
        {
            if (TryLock(folderLock, folder) == Attempt.Held) return true;
            if (IsHeldElsewhere(lockFile)) return false;
            var waited = clock.GetElapsedTime(started);
            if (waited >= FolderPatience) throw new FolderLockedException(folder, waited);
            if (!told) Debug.Log("[Storage] The folder " + folder + " is locked by another program: waiting up to " + FolderPatience.TotalSeconds + " s for it");
            Thread.Sleep(FolderPoll);
        }
    }

    /// <summary>Whether a plain file at the path is locked by another: looked at with a shared lock, let go of at once.</summary>
    private static bool IsHeldElsewhere(string path)
    {
        if (StorageEntry.KindAt(path) != EntryKind.Regular) return false;
        using var probe = Open(path, OpenFlags.O_RDONLY | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC, 0);
        if (probe.IsInvalid || !IsPlainFileAt(probe, path)) return false;
        return FLock(Descriptor(probe), LockShared | LockNoWait) != 0 && LastError() == Errno.EWOULDBLOCK;
    }

    private static (Attempt, SafeFileHandle?) TryLockPlainFile(string path)
    {
        // a device is never opened: what opening it does is the device's
        var kind = StorageEntry.KindAt(path);
        if (kind is not (EntryKind.None or EntryKind.Regular)) return (Attempt.NotLockable, null);
        var handle = Open(path, OpenFlags.O_RDWR | OpenFlags.O_CREAT | OpenFlags.O_NOFOLLOW | OpenFlags.O_CLOEXEC, NewFileMode);
        if (handle.IsInvalid)
        {
            var error = LastError();
            handle.Dispose();
            if (StorageEntry.KindAt(path) == EntryKind.None) throw new IOException("The lock file " + path + " cannot be made: " + Described(error));
            return (Attempt.NotLockable, null);
        }
        var locked = TryLock(handle, path);
        // checked once the lock is taken: a file swapped in at the place before then is not the lock
        if (locked == Attempt.Held && !IsPlainFileAt(handle, path)) locked = Attempt.NotLockable;
        if (locked != Attempt.Held) handle.Dispose();
        return (locked, locked == Attempt.Held ? handle : null);
    }

    private static Attempt TryLock(SafeFileHandle handle, string path)
    {
        if (FLock(Descriptor(handle), LockExclusive | LockNoWait) == 0) return Attempt.Held;
        var error = LastError();
        if (error == Errno.EWOULDBLOCK) return Attempt.HeldElsewhere;
        throw new IOException("The lock " + path + " cannot be taken: " + Described(error));
    }

    /// <summary>
    /// Puts a new plain file in the place of what cannot be locked; false when that is a file another program holds.
    /// Only a plain file can be held: a link, a FIFO or a folder there is no one's lock.
    /// </summary>
    private static bool Replace(string path)
    {
        var kind = StorageEntry.KindAt(path);
        using var old = kind == EntryKind.Regular ? Open(path, OpenFlags.O_RDONLY | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC, 0) : null;
        // a file this user may only read (made read-only) can still be locked by a program that reads it
        if (old is { IsInvalid: false } && TryLock(old, path) == Attempt.HeldElsewhere) return false;
        var temp = path + ReplacementSuffix;
        if (StorageEntry.KindAt(temp) == EntryKind.Folder) Directory.Delete(temp, recursive: true);
        else if (StorageEntry.KindAt(temp) != EntryKind.None) File.Delete(temp);
        using (var fresh = Open(temp, OpenFlags.O_RDWR | OpenFlags.O_CREAT | OpenFlags.O_EXCL | OpenFlags.O_NOFOLLOW | OpenFlags.O_CLOEXEC, NewFileMode))
        {
            if (fresh.IsInvalid) throw new IOException("The lock file " + path + " cannot be made: " + Described(LastError()));
        }
        if (kind == EntryKind.Folder) Directory.Delete(path, recursive: true);
        // the rename replaces a link, FIFO or file at the place as itself, never writing where it leads
        if (Stdlib.rename(temp, path) != 0) throw new IOException("The lock file " + path + " cannot be put in place: " + Described(LastError()));
        Debug.LogWarning("[Storage] The " + Described(kind) + " at the lock file " + path + " could not be locked and was replaced by a new lock file");
        return true;
    }

    private static string Described(EntryKind kind) => kind switch
    {
        EntryKind.Link => "symbolic link",
        EntryKind.Folder => "folder",
        EntryKind.Special => "FIFO, socket or device",
        _ => "file this user cannot write",
    };

    private static SafeFileHandle OpenFolder(string folder)
    {
        var handle = Open(folder, OpenFlags.O_RDONLY | OpenFlags.O_DIRECTORY | OpenFlags.O_CLOEXEC, 0);
        if (!handle.IsInvalid) return handle;
        var error = LastError();
        handle.Dispose();
        throw new IOException("The folder " + folder + " of a lock cannot be opened: " + Described(error));
    }

    /// <summary>Whether the open file is a plain file and the very one that stands at the path now.</summary>
    internal static bool IsPlainFileAt(SafeFileHandle handle, string path) =>
        Syscall.fstat(Descriptor(handle), out var open) == 0
        && Syscall.lstat(path, out var atPath) == 0
        && (open.st_mode & FilePermissions.S_IFMT) == FilePermissions.S_IFREG
        && open.st_dev == atPath.st_dev && open.st_ino == atPath.st_ino;

    private static SafeFileHandle Open(string path, OpenFlags flags, FilePermissions mode) => new(Syscall.open(path, flags, mode), ownsHandle: true);

    private static int Descriptor(SafeFileHandle handle) => (int)handle.DangerousGetHandle();

    private static Errno LastError() => NativeConvert.ToErrno(Marshal.GetLastPInvokeError());

    private static string Described(Errno error) => UnixMarshal.GetErrorDescription(error) + " (" + error + ")";

    private const FilePermissions NewFileMode = FilePermissions.S_IRUSR | FilePermissions.S_IWUSR | FilePermissions.S_IRGRP | FilePermissions.S_IROTH;

    // flock's operations, the same numbers on every Unix
    internal const int LockShared = 1, LockExclusive = 2, LockNoWait = 4;

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    internal static partial int FLock(int descriptor, int operation);
}
