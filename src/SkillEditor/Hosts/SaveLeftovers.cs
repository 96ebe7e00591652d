using Engine;

namespace SkillEditor;

/// <summary>
/// The temporary files that saves killed before they finished left in the editor's folders: the writer's, the name
/// of the file it replaces and ".tmp" (<see cref="WritePlace.ReplaceSuffix"/>), for the files the editor writes there
/// (action and template files, their backups, a rename's journals), and the ".NAME.GUID.tmp" copies of earlier
/// editors. A save holds its temporary file for the time of one write and renames it at once, so only those older
/// than <see cref="MinimumAge"/> are taken away: one younger may be the save another editor is making now. (A lock
/// would not do: the file is closed before the rename, and one removed in that moment would fail that save.)
/// </summary>
public static class SaveLeftovers
{
    public static readonly TimeSpan MinimumAge = TimeSpan.FromMinutes(1);

    /// <summary>Removes the old leftovers directly in <paramref name="folder"/>; returns the ones removed. One that cannot be removed is logged and left.</summary>
    public static List<string> Remove(string folder, DateTime nowUtc)
    {
        var removed = new List<string>();
        if (!Directory.Exists(folder))
            return removed;
        foreach (string file in Directory.GetFiles(folder, "*" + WritePlace.ReplaceSuffix))
        {
            if (!IsLeftoverName(Path.GetFileName(file)) || nowUtc - File.GetLastWriteTimeUtc(file) < MinimumAge)
                continue;
            try
            {
                FileWrite.Place(file).DeleteFile();
                removed.Add(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"{file}: left by an interrupted save, could not be removed: {e.Message}{Environment.NewLine}{e.StackTrace}");
            }
        }
        return removed;
    }

    /// <summary>Whether <paramref name="fileName"/> (a name, not a path) is that of a temporary file a save of the editor's folders makes.</summary>
    private static bool IsLeftoverName(string fileName)
    {
        if (!fileName.EndsWith(WritePlace.ReplaceSuffix, StringComparison.Ordinal))
            return false;
        string replaced = fileName[..^WritePlace.ReplaceSuffix.Length];
        return replaced.EndsWith(".xml", StringComparison.Ordinal) || replaced.EndsWith(ActionFiles.BackupOf(".xml"), StringComparison.Ordinal)
            || replaced is RenameJournal.Name or RenameJournal.SecondName || IsEarlierCopyName(fileName);
    }

    /// <summary>".NAME.GUID.tmp", the copy earlier editors wrote beside the file before it took the file's place.</summary>
    private static bool IsEarlierCopyName(string fileName) =>
        fileName.Length >= 39 && fileName[0] == '.' && fileName[^37] == '.'
        && !fileName.AsSpan(fileName.Length - 36, 32).ContainsAnyExcept("0123456789abcdef");
}
