/*
 * Checks which places ScriptFileRoom lets a path or URL reach, using a real folder tree with
 * symbolic links in a temporary directory. The room and the application's paths are static state
 * shared by the process, so the fields note the old values, the constructor builds the tree and
 * points the room at it, and Dispose puts the values back. xunit makes a new instance for each
 * test case, so a row of the data gets a fresh tree. The tests ask MayRead and MayWrite for a
 * verdict, and ForReading, ForWriting and ForFetching for the resolved place or an
 * UnauthorizedAccessException.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// What a path the scripts name may reach: read in the storage, the cache and the content, written below the
/// storage and the cache only, each judged where its links lead.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ScriptFileRoomTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("script-room-");
    /// <summary>
    /// Field initialisers run before the constructor's body, so these hold the values from before
    /// the test changes them.
    /// </summary>
    private readonly string _persistent = Application.PersistentDataPath;
    private readonly string _cache = Application.TemporaryCachePath;
    private readonly string _content = Application.StreamingAssetsPath;
    /// <summary>
    /// An unset storage is kept as an empty string, because assigning an empty string in Dispose
    /// makes it unset again.
    /// </summary>
    private readonly string _storage = ScriptFileRoom.StorageSet ? ScriptFileRoom.Storage : string.Empty;

    public ScriptFileRoomTests()
    {
        foreach (var folder in new[] { "storage/saves", "cache", "content", "outside" }) Directory.CreateDirectory(At(folder));
        File.WriteAllText(At("outside/secret.txt"), "secret");
        File.WriteAllText(At("content/readme.txt"), "readme");
        // This link leads out of the storage and the next one stays inside it, which tells judging
        // by the target apart from refusing links altogether.
        Directory.CreateSymbolicLink(At("storage/out"), At("outside"));
        Directory.CreateSymbolicLink(At("storage/back"), At("storage/saves"));
        // The target does not exist: a write through this link would create a file in the outside
        // folder.
        File.CreateSymbolicLink(At("storage/dangling"), At("outside/new.txt"));
        // The two links name each other, so following them reaches no place and resolving must end
        // in a refusal.
        File.CreateSymbolicLink(At("storage/loop-a"), At("storage/loop-b"));
        File.CreateSymbolicLink(At("storage/loop-b"), At("storage/loop-a"));
        // The percent signs are literal characters of the target's name. Decoded, it would read
        // saves/../secret.txt and mean another file.
        File.CreateSymbolicLink(At("storage/escaped"), At("storage/saves/%2e%2e%2fsecret.txt"));
        ScriptFileRoom.Storage = At("storage");
        Application.TemporaryCachePath = At("cache");
        Application.StreamingAssetsPath = At("content");
    }

    public void Dispose()
    {
        // The static values go back before the folder is deleted, so a failing delete cannot leave
        // later tests with paths into this tree.
        ScriptFileRoom.Storage = _storage;
        Application.PersistentDataPath = _persistent;
        Application.TemporaryCachePath = _cache;
        Application.StreamingAssetsPath = _content;
        _root.Delete(true);
    }

    /// <summary>
    /// Path.Combine keeps ".." as written, so the rows reach the room without being normalised
    /// first.
    /// </summary>
    private string At(string relative) => Path.Combine(_root.FullName, relative);

    /// <summary>
    /// The name storagefellow starts with the storage's name but is its sibling, which a plain
    /// prefix comparison would let through. The storage and cache folders themselves may be read,
    /// while writing is for what lies below them.
    /// </summary>
    public static TheoryData<string, bool, bool> Paths => new()
    {
        // path below the test's folder, may read, may write
        { "storage/saves/slot.json", true, true },
        { "storage/back/slot.json", true, true },
        { "storage/saves/../saves/slot.json", true, true },
        { "cache/shot.jpg", true, true },
        { "content/readme.txt", true, false },
        { "storage", true, false },
        { "cache", true, false },
        { "outside/secret.txt", false, false },
        { "storage/../outside/secret.txt", false, false },
        { "storage/out/secret.txt", false, false },
        // ".." after a link is taken from where the link led: out of the storage
        { "storage/back/../../outside/secret.txt", false, false },
        { "storage/dangling", false, false },
        { "storage/loop-a", false, false },
        { "storagefellow/x", false, false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_is_read_and_written_where_it_leads(string relative, bool mayRead, bool mayWrite)
    {
        var path = At(relative);

        Assert.Equal((mayRead, mayWrite), (ScriptFileRoom.MayRead(path), ScriptFileRoom.MayWrite(path)));
        // The path handed back has its links followed: storage/back/slot.json comes back as
        // storage/saves/slot.json, though no such file exists.
        if (mayRead) Assert.Equal(PhysicalPath.Of(path), ScriptFileRoom.ForReading(path));
        else Assert.Throws<UnauthorizedAccessException>(() => ScriptFileRoom.ForReading(path));
        if (!mayWrite) Assert.Throws<UnauthorizedAccessException>(() => ScriptFileRoom.ForWriting(path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("saves/slot.json")]
    public void A_blank_relative_or_missing_path_is_refused(string? path)
    {
        // MayRead answers false even for null, while ForWriting throws. The relative row is not
        // completed with the storage folder, though that would give a permitted path.
        Assert.False(ScriptFileRoom.MayRead(path));
        Assert.Throws<UnauthorizedAccessException>(() => ScriptFileRoom.ForWriting(path));
    }

    [Fact]
    public void A_path_with_a_zero_byte_is_refused_and_the_refusal_shows_the_script_s_text_on_one_line()
    {
        // The line break would let the script's text pass for a log line of its own, so the
        // message must show it, like the zero byte, as an escape.
        var path = At("storage/saves/a\0b") + "\n[Info] forged";

        var refused = Assert.Throws<UnauthorizedAccessException>(() => ScriptFileRoom.ForWriting(path));

        Assert.DoesNotContain('\n', refused.Message);
        Assert.DoesNotContain('\0', refused.Message);
        Assert.Contains("a\\u0000b\\u000A[Info] forged\" leads outside the game's storage", refused.Message);
    }

    [Fact]
    public void A_fifo_below_the_storage_is_refused_unopened_and_so_is_a_link_to_one()
    {
        var pipe = At("storage/saves/pipe");
        // The wait matters: the pipe must exist before it is linked and judged. Opening a FIFO for
        // reading blocks until a writer comes, so a room that opened it would hang here.
        using (var made = System.Diagnostics.Process.Start("mkfifo", [pipe])) made.WaitForExit();
        File.CreateSymbolicLink(At("storage/to-pipe"), pipe);

        foreach (var path in new[] { pipe, At("storage/to-pipe"), At("storage/back/pipe") })
        {
            // MayRead judges the place alone and says yes; ForReading also looks at what kind of
            // file is there and refuses.
            Assert.True(ScriptFileRoom.MayRead(path));
            var read = Assert.Throws<UnauthorizedAccessException>(() => ScriptFileRoom.ForReading(path));
            Assert.Contains("leads to no plain file (a FIFO, a socket or a device)", read.Message);
            Assert.Throws<UnauthorizedAccessException>(() => ScriptFileRoom.ForWriting(path));
            Assert.Throws<UnauthorizedAccessException>(() => ScriptFileRoom.ForFetching("file://" + path));
        }
        // the folder beside it is read as before
        Assert.Equal(PhysicalPath.Of(At("storage/saves")), ScriptFileRoom.ForReading(At("storage/saves")));
    }

    [Fact]
    public void A_path_past_the_system_s_limits_is_refused_by_name_cut_short()
    {
        // A name of 300 characters is longer than common file systems take, yet its place is
        // inside the storage, so the room passes it and the failure is left to whoever opens it.
        var longName = At("storage/saves/" + new string('n', 300));
        // Each repeat enters saves and leaves it again, so about 45,000 characters lead back to
        // the storage, and the last step goes outside. The message must stay under 300 characters
        // all the same.
        var deep = At("storage/" + string.Concat(Enumerable.Repeat("saves/../", 5000)) + "../outside/secret.txt");

        Assert.False(File.Exists(longName));
        Assert.Equal(PhysicalPath.Of(longName), ScriptFileRoom.ForWriting(longName).Path);
        var refused = Assert.Throws<UnauthorizedAccessException>(() => ScriptFileRoom.ForReading(deep));
        Assert.EndsWith("...\" leads outside the game's storage and content", refused.Message);
        Assert.True(refused.Message.Length < 300);
    }

    /// <summary>
    /// The rows are static but the folder differs per test, hence the {root} mark. In a bare path
    /// holding %2e%2e%2f the dots are decoded and the %2f is kept, so the result is still one file
    /// name below saves and not a climb out of it.
    /// </summary>
    public static TheoryData<string, string?> Urls => new()
    {
        // url ({root} is the test's folder), what is fetched: the url, the local file it opens, or null: refused
        { "https://example.invalid/face.png", "https://example.invalid/face.png" },
        { "http://127.0.0.1:8080/list.txt", "http://127.0.0.1:8080/list.txt" },
        { "file://{root}/content/readme.txt", "{root}/content/readme.txt" },
        { "{root}/content/readme.txt", "{root}/content/readme.txt" },
        { "file://{root}/storage/back/x.txt", "{root}/storage/saves/x.txt" },
        { "file://{root}/outside/secret.txt", null },
        { "file://{root}/storage/out/secret.txt", null },
        { "file://{root}/storage/%2E%2E/outside/secret.txt", null },
        { "{root}/storage/../outside/secret.txt", null },
        { "file://server/share/secret.txt", null },
        { "ftp://example.invalid/secret.txt", null },
        { "content/readme.txt", null },
        // the scheme in any case is the same scheme
        { "FILE://{root}/outside/secret.txt", null },
        { "FiLe://{root}/content/readme.txt", "{root}/content/readme.txt" },
        { "file://{root}/storage/%2e%2e/outside/secret.txt", null },
        { "file://{root}/storage/saves/%2e%2e%2f%2e%2e%2foutside%2fsecret.txt", null },
        { "file://{root}/storage/saves/a%00b", null },
        // a file of the storage whose name holds a URL's marks or escapes is fetched as that file, never as what
        // they spell; a path that is itself a URL is read as one
        { "{root}/storage/saves/a#b?c 100%.txt", "{root}/storage/saves/a#b?c 100%.txt" },
        { "{root}/storage/escaped", "{root}/storage/saves/%2e%2e%2fsecret.txt" },
        { "{root}/storage/saves/%2e%2e%2f%2e%2e%2foutside%2fsecret.txt", "{root}/storage/saves/..%2f..%2foutside%2fsecret.txt" },
        // Windows forms name no drive nor share here: a path from the working folder, which is no folder of the room
        { "C:\\Windows\\win.ini", null },
        { "\\\\server\\share\\secret.txt", null },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void A_url_naming_a_local_file_is_fetched_only_where_the_file_may_be_read(string url, string? fetched)
    {
        url = url.Replace("{root}", _root.FullName, StringComparison.Ordinal);
        if (fetched == null)
        {
            Assert.Throws<UnauthorizedAccessException>(() => ScriptFileRoom.ForFetching(url));
            return;
        }
        var fetching = new Uri(ScriptFileRoom.ForFetching(url));
        if (fetched.StartsWith("http", StringComparison.Ordinal))
        {
            Assert.Equal(fetched, fetching.AbsoluteUri);
            return;
        }
        // the request opens the URL's local path: it is the place judged, to the letter
        Assert.True(fetching.IsFile);
        // LocalPath undoes the URL's escapes, so a name such as "a#b?c 100%.txt" matches only if
        // ForFetching escaped it. The root is resolved too, since the temporary directory may
        // itself lie behind a link.
        Assert.Equal(fetched.Replace("{root}", PhysicalPath.Of(_root.FullName), StringComparison.Ordinal), fetching.LocalPath);
    }

    [Fact]
    public void A_file_granted_for_reading_is_read_alone_and_never_written()
    {
        var chosen = At("outside/chosen.mp4");
        File.WriteAllText(chosen, "video");

        ScriptFileRoom.GrantReading(chosen);

        Assert.True(ScriptFileRoom.MayRead(chosen));
        // The grant belongs to the file and not to its spelling, so a link leading to it works as
        // well. Its neighbour and its folder stay refused.
        Assert.True(ScriptFileRoom.MayRead(At("storage/out/chosen.mp4")));
        Assert.False(ScriptFileRoom.MayRead(At("outside/secret.txt")));
        Assert.False(ScriptFileRoom.MayRead(At("outside")));
        Assert.False(ScriptFileRoom.MayWrite(chosen));
    }

    [Fact]
    public void The_storage_unset_is_the_application_s_persistent_folder()
    {
        // The constructor has set a storage, so it is emptied first. The old storage must then
        // lose its permission, which shows that the persistent folder replaces it and is not added
        // to it.
        ScriptFileRoom.Storage = string.Empty;
        Application.PersistentDataPath = At("persistent");

        Assert.False(ScriptFileRoom.StorageSet);
        Assert.True(ScriptFileRoom.MayWrite(At("persistent/slot.json")));
        Assert.False(ScriptFileRoom.MayWrite(At("storage/saves/slot.json")));
    }
}
