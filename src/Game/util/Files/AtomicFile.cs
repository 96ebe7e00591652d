using System.Text;
using Engine;

namespace GameModule.Update;

/// <summary>
/// The client's records, written whole through the one replace (<see cref="WritePlace.Replace(ReadOnlySpan{byte})"/>):
/// an interruption leaves the old record or the new, and what stood at the record or its temporary name (a link, a
/// file another name shares, a FIFO, a folder an older client left) is replaced, never written through.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = WritePlace.ReplaceSuffix;

    public static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <exception cref="IOException">The record cannot be written; the message names it with its path.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var place = Own(path);
            ClearOwnPlace(path + TempSuffix);
            ClearOwnPlace(path);
            place.Replace(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && !StorageSpace.IsFull(e))
        {
            throw new IOException("The record " + path + " cannot be written: " + e.Message, e);
        }
    }

    /// <summary>
    /// Renames a finished temporary file over the record's place, as durably as a replacement; a folder there (left
    /// by an older client that let a table name the record) is no record, and goes first.
    /// </summary>
    public static void MoveIntoPlace(string temp, string path)
    {
        ClearOwnPlace(path);
        Own(temp).ReplaceInto(Own(path));
    }

    /// <summary>
    /// A file made new at <paramref name="path"/>: an entry left there that is no folder (a torn temporary file, a
    /// link) is removed as itself first, and the file is made only where none stands, so no write goes through a link.
    /// </summary>
    /// <exception cref="IOException">A folder stands there, or the file cannot be made.</exception>
    public static FileStream CreateFresh(string path) => Own(path).CreateNew(FileShare.Read | FileShare.Delete);

    /// <summary>
    /// Clears a place only the client writes (a record's temporary file, the log as a run opens it): a folder an
    /// interrupted run or an older client left there is removed.
    /// </summary>
    public static void ClearOwnPlace(string path)
    {
        var place = Own(path);
        if (place.Kind == EntryKind.Folder) place.DeleteFolder();
    }

    // a record's place is the client's own, in the folder the client keeps it in
    private static WritePlace Own(string path) => WriteRoot.Beside(path).ConfirmOwn(path);
}
