namespace GameModule.Update;

/// <summary>
/// Makes room in the writable storage for a path of the patch server's tree. The server's tree is the truth: a
/// file where the new version has a folder, and any symbolic link on the way, are removed before the download,
/// and a folder where the new version has a file is removed when the verified file is put in place. Only entries
/// inside the storage are removed; a link is removed itself and never followed, so nothing outside is touched.
/// </summary>
public static class StorageWay
{
    /// <summary>What stood in the way: its path relative to the storage root, and what it was.</summary>
    public sealed record Removed(string Path, string Kind);

    /// <summary>An entry in the way that could not be removed: its path relative to the storage root and what it is.</summary>
    public sealed class BlockedException(string path, string kind, Exception cause)
        : IOException("the " + kind + " " + path + " is in the way in the storage and cannot be removed: " + cause.Message, cause)
    {
        public string Path { get; } = path;
        public string Kind { get; } = kind;
    }

    /// <summary>
    /// Clears the way to <paramref name="relativePath"/> (already checked as safe, lower case) below
    /// <paramref name="root"/>: links on the way or at the path, files where a folder is needed, and a link or a folder
    /// at its temporary name.
    /// </summary>
    /// <exception cref="IOException">An entry in the way could not be removed; the message names it.</exception>
    public static List<Removed> Clear(string root, string relativePath, string tempSuffix)
    {
        var removed = new List<Removed>();
        var segments = relativePath.Split('/');
        var relative = string.Empty;
        for (int i = 0; i < segments.Length; i++)
        {
            relative = i == 0 ? segments[0] : relative + "/" + segments[i];
            var full = System.IO.Path.Combine(root, relative);
            bool last = i == segments.Length - 1;
            if (IsLink(full)) Remove(full, relative, "symbolic link", removed);
            else if (!last && File.Exists(full)) Remove(full, relative, "file", removed);
            else if (!Directory.Exists(full)) break; // nothing further down exists yet
        }
        // the temporary name is the client's own (no table may name it, nor a file under it): a folder there is left over
        var temp = System.IO.Path.Combine(root, relativePath + tempSuffix);
        if (IsLink(temp)) Remove(temp, relativePath + tempSuffix, "symbolic link", removed);
        else if (Directory.Exists(temp)) Remove(temp, relativePath + tempSuffix, "folder", removed);
        return removed;
    }

    /// <summary>Removes a symbolic link at <paramref name="relativePath"/> itself, when one stands there; the way to it is taken as cleared.</summary>
    /// <exception cref="IOException">The link could not be removed; the message names it.</exception>
    public static Removed? RemoveLinkAt(string root, string relativePath)
    {
        var full = System.IO.Path.Combine(root, relativePath);
        if (!IsLink(full)) return null;
        var removed = new List<Removed>();
        Remove(full, relativePath, "symbolic link", removed);
        return removed[0];
    }

    /// <summary>Removes a real folder standing where a verified file goes; false when there is none.</summary>
    /// <exception cref="IOException">The folder could not be removed whole.</exception>
    public static bool RemoveFolderAt(string target)
    {
        if (IsLink(target) || !Directory.Exists(target)) return false;
        // a recursive delete removes links inside the folder as links, without following them
        Own(target).DeleteFolder();
        return true;
    }

    // what the way clears is an entry of the storage's tree, removed as itself
    private static Engine.WritePlace Own(string path) => Engine.WriteRoot.Beside(path).ConfirmOwn(path);

    // read without following: a dangling link is a link too
    private static bool IsLink(string path) => new System.IO.FileInfo(path).LinkTarget != null;

    private static void Remove(string full, string relative, string kind, List<Removed> removed)
    {
        try
        {
            Own(full).Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BlockedException(relative, kind, e);
        }
        removed.Add(new Removed(relative, kind));
    }
}
