namespace Game;

/// <summary>A lock file held open with no sharing: the operating system's lock, released when the process ends however it ends.</summary>
public static class ExclusiveFile
{
    /// <summary>The held file, or null when another process holds it.</summary>
    /// <exception cref="IOException">The file cannot be made or opened for another reason (a read-only or full folder).</exception>
    public static FileStream? TryOpen(string path)
    {
        // a link, a FIFO or a folder at the lock's place is no lock: it is replaced, never opened through
        switch (Engine.StorageEntry.KindAt(path))
        {
            case Engine.EntryKind.Link or Engine.EntryKind.Special:
                File.Delete(path);
                break;
            case Engine.EntryKind.Folder:
                Directory.Delete(path, recursive: true);
                break;
        }
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
    }

    private const int WindowsSharingViolation = 32, WindowsLockViolation = 33, UnixWouldBlock = 11;

    private static bool IsHeldElsewhere(IOException e) => e is not FileNotFoundException and not DirectoryNotFoundException && (OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is WindowsSharingViolation or WindowsLockViolation
        : e.HResult == UnixWouldBlock || (e.HResult & 0xFFFF) == WindowsSharingViolation);
}
