/*
 * Makes the patch server fail on its version record in one chosen way, starts the Player on a
 * storage with nothing installed, and checks the alert, the log line and the exit code. The same
 * test then clears the fault, publishes a file with its table, and starts the Player again on the
 * same storage to see the update arrive. The constructor prepares the content and the server for
 * both starts.
 */
using Game.Tests.launcher;

namespace Player.Tests;

/// <summary>
/// The Player against a patch server on 127.0.0.1 that answers its version record with something other than the
/// record: the alert says what came back, and only a server that sent nothing "cannot be reached"; the next start
/// against the mended server completes the update.
/// </summary>
public sealed class PatchServerAnswerTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-answer-");
    private readonly PatchServer _server = new();

    public PatchServerAnswerTests()
    {
        // The copy has to exist before PatchFrom is given that folder with the server's address.
        PlayerRun.CopySampleContent(Content);
        _server.Put("/version.json", "{\"android\": 2}");
        PlayerRun.PatchFrom(Content, _server.Url);
    }

    public void Dispose()
    {
        _server.Dispose();
        _scratch.Delete(recursive: true);
    }

    private string Content => Path.Combine(_scratch.FullName, "game");

    // the package's own language, so that no language pack is fetched
    private Dictionary<string, string?> Environment => new()
    {
        ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"), ["LANG"] = "zh_CN.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null,
    };

    /// <summary>
    /// Each row holds the fault, the text shown to the player and the cause expected in the log. In
    /// the half-sent case the record {"android": 2} is 14 bytes long, so 7 arrive before the server
    /// goes quiet.
    /// </summary>
    public static TheoryData<Fault, string, string> Answers => new()
    {
        { Fault.ServerError, "The update server answered with status 500 instead of the update.", "the server answered with status 500 (HTTP/1.1 500 X)" },
        { Fault.NotModified, "The update server answered with status 304 instead of the update.", "the server answered with status 304, not the whole file (200) that was asked for" },
        { Fault.PartialContent, "The update server answered with status 206 instead of the update.", "the server answered with status 206, not the whole file (200) that was asked for" },
        { Fault.RedirectLoop, "The update server answered with status 302 instead of the update.", "the server answered with status 302, a redirect that led nowhere (a redirect loop" },
        {
            Fault.HalfThenSilent, "The update server sent damaged or incomplete update data.",
            "the answer was incomplete: the server answered and sent 7 bytes of the 14 it announced, then stopped sending; the answer was not complete within 10 s"
        },
        { Fault.Silent, "The update server cannot be reached.", "An error occurred while sending the request." },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_server_that_answered_is_told_by_what_came_back_and_the_next_start_against_the_mended_server_updates(Fault fault, string shown, string cause)
    {
        _server.SetFault("/version.json", fault);
        var input = Path.Combine(_scratch.FullName, "alert.txt");
        File.WriteAllText(input, $"wait text {shown}\n+5 quit\n");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "20000", "--input", input);

        // The script's quit comes while the alert is up, so the run must end with the exit code
        // for a stopped start; the later run that reaches the login ends with 0.
        Assert.Equal(PlayerOptions.StartupStoppedExit, run.ExitCode);
        var stopped = Assert.Single(run.All.Split('\n'), line => line.Contains("Start-up stopped", StringComparison.Ordinal));
        var told = "[Error] [Launcher] Start-up stopped, showing \"" + shown + "\": the version record of the last patch server cannot be used: version.json from " +
            _server.Url + "/version.json could not be fetched: " + cause;
        Assert.True(stopped.Contains(told, StringComparison.Ordinal), stopped);
        // Only the silent server sent nothing back, so it alone may be described as out of reach.
        if (fault != Fault.Silent) Assert.DoesNotContain("cannot be reached", run.All);
        Assert.DoesNotContain("no answer within", run.All);

        _server.ClearFaults();
        var added = System.Text.Encoding.UTF8.GetBytes("patched notes");
        _server.Put("/p/release/android/notes.txt", added);
        // The row carries the digest and the length, 13 bytes for "patched notes". The version
        // record put there by the constructor still says 2, so clearing the fault and adding these
        // files is enough to mend the server.
        _server.Put("/p/release/android/md5.txt", $"notes.txt,{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(added))},{added.Length},0\n");
        var mended = PlayerRun.Start(Environment, PlayerRun.UntilLogin(_scratch.FullName));

        Assert.True(mended.ExitCode == 0, mended.All);
        Assert.Equal(added, File.ReadAllBytes(Path.Combine(_scratch.FullName, "storage", "notes.txt")));
    }
}
