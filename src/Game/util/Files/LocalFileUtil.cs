using System.Text.Json;

namespace Game;

/// <summary>
/// Local file and folder helpers, visible to the scripts. Anything that writes or deletes must lie
/// inside the writable storage (or the media temp folder), so a script cannot touch other files.
/// </summary>
public static partial class LocalFileUtil
{
    private static string tempDir = string.Empty;

    /// <summary>The folder for temporary media files, set by <see cref="SetMediaConfig"/>; used as a prefix.</summary>
    public static string TempDir => tempDir;

    /// <summary>
    /// The writable storage folder, set by the program at start; writes and deletes outside it (and
    /// <see cref="TempDir"/>) are refused.
    /// </summary>
    public static string WritableRoot { get; set; } = string.Empty;

    public static bool Copy(string srcPath, string dstPath)
    {
        if (!File.Exists(srcPath)) return false;
        EnsureWritable(dstPath);
        if (File.Exists(dstPath)) File.Delete(dstPath);
        File.Copy(srcPath, dstPath);
        return true;
    }

    public static byte[]? Read(string filePath) => File.Exists(filePath) ? File.ReadAllBytes(filePath) : null;

    /// <summary>Makes the file's content exactly <paramref name="bytes"/>; false (file untouched) without bytes.</summary>
    public static bool Write(string filePath, byte[]? bytes)
    {
        if (bytes == null) return false;
        EnsureWritable(filePath);
        using var file = new FileStream(filePath, FileMode.Create, FileAccess.Write);
        file.Write(bytes);
        file.Flush();
        return true;
    }

    public static void CreateDirectory(string directory)
    {
        if (string.IsNullOrEmpty(directory) || Directory.Exists(directory)) return;
        EnsureWritable(directory);
        Directory.CreateDirectory(directory);
    }

    public static void DeleteDirectory(string directory) => DeleteDirectory(directory, true);

    /// <summary>Deletes every subfolder; the folder's own files go only with the folder itself (<paramref name="bDelSelf"/>).</summary>
    public static void DeleteDirectory(string directory, bool bDelSelf)
    {
        if (string.IsNullOrEmpty(directory) || !Directory.Exists(directory)) return;
        EnsureWritable(directory);
        foreach (var sub in Directory.GetDirectories(directory)) Directory.Delete(sub, true);
        if (bDelSelf) Directory.Delete(directory, true);
    }

    public static void DeleteDirectoryFiles(string directory) => DeleteDirectory(directory, false);

    public static bool BDirectoryExist(string directory) => !string.IsNullOrEmpty(directory) && Directory.Exists(directory);

    public static bool BFileExist(string filePath) => File.Exists(filePath);

    public static long GetFileSize(string filePath) => File.Exists(filePath) ? new FileInfo(filePath).Length : -1;

    /// <summary>Reads "tempdir" of the first element of the JSON text (first array item or first member's value).</summary>
    public static void SetMediaConfig(string configJson)
    {
        using var document = JsonDocument.Parse(configJson);
        var root = document.RootElement;
        JsonElement first = root.ValueKind switch
        {
            JsonValueKind.Array => root[0],
            JsonValueKind.Object => FirstMemberValue(root),
            _ => throw new FormatException("[LocalFileUtil] media config is neither an array nor an object"),
        };
        tempDir = first.GetProperty("tempdir").GetString() ?? string.Empty;
    }

    private static JsonElement FirstMemberValue(JsonElement obj)
    {
        foreach (var member in obj.EnumerateObject()) return member.Value;
        throw new FormatException("[LocalFileUtil] media config is empty");
    }

    private static void EnsureWritable(string path)
    {
        if (IsInside(path, WritableRoot) || IsInside(path, tempDir)) return;
        throw new UnauthorizedAccessException("[LocalFileUtil] path outside the writable storage: " + path);
    }

    /// <summary>
    /// Whether <paramref name="path"/> lies in <paramref name="root"/> once symbolic links in either are followed,
    /// as the file system will follow them: a link inside the storage that points elsewhere leads elsewhere. A path
    /// whose links cannot be followed to an end (a loop) leads nowhere, and so not inside.
    /// </summary>
    internal static bool IsInside(string path, string root) => Locate(path, root) is not null;

    /// <summary>Whether <paramref name="path"/> names something below <paramref name="root"/>, never the root itself.</summary>
    internal static bool IsBelow(string path, string root) => Locate(path, root) == false;

    /// <summary>Whether <paramref name="path"/> names <paramref name="root"/> itself, links followed.</summary>
    internal static bool IsRoot(string path, string root) => Locate(path, root) == true;

    // null: outside (or unresolvable); true: the root itself; false: below it
    private static bool? Locate(string path, string root)
    {
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        string fullRoot, fullPath;
        try
        {
            fullRoot = Path.TrimEndingDirectorySeparator(PhysicalPath(root));
            fullPath = Path.TrimEndingDirectorySeparator(PhysicalPath(path));
        }
        catch (IOException)
        {
            return null;
        }
        if (fullPath == fullRoot) return true;
        return fullPath.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? false : null;
    }

    private const int MaxLinks = 40;

    /// <summary>
    /// The absolute path with every symbolic link followed, one segment at a time, and each ".." taken from the
    /// folder a link led to, not from the text before it. Segments that do not exist yet are kept as written.
    /// </summary>
    internal static string PhysicalPath(string path)
    {
        int links = 0;
        return Walk(Path.IsPathRooted(path) ? path : Path.Combine(Directory.GetCurrentDirectory(), path), ref links);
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
                if (++links > MaxLinks) throw new IOException("[LocalFileUtil] too many symbolic links in " + absolute);
                next = Walk(Path.IsPathRooted(target) ? target : Path.Combine(current, target), ref links);
            }
            current = next;
        }
        return current;
    }
}
