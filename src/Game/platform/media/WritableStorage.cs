using Engine;

namespace Game.Platform;

/// <summary>
/// The folders a file path handed in from outside may name a file in: the writable storage, the temporary cache
/// and the media temp folder. Anything else, one of those folders itself included, is refused before a byte is
/// written, so a file and the temporary file beside it both lie inside.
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

    public static bool Contains(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return false;
        return Roots.Any(root => LocalFileUtil.IsBelow(path, root));
    }

    /// <summary>The full path; a path outside the writable folders raises <see cref="UnauthorizedAccessException"/>.</summary>
    public static string Check(string? path)
    {
        if (!Contains(path))
            throw new UnauthorizedAccessException(Roots.Any(root => LocalFileUtil.IsRoot(path!, root))
                ? "[Platform] path is a writable storage folder itself, not a file in it: " + path
                : "[Platform] path outside the writable storage: " + path);
        return Path.GetFullPath(path!);
    }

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
