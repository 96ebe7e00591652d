using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

// The Unix lock: flock on a plain file opened without following links. .NET's own share-none open follows links and
// locks nothing when file locking is turned off in its settings, so the calls are the runtime's portable ones.
public static partial class ExclusiveFile
{
    private enum Attempt
    {
        Held,
        HeldElsewhere,
        /// <summary>What stands there is no plain file this user can open for writing: it is replaced.</summary>
        NotLockable,
    }

    private static FileStream? TryLockOnUnix(string path)
    {
        // the folder's lock makes the look at the place, its replacement and the lock one step for every taker:
        // two takers that both find a link there never each put a file of their own in its place
        using var folderLock = HoldFolder(Path.GetDirectoryName(path)!);
        for (var replaced = false; ; replaced = true)
        {
            var (attempt, handle) = TryLockPlainFile(path);
            if (attempt == Attempt.Held) return new FileStream(handle!, FileAccess.ReadWrite, bufferSize: 0);
            if (attempt == Attempt.HeldElsewhere) return null;
            if (replaced) throw new IOException("The lock file " + path + " was made anew and still cannot be locked");
            if (!Replace(path)) return null;
        }
    }

    private static (Attempt, SafeFileHandle?) TryLockPlainFile(string path)
    {
        var kind = StorageEntry.KindAt(path);
        if (kind is not (EntryKind.None or EntryKind.Regular)) return (Attempt.NotLockable, null);
        var handle = Open(path, OpenReadWrite | OpenCreate | OpenNoFollow | OpenCloseOnExec, NewFileMode);
        if (handle.IsInvalid)
        {
            var error = LastError();
            handle.Dispose();
            if (kind == EntryKind.None) throw new IOException("The lock file " + path + " cannot be made: " + error.Message);
            return (Attempt.NotLockable, null);
        }
        // something swapped in between the look and the open is not locked
        if (!IsPlainFileAt(handle, path))
        {
            handle.Dispose();
            return (Attempt.NotLockable, null);
        }
        var locked = TryLock(handle, path);
        if (locked != Attempt.Held) handle.Dispose();
        return (locked, locked == Attempt.Held ? handle : null);
    }

    private static Attempt TryLock(SafeFileHandle handle, string path)
    {
        if (FLock(handle.DangerousGetHandle(), LockExclusive | LockNoWait) == 0) return Attempt.Held;
        var error = LastError();
        if (error.Pal == PalWouldBlock) return Attempt.HeldElsewhere;
        throw new IOException("The lock file " + path + " cannot be locked: " + error.Message);
    }

    /// <summary>
    /// Puts a new plain file in the place of what cannot be locked; false when that is a file another program holds.
    /// Only a plain file can be held: a link, a FIFO or a folder there is no one's lock.
    /// </summary>
    private static bool Replace(string path)
    {
        var kind = StorageEntry.KindAt(path);
        using var old = kind == EntryKind.Regular ? Open(path, OpenReadOnly | OpenNoFollow | OpenCloseOnExec, 0) : null;
        // a file this user may only read (made read-only) can still be locked by a program that reads it
        if (old is { IsInvalid: false } && TryLock(old, path) == Attempt.HeldElsewhere) return false;
        var temp = path + ReplacementSuffix;
        if (StorageEntry.KindAt(temp) == EntryKind.Folder) Directory.Delete(temp, recursive: true);
        else if (StorageEntry.KindAt(temp) != EntryKind.None) File.Delete(temp);
        using (var fresh = Open(temp, OpenReadWrite | OpenCreate | OpenExclusive | OpenNoFollow | OpenCloseOnExec, NewFileMode))
        {
            if (fresh.IsInvalid) throw new IOException("The lock file " + path + " cannot be made: " + LastError().Message);
        }
        if (kind == EntryKind.Folder) Directory.Delete(path, recursive: true);
        // the rename replaces a link, FIFO or file at the place as itself, never writing where it leads
        if (Rename(temp, path) != 0) throw new IOException("The lock file " + path + " cannot be put in place: " + LastError().Message);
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

    /// <summary>The folder's own lock, held while a lock file in it is looked at, replaced and locked.</summary>
    private static SafeFileHandle HoldFolder(string folder)
    {
        var handle = Open(folder, OpenReadOnly | OpenCloseOnExec, 0);
        if (handle.IsInvalid)
        {
            var error = LastError();
            handle.Dispose();
            throw new IOException("The folder " + folder + " of a lock file cannot be opened: " + error.Message);
        }
        if (FLock(handle.DangerousGetHandle(), LockExclusive) != 0)
        {
            var error = LastError();
            handle.Dispose();
            throw new IOException("The folder " + folder + " of a lock file cannot be locked: " + error.Message);
        }
        return handle;
    }

    /// <summary>Whether the open file is a plain file and the very one that stands at the path now.</summary>
    private static bool IsPlainFileAt(SafeFileHandle handle, string path) =>
        StorageEntry.FStat(handle.DangerousGetHandle(), out var open) == 0
        && StorageEntry.LStat(path, out var atPath) == 0
        && (open.Mode & StorageEntry.TypeMask) == StorageEntry.RegularType
        && open.Dev == atPath.Dev && open.Ino == atPath.Ino;

    private readonly record struct NativeError(int Pal, string Message);

    private static NativeError LastError()
    {
        var platform = Marshal.GetLastPInvokeError();
        return new NativeError(ConvertErrorPlatformToPal(platform), Marshal.GetPInvokeErrorMessage(platform));
    }

    private static SafeFileHandle Open(string path, int flags, int mode) => new(OpenNative(path, flags, mode), ownsHandle: true);

    // the runtime's portable flags and error numbers, the same on every Unix it supports
    private const int OpenReadOnly = 0x0, OpenReadWrite = 0x2, OpenCloseOnExec = 0x10, OpenCreate = 0x20, OpenExclusive = 0x40, OpenNoFollow = 0x200;
    private const int LockExclusive = 2, LockNoWait = 4;
    internal const int PalWouldBlock = 0x10006;
    private const int NewFileMode = 0b110_100_100;

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial IntPtr OpenNative(string path, int flags, int mode);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FLock", SetLastError = true)]
    private static partial int FLock(IntPtr fd, int operation);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Rename", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Rename(string oldPath, string newPath);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_ConvertErrorPlatformToPal")]
    internal static partial int ConvertErrorPlatformToPal(int platformError);
}
