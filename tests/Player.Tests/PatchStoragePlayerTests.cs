/*
 * Drives the Player through updates whose target paths in the storage are blocked, linked
 * elsewhere or not writable, and through downloads that fail. Most tests install version 1,
 * arrange the obstacle, publish version 2 and start the Player again, then compare the log, the
 * recorded version and the files. The recorded version tells the outcome: it moves on only where
 * the update succeeded and stays at 1 where it was stopped. Tests that need a path the program
 * cannot change start it through a wrapper that mounts something in a namespace of its own.
 */
using Game.Tests.launcher;

namespace Player.Tests;

/// <summary>
/// The Player updating a storage that does not hold what the patch server's tree holds (a file where a folder
/// goes, a folder where a file goes, symbolic links) or that cannot take the update (a record or a file that
/// cannot be written), against a patch server on 127.0.0.1 of the test's own.
/// </summary>
public sealed class PatchStoragePlayerTests : IDisposable
{
    /// <summary>
    /// Used both to set a fault on one published file and to build the address expected in the log,
    /// so it has to match where the sample publishes.
    /// </summary>
    private const string Root = "/p/release/android/";

    private readonly PatchedSample _sample = new("player-storage-");

    public void Dispose() => _sample.Dispose();

    private DirectoryInfo Scratch => _sample.Scratch;

    private PatchServer Server => _sample.Server;

    private Dictionary<string, string?> Environment => _sample.Environment;

    private string Storage => _sample.Storage;

    private int RecordedVersion() => _sample.RecordedVersion();

    /// <summary>Publishes a version whose table names exactly these files.</summary>
    private void Publish(int version, params (string Path, string Text)[] files) => _sample.Publish(version, files);

    private PlayerRun LogIn() => _sample.LogIn();

    /// <summary>The install of the package, at the version the server also has: nothing to fetch.</summary>
    private void Install()
    {
        Server.Put("/version.json", "{\"android\": 1}");
        LogIn();
        // Checked here so that a later 2 proves an update took place, and a later 1 that it did
        // not.
        Assert.Equal(1, RecordedVersion());
    }

    [Fact]
    public void A_file_that_becomes_a_folder_and_a_folder_that_becomes_a_file_again_install_and_log_in_at_each_version()
    {
        Publish(2, ("notes.txt", "a file"));
        LogIn();
        Assert.Equal(2, RecordedVersion());

        // The new path uses notes.txt as a folder, so the file of that name installed by version 2
        // has to be removed before inner.txt can be placed.
        Publish(3, ("notes.txt/inner.txt", "now in a folder"));
        var folder = LogIn();
        Assert.Equal(3, RecordedVersion());
        Assert.Equal("now in a folder", File.ReadAllText(Path.Combine(Storage, "notes.txt", "inner.txt")));
        Assert.Contains("[Patch] The file notes.txt stood in the way of notes.txt/inner.txt in the storage and was removed", folder.All);

        // The reverse case: a whole folder with a file in it stands where a plain file must go.
        Publish(4, ("notes.txt", "a file again"));
        var file = LogIn();
        Assert.Equal(4, RecordedVersion());
        Assert.Equal("a file again", File.ReadAllText(Path.Combine(Storage, "notes.txt")));
        Assert.Contains("[Patch] The folder notes.txt stood where the new version has a file and was removed", file.All);
        Assert.DoesNotContain("already exists", file.All);

        // and back once more: the folder's file is fetched again though its row was once installed
        Publish(5, ("notes.txt/inner.txt", "now in a folder"));
        LogIn();
        Assert.Equal(5, RecordedVersion());
        Assert.Equal("now in a folder", File.ReadAllText(Path.Combine(Storage, "notes.txt", "inner.txt")));
    }

    /// <summary>
    /// In the first row the link is the published file itself; in the second it is the folder above
    /// it, through which a careless write would land outside the storage.
    /// </summary>
    [Theory]
    [InlineData("notes.txt", "notes.txt")]
    [InlineData("docs", "docs/notes.txt")]
    public void A_symbolic_link_in_the_storage_is_replaced_by_what_the_table_names_and_nothing_outside_is_touched(string link, string path)
    {
        Install();
        var outside = Directory.CreateDirectory(Path.Combine(Scratch.FullName, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "notes.txt"), "not the game's");
        // Where link and path are equal the link leads to the outside file, otherwise to the
        // outside folder. With docs, the path docs/notes.txt would thus reach the very file that
        // must stay untouched.
        File.CreateSymbolicLink(Path.Combine(Storage, link), link == path ? Path.Combine(outside, "notes.txt") : outside);
        Publish(2, (path, "patched notes"));

        var run = LogIn();

        Assert.Equal(2, RecordedVersion());
        var placed = new FileInfo(Path.Combine(Storage, path));
        Assert.Null(placed.LinkTarget);
        // Checked apart from the file: one reached through a linked folder has no link target of
        // its own, so in the docs case the check above would pass even with the link still there.
        Assert.Null(new FileInfo(Path.Combine(Storage, link)).LinkTarget);
        Assert.Equal("patched notes", File.ReadAllText(placed.FullName));
        // The outside folder must hold just its one file, so nothing was added or deleted there;
        // the next check covers its content.
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal("not the game's", File.ReadAllText(Path.Combine(outside, "notes.txt")));
        Assert.Contains("[Patch] The symbolic link " + link + " stood in the way of " + path + " in the storage and was removed", run.All);
    }

    [MountNamespaceFact]
    public void A_version_record_that_cannot_be_written_fails_the_update_with_its_alert_and_Retry_heals_it()
    {
        Install();
        // the record is written through a temporary file beside it; a folder left there is cleared as the record is
        // written, but not one that is a mount point of the program's own: the write fails until it is unmounted
        var temporary = Directory.CreateDirectory(Path.Combine(Storage, "version.json.tmp")).FullName;
        Publish(2, ("notes.txt", "patched notes"));
        var input = Path.Combine(Scratch.FullName, "retry.txt");
        // The script waits for the alert and its Retry button, then pauses (+300) before it
        // clicks, which leaves time for the callback below to unmount the folder. A click made too
        // early would meet the same failure again.
        File.WriteAllText(input, "wait text The update could not be put in place in the storage.\nwait text Retry\n+300 click 640 190\nwait log [login] login screen shown\n+5 quit\n");
        var unpinned = false;

        var run = PlayerRun.StartWrapped(MountNamespaceFactAttribute.Pinned(temporary), Environment, (line, process) =>
        {
            // The callback sees the output line by line. The flag is set at the first stop, so
            // later lines do not unmount a second time.
            if (unpinned || !line.Contains("Start-up stopped", StringComparison.Ordinal)) return;
            unpinned = true;
            // The mount exists only in the started program's namespace, so the process id is
            // needed to reach it from the test.
            MountNamespaceFactAttribute.Unpin(process.Id, temporary);
        }, "--headless", "--frames", "20000", "--input", input);

        Assert.True(run.ExitCode == 0, run.All);
        // A single stop also shows that the retry did not fail in its turn.
        var stopped = Assert.Single(run.All.Split('\n'), line => line.Contains("Start-up stopped", StringComparison.Ordinal));
        Assert.Contains("[Error] [Launcher] Start-up stopped, showing \"The update could not be put in place in the storage.\": the update is not recorded: " +
                        "the version record version.json could not be written", stopped);
        Assert.DoesNotContain("continuing on the installed data", run.All);
        // The search starts at the stop, so only a login screen shown after the failure counts.
        Assert.Contains("[login] login screen shown", run.All[run.All.IndexOf("Start-up stopped", StringComparison.Ordinal)..]);
        Assert.Equal(2, RecordedVersion());
        Assert.Equal("patched notes", File.ReadAllText(Path.Combine(Storage, "notes.txt")));
        Assert.False(Directory.Exists(temporary));
    }

    [MountNamespaceFact]
    public void A_verified_file_that_cannot_be_moved_into_place_is_told_as_a_move_not_a_download()
    {
        Install();
        var target = Path.Combine(Storage, "notes.txt");
        // The file has to exist before the start, because the wrapper mounts it onto itself.
        File.WriteAllText(target, "in use");
        Publish(2, ("notes.txt", "patched notes"));
        var input = Path.Combine(Scratch.FullName, "alert.txt");
        File.WriteAllText(input, "wait shown Alert/Panel/Btn_Sure\n+5 quit\n");

        // the file is a mount point of the program's own: nothing can be renamed over it
        string[] pinned = ["unshare", "-m", "sh", "-c", "mount --bind -o ro \"$0\" \"$0\" && exec \"$@\"", target];
        // With sh -c, the first argument after the script becomes $0, here the target file, and
        // the Player's command follows as "$@". The shell binds the file onto itself read-only
        // inside a new mount namespace, then exec turns the shell into the Player, which keeps
        // that mount.
        var run = PlayerRun.StartWrapped(pinned, Environment, null, "--headless", "--frames", "20000", "--input", input);

        var stopped = Assert.Single(run.All.Split('\n'), line => line.Contains("Start-up stopped", StringComparison.Ordinal));
        Assert.Contains("showing \"The update could not be put in place in the storage.\": 1 file could not be put in place in the storage " +
                        "(the verified download of notes.txt could not be moved into place: ", stopped);
        // The file did arrive and passed its check, so blaming the download would send the player
        // after the wrong cause.
        Assert.DoesNotContain("could not be downloaded", run.All);
        Assert.Equal(1, RecordedVersion());
    }

    [Fact]
    public void Two_contents_on_one_storage_say_in_one_line_that_each_switch_unpacks_again()
    {
        var other = Path.Combine(Scratch.FullName, "other");
        PlayerRun.CopySampleContent(other);
        PlayerRun.PatchFrom(other, Server.Url);
        // The additional file makes this packaged data differ from the first content's; two equal
        // copies would give no reason to unpack again.
        File.WriteAllText(Path.Combine(other, "data", "other.txt"), "only in the other content");
        Install();
        var otherContent = Environment;
        // Only this dictionary gets the other content. The later starts read Environment afresh
        // and rely on it still naming the first one.
        otherContent["GAME_CONTENT"] = other;

        // Three starts after the install: to the other content, back to the first, then the first
        // once more. The first two each change the content and must warn once; the third changes
        // nothing and must not warn.
        var switched = PlayerRun.Start(otherContent, PlayerRun.UntilLogin(Scratch.FullName));
        var back = PlayerRun.Start(Environment, PlayerRun.UntilLogin(Scratch.FullName));
        var again = PlayerRun.Start(Environment, PlayerRun.UntilLogin(Scratch.FullName));

        Assert.True(switched.ExitCode == 0, switched.All);
        var line = Assert.Single(switched.All.Split('\n'), l => l.Contains("was last unpacked from other packaged data", StringComparison.Ordinal));
        Assert.Contains("[Warning] [Launcher] The storage ", line);
        Assert.Contains("each switch between contents on one storage does; give each content its own storage", line);
        Assert.Single(back.All.Split('\n'), l => l.Contains("was last unpacked from other packaged data", StringComparison.Ordinal));
        Assert.True(again.ExitCode == 0, again.All);
        Assert.DoesNotContain("was last unpacked from other packaged data", again.All);
    }

    /// <summary>
    /// Each row holds the fault, the text shown and the beginning of the logged cause. The cause is
    /// only a beginning because the check looks for it inside the line, so whatever detail follows
    /// it is left open.
    /// </summary>
    public static TheoryData<Fault, string, string> FileAnswers => new()
    {
        { Fault.ServerError, "The update server answered with status 500 instead of the update.", "the server answered with status 500" },
        { Fault.NotModified, "The update server answered with status 304 instead of the update.", "the server answered with status 304, not the whole file (200) that was asked for" },
        { Fault.PartialContent, "The update server answered with status 206 instead of the update.", "the server answered with status 206, not the whole file (200) that was asked for" },
        { Fault.CutShort, "The update server sent damaged or incomplete update data.", "the answer was incomplete: " },
    };

    [Theory]
    [MemberData(nameof(FileAnswers))]
    public void A_single_files_failure_is_told_by_what_its_server_answered(Fault fault, string shown, string cause)
    {
        Install();
        Publish(2, ("blob/b093.bundle", "patched bundle"));
        // The fault sits on the one file, while the version record and the table arrive whole. The
        // Player therefore knows what it lacks and can name the file.
        Server.SetFault(Root + "blob/b093.bundle", fault);
        var input = Path.Combine(Scratch.FullName, "alert.txt");
        File.WriteAllText(input, $"wait text {shown}\n+5 quit\n");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "20000", "--input", input);

        var stopped = Assert.Single(run.All.Split('\n'), line => line.Contains("Start-up stopped", StringComparison.Ordinal));
        var told = "showing \"" + shown + "\": 1 file(s) could not be downloaded from any patch server (blob/b093.bundle); the download of blob/b093.bundle from " +
                   Server.Url + Root + "blob/b093.bundle failed: " + cause;
        Assert.True(stopped.Contains(told, StringComparison.Ordinal), stopped);
        // Even the answer that was cut short must be told as an incomplete answer, and not as a
        // file whose digest was wrong.
        Assert.DoesNotContain("failed md5", run.All);
        Assert.DoesNotContain("failed its check", run.All);
        // One missing file is enough to hold the whole update back, so the next start still has it
        // to do.
        Assert.Equal(1, RecordedVersion());
    }
}
