namespace SkillEditor;

/// <summary>
/// The lock of the action folder's renames, ".rename.lock" beside the journal: held by the one process writing or
/// ending a set, let go by the system with a killed process.
/// </summary>
internal static class RenameLock
{
    public const string Name = ".rename.lock";

    public static string LockFile => ActionSettings.ModelActionConfigDir + Name;

    /// <summary>
    /// The lock of the folder's sets, or null while another process (or another write here) holds it; removed when let
    /// go. The holder's removal may fall between another's open and its lock: the lock taken is then that of a file
    /// no longer in the folder, so it is only kept when the folder's lock file is still the one opened.
    /// </summary>
    public static FileStream? Take()
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            FileStream stream;
            try
            {
                stream = new FileStream(LockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (File.Exists(LockFile))
            {
                return null;
            }
            catch (IOException)
            {
                // let go and removed between the open and the look: taken again
                continue;
            }
            if (IsFileAtPath(stream, LockFile))
                return stream;
            stream.Dispose();
        }
        return null;
    }

    private static bool IsFileAtPath(FileStream stream, string path)
    {
        if (OperatingSystem.IsWindows())
            return true;
        int fd = (int)stream.SafeFileHandle.DangerousGetHandle();
        if (Mono.Unix.Native.Syscall.fstat(fd, out Mono.Unix.Native.Stat opened) != 0
            || Mono.Unix.Native.Syscall.stat(path, out Mono.Unix.Native.Stat named) != 0)
            return false;
        return opened.st_ino == named.st_ino && opened.st_dev == named.st_dev;
    }
}
