using System.Globalization;

namespace SkillEditor;

/// <summary>
/// The trash folder beside the model action files. A file moved there is never written over: each copy keeps its
/// own stamped name, and the file's ".bak" goes along beside it. A model that comes back finds its copies here.
/// </summary>
public static class ActionTrash
{
    public static string Folder => Path.Combine(ActionSettings.ModelActionConfigDir, ActionSettings.TrashFolderName);

    /// <summary>
    /// Moves <paramref name="file"/> (and its ".bak" when there is one) into the trash under a name no other copy
    /// has: the model key, the time of the move, and a counter when two moves share a second. Returns the new path.
    /// </summary>
    /// <exception cref="InvalidOperationException">The file is not one of the action folder's.</exception>
    public static string Move(string file, DateTime now)
    {
        new Engine.WriteRoot(Folder).Create();
        string key = Path.GetFileNameWithoutExtension(file);
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = Path.Combine(Folder, $"{key}.{stamp}.xml");
        for (int n = 2; File.Exists(target) || File.Exists(target + ".bak"); n++)
            target = Path.Combine(Folder, $"{key}.{stamp}-{n}.xml");
        if (!ModelKeys.IsInside(ActionSettings.ModelActionConfigDir, file) || !ModelKeys.IsInside(Folder, target))
            throw new InvalidOperationException($"{file} is not an action file of {ActionSettings.ModelActionConfigDir}; it is not moved");
        MoveToNew(file, target);
        if (File.Exists(file + ".bak"))
            MoveToNew(file + ".bak", target + ".bak");
        return target;
    }

    /// <summary>The trashed copies of the model's file, the latest first (older copies made before stamping included).</summary>
    public static List<string> CopiesOf(string modelKey)
    {
        if (!Directory.Exists(Folder))
            return [];
        return Directory.GetFiles(Folder, "*.xml")
            .Where(f => KeyOf(f) == modelKey)
            .OrderByDescending(File.GetLastWriteTimeUtc)
            .ThenByDescending(f => f, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Puts a trashed copy back as the model's file; refuses to replace a file that exists.</summary>
    public static void Restore(string copy, string file)
    {
        if (!ModelKeys.IsInside(Folder, copy) || !ModelKeys.IsInside(ActionSettings.ModelActionConfigDir, file))
            throw new InvalidOperationException($"{copy} is not restored to {file}: only a copy of the trash goes back to the action folder");
        MoveToNew(copy, file);
        if (File.Exists(copy + ".bak") && !File.Exists(file + ".bak"))
            MoveToNew(copy + ".bak", file + ".bak");
    }

    /// <summary>A file (a link as itself) to a name where nothing stands: something there refuses it, and both stay.</summary>
    private static void MoveToNew(string file, string target) => FileWrite.Place(file).MoveToNew(FileWrite.Place(target));

    /// <summary>The model key of a trashed copy: its name without the stamp and the extension.</summary>
    public static string KeyOf(string copy)
    {
        string name = Path.GetFileNameWithoutExtension(copy);
        int dot = name.LastIndexOf('.');
        return dot > 0 && IsStamp(name[(dot + 1)..]) ? name[..dot] : name;
    }

    private static bool IsStamp(string text) =>
        text.Length >= 15 && text[8] == '-' && text.Where((c, i) => i != 8 && c != '-').All(char.IsAsciiDigit);
}
