namespace Engine;

/// <summary>
/// A lock file held for as long as its stream stays open: the operating system's lock (flock on Unix, a share-none
/// open on Windows), released when the process ends however it ends. The file is never deleted: whatever stands at
/// its place that cannot be locked (a link, a FIFO, a folder, a file this user cannot open) is replaced by a new
/// file, and only while the folder's own lock keeps every other taker out, so two programs never lock two files.
/// </summary>
public static partial class ExclusiveFile
{
    /// <summary>The held file, or null when another process holds it.</summary>
    /// <exception cref="IOException">The file cannot be made or opened for another reason (a read-only or full folder).</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not this user's to write.</exception>
    public static FileStream? TryOpen(string path)
    {
        var full = Path.GetFullPath(path);
        return OperatingSystem.IsWindows() ? TryOpenShareNone(full) : TryLockOnUnix(full);
    }

    /// <summary>The name a replacement is made under before it is renamed into the lock's place.</summary>
    public const string ReplacementSuffix = ".tmp";

    // Windows keeps a file opened without sharing from being deleted or renamed, so what stands in the way is
    // replaced only when no program has it open
    private static FileStream? TryOpenShareNone(string path)
    {
        switch (StorageEntry.KindAt(path))
        {
            case EntryKind.Link or EntryKind.Special:
                File.Delete(path);
                break;
            case EntryKind.Folder:
                Directory.Delete(path, recursive: true);
                break;
        }
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException
                                    && (e.HResult & 0xFFFF) is WindowsSharingViolation or WindowsLockViolation)
        {
            return null;
        }
    }

    private const int WindowsSharingViolation = 32, WindowsLockViolation = 33;
}
