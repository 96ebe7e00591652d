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
/// process. The journal is written twice (".rename.journal" and its second ".rename.journal.2"), so that one of
/// them deleted or cut short by hand still tells what the set was; a set that cannot be finished or taken back on
/// its own is named with its way out (<see cref="Finish"/>, <see cref="TakeBack"/>), in the window and on the command
/// line.
/// </summary>
public static class ActionFileSet
{
    public const string JournalName = ".rename.journal";

    public const string LockName = ".rename.lock";

    public const string SecondJournalName = ".rename.journal.2";

    private const string StagedSuffix = ".rename";

    public static string Journal => ActionSettings.ModelActionConfigDir + JournalName;

    public static string Lock => ActionSettings.ModelActionConfigDir + LockName;

    private static string SecondJournal => ActionSettings.ModelActionConfigDir + SecondJournalName;

    /// <summary>
    /// Whether a write of a set was cut off and is not finished yet (its journal, or the copies it left, are there);
    /// no save may go in before it is.
    /// </summary>
    public static bool Pending => File.Exists(Journal) || File.Exists(SecondJournal) || LeftCopies().Count > 0;

    /// <summary>The fault of a set left unfinished, or null: the files stand part old, part new until a reload finishes it.</summary>
    public static string? PendingFault => Pending
        ? $"{Journal}: a rename was cut off before all its files were written (or another editor is writing it); the editor's next reload (or tidy) finishes it, or names why it cannot / 上次改名没有写完，重新载入后会写完（或说明不能写完的原因）"
            + (Damage is { } damage ? $"; {damage}" : "")
        : null;

    /// <summary>
    /// Why the last <see cref="Recover"/> left the set for the author, with the ways out, or null: a journal or a copy
    /// that is not what the rename wrote (deleted, cut short, changed by hand).
    /// </summary>
    public static string? Damage { get; private set; }

    /// <summary>
    /// A file of the set, the copy that holds its new text, and hashes of what it held when the set began and of its
    /// new text (none from journals written before they were kept).
    /// </summary>
    /// <param name="InPlace">Its copy is being written into the file in place (a file with other links): the file may be cut short, and is no change by hand.</param>
    private sealed record Entry(string Target, string Staged, ulong? Before = null, ulong? After = null, bool InPlace = false);

    private sealed record Record(bool Ready, List<Entry> Files);

    /// <summary>
    /// Writes each text to its file; <paramref name="ready"/> runs once every new text is beside its file, before any
    /// file is replaced (the backups), and <paramref name="written"/> is told the index of each file once it holds its
    /// new text. Until then a failure removes the copies and changes nothing; after that the journal stays and the
    /// next reload finishes the set.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another set is not finished yet, or another editor is writing one.</exception>
    public static void Write(IReadOnlyList<(string Target, byte[] Bytes)> files, System.Action ready, Action<int> written)
    {
        using FileStream held = TakeLock() ?? throw new InvalidOperationException(HeldText);
        if (PendingFault is { } pending)
            throw new InvalidOperationException(pending);
        List<Entry> entries = [.. files.Select(f => new Entry(Path.GetFullPath(f.Target), StagedOf(f.Target), ContentHash(f.Target),
            System.IO.Hashing.XxHash64.HashToUInt64(f.Bytes)))];
        // The copies are listed before they are made, so that a kill while making them leaves none for good.
        WriteJournal(new Record(false, entries));
        try
        {
            for (int i = 0; i < files.Count; i++)
                File.WriteAllBytes(entries[i].Staged, files[i].Bytes);
            ready();
            WriteJournal(new Record(true, entries));
        }
        catch
        {
            RemoveCopies(entries);
            DeleteJournals();
            throw;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            int index = i;
            FileWrite.MoveInto(entries[i].Staged, entries[i].Target, () =>
            {
                entries[index] = entries[index] with { InPlace = true };
                WriteJournal(new Record(true, entries));
            });
            written(i);
        }
        DeleteJournals();
    }

    private static string HeldText => $"{Lock}: another editor is writing a rename in this folder; try again when it is done / 另一个编辑器正在改名，请稍后再试";

    /// <summary>
    /// Finishes or takes back a set a killed process left: returns what it did, for the reload's changes. A journal
    /// that does not read, or names files that are not the copies of action files beside them, is left and named; so
    /// is a set whose journal or copies are not what the rename wrote (<see cref="Damage"/>), with its ways out.
    /// </summary>
    public static List<string> Recover()
    {
        Damage = null;
        if (!Pending)
            return [];
        if (Held() is not { } lockHeld)
            return [];
        using (lockHeld)
        {
            (Record? record, string? unread) = ReadJournal();
            if (record is null)
            {
                Debug.LogError(Damage = unread is null
                    ? $"{Journal}: the journal of a cut-off rename is gone, and its copies {Names(LeftCopies())} are left; {FinishHint}"
                    : $"{Journal}: the journal of a cut-off rename could not be read, so it is left as it is: {unread}; {FinishHint}");
                return [];
            }
            if (!record.Ready)
            {
                RemoveCopies(record.Files);
                DeleteJournals();
                return [$"took back a rename cut off before it wrote any file ({Journal})"];
            }
            if (CannotFinish(record) is { } why)
            {
                Debug.LogError(Damage = $"{Journal}: {why}; {TakeBackHint}");
                return [];
            }
            return MoveIn(record);
        }
    }

    /// <summary>
    /// Finishes the set left unfinished, as the author asks: every copy takes its file's place, so that all the files
    /// hold the rename. Without a journal that reads, the copies left are all there is to go by: each must read as a
    /// whole action file. Returns what it did; refused (the files as they were) when a copy is not the rename's text.
    /// </summary>
    /// <exception cref="InvalidOperationException">The set cannot be finished, or another editor is writing one.</exception>
    public static List<string> Finish()
    {
        using FileStream held = Held() ?? throw new InvalidOperationException(HeldText);
        (Record? record, _) = ReadJournal();
        if (record is null)
        {
            List<string> copies = LeftCopies();
            if (copies.FirstOrDefault(c => ActionFiles.TryLoad(new xml.cfg.skill.ModelActions(), c) is not null) is { } cut)
                throw new InvalidOperationException($"{cut}: the copy does not read as a whole action file, so the rename cannot be finished / 副本不完整，不能完成改名");
            var changes = new List<string>();
            foreach (string copy in copies)
            {
                string target = TargetOf(copy);
                FileWrite.MoveInto(copy, target);
                changes.Add($"finished {target}, left by a cut-off rename");
            }
            DeleteJournals();
            Damage = null;
            return changes;
        }
        if (!record.Ready)
            throw new InvalidOperationException($"{Journal}: the rename was cut off before all its copies were written, so it can only be taken back / 改名的副本没有写完，只能撤销");
        if (CannotFinish(record) is { } why)
            throw new InvalidOperationException($"{Journal}: {why}");
        Damage = null;
        return MoveIn(record);
    }

    /// <summary>
    /// Takes the set back, as the author asks: every file holds what it held before the rename again (a file already
    /// written from the ".bak" its save kept, when that is what the file held). Refused, the files as they were, when
    /// one cannot be: no journal reads (nothing tells which files were written), or a file's old text is not there.
    /// </summary>
    /// <exception cref="InvalidOperationException">The set cannot be taken back, or another editor is writing one.</exception>
    public static List<string> TakeBack()
    {
        using FileStream held = Held() ?? throw new InvalidOperationException(HeldText);
        (Record? record, string? unread) = ReadJournal();
        if (record is null)
            throw new InvalidOperationException($"{Journal}: {unread ?? "the journal is gone"}; without it nothing tells which files the rename wrote, so it can only be finished / 改名日志缺失或损坏，只能完成改名");
        var restores = new List<Entry>();
        foreach (Entry entry in record.Files.Where(e => !File.Exists(e.Staged)))
        {
            ulong? now = ContentHash(entry.Target);
            if (entry.Before is not { } before)
                throw new InvalidOperationException($"{entry.Target}: the journal keeps no trace of what the file held before the rename, so it cannot be taken back / 无法撤销");
            if (now == before)
                continue;
            if (ContentHash(entry.Target + ".bak") != before)
                throw new InvalidOperationException($"{entry.Target}: its text from before the rename is not in {entry.Target}.bak, so the rename cannot be taken back / 备份不是改名前的内容，无法撤销");
            restores.Add(entry);
        }
        var changes = new List<string>();
        foreach (Entry entry in restores)
        {
            string copy = FileWrite.CopyName(entry.Target);
            File.Copy(entry.Target + ".bak", copy);
            FileWrite.MoveInto(copy, entry.Target);
            changes.Add($"took back {entry.Target}, written by a cut-off rename");
        }
        RemoveCopies(record.Files);
        DeleteJournals();
        Damage = null;
        changes.Add($"took back a cut-off rename ({Journal})");
        return changes;
    }

    private static string FinishHint => "finish it (the window's prompt, or \"rename-finish\") / 请完成改名（窗口提示，或命令 rename-finish）";

    private static string TakeBackHint => "finish it once the copy is mended, or take it back (the window's prompt, or \"rename-takeback\") / 请撤销改名（窗口提示，或命令 rename-takeback）";

    /// <summary>Why the set cannot be finished: a file changed since it began, or a copy that is not the text the rename wrote; null when it can.</summary>
    private static string? CannotFinish(Record record)
    {
        foreach (Entry entry in record.Files.Where(e => File.Exists(e.Staged)))
        {
            // A file changed since the set began (by hand, by an update) is not written over with a text made from what it
            // held before: the set is left for the author, who has the new text in its copy.
            if (entry.Before is { } before && !entry.InPlace && ContentHash(entry.Target) != before)
                return $"{entry.Target} was changed after the rename was cut off, so the rename is left unfinished; its text after the rename is in "
                    + $"{entry.Staged}: carry the change over by hand and remove the journal / 改名中断后文件已被修改，改名未完成，请手动合并后删除日志";
            if (entry.After is { } after && ContentHash(entry.Staged) != after)
                return $"{entry.Staged} is not the text the rename wrote for {entry.Target} (cut short or changed), so it does not take the file's place / 改名副本不完整，没有替换文件";
        }
        return null;
    }

    private static List<string> MoveIn(Record record)
    {
        var changes = new List<string>();
        try
        {
            foreach (Entry entry in record.Files.Where(e => File.Exists(e.Staged)))
            {
                FileWrite.MoveInto(entry.Staged, entry.Target);
                changes.Add($"finished {entry.Target}, left by a cut-off rename");
            }
            DeleteJournals();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{Journal}: a cut-off rename could not be finished: {e.Message}");
        }
        return changes;
    }

    /// <summary>The lock, taken for a set left unfinished; null (told) while another editor writes one or it cannot be taken.</summary>
    private static FileStream? Held()
    {
        FileStream? held;
        try
        {
            held = TakeLock();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{Journal}: the lock {Lock} could not be taken, so the rename is left as it is: {e.Message}");
            return null;
        }
        if (held is null)
            Debug.LogWarning($"{Journal}: another editor is writing a rename in this folder, so it is left to finish it");
        return held;
    }

    /// <summary>The set as its journal (or, that one gone or cut short, its second) lists it; null and why when neither reads.</summary>
    private static (Record? Record, string? Unread) ReadJournal()
    {
        string? unread = null;
        foreach (string journal in new[] { Journal, SecondJournal }.Where(File.Exists))
        {
            try
            {
                Record record = JsonSerializer.Deserialize<Record>(File.ReadAllText(journal)) ?? throw new JsonException("empty journal");
                if (record.Files is null || record.Files.Any(e => e?.Target is null || e.Staged is null))
                    throw new InvalidDataException("the journal lists no files, or a file without its copy");
                if (record.Files.FirstOrDefault(e => !IsCopyOf(e)) is { } foreign)
                    throw new InvalidDataException($"'{foreign.Staged}' is no copy of the action file '{foreign.Target}'");
                return (record, null);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                unread ??= e.Message;
            }
        }
        return (null, unread);
    }

    /// <summary>The copies of a set left in the action folder: ".NAME.xml.GUID.rename".</summary>
    private static List<string> LeftCopies()
    {
        string folder = ActionSettings.ModelActionConfigDir;
        if (!Directory.Exists(folder))
            return [];
        return [.. Directory.GetFiles(folder, ".*" + StagedSuffix).Where(c => IsCopyName(Path.GetFileName(c), Path.GetFileName(TargetOf(c)))).Order(StringComparer.Ordinal)];
    }

    /// <summary>The file a copy named ".NAME.GUID.rename" is the new text of: NAME beside it.</summary>
    private static string TargetOf(string copy)
    {
        string name = Path.GetFileName(copy);
        int cut = name.Length - StagedSuffix.Length - 33;
        return Path.Combine(Path.GetDirectoryName(copy)!, cut > 1 ? name[1..cut] : name);
    }

    private static string Names(List<string> files) => string.Join(", ", files);

    private static ulong? ContentHash(string file) => File.Exists(file) ? System.IO.Hashing.XxHash64.HashToUInt64(File.ReadAllBytes(file)) : null;

    /// <summary>
    /// The lock of the folder's sets, or null while another process (or another write here) holds it; removed when let
    /// go. The holder's removal may fall between another's open and its lock: the lock taken is then that of a file
    /// no longer in the folder, so it is only kept when the folder's lock file is still the one opened.
    /// </summary>
    private static FileStream? TakeLock()
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            FileStream stream;
            try
            {
                stream = new FileStream(Lock, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (File.Exists(Lock))
            {
                return null;
            }
            catch (IOException)
            {
                // let go and removed between the open and the look: taken again
                continue;
            }
            if (IsFileAtPath(stream, Lock))
                return stream;
            stream.Dispose();
        }
        return null;
    }

    private static bool IsFileAtPath(FileStream stream, string path)
    {
        if (OperatingSystem.IsWindows())
            return true;
        int fd = (int)stream.SafeFileHandle.DangerousGetHandle();
        if (Mono.Unix.Native.Syscall.fstat(fd, out Mono.Unix.Native.Stat opened) != 0
            || Mono.Unix.Native.Syscall.stat(path, out Mono.Unix.Native.Stat named) != 0)
            return false;
        return opened.st_ino == named.st_ino && opened.st_dev == named.st_dev;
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
        return actionFile && Path.GetDirectoryName(entry.Staged) == Path.GetDirectoryName(entry.Target) && IsCopyName(copy, name);
    }

    private static bool IsCopyName(string copy, string name) =>
        name.EndsWith(".xml", StringComparison.Ordinal)
        && copy.Length == name.Length + 2 + 32 + StagedSuffix.Length && copy.StartsWith($".{name}.", StringComparison.Ordinal)
        && copy.EndsWith(StagedSuffix, StringComparison.Ordinal)
        && !copy.AsSpan(name.Length + 2, 32).ContainsAnyExcept("0123456789abcdef");

    private static void RemoveCopies(IEnumerable<Entry> entries)
    {
        foreach (Entry entry in entries.Where(e => File.Exists(e.Staged)))
            File.Delete(entry.Staged);
    }

    private static void DeleteJournals()
    {
        File.Delete(Journal);
        File.Delete(SecondJournal);
    }

    /// <summary>Both journals, each through a copy of its own that takes its place, so that neither is ever half written.</summary>
    private static void WriteJournal(Record record)
    {
        string json = JsonSerializer.Serialize(record);
        foreach (string journal in new[] { Journal, SecondJournal })
        {
            string temp = $"{journal}.{Guid.NewGuid():N}.tmp";
            File.WriteAllText(temp, json, new UTF8Encoding(false));
            File.Move(temp, journal, overwrite: true);
        }
    }
}
