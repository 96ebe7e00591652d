using Engine;
using Engine.Lua;

namespace Game.Platform;

/// <summary>
/// The file paths handed in from outside (the scripts, the voice engine, the cloud storage) that may be written:
/// below the writable storage or the temporary cache, as <see cref="ScriptFileRoom"/> judges them, and none of the
/// client's own records in the storage (<see cref="StorageWriter"/>). Anything else, one of those folders itself
/// included, is refused before a byte is written, so a file and the temporary file beside it both lie inside.
/// </summary>
public static class WritableStorage
{
    public static IEnumerable<string> Roots => ScriptFileRoom.WritableRoots;

    /// <summary>Whether the path names a file below one of the folders: where a file may be read from.</summary>
    public static bool Contains(string? path) => ScriptFileRoom.MayWrite(path);

    /// <summary>Whether a file may be written or removed there: below one of the folders, and none of the client's own records.</summary>
    public static bool MayWrite(string? path)
    {
        if (!ScriptFileRoom.MayWrite(path)) return false;
        try
        {
            StorageWriter.RefuseRecordAt(path!, ScriptFileRoom.Storage);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Where the path leads; a path outside the writable folders raises <see cref="UnauthorizedAccessException"/>,
    /// one of the client's own records <see cref="InvalidDataPathException"/>.
    /// </summary>
    public static string Check(string? path) => StorageWriter.ForWriting(path);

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
