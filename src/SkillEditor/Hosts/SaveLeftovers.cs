using Engine;

namespace SkillEditor;

/// <summary>
/// The temporary copies that saves killed before they finished left in the editor's folders. A save holds its copy
/// for the time of one write and renames it at once, so only copies older than <see cref="MinimumAge"/> are taken
/// away: one younger may be the save another editor is making now. (A lock would not do: the copy is closed before
/// the rename, and a copy removed in that moment would fail that save.)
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
        foreach (string file in Directory.GetFiles(folder, ".*.tmp"))
        {
            if (!xml.cfg.XmlMarshaller.IsSaveTempName(Path.GetFileName(file)) || nowUtc - File.GetLastWriteTimeUtc(file) < MinimumAge)
                continue;
            try
            {
                File.Delete(file);
                removed.Add(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"{file}: left by an interrupted save, could not be removed: {e.Message}{Environment.NewLine}{e.StackTrace}");
            }
        }
        return removed;
    }
}
