namespace Engine;

/// <summary>
/// Locks held for as long as their handles stay open: the operating system's lock (flock on Unix, a share-none open
/// on Windows), released when the process ends however it ends. No attempt waits in the kernel: a folder's lock that
/// another taker holds is waited for at most <see cref="FolderPatience"/>, told, and then refused by name.
/// <para>
/// <see cref="TryOpen"/> locks one file of a folder, for locks that share a folder with others; the folder is locked
/// only while the file's place is looked at. <see cref="TryHoldFolder"/> holds the folder's own lock for as long as
/// it is held, with a lock file's in it for programs that lock only the file: replacing, linking or deleting the
/// file from outside takes nothing away from a holder, since every later taker finds the folder locked.
/// </para>
/// A lock file is never deleted: whatever stands at its place that cannot be locked (a link, a FIFO, a folder, a
/// file this user cannot open) is replaced by a new file, and only while the folder's lock keeps every other taker
/// out, so two programs never lock two files.
/// </summary>
public static partial class ExclusiveFile
{
    /// <summary>
    /// How long a folder's lock held by another is waited for. A taker holds it for a look at one place, well under
    /// this; a folder held longer is held by another program, or by a holder of <see cref="TryHoldFolder"/> whose
    /// lock file was replaced from outside.
    /// </summary>
    public static readonly TimeSpan FolderPatience = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan FolderPoll = TimeSpan.FromMilliseconds(10);

    /// <summary>The held file, or null when another process holds it.</summary>
    /// <exception cref="FolderLockedException">The folder stayed locked by another program past <see cref="FolderPatience"/>.</exception>
    /// <exception cref="IOException">The file cannot be made or opened for another reason (a read-only or full folder).</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not this user's to write.</exception>
    public static FileStream? TryOpen(string path) => TryOpen(path, TimeProvider.System);

    /// <inheritdoc cref="TryOpen(string)"/>
    /// <param name="clock">What the wait for a folder another taker holds is measured by.</param>
    public static FileStream? TryOpen(string path, TimeProvider clock)
    {
        var full = Path.GetFullPath(path);
        return OperatingSystem.IsWindows() ? TryOpenShareNone(full) : TryLockOnUnix(full, clock);
    }

    /// <summary>
    /// The lock of <paramref name="folder"/>, a folder of any tree, with its lock file <paramref name="lockFileName"/>;
    /// null when another program holds that file. On Windows, where a file opened without sharing can be neither
    /// deleted nor renamed, the file's lock is the whole of it.
    /// </summary>
    /// <param name="clock">What the wait for a folder another taker holds is measured by.</param>
    /// <exception cref="FolderLockedException">The folder stayed locked by another program past <see cref="FolderPatience"/>.</exception>
    /// <exception cref="IOException">The folder cannot be opened, or the lock file cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not this user's to write.</exception>
    public static HeldFolder? TryHoldFolder(string folder, string lockFileName, TimeProvider clock)
    {
        var full = Path.GetFullPath(folder);
        var file = Path.Combine(full, lockFileName);
        if (OperatingSystem.IsWindows()) return TryOpenShareNone(file) is { } held ? new HeldFolder(null, held) : null;
        return TryHoldOnUnix(full, file, clock);
    }

    /// <summary>A folder's lock and its lock file's, let go of together.</summary>
    public sealed class HeldFolder : IDisposable
    {
        private readonly Microsoft.Win32.SafeHandles.SafeFileHandle? _folder;
        private readonly FileStream _file;

        internal HeldFolder(Microsoft.Win32.SafeHandles.SafeFileHandle? folder, FileStream file)
        {
            _folder = folder;
            _file = file;
        }

        public void Dispose()
        {
            _file.Dispose();
            _folder?.Dispose();
        }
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

/// <summary>A folder whose lock another program has held for longer than any taker holds it for a look.</summary>
public sealed class FolderLockedException(string folder, TimeSpan waited)
    : IOException("The folder " + folder + " is locked by another program: its lock was still held after "
                  + waited.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s")
{
    public string Folder { get; } = folder;
}
