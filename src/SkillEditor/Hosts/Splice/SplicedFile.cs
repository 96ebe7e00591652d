using System.Text;

namespace SkillEditor;

/// <summary>
/// What a save writes to a record file: the file's own bytes with the edit spliced in (<see cref="SplicedText"/>), in
/// the file's encoding; the writer's text, in UTF-8, for a file that is not there yet.
/// </summary>
internal static class SplicedFile
{
    /// <summary>
    /// The bytes <paramref name="file"/> is to hold, or null when they are the bytes it holds. <paramref name="asRead"/>
    /// is the writer's text of the records as read from the file as it stands now.
    /// </summary>
    /// <exception cref="InvalidDataException">The file does not take the edit in place (its text is not that of <paramref name="asRead"/>).</exception>
    /// <exception cref="IOException">The file could not be read.</exception>
    public static byte[]? Bytes(string file, string asRead, string toWrite)
    {
        if (!File.Exists(file))
            return new UTF8Encoding(false).GetBytes(toWrite);
        if (asRead == toWrite)
            return null;
        (FileText text, List<ByteEdit> edits) = Changes(file, asRead, toWrite);
        return edits.Count == 0 ? null : ByteEdit.Apply(text.Bytes, edits);
    }

    /// <summary>The file's bytes, decoded, and the changes the edit makes in them.</summary>
    private static (FileText Text, List<ByteEdit> Edits) Changes(string file, string asRead, string toWrite)
    {
        byte[] before = Engine.PlainFile.ReadAllBytes(file);
        try
        {
            FileText text = FileText.Of(before);
            return (text, text.ByteEdits(SplicedText.Edits(text.Text, asRead, toWrite, text.Representable)));
        }
        catch (Exception e) when (e is FormatException or System.Xml.XmlException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"{file}: the edit could not be put in the file as it stands: {e.Message}", e);
        }
    }

    /// <summary>
    /// Writes the edit into <paramref name="file"/> (through a symbolic link to the file it names); returns whether the
    /// file now holds the writer's UTF-8 of <paramref name="toWrite"/>. A file known to hold the writer's UTF-8 of
    /// <paramref name="asRead"/> (<paramref name="fileIsAsRead"/>) takes the differing run without being decoded: its
    /// bytes before and after the run are copied as they stand. Any other file's bytes are decoded to find the edit's
    /// place, and copied around it as they were read, never built anew whole.
    /// </summary>
    public static bool Write(string file, string asRead, string toWrite, bool fileIsAsRead = false)
    {
        string target = ActionFiles.WriteTarget(file);
        if (asRead == toWrite)
            return fileIsAsRead;
        var utf8 = new UTF8Encoding(false);
        if (!File.Exists(target))
        {
            FileWrite.Replace(target, utf8.GetBytes(toWrite));
            return false;
        }
        if (fileIsAsRead)
        {
            DifferencePath.Difference run = DifferencePath.Of(asRead, toWrite);
            long from = utf8.GetByteCount(asRead.AsSpan(0, run.From)), readTo = from + utf8.GetByteCount(asRead.AsSpan(run.From, run.ReadTo - run.From));
            if (new FileInfo(target).Length == readTo + utf8.GetByteCount(asRead.AsSpan(run.ReadTo)))
            {
                FileWrite.Replace(target, [new ByteEdit(from, readTo, utf8.GetBytes(toWrite[run.From..run.WriteTo]))]);
                return true;
            }
        }
        (FileText text, List<ByteEdit> edits) = Changes(target, asRead, toWrite);
        if (edits.Count > 0)
            FileWrite.Replace(target, edits, text.Bytes);
        return false;
    }
}
