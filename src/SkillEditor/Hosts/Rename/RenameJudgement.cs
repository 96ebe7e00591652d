namespace SkillEditor;

/// <summary>
/// Where a rename left unfinished stands, judged from its files: each file of the set by its hash against the hashes
/// of its text before and after the rename, its copy by its hash, the backup a moved file is taken back from by its
/// hash. The set is what its journal lists or, when none reads, what the copies and markers left beside the files
/// tell. What cannot be judged is named, and neither way out goes over it.
/// </summary>
internal sealed class RenameJudgement
{
    private RenameJudgement(List<RenameMember> members, bool ready, string? untold, string? finish, string? takeBack)
    {
        Members = members;
        Ready = ready;
        Untold = untold;
        FinishRefusal = finish;
        TakeBackRefusal = takeBack;
    }

    public List<RenameMember> Members { get; }

    /// <summary>Every copy was written: the files may have begun to move.</summary>
    public bool Ready { get; }

    /// <summary>What keeps the set from being judged at all, or null.</summary>
    public string? Untold { get; }

    /// <summary>Why the set cannot be finished (every file given its new text), or null.</summary>
    public string? FinishRefusal { get; }

    /// <summary>Why the set cannot be taken back (every file given its old text), or null.</summary>
    public string? TakeBackRefusal { get; }

    /// <summary>The set its journal lists.</summary>
    public static RenameJudgement Of(RenameJournal.Record record)
    {
        List<(string SavedAs, string Target)> files = RenameFolder.Files();
        List<RenameMember> members = [.. record.Files.Select(e => new RenameMember(e, record.Ready, files))];
        // a file that began to move, or holds its new text, shows every copy was written, whatever the flag says
        bool ready = record.Ready || members.Any(m => m.Moving || m.Written && m.After is not null);
        return new(members, ready, null, Joined(members.Select(m => m.FinishRefusal)), Joined(members.Select(m => m.TakeBackRefusal)));
    }

    /// <summary>
    /// The set its copies and markers tell, no journal reading. A file of the set that left neither never began to
    /// move (its marker comes first), so it holds its old text: the set is taken back without it, and cannot be
    /// finished. While the set can be finished it is not taken back: the author asked for the rename, and nothing
    /// but its files says otherwise.
    /// </summary>
    public static RenameJudgement Left()
    {
        List<string> left = RenameFolder.Left();
        List<(string SavedAs, string Target)> files = RenameFolder.Files();
        List<string> older = [.. left.Where(l => RenameMark.Of(l) is null)];
        List<RenameMark> marks = [.. left.Select(RenameMark.Of).OfType<RenameMark>().DistinctBy(m => m.Target)];
        string? untold = older.Count > 0 ? $"the copies {string.Join(", ", older)} name neither their rename nor the texts it wrote / 改名副本没有记录改名内容，无法判断"
            : marks.Select(m => m.Set).Distinct().Count() > 1 ? $"the copies and markers {string.Join(", ", left)} are of more than one rename / 改名副本属于不同的改名，无法判断"
            : marks.Count == 0 ? "no copy of it is left to tell which files it wrote / 没有留下改名副本，无法判断"
            : null;
        if (untold is not null)
            return new([], false, untold, untold, untold);
        int count = marks[0].Count;
        bool whole = marks.Count == count;
        List<RenameMember> members = [.. marks.Select(m => new RenameMember(new RenameJournal.Entry(m.Target, m.Copy, m.Before, m.After), whole, files))];
        string? finish = whole ? Joined(members.Select(m => m.FinishRefusal))
            : $"only {marks.Count} of the {count} files of the rename left their copy, so it cannot be finished / 改名副本不全，不能完成改名";
        string? takeBack = finish is null
            ? "its journal is gone and each of its files can take its new text, so it is finished rather than taken back (\"rename-finish\") / 改名日志缺失，但改名可以完成，请完成改名"
            : Joined(members.Select(m => m.TakeBackRefusal));
        return new(members, whole, null, finish, takeBack);
    }

    private static string? Joined(IEnumerable<string?> refusals) => string.Join("; ", refusals.OfType<string>()) is { Length: > 0 } all ? all : null;

    /// <summary>The ways out the set has, as the author is told them.</summary>
    public string WaysOut => (FinishRefusal, TakeBackRefusal) switch
    {
        (null, null) => "finish it (\"rename-finish\") or take it back (\"rename-takeback\"), in the window's prompt or on the command line / 请完成或撤销改名（窗口提示，或命令 rename-finish、rename-takeback）",
        (null, _) => "finish it (the window's prompt, or \"rename-finish\") / 请完成改名（窗口提示，或命令 rename-finish）",
        (_, null) => "take it back (the window's prompt, or \"rename-takeback\") / 请撤销改名（窗口提示，或命令 rename-takeback）",
        _ => "neither finishing it nor taking it back can be done as the files stand: mend the files named by hand, then \"rename-finish\" or \"rename-takeback\" / 无法完成也无法撤销改名：请手动修复上述文件，再完成或撤销改名",
    };

    /// <summary>What keeps it from ending on its own and the ways out, as the author is told.</summary>
    public string Told => $"{Untold ?? FinishRefusal ?? TakeBackRefusal}; {WaysOut}";
}
