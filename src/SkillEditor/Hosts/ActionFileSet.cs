using System.Text;
using System.Text.Json;
using Engine;

namespace SkillEditor;

/// <summary>
/// Writes several action files as one step, as a rename needs: the model that holds the action and every model whose
/// override entries follow it. Each new text is first written beside its file, a journal in the action folder then
/// lists them as ready, and only then do they take their files' places. A process killed before the journal says so
/// leaves every old file (the next reload removes the copies); killed after, the next reload finishes the moves.
/// A writer holds a lock file beside the journal the whole time, so that another editor on the same folder neither
/// starts a second set nor takes a set still being written for one cut off; the system lets go of it with a killed
/// process.
/// </summary>
public static class ActionFileSet
{
    public const string JournalName = ".rename.journal";

    public const string LockName = ".rename.lock";

    private const string StagedSuffix = ".rename";

    public static string Journal => ActionSettings.ModelActionConfigDir + JournalName;

    public static string Lock => ActionSettings.ModelActionConfigDir + LockName;

    /// <summary>Whether a write of a set was cut off and is not finished yet; no save may go in before it is.</summary>
    public static bool Pending => File.Exists(Journal);

    /// <summary>The fault of a set left unfinished, or null: the files stand part old, part new until a reload finishes it.</summary>
    public static string? PendingFault => Pending
        ? $"{Journal}: a rename was cut off before all its files were written (or another editor is writing it); the editor's next reload (or tidy) finishes it, or names why it cannot / 上次改名没有写完，重新载入后会写完（或说明不能写完的原因）"
        : null;

    /// <summary>A file of the set, the copy that holds its new text, and a hash of what it held when the set began (none from journals written before it was kept).</summary>
    private sealed record Entry(string Target, string Staged, ulong? Before = null);

    private sealed record Record(bool Ready, List<Entry> Files);

    /// <summary>
    /// Writes each text to its file; <paramref name="ready"/> runs once every new text is beside its file, before any
    /// file is replaced (the backups), and <paramref name="written"/> is told the index of each file once it holds its
    /// new text. Until then a failure removes the copies and changes nothing; after that the journal stays and the
    /// next reload finishes the set.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another set is not finished yet, or another editor is writing one.</exception>
    public static void Write(IReadOnlyList<(string Target, string Text)> files, System.Action ready, Action<int> written)
    {
        using FileStream held = TakeLock() ?? throw new InvalidOperationException(
            $"{Lock}: another editor is writing a rename in this folder; try again when it is done / 另一个编辑器正在改名，请稍后再试");
        if (PendingFault is { } pending)
            throw new InvalidOperationException(pending);
        List<Entry> entries = [.. files.Select(f => new Entry(Path.GetFullPath(f.Target), StagedOf(f.Target), ContentHash(f.Target)))];
        // The copies are listed before they are made, so that a kill while making them leaves none for good.
        WriteJournal(new Record(false, entries));
        try
        {
            for (int i = 0; i < files.Count; i++)
                File.WriteAllText(entries[i].Staged, files[i].Text, new UTF8Encoding(false));
            ready();
            WriteJournal(new Record(true, entries));
        }
        catch
        {
            RemoveCopies(entries);
            File.Delete(Journal);
            throw;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            File.Move(entries[i].Staged, entries[i].Target, overwrite: true);
            written(i);
        }
        File.Delete(Journal);
    }

    /// <summary>
    /// Finishes or takes back a set a killed process left: returns what it did, for the reload's changes. A journal
    /// that does not read, or names files that are not the copies of action files beside them, is left and named.
    /// </summary>
    public static List<string> Recover()
    {
        if (!Pending)
            return [];
        // a set another editor is still writing is no cut-off one
        FileStream? held;
        try
        {
            held = TakeLock();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{Journal}: the lock {Lock} could not be taken, so the rename is left as it is: {e.Message}");
            return [];
        }
        if (held is null)
        {
            Debug.LogWarning($"{Journal}: another editor is writing a rename in this folder, so it is left to finish it");
            return [];
        }
        using FileStream lockHeld = held;
        Record record;
        try
        {
            record = JsonSerializer.Deserialize<Record>(File.ReadAllText(Journal)) ?? throw new JsonException("empty journal");
            if (record.Files is null || record.Files.Any(e => e?.Target is null || e.Staged is null))
                throw new InvalidDataException("the journal lists no files, or a file without its copy");
            if (record.Files.FirstOrDefault(e => !IsCopyOf(e)) is { } foreign)
                throw new InvalidDataException($"'{foreign.Staged}' is no copy of the action file '{foreign.Target}'");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError($"{Journal}: the journal of a cut-off rename could not be read, so it is left as it is: {e.Message}");
            return [];
        }
        // A file changed since the set began (by hand, by an update) is not written over with a text made from what it
        // held before: the set is left for the author, who has the new text in its copy.
        if (record.Ready && record.Files.FirstOrDefault(e => e.Before is { } before && File.Exists(e.Staged) && ContentHash(e.Target) != before) is { } changed)
        {
            Debug.LogError($"{Journal}: {changed.Target} was changed after the rename was cut off, so the rename is left unfinished; its text after the rename is in "
                + $"{changed.Staged}: carry the change over by hand and remove the journal / 改名中断后文件已被修改，改名未完成，请手动合并后删除日志");
            return [];
        }
        var changes = new List<string>();
        try
        {
            if (!record.Ready)
            {
                RemoveCopies(record.Files);
                changes.Add($"took back a rename cut off before it wrote any file ({Journal})");
            }
            foreach (Entry entry in record.Files.Where(e => record.Ready && File.Exists(e.Staged)))
            {
                File.Move(entry.Staged, entry.Target, overwrite: true);
                changes.Add($"finished {entry.Target}, left by a cut-off rename");
            }
            File.Delete(Journal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{Journal}: a cut-off rename could not be finished: {e.Message}");
        }
        return changes;
    }

    private static ulong? ContentHash(string file) => File.Exists(file) ? System.IO.Hashing.XxHash64.HashToUInt64(File.ReadAllBytes(file)) : null;

    /// <summary>The lock of the folder's sets, or null while another process (or another write here) holds it; removed when let go.</summary>
    private static FileStream? TakeLock()
    {
        try
        {
            return new FileStream(Lock, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (IOException) when (File.Exists(Lock))
        {
            return null;
        }
    }

    private static string StagedOf(string target)
    {
        string full = Path.GetFullPath(target);
        return Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}{StagedSuffix}");
    }

    /// <summary>
    /// Whether the entry is what <see cref="Write"/> lists: an action file of the folder (or the file a link there
    /// names) and a copy beside it named after it. The journal is a file like any other, and it moves files.
    /// </summary>
    private static bool IsCopyOf(Entry entry)
    {
        string name = Path.GetFileName(entry.Target), copy = Path.GetFileName(entry.Staged);
        string folder = ActionSettings.ModelActionConfigDir;
        bool actionFile = Path.IsPathFullyQualified(entry.Target) && (ModelKeys.IsInside(folder, entry.Target)
            || Directory.GetFiles(folder, "*.xml").Any(f => ActionFiles.WriteTarget(f) == entry.Target));
        return actionFile && name.EndsWith(".xml", StringComparison.Ordinal)
            && Path.GetDirectoryName(entry.Staged) == Path.GetDirectoryName(entry.Target)
            && copy.Length == name.Length + 2 + 32 + StagedSuffix.Length && copy.StartsWith($".{name}.", StringComparison.Ordinal)
            && copy.EndsWith(StagedSuffix, StringComparison.Ordinal)
            && !copy.AsSpan(name.Length + 2, 32).ContainsAnyExcept("0123456789abcdef");
    }

    private static void RemoveCopies(IEnumerable<Entry> entries)
    {
        foreach (Entry entry in entries.Where(e => File.Exists(e.Staged)))
            File.Delete(entry.Staged);
    }

    private static void WriteJournal(Record record)
    {
        string temp = $"{Journal}.{Guid.NewGuid():N}.tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(record), new UTF8Encoding(false));
        File.Move(temp, Journal, overwrite: true);
    }
}
