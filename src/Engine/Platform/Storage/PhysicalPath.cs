namespace Engine;

/// <summary>
/// Where a path really leads: every symbolic link on the way followed, one segment at a time, as the file system
/// follows them when the path is opened, and each ".." taken from the folder a link led to, not from the text
/// before it. Whether a path lies in a folder is judged on that, so a link inside a folder that points elsewhere
/// leads elsewhere, and a path whose links never come to an end (a loop) leads nowhere.
/// </summary>
public static class PhysicalPath
{
    private const int MaxLinks = 40;

    /// <summary>The absolute path with its links followed; segments that do not exist yet are kept as written.</summary>
    /// <exception cref="IOException">The links loop, or there are too many of them.</exception>
    public static string Of(string path)
    {
        int links = 0;
        return Walk(Path.IsPathRooted(path) ? path : Path.Combine(Directory.GetCurrentDirectory(), path), ref links);
    }

    /// <summary>Whether <paramref name="path"/> leads into <paramref name="root"/> or is the root itself.</summary>
    public static bool IsInside(string? path, string? root) => Locate(path, root) is not null;

    /// <summary>Whether <paramref name="path"/> leads to something below <paramref name="root"/>, never the root itself.</summary>
    public static bool IsBelow(string? path, string? root) => Locate(path, root) == false;

    // null: outside (or unresolvable); true: the root itself; false: below it
    private static bool? Locate(string? path, string? root)
    {
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(path) || path.Contains('\0') || root.Contains('\0')) return null;
        string fullRoot, fullPath;
        try
        {
            fullRoot = Path.TrimEndingDirectorySeparator(Of(root));
            fullPath = Path.TrimEndingDirectorySeparator(Of(path));
        }
        catch (IOException)
        {
            return null;
        }
        if (fullPath == fullRoot) return true;
        return fullPath.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? false : null;
    }

    private static string Walk(string absolute, ref int links)
    {
        var root = Path.GetPathRoot(absolute)!;
        var current = root;
        foreach (var segment in absolute[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment == ".") continue;
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            var next = Path.Combine(current, segment);
            // a dangling link still leads where a write through it would create the file
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (++links > MaxLinks) throw new IOException("too many symbolic links in " + absolute);
                next = Walk(Path.IsPathRooted(target) ? target : Path.Combine(current, target), ref links);
            }
            current = next;
        }
        return current;
    }
}
