using System.Globalization;

namespace GameModule.Update;

/// <summary>
/// The storage holds less free space than a write needs: how much it needs and how much is free. A write the system
/// found the storage full for while it has the room is out of file entries (inodes), not of bytes.
/// </summary>
public sealed class StorageFullException(string folder, long needed, long free, Exception? cause = null)
    : IOException(free >= needed
        ? $"The storage {folder} has no room for more files: {StorageSpace.Megabytes(free)} MB are free, but no more files can be made in it"
        : $"The storage {folder} is full: {StorageSpace.Megabytes(needed)} MB are needed and {StorageSpace.Megabytes(free)} MB are free", cause)
{
    public string Folder { get; } = folder;
    public long Needed { get; } = needed;
    public long Free { get; } = free;

    /// <summary>What has to be freed before the write can succeed.</summary>
    public long MoreNeeded => Math.Max(0, Needed - Free);

    /// <summary>The room is there, yet the storage can make no more files: files have to go, not bytes.</summary>
    public bool OutOfFiles => Free >= Needed;

    /// <summary>The launcher text that tells it: more free space, or fewer files.</summary>
    public string TextKey => OutOfFiles ? NoFilesKey : FullKey;

    public const string FullKey = "StorageFull", NoFilesKey = "StorageNoFiles";
}

/// <summary>Free space of the storage, and the errors a full storage raises.</summary>
public static class StorageSpace
{
    /// <summary>
    /// Left free by every large write: the client log, the preferences and the version record are written after
    /// it, and a storage filled to the last byte would lose the log that says why.
    /// </summary>
    public const long Reserve = 16L << 20;

    private const int WindowsDiskFull = 112, WindowsHandleDiskFull = 39, UnixNoSpace = 28, UnixQuota = 122;

    /// <summary>The bytes free to this user on the volume that holds <paramref name="folder"/> (or its nearest existing parent).</summary>
    public static long Free(string folder)
    {
        var existing = Path.GetFullPath(folder);
        while (!Directory.Exists(existing) && Path.GetDirectoryName(existing) is { } parent) existing = parent;
        return new DriveInfo(existing).AvailableFreeSpace;
    }

    /// <exception cref="StorageFullException">Less than <paramref name="bytes"/> and the reserve are free.</exception>
    public static void Require(string folder, long bytes)
    {
        var needed = bytes + Reserve;
        var free = Free(folder);
        if (free < needed) throw new StorageFullException(folder, needed, free);
    }

    /// <summary>True for the error of a write that found the volume (or the user's quota) full.</summary>
    public static bool IsFull(Exception e) => e is StorageFullException || (e is IOException io && (OperatingSystem.IsWindows()
        ? (io.HResult & 0xFFFF) is WindowsDiskFull or WindowsHandleDiskFull
        : io.HResult is UnixNoSpace or UnixQuota));

    /// <summary>The full storage of a write that failed with it; null when the failure has another cause.</summary>
    public static StorageFullException? AsFull(Exception e, string folder, long stillToWrite) => e switch
    {
        StorageFullException full => full,
        _ when IsFull(e) => new StorageFullException(folder, stillToWrite + Reserve, SafeFree(folder), e),
        _ => null,
    };

    public static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);

    private static long SafeFree(string folder)
    {
        try
        {
            return Free(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }
}
