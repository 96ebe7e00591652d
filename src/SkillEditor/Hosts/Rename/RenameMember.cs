namespace SkillEditor;

/// <summary>
/// A file of a rename's set as its files stand now: the file's hash against those of its text before and after the
/// rename, its copy's against the after, its backup's against the before.
/// </summary>
internal sealed class RenameMember
{
    public RenameMember(RenameJournal.Entry entry, bool ready, List<(string SavedAs, string Target)> files)
    {
        Target = entry.Target;
        Copy = entry.Staged;
        Marker = RenameMark.Of(entry.Staged)?.Marker;
        Before = entry.Before;
        After = entry.After;
        _now = RenameFolder.Hash(Target);
        _copyThere = File.Exists(Copy);
        Moving = entry.InPlace || Marker is not null && File.Exists(Marker);
        // an older editor's journal keeps no hash of the new text: a copy gone from a ready set was moved
        Written = After is { } after ? _now == after : !_copyThere && ready;
        _old = !Written && Before is { } before && _now == before;
        _copyWhole = _copyThere && (After is { } text ? RenameFolder.Hash(Copy) == text : ActionFiles.TryLoad(new xml.cfg.skill.ModelActions(), Copy) is null);
        List<string> backups = [.. (entry.SavedAs is { } saved ? [saved] : RenameFolder.SavedNames(Target, files)).Select(ActionFiles.BackupOf)];
        _restore = new(() => !_old && (Written || Moving) ? backups.FirstOrDefault(b => RenameFolder.Hash(b) is { } held && held == Before) ?? backups[0] : null);
    }

    public string Target { get; }

    public string Copy { get; }

    /// <summary>The marker its move leaves; none for an older editor's copy.</summary>
    public string? Marker { get; }

    public ulong? Before { get; }

    public ulong? After { get; }

    private readonly ulong? _now;

    private readonly bool _copyThere, _copyWhole;

    /// <summary>Its move began: the file may hold either text, or be cut short by a write in place.</summary>
    public bool Moving { get; }

    /// <summary>It holds its text after the rename.</summary>
    public bool Written { get; }

    /// <summary>It holds its text from before the rename.</summary>
    private readonly bool _old;

    private readonly Lazy<string?> _restore;

    /// <summary>Its copy is to take its place for the set to be finished; false when it already holds its new text.</summary>
    public bool ToMove => !Written;

    /// <summary>Why it cannot hold its new text, or null.</summary>
    public string? FinishRefusal =>
        Written ? null
        : !_copyThere ? $"{Target}: its copy {Copy} is gone and the file does not hold the text the rename wrote for it / 改名副本已丢失"
        : !_copyWhole ? $"{Copy} is not the text the rename wrote for {Target} (cut short or changed), so it does not take the file's place / 改名副本不完整，没有替换文件"
        : _old || Moving || Before is null ? null
        // a file changed since the set began (by hand, by an update) is not written over with a text made from
        // what it held before: the set is left for the author, who has the new text in its copy
        : $"{Target} was changed after the rename was cut off, so the rename is left unfinished; its text after the rename is in "
            + $"{Copy}: carry the change over by hand and remove the journal / 改名中断后文件已被修改，改名未完成，请手动合并后删除日志";

    /// <summary>
    /// The backup it gets back to be taken back; null when it holds its old text or the rename never wrote it (its
    /// move never began: a change by hand stays).
    /// </summary>
    public string? Restore => _restore.Value;

    /// <summary>Why it cannot get its old text back, or null.</summary>
    public string? TakeBackRefusal =>
        Restore is not { } backup ? null
        : Before is null ? $"{Target}: the journal keeps no trace of what the file held before the rename, so it cannot be taken back / 无法撤销"
        : RenameFolder.Hash(backup) != Before ? $"{Target}: its text from before the rename is not in {backup}, so the rename cannot be taken back / 备份不是改名前的内容，无法撤销"
        : null;
}
