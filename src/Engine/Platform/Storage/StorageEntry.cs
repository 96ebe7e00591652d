using System.Runtime.InteropServices;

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

/// <summary>The kind of a storage entry, as the system's lstat tells it.</summary>
public static partial class StorageEntry
{
    public static EntryKind KindAt(string path)
    {
        var info = new System.IO.FileInfo(path);
        if (info.LinkTarget != null) return EntryKind.Link;
        if (Directory.Exists(path)) return EntryKind.Folder;
        if (!info.Exists) return EntryKind.None;
        if (OperatingSystem.IsWindows()) return (info.Attributes & FileAttributes.Device) != 0 ? EntryKind.Special : EntryKind.Regular;
        return IsSpecialOnUnix(path) ? EntryKind.Special : EntryKind.Regular;
    }

    /// <summary>True only for a plain file: not a link, a folder, a FIFO or a device.</summary>
    public static bool IsRegularFile(string path) => KindAt(path) == EntryKind.Regular;

    /// <summary>Before a file is opened to be read: what it is, or a link leads to, must be no FIFO or device, whose opening can wait for ever.</summary>
    /// <exception cref="IOException">It is one.</exception>
    public static void RequireReadable(string path)
    {
        var final = KindAt(path) == EntryKind.Link ? File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path : path;
        if (KindAt(final) == EntryKind.Special) throw new IOException("The file " + path + " is no plain file (a FIFO, a socket or a device stands there): it is not read");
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

    // .NET tells links and folders apart but has no public call for a FIFO or a device: the runtime's own portable
    // lstat says it, with the same layout and type bits on every Unix the runtime supports
    internal const int TypeMask = 0xF000, RegularType = 0x8000;

    private static bool IsSpecialOnUnix(string path)
    {
        try
        {
            return LStat(path, out var status) == 0 && (status.Mode & TypeMask) != RegularType;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct FileStatus
    {
        public int Flags;
        public int Mode;
        public uint Uid;
        public uint Gid;
        public long Size;
        public long ATime, ATimeNsec, MTime, MTimeNsec, CTime, CTimeNsec, BirthTime, BirthTimeNsec;
        public long Dev, RDev, Ino;
        public uint UserFlags;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int LStat(string path, out FileStatus status);
}
