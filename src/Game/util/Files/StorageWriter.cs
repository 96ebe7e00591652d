using GameModule.Update;

namespace Game.Platform;

/// <summary>
/// The one rule every write or removal into the writable storage passes that the client does not make for its own
/// bookkeeping: a table's row, an archive's entry, a script's save, a cloud or web download, the repair's removals.
/// None of them may name one of the client's own records (<see cref="BookkeepingFiles"/>): the lock, the log, the
/// version record, the tables and the rest, nor the temporary names they are written under. The client writes those
/// itself, never through a path that came from outside.
/// </summary>
public static class StorageWriter
{
    public const string RecordReason = "it is one of the client's own files";

    /// <summary>
    /// Where a path handed in from outside (the scripts, the voice engine, the cloud storage) leads, for writing,
    /// creating or removing: below the storage or the cache as <see cref="Engine.Lua.ScriptFileRoom"/> judges it, and
    /// none of the client's own records. Every such door asks here.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The path leads outside the storage and the cache.</exception>
    /// <exception cref="InvalidDataPathException">It names one of the client's own records.</exception>
    public static string ForWriting(string? path)
    {
        var full = Engine.Lua.ScriptFileRoom.ForWriting(path);
        RefuseRecordAt(full, Engine.Lua.ScriptFileRoom.Storage);
        return full;
    }

    /// <summary>Refuses a path relative to the storage's root that names a record or lies under one.</summary>
    /// <exception cref="InvalidDataPathException">It does; the message says so with the path.</exception>
    public static void RefuseRecord(string relativePath)
    {
        if (BookkeepingFiles.IsReserved(relativePath)) throw new InvalidDataPathException(relativePath, RecordReason);
    }

    /// <summary>
    /// Refuses a full path that, inside <paramref name="storageRoot"/>, names a record: both as the path is written
    /// (a rename there replaces what stands at its last name) and with every link on it followed (a write through it).
    /// </summary>
    /// <exception cref="InvalidDataPathException">It does.</exception>
    public static void RefuseRecordAt(string fullPath, string storageRoot)
    {
        if (string.IsNullOrEmpty(storageRoot) || string.IsNullOrEmpty(fullPath)) return;
        var root = Path.TrimEndingDirectorySeparator(LocalFileUtil.PhysicalPath(storageRoot));
        var full = Path.GetFullPath(fullPath);
        var folder = Path.GetDirectoryName(full);
        var asWritten = folder == null ? full : Path.Combine(LocalFileUtil.PhysicalPath(folder), Path.GetFileName(full));
        foreach (var place in new[] { asWritten, LocalFileUtil.PhysicalPath(full) })
        {
            if (!place.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var relative = place[(root.Length + 1)..].Replace('\\', '/');
            if (BookkeepingFiles.IsReserved(relative)) throw new InvalidDataPathException(fullPath, RecordReason);
        }
    }
}
