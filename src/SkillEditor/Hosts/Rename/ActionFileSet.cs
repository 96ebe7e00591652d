using Engine;
using static SkillEditor.RenameJournal;

namespace SkillEditor;

/// <summary>
/// Writes several action files as one step, as a rename needs: the model that holds the action and every model whose
/// override entries follow it. Each new text is first written beside its file, a journal in the action folder then
/// lists them as ready, and only then do they take their files' places. A process killed before the journal says so
/// leaves every old file (the next reload removes the copies); killed after, the next reload finishes the moves.
/// A writer holds the action folder's lock, with a lock file beside the journal, the whole time
/// (<see cref="RenameLock"/>), so that another editor on the same folder neither starts a second set nor takes a set
/// still being written for one cut off; the system lets go of it with a killed process. A set left unfinished is
/// judged from its files (<see cref="RenameJudgement"/>), its journal damaged or not, and one that cannot be ended on
/// its own is named with its ways out (<see cref="Finish"/>, <see cref="TakeBack"/>), in the window and on the command
/// line; neither is ever told done over a split set.
/// </summary>
public static class ActionFileSet
{
    public const string JournalName = RenameJournal.Name;

    public const string LockName = RenameLock.Name;

    public const string SecondJournalName = RenameJournal.SecondName;

    public static string Journal => RenameJournal.First;

    public static string Lock => RenameLock.LockFile;

    /// <summary>What the wait for the action folder's lock, while another program holds the folder, is measured by: the program sets the system's.</summary>
    public static TimeProvider Clock
    {
        get => s_clock ?? throw new InvalidOperationException("the editor's clock was not set");
        set => s_clock = value;
    }

    private static TimeProvider? s_clock;

    /// <summary>
    /// Whether a write of a set was cut off and is not finished yet (its journal, or the copies and markers it left,
    /// are there); no save may go in before it is.
    /// </summary>
    public static bool Pending => RenameJournal.Exists || RenameFolder.Left().Count > 0;

    /// <summary>The fault of a set left unfinished, or null: the files stand part old, part new until a reload finishes it.</summary>
    public static string? PendingFault => Pending
        ? $"{Journal}: a rename was cut off before all its files were written (or another editor is writing it); the editor's next reload (or tidy) finishes it, or names why it cannot / 上次改名没有写完，重新载入后会写完（或说明不能写完的原因）"
            + (Damage is { } damage ? $"; {damage}" : "")
        : null;

    /// <summary>Why the last <see cref="Recover"/> left the set for the author, with the ways out, or null.</summary>
    public static string? Damage { get; private set; }

    /// <summary>
    /// Writes each text to its file (<c>File</c> as its save names it: a link's text goes where the link puts it, and
    /// its backup beside the link); <paramref name="written"/> is told the index of each file once it holds its new
    /// text. Every file's ".bak" holds its old text before any file is replaced. Until then a failure removes the
    /// copies and changes nothing; after that the set stays for the next reload to finish.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another set is not finished yet, another editor is writing one, or another program holds the folder.</exception>
    /// <exception cref="IOException">The folder's lock cannot be taken (the folder is missing or read-only).</exception>
    public static void Write(IReadOnlyList<(string File, byte[] Bytes)> files, Action<int> written)
    {
        using RenameLock.Held held = RenameLock.Take() ?? throw new InvalidOperationException(HeldText);
        if (PendingFault is { } pending)
            throw new InvalidOperationException(pending);
        string set = RenameMark.NewSet();
        List<Entry> entries = [.. files.Select(f =>
        {
            string target = RenameFolder.Target(f.File);
            var mark = new RenameMark(target, set, files.Count, RenameFolder.Hash(target), System.IO.Hashing.XxHash64.HashToUInt64(f.Bytes));
            return new Entry(target, mark.Copy, mark.Before, mark.After, SavedAs: Path.GetFullPath(f.File));
        })];
        // The copies are listed before they are made, so that a kill while making them leaves none for good.
        RenameJournal.Write(new Record(false, entries));
        try
        {
            for (int i = 0; i < files.Count; i++)
                WriteCopy(entries[i].Staged, files[i].Bytes);
            foreach (Entry entry in entries)
                ActionFiles.KeepBackup(entry.SavedAs!);
            RenameJournal.Write(new Record(true, entries));
        }
        catch
        {
            RemoveCopies(entries);
            RenameJournal.Delete();
            throw;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            int index = i;
            MarkMoving(entries[i].Staged);
            FileWrite.MoveInto(entries[i].Staged, entries[i].Target, () =>
            {
                entries[index] = entries[index] with { InPlace = true };
                RenameJournal.Write(new Record(true, entries));
            });
            written(i);
        }
        RemoveSetFiles(entries.Select(e => (e.Staged, RenameMark.Of(e.Staged)?.Marker)));
    }

    private static string HeldText => $"{Lock}: another editor is writing a rename in this folder; try again when it is done / 另一个编辑器正在改名，请稍后再试";

    /// <summary>
    /// Finishes or takes back a set a killed process left: returns what it did, for the reload's changes. A set that
    /// was cut off before all its copies were written is taken back, one whose copies were all written is finished;
    /// a set whose journal does not read, or that its files do not let end that way, is left and named with its ways
    /// out (<see cref="Damage"/>).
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
            try
            {
                return Recover(RenameJournal.Read());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a file of the set that cannot be read (no plain file, not this user's) is no way to judge it by
                Debug.LogError(Damage = $"{Journal}: a cut-off rename could not be judged from its files, so it is left as it is: {e.Message}; mend that file by hand, then \"rename-finish\" or \"rename-takeback\" / 改名文件无法读取，改名未结束：请手动修复该文件，再完成或撤销改名");
                return [];
            }
        }
    }

    private static List<string> Recover((Record? Record, string? Unread) journal)
    {
        if (journal.Record is not { } record)
        {
            RenameJudgement left = RenameJudgement.Left();
            Debug.LogError(Damage = journal.Unread is null
                ? $"{Journal}: the journal of a cut-off rename is gone, and its files {string.Join(", ", RenameFolder.Left())} are left; {left.Told}"
                : $"{Journal}: the journal of a cut-off rename could not be read, so it is left as it is: {journal.Unread}; {left.Told}");
            return [];
        }
        RenameJudgement set = RenameJudgement.Of(record);
        if (!set.Ready && set.TakeBackRefusal is null)
        {
            // nothing was replaced yet: the copies go
            EndSet(set, restore: false);
            return [$"took back a rename cut off before it wrote any file ({Journal})"];
        }
        if (set.Ready && set.FinishRefusal is null)
        {
            try
            {
                return MoveIn(set);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError(Damage = $"{Journal}: a cut-off rename could not be finished: {e.Message}; {set.WaysOut}");
                return [];
            }
        }
        Debug.LogError(Damage = $"{Journal}: {set.Told}");
        return [];
    }

    /// <summary>
    /// Finishes the set left unfinished, as the author asks: every file takes its new text from its copy and is checked
    /// against its hash. Refused, the files as they were, when one cannot (<see cref="RenameJudgement.FinishRefusal"/>).
    /// </summary>
    /// <exception cref="InvalidOperationException">The set cannot be finished, another editor is writing one, or another program holds the folder.</exception>
    /// <exception cref="IOException">The folder's lock cannot be taken (the folder is missing or read-only).</exception>
    public static List<string> Finish()
    {
        using RenameLock.Held held = RenameLock.Take() ?? throw new InvalidOperationException(HeldText);
        RenameJudgement set = Judge();
        if (set.FinishRefusal is { } why)
            throw new InvalidOperationException($"{Journal}: {why}");
        List<string> changes = MoveIn(set);
        Damage = null;
        return changes;
    }

    /// <summary>
    /// Takes the set back, as the author asks: every file the rename wrote (or began to) gets back its text from before
    /// from the ".bak" its save kept, checked against its hash, and the copies go. Refused, the files as they were,
    /// when one cannot (<see cref="RenameJudgement.TakeBackRefusal"/>).
    /// </summary>
    /// <exception cref="InvalidOperationException">The set cannot be taken back, another editor is writing one, or another program holds the folder.</exception>
    /// <exception cref="IOException">The folder's lock cannot be taken (the folder is missing or read-only).</exception>
    public static List<string> TakeBack()
    {
        using RenameLock.Held held = RenameLock.Take() ?? throw new InvalidOperationException(HeldText);
        RenameJudgement set = Judge();
        if (set.TakeBackRefusal is { } why)
            throw new InvalidOperationException($"{Journal}: {why}");
        List<string> changes = EndSet(set, restore: true);
        Damage = null;
        changes.Add($"took back a cut-off rename ({Journal})");
        return changes;
    }

    private static RenameJudgement Judge() => RenameJournal.Read() is ({ } record, _) ? RenameJudgement.Of(record) : RenameJudgement.Left();

    /// <summary>Every copy into its file, each checked against its hash, then the set's files removed.</summary>
    private static List<string> MoveIn(RenameJudgement set)
    {
        var changes = new List<string>();
        foreach (RenameMember member in set.Members.Where(m => m.ToMove))
        {
            MarkMoving(member.Copy);
            FileWrite.MoveInto(member.Copy, member.Target);
            changes.Add($"finished {member.Target}, left by a cut-off rename");
        }
        if (set.Members.FirstOrDefault(m => m.After is { } after && RenameFolder.Hash(m.Target) != after) is { } unlike)
            throw new IOException($"{unlike.Target} does not hold the text the rename wrote for it once finished, so the rename is left as it is / 改名完成后文件内容不符，改名未结束");
        RemoveSetFiles(set.Members.Select(m => (m.Copy, m.Marker)));
        return changes;
    }

    /// <summary>Ends the set: with <paramref name="restore"/> each file the rename wrote gets its backup back and is checked; then its files are removed.</summary>
    private static List<string> EndSet(RenameJudgement set, bool restore)
    {
        var changes = new List<string>();
        foreach (RenameMember member in set.Members.Where(m => restore && m.Restore is not null))
        {
            // a kill while the backup is written in place leaves the file neither text: the marker tells it is ours
            MarkMoving(member.Copy);
            FileWrite.Replace(member.Target, PlainFile.ReadAllBytes(member.Restore!));
            if (RenameFolder.Hash(member.Target) != member.Before)
                throw new IOException($"{member.Target} does not hold its text from before the rename once taken back, so the rename is left as it is / 撤销后文件内容不符，改名未结束");
            changes.Add($"took back {member.Target}, written by a cut-off rename");
        }
        RemoveSetFiles(set.Members.Select(m => (m.Copy, m.Marker)));
        return changes;
    }

    /// <summary>The copies and markers gone, then the journals: until the last, what is left is still judged by them.</summary>
    private static void RemoveSetFiles(IEnumerable<(string Copy, string? Marker)> files)
    {
        foreach ((string copy, string? marker) in files.ToList())
        {
            FileWrite.Place(copy).DeleteFile();
            if (marker is not null)
                FileWrite.Place(marker).DeleteFile();
        }
        RenameJournal.Delete();
    }

    /// <summary>Leaves the marker of a copy about to take its file's place, which stays once the copy is gone; an older editor's copy has none.</summary>
    private static void MarkMoving(string copy)
    {
        if (RenameMark.Of(copy)?.Marker is { } marker)
            FileWrite.Place(marker).CreateIfNone();
    }

    /// <summary>A file's new text beside it, on the disk before the journal says the copies are ready.</summary>
    private static void WriteCopy(string copy, byte[] bytes)
    {
        using FileStream stream = FileWrite.Place(copy).CreateNew();
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>The lock, taken for a set left unfinished; null (told) while another editor writes one or it cannot be taken.</summary>
    private static RenameLock.Held? Held()
    {
        RenameLock.Held? held;
        try
        {
            held = RenameLock.Take();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogError($"{Journal}: the lock {Lock} could not be taken, so the rename is left as it is: {e.Message}");
            return null;
        }
        if (held is null)
            Debug.LogWarning($"{Journal}: another editor is writing a rename in this folder, so it is left to finish it");
        return held;
    }

    private static void RemoveCopies(IEnumerable<Entry> entries)
    {
        foreach (Entry entry in entries)
            FileWrite.Place(entry.Staged).DeleteFile();
    }
}
