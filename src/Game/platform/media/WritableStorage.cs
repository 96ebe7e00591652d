using Engine;

namespace Game.Platform;

/// <summary>
/// The folders a file path handed in from outside may name a file in: the writable storage, the temporary cache
/// and the media temp folder. Anything else, one of those folders itself included, is refused before a byte is
/// written, so a file and the temporary file beside it both lie inside; so is one of the client's own records in the
/// storage (<see cref="StorageWriter"/>).
/// </summary>
public static class WritableStorage
{
    public static IEnumerable<string> Roots
    {
        get
        {
            yield return LocalFileUtil.WritableRoot.Length > 0 ? LocalFileUtil.WritableRoot : Application.PersistentDataPath;
            yield return Application.TemporaryCachePath;
            if (LocalFileUtil.TempDir.Length > 0) yield return LocalFileUtil.TempDir;
        }
    }

    /// <summary>Whether the path names a file below one of the folders: where a file may be read from.</summary>
    public static bool Contains(string? path) => IsInsideARoot(path);

    /// <summary>Whether a file may be written or removed there: below one of the folders, and none of the client's own records.</summary>
    public static bool MayWrite(string? path)
    {
        if (!IsInsideARoot(path)) return false;
        try
        {
            RefuseRecord(path!);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// The full path; a path outside the writable folders raises <see cref="UnauthorizedAccessException"/>, one of
    /// the client's own records <see cref="InvalidDataPathException"/>.
    /// </summary>
    public static string Check(string? path)
    {
        if (!IsInsideARoot(path))
            throw new UnauthorizedAccessException("[Platform] path outside the writable storage: " + path);
        RefuseRecord(path!);
        return Path.GetFullPath(path!);
    }

    private static bool IsInsideARoot(string? path) =>
        !string.IsNullOrWhiteSpace(path) && !path.Contains('\0') && Roots.Any(root => LocalFileUtil.IsBelow(path, root));

    private static void RefuseRecord(string path) => StorageWriter.RefuseRecordAt(path, Roots.First());

    /// <summary>Writes through a temporary file beside the target and moves it into place, so a reader never sees half a file.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Check(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                file.Write(bytes);
                file.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
