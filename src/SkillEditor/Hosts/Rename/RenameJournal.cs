using System.Text;
using System.Text.Json;

namespace SkillEditor;

/// <summary>
/// The journal of a rename: the files of its set, written twice (".rename.journal" and ".rename.journal.2") so that one
/// deleted or cut short by hand still lists them. The journal is a file like any other, and it moves files: one that
/// names anything but the copies of action files beside them does not read.
/// </summary>
internal static class RenameJournal
{
    public const string Name = ".rename.journal", SecondName = ".rename.journal.2";

    public static string First => ActionSettings.ModelActionConfigDir + Name;

    private static string Second => ActionSettings.ModelActionConfigDir + SecondName;

    /// <summary>
    /// A file of the set: where its writes go, the copy that holds its new text, hashes of what it held when the set
    /// began and of its new text, and the name its save knows it by, whose ".bak" holds its text from before (none of
    /// these from journals of older editors).
    /// </summary>
    /// <param name="InPlace">Its copy is being written into the file in place (a file with other links): the file may be cut short, and is no change by hand.</param>
    public sealed record Entry(string Target, string Staged, ulong? Before = null, ulong? After = null, bool InPlace = false, string? SavedAs = null);

    /// <param name="Ready">Every copy is written: the files may be replaced.</param>
    public sealed record Record(bool Ready, List<Entry> Files);

    public static bool Exists => File.Exists(First) || File.Exists(Second);

    /// <summary>
    /// The set as the journal (or, that one gone or cut short, its second) lists it; null and why when neither reads.
    /// Either journal saying the copies are ready is taken: a flag set back by hand in one does not hide what the other says.
    /// </summary>
    public static (Record? Record, string? Unread) Read()
    {
        string? unread = null;
        Record? found = null;
        foreach (string journal in new[] { First, Second }.Where(File.Exists))
        {
            try
            {
                Record record = Parse(journal);
                found = found is null ? record : found with { Ready = found.Ready || record.Ready };
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                unread ??= e.Message;
            }
        }
        return (found, found is null ? unread : null);
    }

    private static Record Parse(string journal)
    {
        // a FIFO or a device at the name is never opened: a read of it could wait for ever
        Record record = JsonSerializer.Deserialize<Record>(Engine.PlainFile.ReadAllText(journal)) ?? throw new JsonException("empty journal");
        if (record.Files is null || record.Files.Any(e => e?.Target is null || e.Staged is null))
            throw new InvalidDataException("the journal lists no files, or a file without its copy");
        List<(string SavedAs, string Target)> files = RenameFolder.Files();
        if (record.Files.FirstOrDefault(e => !IsCopyOf(e, files)) is { } foreign)
            throw new InvalidDataException($"'{foreign.Staged}' is no copy of the action file '{foreign.Target}'");
        return record;
    }

    /// <summary>Whether the entry is what a set lists: an action file, a copy beside it named after it, and a name the saves know it by.</summary>
    private static bool IsCopyOf(Entry entry, List<(string SavedAs, string Target)> files) =>
        RenameFolder.IsActionFile(entry.Target, files)
        && Path.GetDirectoryName(entry.Staged) == Path.GetDirectoryName(entry.Target)
        && RenameMark.IsCopyName(Path.GetFileName(entry.Staged), Path.GetFileName(entry.Target), Path.GetDirectoryName(entry.Target)!)
        && (entry.SavedAs is null || RenameFolder.SavedNames(entry.Target, files).Contains(entry.SavedAs));

    /// <summary>Both journals, each replaced whole (synced with its folder), so that neither is ever half written.</summary>
    public static void Write(Record record)
    {
        byte[] json = new UTF8Encoding(false).GetBytes(JsonSerializer.Serialize(record));
        foreach (string journal in new[] { First, Second })
            FileWrite.Place(journal).Replace(json);
    }

    public static void Delete()
    {
        FileWrite.Place(First).DeleteFile();
        FileWrite.Place(Second).DeleteFile();
    }
}
