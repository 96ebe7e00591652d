using Mono.Unix.Native;

namespace Engine;

/// <summary>What stands at a path of the storage, read without following a link.</summary>
public enum EntryKind
{
    None,
    /// <summary>A plain file: the only kind the client reads as data or writes as a record.</summary>
    Regular,
    Folder,
    Link,
    /// <summary>A FIFO, a socket or a device: opening one can block for ever or read what is no file's content.</summary>
    Special,
}

/// <summary>The kind of a storage entry, as the system's lstat tells it (through Mono.Unix on Unix).</summary>
public static class StorageEntry
{
    /// <exception cref="ArgumentException">The path holds a NUL, which the system would read as its end.</exception>
    public static EntryKind KindAt(string path)
    {
        RefuseNul(path);
        if (OperatingSystem.IsWindows()) return KindOnWindows(path);
        // a path that cannot be examined (missing, too long, below a file or a loop of links) has nothing at it
        return Syscall.lstat(path, out var status) == 0 ? KindOf(status.st_mode) : EntryKind.None;
    }

    internal static void RefuseNul(string path)
    {
        if (path.Contains('\0')) throw new ArgumentException("A path holds a NUL character: " + path.Replace("\0", "\\0", StringComparison.Ordinal), nameof(path));
    }

    /// <summary>The kind a Unix file mode's type bits name.</summary>
    internal static EntryKind KindOf(FilePermissions mode) => (mode & FilePermissions.S_IFMT) switch
    {
        FilePermissions.S_IFREG => EntryKind.Regular,
        FilePermissions.S_IFDIR => EntryKind.Folder,
        FilePermissions.S_IFLNK => EntryKind.Link,
        _ => EntryKind.Special,
    };

    private static EntryKind KindOnWindows(string path)
    {
        var info = new System.IO.FileInfo(path);
        if (info.LinkTarget != null) return EntryKind.Link;
        if (Directory.Exists(path)) return EntryKind.Folder;
        if (!info.Exists) return EntryKind.None;
        return (info.Attributes & FileAttributes.Device) != 0 ? EntryKind.Special : EntryKind.Regular;
    }

    /// <summary>True only for a plain file: not a link, a folder, a FIFO or a device.</summary>
    public static bool IsRegularFile(string path) => KindAt(path) == EntryKind.Regular;

    /// <summary>Before a file is opened to be read: what it is, or a link leads to, must be no FIFO or device, whose opening can wait for ever.</summary>
    /// <exception cref="IOException">It is one.</exception>
    public static void RequireReadable(string path)
    {
        RefuseNul(path);
        bool special;
        if (OperatingSystem.IsWindows())
        {
            var final = KindAt(path) == EntryKind.Link ? File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path : path;
            special = KindAt(final) == EntryKind.Special;
        }
        else
        {
            // stat follows every link to the entry a read would open; a dangling one or a loop fails the open itself
            special = Syscall.stat(path, out var status) == 0 && KindOf(status.st_mode) == EntryKind.Special;
        }
        if (special) throw new IOException("The file " + path + " is no plain file (a FIFO, a socket or a device stands there): it is not read");
    }

    /// <summary>
    /// Whether a file this process made and holds open still stands at <paramref name="path"/>: nothing removed,
    /// rewrote, replaced or linked it since (the same size and time of the last write on both).
    /// </summary>
    public static bool IsStillAt(FileStream held, string path)
    {
        var info = new System.IO.FileInfo(path);
        return info.LinkTarget == null && info.Exists && info.Length == held.Length
               && info.LastWriteTimeUtc == File.GetLastWriteTimeUtc(held.SafeFileHandle);
    }
}
