namespace Engine;

/// <summary>
/// A folder the client writes below, and the one judge of where a write there lands. Every write, replacement, move
/// and removal the client makes is of a <see cref="WritePlace"/>, and only a root makes one: the path is taken through
/// every link on its way (<see cref="PhysicalPath"/>, ".." from where a link led), and the place it reaches is
/// confirmed below the folder or refused naming the path: outside it, the folder itself, a loop of links, a name the
/// root's caller keeps for itself. The folder's own links are followed too, so a storage reached through one is that
/// storage.
/// </summary>
public sealed class WriteRoot
{
    private const int QuotedChars = 200;

    /// <param name="folder">The folder; it need not exist yet.</param>
    /// <param name="name">How a refusal names it: "leads outside the game's storage".</param>
    /// <param name="called">How a refusal of the folder itself names it: "is a writable storage folder itself".</param>
    public WriteRoot(string folder, string? name = null, string? called = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
        Name = name ?? "the folder " + folder;
        _called = called ?? "the folder " + folder;
    }

    private readonly string _called;

    public string Folder { get; }

    public string Name { get; }

    /// <summary>Makes the folder itself, and those above it, where it does not stand yet.</summary>
    public void Create() => Directory.CreateDirectory(Folder);

    /// <summary>Removes the folder itself with all it holds (a link standing for it is removed as itself); nothing there is no error.</summary>
    public void Remove()
    {
        var kind = StorageEntry.KindAt(Path.TrimEndingDirectorySeparator(Folder));
        if (kind == EntryKind.Folder) Directory.Delete(Folder, recursive: true);
        else if (kind != EntryKind.None) File.Delete(Path.TrimEndingDirectorySeparator(Folder));
    }

    /// <summary>The root of a file the client was told to write (a screenshot, a report, a tool's output): its folder.</summary>
    public static WriteRoot Beside(string file) => new(Path.GetDirectoryName(Path.GetFullPath(file))!);

    /// <summary>
    /// Where a path named from outside the client (a script, the voice engine, the cloud storage) leads: every link on
    /// it followed, the last one included. A link there is judged at both ends, its own name and where it leads, so it
    /// can neither carry the write out nor onto a name <paramref name="refuse"/> keeps; a FIFO, socket or device there
    /// is refused unopened.
    /// </summary>
    /// <param name="refuse">The caller's own names: given a confirmed place's path from the root ("/" between names), the exception that refuses it, or null.</param>
    /// <param name="atItsName">
    /// The place is the entry at the path's name rather than where a link there leads (which is judged all the same):
    /// a download or a removal named by a table replaces or removes that link, as the table names the file.
    /// </param>
    /// <exception cref="UnauthorizedAccessException">It leads outside the folder, to the folder itself, nowhere, or to no plain file.</exception>
    public WritePlace Confirm(string? path, Func<string, Exception?>? refuse = null, bool atItsName = false)
    {
        var (root, named) = Locate(path);
        Refuse(refuse, root, named);
        string place;
        try
        {
            place = Path.TrimEndingDirectorySeparator(PhysicalPath.Of(named));
        }
        catch (IOException)
        {
            throw Outside(path);
        }
        if (place == root) throw Itself(path);
        if (!IsBelow(place, root)) throw Outside(path);
        if (place != named) Refuse(refuse, root, place);
        if (atItsName) return new WritePlace(named);
        if (StorageEntry.KindAt(place) == EntryKind.Special)
            throw new UnauthorizedAccessException($"the path \"{Quoted(path)}\" leads to no plain file (a FIFO, a socket or a device): it is not opened");
        return new WritePlace(place);
    }

    /// <summary>
    /// The place of a file the client names for itself (a record, the log, a download, a packing): the links on its
    /// folders followed and confirmed below the root, the entry at its last name taken as itself, whatever it is. A
    /// link or FIFO there, or a file another name shares, is replaced or removed by the place's writes, never written
    /// through.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">Its folders lead outside the root, or it names the root itself.</exception>
    public WritePlace ConfirmOwn(string path) => new(Locate(path).Named);

    /// <summary>Whether the path, the links on its folders followed, names something in this folder (it is judged here) or the folder itself.</summary>
    public bool Holds(string? path)
    {
        if (!Usable(path)) return false;
        try
        {
            var root = RootPlace();
            var named = Named(path!);
            return named == root || IsBelow(named, root);
        }
        catch (IOException)
        {
            return false;
        }
    }

    private (string Root, string Named) Locate(string? path)
    {
        if (!Usable(path)) throw new UnauthorizedAccessException($"the path \"{Quoted(path)}\" names no file");
        string root, named;
        try
        {
            root = RootPlace();
            named = Named(path!);
        }
        catch (IOException)
        {
            throw Outside(path);
        }
        if (named == root) throw Itself(path);
        if (!IsBelow(named, root)) throw Outside(path);
        return (root, named);
    }

    private string RootPlace() => Path.TrimEndingDirectorySeparator(PhysicalPath.Of(Folder));

    // the path with the links of its folders followed and its last name as written; a path ending in "." or ".." has
    // no name of its own, and is followed whole
    private static string Named(string path)
    {
        var trimmed = Path.TrimEndingDirectorySeparator(path);
        var name = Path.GetFileName(trimmed);
        if (name.Length == 0 || name is "." or "..") return Path.TrimEndingDirectorySeparator(PhysicalPath.Of(trimmed));
        var folder = trimmed[..^name.Length];
        return Path.Combine(PhysicalPath.Of(folder.Length == 0 ? "." : folder), name);
    }

    private static bool IsBelow(string place, string root) =>
        place.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || (root == Path.GetPathRoot(root) && place.StartsWith(root, StringComparison.Ordinal) && place != root);

    private static void Refuse(Func<string, Exception?>? refuse, string root, string place)
    {
        if (refuse == null) return;
        var relative = place[(root.EndsWith(Path.DirectorySeparatorChar) ? root.Length : root.Length + 1)..].Replace('\\', '/');
        if (refuse(relative) is { } refused) throw refused;
    }

    private static bool Usable(string? path) => !string.IsNullOrWhiteSpace(path) && !path.Contains('\0');

    private UnauthorizedAccessException Outside(string? path) => new($"the path \"{Quoted(path)}\" leads outside {Name}");

    private UnauthorizedAccessException Itself(string? path) => new($"the path \"{Quoted(path)}\" is {_called} itself, not a file in it");

    /// <summary>A path from outside in a message the log shows: one line, cut short.</summary>
    public static string Quoted(string? path)
    {
        if (path == null) return "(none)";
        int keep = Math.Min(path.Length, QuotedChars);
        if (keep < path.Length && char.IsHighSurrogate(path[keep - 1])) keep--;
        return LogLineText.Escaped(path, keep) + (keep < path.Length ? "..." : "");
    }
}
