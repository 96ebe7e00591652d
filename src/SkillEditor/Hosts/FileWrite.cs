using Engine;

namespace SkillEditor;

/// <summary>
/// Puts new bytes in an existing file so that it stays the same file to everything around it: its mode, its owner
/// and every hard link to it (<see cref="WritePlace.ReplaceAsSameFile"/>). The bytes normally go to a new file beside
/// it, given the file's mode and owner, that then takes its place, synced with its folder, so a failed write never
/// leaves half a file. A file with more than one link is written in place through its one inode instead: a file put
/// in its place would leave the other names holding the old text. The same is done when the new file cannot be given
/// the file's owner (another user's file, a writer who is not root).
/// </summary>
internal static class FileWrite
{
    /// <summary>Replaces the content of <paramref name="file"/> (a path that is no symbolic link) with <paramref name="bytes"/>.</summary>
    /// <exception cref="IOException">The file or its new file could not be written; the file is as it was unless it is written in place.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder is write-protected.</exception>
    public static void Replace(string file, byte[] bytes) =>
        Place(file).ReplaceAsSameFile(whole => whole.Write(bytes), inPlace =>
        {
            inPlace.Write(bytes);
            inPlace.SetLength(bytes.Length);
        });

    /// <summary>
    /// Makes <paramref name="edits"/> (in order, none overlapping) in <paramref name="file"/>, whose bytes are
    /// <paramref name="source"/> (read from the file as they are copied when not given): the new file is made of the
    /// file's own bytes around the edits. A file written in place keeps the bytes before its first edit, and when no
    /// edit changes the length only the edits' bytes are written.
    /// </summary>
    public static void Replace(string file, IReadOnlyList<ByteEdit> edits, byte[]? source = null)
    {
        string full = Path.GetFullPath(file);
        Place(full).ReplaceAsSameFile(whole =>
        {
            if (source is not null)
                ByteEdit.Splice(source, 0, edits, whole);
            else
            {
                using FileStream read = PlainFile.OpenRead(full, FileShare.Read, 1 << 16);
                CopyAround(read, whole, edits);
            }
        }, inPlace => InPlace(inPlace, edits, source));
    }

    /// <summary>The bytes of <paramref name="source"/> around <paramref name="edits"/> and the edits' own, into <paramref name="target"/>, a large file never held whole.</summary>
    private static void CopyAround(Stream source, Stream target, IReadOnlyList<ByteEdit> edits)
    {
        foreach (ByteEdit edit in edits)
        {
            CopyBytes(source, target, edit.From - source.Position);
            target.Write(edit.Added);
            source.Position = edit.To;
        }
        source.CopyTo(target);
    }

    private static void CopyBytes(Stream source, Stream target, long count)
    {
        byte[] buffer = new byte[1 << 16];
        while (count > 0)
        {
            int read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, count));
            if (read == 0)
                throw new EndOfStreamException("the file ended before the edit's place");
            target.Write(buffer, 0, read);
            count -= read;
        }
    }

    /// <summary>
    /// Writes <paramref name="edits"/> into the file through its one inode: from its first edit on, the bytes before
    /// it being what they were; only the edits' own when none moves the bytes after it.
    /// </summary>
    private static void InPlace(FileStream stream, IReadOnlyList<ByteEdit> edits, byte[]? source)
    {
        if (edits.All(e => e.KeepsLength))
        {
            foreach (ByteEdit edit in edits)
            {
                stream.Position = edit.From;
                stream.Write(edit.Added);
            }
            return;
        }
        long first = edits[0].From;
        byte[] rest = source?[(int)first..] ?? ReadFrom(stream, first);
        stream.Position = first;
        ByteEdit.Splice(rest, first, edits, stream);
        stream.SetLength(stream.Position);
    }

    private static byte[] ReadFrom(FileStream stream, long from)
    {
        var rest = new byte[stream.Length - from];
        stream.Position = from;
        stream.ReadExactly(rest);
        return rest;
    }

    /// <summary>
    /// Makes <paramref name="copy"/>, which holds the new text of <paramref name="file"/>, the file: moved into its
    /// place when it can stand for it, else copied into it in place. The copy is gone afterwards.
    /// </summary>
    /// <param name="inPlace">Told just before the copy is written into the file in place, which a kill can cut short.</param>
    public static void MoveInto(string copy, string file, System.Action? inPlace = null) => Place(copy).ReplaceIntoAsSameFile(Place(file), inPlace);

    /// <summary>The place of a file the editor writes, in its own folder; a link at the name is the link, which a caller resolves first when it means the file.</summary>
    public static WritePlace Place(string file) => WriteRoot.Beside(file).ConfirmOwn(file);
}
