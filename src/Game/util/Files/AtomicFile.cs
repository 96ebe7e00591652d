using System.Text;
using Engine;

namespace GameModule.Update;

/// <summary>
/// Whole-file rewrites that an interruption cannot leave half-written: a new sibling temporary file, then a rename.
/// The rename replaces whatever entry stood at the path (a link, a file another name shares) and never writes
/// through it.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <exception cref="IOException">The record cannot be written; the message names it with its path.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temp = path + TempSuffix;
            ClearOwnPlace(temp);
            using (var file = CreateFresh(temp))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            MoveIntoPlace(temp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && !StorageSpace.IsFull(e))
        {
            throw new IOException("The record " + path + " cannot be written: " + e.Message, e);
        }
    }

    /// <summary>
    /// Renames a finished temporary file over the record's place; a folder there (left by an older client that let a
    /// table name the record) is no record, and goes first.
    /// </summary>
    public static void MoveIntoPlace(string temp, string path)
    {
        if (StorageEntry.KindAt(path) == EntryKind.Folder) Directory.Delete(path, recursive: true);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// A file made new at <paramref name="path"/>, in a folder that exists: an entry left there that is no folder (a torn temporary file, a
    /// link) is removed as itself first, and the file is made only where none stands, so no write goes through a link.
    /// </summary>
    /// <exception cref="IOException">A folder stands there, or the file cannot be made.</exception>
    public static FileStream CreateFresh(string path)
    {
        if (StorageEntry.KindAt(path) is EntryKind.Regular or EntryKind.Link or EntryKind.Special) File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read | FileShare.Delete);
    }

    /// <summary>
    /// Clears a place only the client writes (a record's temporary file, the log as a run opens it): whatever an
    /// interrupted run or an older client left there, a folder too, is removed as itself.
    /// </summary>
    public static void ClearOwnPlace(string path)
    {
        if (StorageEntry.KindAt(path) == EntryKind.Folder) Directory.Delete(path, recursive: true);
    }
}
