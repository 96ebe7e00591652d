/*
 * Runs the program with a small file system mounted over its temporary folder and follows it
 * through its log. The constructor adds a large random file to the sample content, so that packing
 * runs out of room. StartWrapped hands each output line and the process to a callback, which
 * inspects or enlarges the mount while the program is still running. One test then starts the
 * program again without the mount, the other makes room and clicks Retry within the same run.
 */
namespace Player.Tests;

/// <summary>
/// The content's first packing into a temporary folder too small for it, mounted for the program alone: the
/// storage-full alert with the room needed, no half-packing left behind, and a packing once there is room.
/// </summary>
public sealed class FullPackingFolderTests : IDisposable
{
    // the failure dialog's Retry, in input-script pixels from the bottom-left of the 1280x720 window
    private const string Retry = "500 261";

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-fullpack-");

    public FullPackingFolderTests()
    {
        PlayerRun.CopySampleContent(Content);
        // 24 MB that do not compress: the packaged copy of the streaming folder does not fit in 20 MB
        var big = new byte[24 << 20];
        // The fixed seed gives the same bytes on each run: 25,165,824 of them, against a file
        // system of 20,971,520.
        new Random(11).NextBytes(big);
        File.WriteAllBytes(Path.Combine(Content, "streaming", "big.bin"), big);
    }

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    /// <summary>
    /// CreateDirectory returns a folder that already exists, so reading this repeatedly is harmless
    /// and the mount point is there before the program starts.
    /// </summary>
    private string Temporary => Directory.CreateDirectory(Path.Combine(_scratch.FullName, "tmp")).FullName;

    private Dictionary<string, string?> Environment => new()
    {
        ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"), ["TMPDIR"] = Temporary,
    };

    private string Input(string text)
    {
        var path = Path.Combine(_scratch.FullName, "input.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The half-packings the running program sees in its own temporary folder, through its mount namespace.</summary>
    private string[] HalfPackings(int processId)
    {
        // The mount is not visible from the test's own namespace, so the path goes through the
        // process's root. The leading slash must go, because Path.Combine drops whatever stands
        // before a rooted part.
        var seen = Path.Combine($"/proc/{processId}/root", Temporary.TrimStart('/'), "GameClient");
        return Directory.Exists(seen) ? Directory.GetDirectories(seen, "packaged.new", SearchOption.AllDirectories) : [];
    }

    [MountNamespaceFact]
    public void A_full_temporary_folder_shows_the_room_needed_leaves_no_half_packing_and_the_next_start_packs()
    {
        // Null until the callback has looked, which lets the NotNull check below tell an empty
        // result from a look that did not happen.
        string[]? leftOver = null;
        var input = Input("wait text The storage is full: the game needs\n+5 quit\n");

        var full = PlayerRun.StartWrapped(MountNamespaceFactAttribute.Small(Temporary, 20 << 10), Environment, (line, process) =>
        {
            // This has to happen while the program runs, since the mount goes away with its
            // namespace.
            if (line.Contains("[Content] Shown to the player", StringComparison.Ordinal)) leftOver = HalfPackings(process.Id);
        }, "--headless", "--frames", "3000", "--input", input);

        Assert.Equal(PlayerOptions.StartupStoppedExit, full.ExitCode);
        var stopped = Assert.Single(full.All.Split('\n'), line => line.Contains("Start-up stopped", StringComparison.Ordinal));
        Assert.Matches(@"\[Error\] \[Launcher\] Start-up stopped, showing ""The storage is full: the game needs \d+\.\d MB more free space\."": packing " +
            System.Text.RegularExpressions.Regex.Escape(Content) + " into .*/packaged failed: GameModule.Update.StorageFullException: The storage .* is full: ", stopped);
        Assert.Contains("[Player] The run ended with its start-up stopped, showing \"The storage is full: the game needs", full.Errors);
        Assert.DoesNotContain("Unhandled exception", full.All);
        Assert.NotNull(leftOver);
        Assert.Empty(leftOver);

        // Started without the wrapper, so the same temporary path is now the ordinary folder with
        // the host's room.
        var next = PlayerRun.Start(Environment, PlayerRun.UntilLogin(_scratch.FullName));

        Assert.Equal(0, next.ExitCode);
        Assert.DoesNotContain("Start-up stopped", next.All);
    }

    [MountNamespaceFact]
    public void Retry_once_room_is_made_packs_the_content_and_goes_on_to_the_login()
    {
        var roomMade = false;
        // The 30 frames before the click give the callback time to make room; an earlier click
        // could retry on a folder that is still full.
        var input = Input($"wait text The storage is full: the game needs\n+30 click {Retry}\nwait log [login] login screen shown\n+5 quit\n");

        var run = PlayerRun.StartWrapped(MountNamespaceFactAttribute.Small(Temporary, 20 << 10), Environment, (line, process) =>
        {
            if (roomMade || !line.Contains("[Content] Shown to the player", StringComparison.Ordinal)) return;
            roomMade = true;
            MountNamespaceFactAttribute.MakeRoom(process.Id, Temporary);
        }, "--headless", "--frames", "20000", "--input", input);

        Assert.Equal(0, run.ExitCode);
        var retried = run.All.IndexOf("[Content] Retrying the packing of", StringComparison.Ordinal);
        Assert.True(retried >= 0, run.All);
        // Searching from the retry on proves that the login came after it.
        Assert.Contains("[login] login screen shown", run.All[retried..]);
        // A retry that failed again would log a second stop.
        Assert.Single(run.All.Split('\n'), line => line.Contains("Start-up stopped", StringComparison.Ordinal));
    }
}
