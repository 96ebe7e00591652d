using Mono.Unix;

namespace SkillEditor;

/// <summary>
/// Puts new bytes in an existing file so that it stays the same file to everything around it: its mode, its owner
/// and every hard link to it. The bytes normally go to a copy beside the file, given the file's mode and owner, that
/// then takes its place, so a failed write never leaves half a file. A file with more than one link is written in
/// place through its one inode instead: a copy put in its place would leave the other names holding the old text.
/// The same is done when the copy cannot be given the file's owner (another user's file, a writer who is not root).
/// </summary>
internal static class FileWrite
{
    /// <summary>Replaces the content of <paramref name="file"/> (a path that is no symbolic link) with <paramref name="bytes"/>.</summary>
    /// <exception cref="IOException">The file or its copy could not be written; the file is as it was unless it is written in place.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder is write-protected.</exception>
    public static void Replace(string file, byte[] bytes)
    {
        string full = Path.GetFullPath(file);
        string copy = CopyName(full);
        try
        {
            File.WriteAllBytes(copy, bytes);
            if (!TakesPlaceOf(copy, full))
            {
                InPlace(full, bytes);
                return;
            }
            File.Move(copy, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(copy))
                File.Delete(copy);
        }
    }

    /// <summary>
    /// Makes <paramref name="edits"/> (in order, none overlapping) in <paramref name="file"/>, whose bytes are
    /// <paramref name="source"/> (read from the file as they are copied when not given): the copy is made of the
    /// file's own bytes around the edits. A file written in place keeps the bytes before its first edit, and when no
    /// edit changes the length only the edits' bytes are written.
    /// </summary>
    public static void Replace(string file, IReadOnlyList<ByteEdit> edits, byte[]? source = null)
    {
        string full = Path.GetFullPath(file);
        if (HasOtherLinks(full))
        {
            InPlace(full, edits, source);
            return;
        }
        string copy = CopyName(full);
        try
        {
            using (var target = new FileStream(copy, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                if (source is not null)
                    ByteEdit.Splice(source, 0, edits, target);
                else
                {
                    using var read = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
                    CopyAround(read, target, edits);
                }
            }
            if (!TakesPlaceOf(copy, full))
            {
                InPlace(full, edits, source);
                return;
            }
            File.Move(copy, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(copy))
                File.Delete(copy);
        }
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
    private static void InPlace(string file, IReadOnlyList<ByteEdit> edits, byte[]? source)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        if (edits.All(e => e.KeepsLength))
        {
            foreach (ByteEdit edit in edits)
            {
                stream.Position = edit.From;
                stream.Write(edit.Added);
            }
        }
        else
        {
            long first = edits[0].From;
            byte[] rest = source?[(int)first..] ?? ReadFrom(stream, first);
            stream.Position = first;
            ByteEdit.Splice(rest, first, edits, stream);
            stream.SetLength(stream.Position);
        }
        stream.Flush(flushToDisk: true);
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
    public static void MoveInto(string copy, string file, System.Action? inPlace = null)
    {
        if (TakesPlaceOf(copy, file))
        {
            File.Move(copy, file, overwrite: true);
            return;
        }
        inPlace?.Invoke();
        InPlace(file, File.ReadAllBytes(copy));
        File.Delete(copy);
    }

    /// <summary>The name of the copy a write of <paramref name="full"/> goes to first: ".NAME.GUID.tmp", which a reload knows as a leftover.</summary>
    public static string CopyName(string full) => Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");

    /// <summary>
    /// Whether <paramref name="copy"/> may be moved into the place of <paramref name="file"/>: the file is there alone
    /// (one link) and the copy now has its mode and owner. False when the file is missing is never asked: it is true.
    /// </summary>
    private static bool TakesPlaceOf(string copy, string file)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(file))
            return true;
        if (HasOtherLinks(file))
            return false;
        var target = new UnixFileInfo(file);
        File.SetUnixFileMode(copy, File.GetUnixFileMode(file));
        var made = new UnixFileInfo(copy);
        if (made.OwnerUserId == target.OwnerUserId && made.OwnerGroupId == target.OwnerGroupId)
            return true;
        try
        {
            made.SetOwner(target.OwnerUserId, target.OwnerGroupId);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or UnauthorizedAccessException or IOException)
        {
            return false;
        }
    }

    /// <summary>Whether other names hold the file's inode too: a copy put in its place would leave them the old text.</summary>
    private static bool HasOtherLinks(string file) => !OperatingSystem.IsWindows() && File.Exists(file) && new UnixFileInfo(file).LinkCount > 1;

    private static void InPlace(string file, byte[] bytes)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.Read);
        stream.Write(bytes);
        stream.SetLength(bytes.Length);
        stream.Flush(flushToDisk: true);
    }
}
