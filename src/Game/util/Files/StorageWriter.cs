using Engine;
using Engine.Lua;
using GameModule.Update;

namespace Game.Platform;

/// <summary>
/// The storage's side of the one writer (<see cref="WriteRoot"/>): every write, replacement, move or removal the
/// client makes in the writable storage is of a place confirmed here. A path named from outside (a script, the voice
/// engine, the cloud storage, a table's row, an archive's entry) is confirmed with every link on it followed, the last
/// one included, and refused when it leads out of the storage or onto one of the client's own records
/// (<see cref="BookkeepingFiles"/>: the lock, the log, the version record, the tables and the rest, and the temporary
/// names they are written under), both as named and where a link there leads. A file the client names for itself
/// is confirmed with its folders' links followed and whatever stands at its name replaced, never written through.
/// </summary>
public static class StorageWriter
{
    public const string RecordReason = "it is one of the client's own files";

    /// <summary>
    /// Where a path named from outside leads, for writing, creating or removing: below the storage or the cache as
    /// <see cref="ScriptFileRoom"/> holds them, and none of the client's own records.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The path leads outside the storage and the cache, or to no plain file.</exception>
    /// <exception cref="InvalidDataPathException">It names one of the client's own records, or a link there leads to one.</exception>
    public static WritePlace Confirm(string? path) => ScriptFileRoom.ForWriting(path, RefusedRecord);

    /// <summary>
    /// Where a path from the storage's root named from outside (a table's row, an archive's entry) leads in
    /// <paramref name="storage"/>: every link followed, and none of the client's own records.
    /// </summary>
    /// <exception cref="InvalidDataPathException">It leaves the storage, or names or leads to one of the client's own records.</exception>
    public static WritePlace ConfirmIn(string storage, string relativePath)
    {
        try
        {
            return new WriteRoot(storage, "the storage folder").Confirm(Path.Combine(storage, relativePath), RefusedRecord);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new InvalidDataPathException(relativePath, "it leaves the storage folder: " + e.Message);
        }
    }

    /// <summary>A file the client names for itself in the storage <paramref name="storage"/> (a record, the log, a download): see <see cref="WriteRoot.ConfirmOwn"/>.</summary>
    /// <exception cref="UnauthorizedAccessException">Its folders lead out of the storage.</exception>
    public static WritePlace Own(string storage, string path) => new WriteRoot(storage, "the storage folder").ConfirmOwn(path);

    /// <summary>Whether a path from the storage's root names one of the client's own records, or lies under one: the rule every door asks.</summary>
    public static bool NamesRecord(string relativePath) => BookkeepingFiles.IsReserved(relativePath);

    /// <summary>The refusal of a path from the storage's root that names one of the client's own records, or null.</summary>
    public static Exception? RefusedRecord(string relativePath) =>
        NamesRecord(relativePath) ? new InvalidDataPathException(relativePath, RecordReason) : null;
}
