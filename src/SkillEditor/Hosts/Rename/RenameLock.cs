using Engine;

namespace SkillEditor;

/// <summary>
/// The lock of the action folder's renames: the house lock (<see cref="ExclusiveFile.TryHoldFolder"/>), the folder's
/// own lock held with that of ".rename.lock" beside the journal, by the one process writing or ending a set, and let
/// go by the system with a killed process. No attempt waits on another editor; a folder another program holds is
/// waited for a moment and refused by name. The lock file goes when the lock is let go, so the action folder keeps
/// nothing of it.
/// </summary>
internal static class RenameLock
{
    public const string Name = ".rename.lock";

    public static string LockFile => ActionSettings.ModelActionConfigDir + Name;

    /// <summary>The lock of the folder's sets, or null while another process (or another write here) holds it.</summary>
    /// <exception cref="InvalidOperationException">Another program holds the action folder locked, past the house lock's patience.</exception>
    /// <exception cref="IOException">The lock cannot be taken: the folder is missing, or the lock file cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not this user's to write.</exception>
    public static Held? Take()
    {
        try
        {
            return ExclusiveFile.TryHoldFolder(ActionSettings.ModelActionConfigDir, Name, ActionFileSet.Clock) is { } held ? new Held(held) : null;
        }
        catch (FolderLockedException e)
        {
            throw new InvalidOperationException(
                $"{LockFile}: the action folder {e.Folder} is locked by another program, or by another editor whose lock file was removed (still after {ExclusiveFile.FolderPatience.TotalSeconds:0} s), so no rename is written or ended; close that program and try again / 动作文件夹被其他程序锁定，不能改名，请关闭那个程序后再试", e);
        }
    }

    /// <summary>The lock held; let go, it takes its lock file away.</summary>
    public sealed class Held(ExclusiveFile.HeldFolder held) : IDisposable
    {
        public void Dispose()
        {
            // on Unix the file goes while the folder's lock still keeps every other taker out, so none holds it then;
            // Windows removes no file another has open, so there it goes once let go, unless another took it meanwhile
            if (!OperatingSystem.IsWindows())
                Remove();
            held.Dispose();
            if (OperatingSystem.IsWindows())
                Remove();
        }

        private static void Remove()
        {
            WritePlace file = FileWrite.Place(Path.GetFullPath(LockFile));
            try
            {
                if (file.Kind == EntryKind.Regular)
                    file.DeleteFile();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // taken by another editor meanwhile, or the folder made read-only: it stays, and is no one's lock
                Debug.LogWarning($"{file}: the rename lock's file could not be removed: {e.Message}{Environment.NewLine}{e.StackTrace}");
            }
        }
    }
}
