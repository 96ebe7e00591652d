using Engine;
using Engine.Lua;

namespace Game.Platform;

/// <summary>
/// The file paths handed in from outside (the scripts, the voice engine, the cloud storage) that may be written:
/// below the writable storage or the temporary cache, each confirmed by the one writer (<see cref="StorageWriter"/>),
/// none of the client's own records. Anything else, one of those folders itself included, is refused before a byte is
/// written, so a file and the temporary file beside it both lie inside.
/// </summary>
public static class WritableStorage
{
    public static IEnumerable<string> Roots => ScriptFileRoom.WritableRoots;

    /// <summary>Whether the path names a file below one of the folders: where a file may be read from.</summary>
    public static bool Contains(string? path) => ScriptFileRoom.MayWrite(path);

    /// <summary>Whether a file may be written or removed there: <see cref="Check"/> confirms it.</summary>
    public static bool MayWrite(string? path) => ScriptFileRoom.MayWrite(path, StorageWriter.RefusedRecord);

    /// <summary>
    /// The place the path leads to; a path outside the writable folders raises <see cref="UnauthorizedAccessException"/>,
    /// one of the client's own records <see cref="InvalidDataPathException"/>.
    /// </summary>
    public static WritePlace Check(string? path) => StorageWriter.Confirm(path);

    /// <summary>Replaces the file whole through the one replace (<see cref="WritePlace.Replace(ReadOnlySpan{byte})"/>), so a reader never sees half a file.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes) => Check(path).Replace(bytes);
}
