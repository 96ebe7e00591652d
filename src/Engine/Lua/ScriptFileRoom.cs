namespace Engine.Lua;

/// <summary>
/// What a file, folder or URL the scripts name may reach. The scripts come from the patch server, so the game's
/// members that take a path hand it here before they touch the file system: a path may be read when it leads
/// into the writable storage, the temporary cache or the packaged content, and written only below the storage or
/// the cache, never at one of those folders itself. Each path is judged where it really leads (links followed,
/// ".." taken after them, <see cref="PhysicalPath"/>), and what is opened is that place, not the text judged.
/// The folders are the host's: nothing the scripts reach sets them.
/// </summary>
public static class ScriptFileRoom
{
    private static readonly HashSet<string> Granted = new(StringComparer.Ordinal);

    private static string _storage = string.Empty;

    /// <summary>The writable storage; while unset, the application's persistent data folder.</summary>
    public static string Storage
    {
        get => _storage.Length > 0 ? _storage : Application.PersistentDataPath;
        set => _storage = value ?? string.Empty;
    }

    /// <summary>Whether <see cref="Storage"/> was set rather than taken from the application.</summary>
    public static bool StorageSet => _storage.Length > 0;

    /// <summary>The folders below which a path may be written.</summary>
    public static IEnumerable<string> WritableRoots
    {
        get
        {
            yield return Storage;
            yield return Application.TemporaryCachePath;
        }
    }

    private const string RoomName = "the game's storage", RootCalled = "a writable storage folder";

    // the storage first: a cache inside it is still the storage's, and its names are judged as the storage's
    private static IEnumerable<(WriteRoot Root, bool IsStorage)> WriteRoots
    {
        get
        {
            yield return (new WriteRoot(Storage, RoomName, RootCalled), true);
            yield return (new WriteRoot(Application.TemporaryCachePath, RoomName, RootCalled), false);
        }
    }

    /// <summary>The folders into which a path may be read: the writable ones and the packaged content.</summary>
    public static IEnumerable<string> ReadableRoots
    {
        get
        {
            foreach (var root in WritableRoots) yield return root;
            yield return Application.StreamingAssetsPath;
        }
    }

    public static bool MayRead(string? path) =>
        Usable(path) && (ReadableRoots.Any(root => PhysicalPath.IsInside(path, root)) || IsGranted(path!));

    /// <summary>
    /// Lets the scripts read one file outside the room that the user chose for them (in the open-file dialog): the
    /// file itself, where it leads now, and nothing beside it.
    /// </summary>
    public static void GrantReading(string file)
    {
        var place = PhysicalPath.Of(file);
        lock (Granted) Granted.Add(place);
    }

    private static bool IsGranted(string path)
    {
        lock (Granted)
        {
            if (Granted.Count == 0) return false;
        }
        string place;
        try
        {
            place = PhysicalPath.Of(path);
        }
        catch (IOException)
        {
            return false;
        }
        lock (Granted) return Granted.Contains(place);
    }

    /// <summary>Whether <see cref="ForWriting"/> confirms the path.</summary>
    public static bool MayWrite(string? path, Func<string, Exception?>? refuseInStorage = null)
    {
        try
        {
            ForWriting(path, refuseInStorage);
            return true;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return false;
        }
    }

    /// <summary>Where <paramref name="path"/> leads, for reading; a path outside the room is refused by name.</summary>
    /// <exception cref="UnauthorizedAccessException">The path leads outside the storage and the content, or to a FIFO,
    /// a socket or a device.</exception>
    public static string ForReading(string? path) =>
        MayRead(path) ? Openable(path!) : throw Refused(path, "the game's storage and content");

    /// <summary>
    /// The place <paramref name="path"/> leads to, for writing, creating or deleting, as the writable folder it names
    /// confirms it (<see cref="WriteRoot.Confirm"/>: every link followed, the last one included); refused by name
    /// outside the storage and the cache.
    /// </summary>
    /// <param name="refuseInStorage">Names in the storage that are the host's own: given the path from the storage's root, the refusal.</param>
    /// <exception cref="UnauthorizedAccessException">The path is not below the storage or the cache, or leads to a FIFO, a socket or a device.</exception>
    public static WritePlace ForWriting(string? path, Func<string, Exception?>? refuseInStorage = null)
    {
        foreach (var (root, isStorage) in WriteRoots)
        {
            if (root.Holds(path)) return root.Confirm(path, isStorage ? refuseInStorage : null);
        }
        throw Refused(path, RoomName);
    }

    // A FIFO's or a device's opening waits for a peer, or reads what is no file's: the game's thread would hang on it.
    private static string Openable(string path)
    {
        var place = PhysicalPath.Of(path);
        return StorageEntry.KindAt(place) != EntryKind.Special ? place
            : throw new UnauthorizedAccessException($"the path \"{WriteRoot.Quoted(path)}\" leads to no plain file (a FIFO, a socket or a device): it is not opened");
    }

    /// <summary>
    /// A URL as the scripts may fetch it: an http or https address as it is; one that names a local file (a file:
    /// URL or a path) only where <see cref="ForReading"/> lets it be read, as the file: URL of the place it leads to.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The URL names a local file outside the storage and the content.</exception>
    public static string ForFetching(string? url)
    {
        ArgumentNullException.ThrowIfNull(url);
        // not absolute: a path from the working folder, judged as any other path
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return FileUrl(ForReading(url));
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return url;
        // the request opens the URL's local path: that is what is judged; a share on another machine is no file here
        if (uri.IsFile && !uri.IsUnc) return FileUrl(ForReading(uri.LocalPath));
        throw Refused(url, "the game's storage and content");
    }

    // The request opens the URL's local path, so that must be the place judged, to the letter: each name escaped
    // whole, since the path as it stands would have "%2e" in a name read as ".", and "#" or "?" part the URL.
    private static string FileUrl(string place)
    {
        var root = Path.GetPathRoot(place)!;
        var names = place[root.Length..].Split(Path.DirectorySeparatorChar).Select(Uri.EscapeDataString);
        // a root's URL ends in its slash: "file:///", "file:///C:/"
        return new Uri(root).AbsoluteUri + string.Join('/', names);
    }

    private static bool Usable(string? path) => !string.IsNullOrWhiteSpace(path) && !path.Contains('\0');

    private static UnauthorizedAccessException Refused(string? path, string room) =>
        new($"the path \"{WriteRoot.Quoted(path)}\" leads outside {room}");
}
