namespace SkillEditor;

/// <summary>
/// The files a rename of the action folder writes and leaves behind: each action file where its writes go (a link's
/// file is where the link puts it), the name the saves know it by, and the copies and markers left beside them.
/// </summary>
internal static class RenameFolder
{
    private static string Folder => ActionSettings.ModelActionConfigDir;

    /// <summary>Each action file of the folder as the saves name it, and the file its writes go to.</summary>
    public static List<(string SavedAs, string Target)> Files()
    {
        if (!Directory.Exists(Folder))
            return [];
        var files = new List<(string, string)>();
        foreach (FileInfo file in new DirectoryInfo(Folder).EnumerateFiles("*.xml").Where(f => f.Name.EndsWith(".xml", StringComparison.Ordinal)))
            files.Add((file.FullName, file.LinkTarget is null ? file.FullName : Target(file.FullName)));
        return files;
    }

    /// <summary>Where a write of <paramref name="savedAs"/> goes, as a full path: the final file a link names.</summary>
    public static string Target(string savedAs)
    {
        try
        {
            return Path.GetFullPath(ActionFiles.WriteTarget(savedAs));
        }
        catch (IOException)
        {
            // a loop of links: nothing is written through it
            return Path.GetFullPath(savedAs);
        }
    }

    /// <summary>Whether <paramref name="target"/> is an action file: one of the folder, or the file a link there names.</summary>
    public static bool IsActionFile(string target, List<(string SavedAs, string Target)> files) =>
        Path.IsPathFullyQualified(target) && target.EndsWith(".xml", StringComparison.Ordinal)
        && (ModelKeys.IsInside(Folder, target) || files.Any(f => f.Target == target));

    /// <summary>The names the saves may know <paramref name="target"/> by, each keeping its ".bak" beside it: the links that name it, else the file.</summary>
    public static List<string> SavedNames(string target, List<(string SavedAs, string Target)> files) =>
        files.Where(f => f.Target == target).Select(f => f.SavedAs).DefaultIfEmpty(target).ToList();

    /// <summary>The hash a set knows a text by, of what <paramref name="file"/> holds; null when there is no such file.</summary>
    public static ulong? Hash(string file)
    {
        if (!File.Exists(file))
            return null;
        var hash = new System.IO.Hashing.XxHash64();
        using (FileStream stream = Engine.PlainFile.OpenRead(file, FileShare.ReadWrite | FileShare.Delete, 1 << 16))
            hash.Append(stream);
        return hash.GetCurrentHashAsUInt64();
    }

    /// <summary>The copies and markers of sets left unfinished, in the action folder and beside the files its links name, in order.</summary>
    public static List<string> Left()
    {
        List<(string SavedAs, string Target)> files = Files();
        if (files.Count == 0 && !Directory.Exists(Folder))
            return [];
        IEnumerable<string> folders = files.Select(f => Path.GetDirectoryName(f.Target)!).Prepend(Path.GetFullPath(Folder)).Select(Path.TrimEndingDirectorySeparator).Distinct();
        return [.. folders.Where(Directory.Exists)
            .SelectMany(f => Directory.EnumerateFiles(f, ".*" + RenameMark.CopySuffix).Concat(Directory.EnumerateFiles(f, ".*" + RenameMark.MarkerSuffix)))
            .Where(left => (RenameMark.Of(left)?.Target ?? RenameMark.OlderCopyTarget(left)) is { } target && IsActionFile(target, files))
            .Order(StringComparer.Ordinal)];
    }
}
